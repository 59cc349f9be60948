using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content;

namespace Yuffo.Game.Ui;

/// <summary>
/// The first time the player reaches a world, a short hint of its control beside the dog ("Tap or Space to jump"),
/// on a cream plate, never over a hazard (it moves to another side of the dog, or waits), gone after the first use of
/// the control or <see cref="Seconds"/> of play, and remembered in the preferences. It is drawn into the world
/// without being part of the scene, so the run and its trace are the same with it or without; a world it was never
/// drawn in (a run with no window) is not counted as seen.
/// </summary>
public sealed class FirstRunHints : IWorldExtras
{
    public const float Seconds = 6f;

    /// <summary>Canvas units of the hint's letters at 100 %.</summary>
    public const float FontSize = 40f;

    private static readonly Colour Ink = Content.Parts.Menus.Ink;

    private readonly Runtime runtime;
    private Scene? shownIn;
    private WorldDefinition? hinted;
    private SceneObject? dog;
    private InputFrame lastInput;
    private int frames;
    private bool drawn;
    private Sprite? plate;

    private FirstRunHints(Runtime of)
    {
        runtime = of;
        of.Sampling += OnSampling;
    }

    public static FirstRunHints Of(Runtime runtime)
    {
        if (runtime.Services.Get<FirstRunHints>() is { } hints) return hints;
        hints = new FirstRunHints(runtime);
        runtime.Services.Add(hints);
        WorldExtrasList.Add(runtime.Services, hints);
        return hints;
    }

    /// <summary>The world whose hint shows now, or null.</summary>
    public string? Showing => hinted?.Name;

    private Preferences? Prefs => runtime.Services.Get<Preferences>();

    private void OnSampling(ref InputFrame frame)
    {
        var scene = runtime.Scenes.Current;
        if (scene != shownIn)
        {
            shownIn = scene;
            dog = null;
            frames = 0;
            drawn = false;
            // no lambda here: one capturing the scene would be made at every call of this method, every frame
            hinted = scene is not null && GameWorlds.Named(scene.Name) is { } w && Prefs is { } p && !p.HintsSeen.Contains(w.Name) ? w : null;
            lastInput = frame; // a touch held on arrival is not a use
            return;
        }
        if (hinted is null || runtime.Time.Scale == 0f)
        {
            lastInput = frame;
            return;
        }
        bool used = Used(frame, lastInput, hinted.Form == Player.YuffoForm.spacedog);
        lastInput = frame;
        if (used || ++frames >= Seconds * 60f) Done();
    }

    /// <summary>A new press of the world's control: the one button or a click below the top band, or in space a steering key too.</summary>
    public static bool Used(in InputFrame now, in InputFrame before, bool steers)
    {
        const NavKeys arrows = NavKeys.Up | NavKeys.Down | NavKeys.Left | NavKeys.Right;
        bool click = now.PointerDown && !before.PointerDown && now.PointerPosition.Y > YuffoGame.Picture.Height * (1f - 995f / 1080f);
        bool button = now.ButtonHeld && !before.ButtonHeld;
        var pressed = now.Keys & ~before.Keys;
        return click || button || (pressed & (steers ? arrows : NavKeys.Up)) != 0;
    }

    private void Done()
    {
        var world = hinted!;
        hinted = null;
        if (!drawn || Prefs is not { } p) return; // never seen: it shows next time
        p.HintsSeen.Add(world.Name);
        p.Commit();
    }

    /// <summary>What the hint says: the world's words with the one button's first key.</summary>
    public string Text(WorldDefinition world)
    {
        var names = BindingWords.Of(runtime.Services.Get<IControlBindings>(), GameAction.Button);
        string key = names.FirstOrDefault(n => n != "click" && !n.StartsWith("Pad ", StringComparison.Ordinal)) ?? "click";
        return world.Hint.Replace("{button}", key);
    }

    public void Collect(Scene scene, Camera camera, List<ExtraSprite> sprites, List<ExtraText> texts)
    {
        if (hinted is not { } world || scene != shownIn) return;
        dog ??= scene.FindAllWithTag(Tags.Yuffo).FirstOrDefault();
        if (dog is not { Active: true } shown) return;
        plate ??= runtime.Resources.Sprite("Ui/hint_bubble");
        string text = Text(world);
        float scale = runtime.Input.UiScale;
        var lines = text.Split('\n');
        float font = FontSize * scale;
        // the plate in world units, a little wider than its longest line (10.8 canvas units a world unit... 108 per unit)
        float width = (lines.Max(l => l.Length) * 0.56f * font + 70f * scale) / 108f;
        float height = (lines.Length * 1.15f * font + 34f * scale) / 108f;
        if (Place(scene, camera, shown.Position.To2(), new Vector2(width, height)) is not { } at) return;
        drawn = true;
        float seconds = frames / 60f;
        float alpha = Mathx.Clamp01(MathF.Min(seconds / 0.3f, (Seconds - seconds) / 0.5f));
        var plateScale = new Vector3(width / (plate.PixelWidth / Sprite.PixelsPerUnit), height / (plate.PixelHeight / Sprite.PixelsPerUnit), 1f);
        sprites.Add(new ExtraSprite(plate, new Vector3(at, 0f), 0f, plateScale, false, false, 1f, Colour.White with { A = alpha }, 40));
        var screen = camera.WorldToScreen(new Vector3(at, 0f));
        texts.Add(new ExtraText(text, screen * (1080f / YuffoGame.Picture.Height), font, Ink with { A = alpha }, Colour.Clear));
    }

    /// <summary>
    /// Where the plate's centre goes: above the dog, else below it, else ahead of it, else behind it, the first of these
    /// on screen, under the top band and clear of every hazard; null while none is.
    /// </summary>
    private static Vector2? Place(Scene scene, Camera camera, Vector2 dog, Vector2 size)
    {
        var c = camera.Object.Position;
        float halfW = camera.HalfWidth, halfH = camera.HalfHeight;
        Span<Vector2> tries = [new(dog.X + 0.6f, dog.Y + 1.0f + size.Y / 2f), new(dog.X + 0.6f, dog.Y - 0.9f - size.Y / 2f),
                               new(dog.X + 1.0f + size.X / 2f, dog.Y), new(dog.X - 1.0f - size.X / 2f, dog.Y)];
        foreach (var t in tries)
        {
            var at = new Vector2(Math.Clamp(t.X, c.X - halfW + size.X / 2f + 0.1f, c.X + halfW - size.X / 2f - 0.1f), t.Y);
            // below the band of the score and pause (world 4.2 above the camera's middle) and above the picture's bottom
            if (at.Y + size.Y / 2f > c.Y + 4.15f || at.Y - size.Y / 2f < c.Y - halfH + 0.1f) continue;
            if (!Overlaps(scene, at, size + new Vector2(0.4f, 0.4f))) return at;
        }
        return null;
    }

    private static bool Overlaps(Scene scene, Vector2 at, Vector2 size)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Active || !Tags.IsDeadly(o.Tag) || o.Get<SpriteRenderer>() is not { Sprite: { } sprite }) continue;
            var s = o.LossyScale;
            var half = new Vector2(sprite.PixelWidth * MathF.Abs(s.X), sprite.PixelHeight * MathF.Abs(s.Y)) / Sprite.PixelsPerUnit * 0.5f;
            var p = o.Position.To2();
            if (MathF.Abs(p.X - at.X) < half.X + size.X / 2f && MathF.Abs(p.Y - at.Y) < half.Y + size.Y / 2f) return true;
        }
        return false;
    }
}
