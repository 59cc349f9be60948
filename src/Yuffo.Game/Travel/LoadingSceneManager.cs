/*
 * Runs as one routine started on the first frame: it begins loading scene 1 with activation held
 * back, then moves the bar a little each frame until the bar is full and the scene may open.
 */
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Scenes;

namespace Yuffo.Game.Travel;

/// <summary>Loads the title scene in the background behind an eased progress bar.</summary>
public sealed class LoadingSceneManager : Behaviour
{
    public UiImage? progressBar;

    protected override void OnFirstFrame() => StartRoutine(LoadScene());

    public IEnumerable<Wait?> LoadScene()
    {
        yield return Wait.NextFrame;
        AsyncLoad operation = Scenes.LoadAsync(1);
        operation.AllowActivation = false;
        float timer = 0f;
        while (!operation.IsDone)
        {
            yield return Wait.NextFrame;
            timer += Time.Delta;
            float f = progressBar!.FillAmount;
            if (operation.Progress >= 0.9f)
            {
                progressBar.FillAmount = Mathx.Lerp(f, 1f, timer);
                // Only an exactly full bar releases the scene, so the switch waits for the bar as
                // well as the load.
                if (progressBar.FillAmount == 1f) operation.AllowActivation = true;
            }
            else
            {
                progressBar.FillAmount = Mathx.Lerp(f, operation.Progress, timer);
                // Caught up: the next stretch eases from zero again.
                if (progressBar.FillAmount >= operation.Progress) timer = 0f;
            }
        }
    }
}
