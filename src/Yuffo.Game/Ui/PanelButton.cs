using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Ui;

/// <summary>Opens panels: the pause panel in a world, the character panel on the title, and scrolls that panel's view within its list.</summary>
public sealed class PanelButton : Behaviour
{
    public PanelButton()
    {
        Operations["drawUI"] = drawUI;
        Operations["stopGame"] = stopGame;
        Operations["upButton"] = upButton;
        Operations["downButton"] = downButton;
    }

    public void drawUI() => CanvasChild(ObjectNames.CharacterPanel)?.SetActive(true);

    public void stopGame()
    {
        if (Time.Scale != 0f) GameAudio.Play(Scene, SoundEffect.Pause); // a held key asks every frame: one sound
        Time.Scale = 0f;
        CanvasChild(ObjectNames.PausePanel)?.SetActive(true);
    }

    public void upButton() => Scroll(-500f);

    public void downButton() => Scroll(500f);

    // kept to the list as the wheel is: a click past its end moves it only as far as its last row
    private void Scroll(float dy)
    {
        var view = Scene.Find(ObjectNames.Viewport);
        if (view is null) return;
        if (UiScroll.Of(view) is { } window)
        {
            window.Move(dy);
            return;
        }
        var p = view.Position;
        view.Position = new Vector3(p.X, p.Y + dy, 0f);
    }

    private SceneObject? CanvasChild(string name) => Scene.Find(ObjectNames.Canvas)?.FindChild(name);
}
