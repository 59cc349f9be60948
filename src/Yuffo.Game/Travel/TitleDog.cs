/*
 * Moves its object around the position it had on the first frame, and swaps the sprite only when
 * the stored character changes.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Travel;

/// <summary>The title's hero trots on the spot, wearing the chosen character.</summary>
public sealed class TitleDog : Behaviour
{
    private Vector3 rest;
    private string shown = "";

    protected override void OnFirstFrame() => rest = Object.Position;

    protected override void OnFrame()
    {
        float t = Time.Time * 7f;
        // The absolute sine keeps each hop between 0 and 0.25 above rest, one about every 0.45 s
        // (π / 7).
        Object.Position = rest + new Vector3(0f, MathF.Abs(PortableMath.Sin(t)) * 0.25f, 0f);
        string chosen = Store.GetString(Run.Record.PlayerSprite);
        if (chosen == shown || chosen.Length == 0) return;
        shown = chosen;
        if (Runtime.Resources.LoadSprite(chosen) is { } sprite) Object.Require<Engine.Drawing.SpriteRenderer>().Sprite = sprite;
    }
}
