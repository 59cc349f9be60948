using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Travel;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The first scene: the game's name and a bar that fills while the art and music are made.</summary>
internal static class LoadingScene
{
    public const string Name = "LoadingScene";

    private const string Paw = "Ui/paw", BarBack = "Ui/loading_bar_back", BarFill = "Ui/loading_bar_fill";

    /// <summary>The only pictures it draws: they are ready on its first frame, before any other art is made.</summary>
    public static readonly string[] Art = { Paw, BarBack, BarFill };

    public static void Build(Scene s)
    {
        var cam = s.Create(ObjectNames.MainCamera, Tags.MainCamera, new Vector3(0f, 0f, -10f));
        cam.Add(new Camera { Background = Colour.FromBytes(0x2b, 0x21, 0x40) });
        var canvas = Hud.Canvas(s);
        var title = Hud.Text(s, canvas, "TitleLabel", new Vector2(960, 640), 170f, Colour.FromBytes(0xff, 0xf4, 0xdf));
        title.Text = "Yuffo";
        title.Object.Require<UiRect>().Size = new Vector2(900, 240);
        Hud.Image(s, canvas, "Paw", Paw, new Vector2(960, 470), new Vector2(64, 64));
        Hud.Image(s, canvas, "BarBack", BarBack, new Vector2(960, 360), new Vector2(1000, 60));
        var fill = Hud.Image(s, canvas, "BarFill", BarFill, new Vector2(960, 360), new Vector2(1000, 60));
        var bar = fill.Require<UiImage>();
        bar.Filled = true;
        bar.FillAmount = 0f;
        s.Create("LoadingSceneManager").Add(new LoadingSceneManager { progressBar = bar });
    }
}
