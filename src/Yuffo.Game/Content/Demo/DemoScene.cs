/*
 * Builds the whole scene in one pass: camera, floor, one crate already in the air, then a canvas
 * with a title and a button. After Build returns, what is left to run here is the button's click
 * handler and the crate template it spawns from. The handler keeps its count and its queue of
 * crates in captured locals, so each build starts afresh.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;

namespace Yuffo.Game.Content.Demo;

// A small scene that shows every piece the hosts draw: a camera, sprites, a falling crate, a label and a button.
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Its own art's folder: no other scene draws it.</summary>
    public const string ArtFolder = "Demo";

    private static readonly Colour Sky = Colour.FromBytes(0x9f, 0xdc, 0xf2);
    private static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    private const float FloorCentreY = -4.2f;   // floor art is 2 units tall: its top sits at y -3.2, its foot below the picture
    private const float FloorTopY = -3.2f;
    private const float DropHeight = 4.2f;
    private const float DropMinX = -7f, DropMaxX = 7f;
    private const int MaxCrates = 12;

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var art = runtime.Resources;
        runtime.Screen.SetResolution(854, 480, fullScreen: true);

        var camera = scene.Create("Main Camera", position: new Vector3(0f, 0f, -10f));
        camera.Add(new Camera { Background = Sky });

        var floor = scene.Create("Floor", position: new Vector3(0f, FloorCentreY, 0f));
        floor.Add(new SpriteRenderer(art.Sprite(ArtFolder + "/floor"), sortingOrder: 10));
        // The offset works out at -3.2 + 4.2 - 0.5 = 0.5, so the box, one unit high, spans y -4.2
        // to -3.2 and its top meets the top of the art.
        floor.Add(new BoxCollider { Size = new Vector2(40f, 1f), Offset = new Vector2(0f, FloorTopY - FloorCentreY - 0.5f) });

        var crateArt = art.Sprite(ArtFolder + "/crate");
        // Each call makes a new object with its own body and collider, sharing the one sprite. The
        // first crate below is put together by hand from the same parts, so a change to one
        // belongs in the other.
        var crate = new Template("Crate", () =>
        {
            var o = new SceneObject("Crate");
            o.Add(new SpriteRenderer(crateArt));
            o.Add(new Body { Mass = 1f });
            o.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
            return o;
        });
        var first = scene.Create("Crate", position: new Vector3(-2.5f, DropHeight, 0f));
        first.Add(new SpriteRenderer(crateArt));
        first.Add(new Body { Mass = 1f });
        first.Add(new BoxCollider { Size = new Vector2(1f, 1f) });

        var canvas = scene.Create("Canvas");
        canvas.Add(new Canvas());

        var title = scene.Create("Title", parent: canvas, position: new Vector3(960f, 930f, 0f));
        title.Add(new UiRect(1600f, 150f));
        var label = title.Add(new Label { Text = "Hello from Yuffo!", FontSize = 110f, Colour = Colour.White, Outline = Ink });

        int dropped = 0;
        // Oldest crate first. The starting crate is queued too, so it counts towards MaxCrates
        // though not towards the number on the label.
        var queue = new Queue<SceneObject>();
        queue.Enqueue(first);
        var button = scene.Create("Drop Button", parent: canvas, position: new Vector3(960f, 150f, 0f));
        button.Add(new UiRect(480f, 150f));
        button.Add(new UiImage(art.Sprite(ArtFolder + "/button")));
        button.Add(new Button(() =>
        {
            dropped++;
            label.Text = dropped == 1 ? "One crate dropped" : $"{dropped} crates dropped";
            float x = runtime.Random.Range(DropMinX, DropMaxX);
            queue.Enqueue(scene.Spawn(crate, new Vector3(x, DropHeight, 0f), Quaternion.Identity));
            // The new crate is already queued here, so the 11th click fills the queue with 12, and
            // the 12th makes 13 and takes out the starting crate.
            if (queue.Count > MaxCrates) scene.RemoveLater(queue.Dequeue(), 0f);
        }));
        var caption = scene.Create("Caption", parent: button, position: new Vector3(0f, 6f, 0f));
        caption.Add(new UiRect(480f, 150f));
        caption.Add(new Label { Text = "Drop a crate", FontSize = 56f, Colour = Colour.White, Outline = Ink });
    }
}
