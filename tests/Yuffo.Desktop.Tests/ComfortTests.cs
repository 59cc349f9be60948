using System.Numerics;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Tests;

/// <summary>Reduced motion as the window draws it: a flicker eased away, a steady picture held, a shake drawn upright.</summary>
public class ComfortTests
{
    private static readonly Sprite A = new("a", "a.svg", 100, 100), B = new("b", "b.svg", 100, 100);

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Relative luminance, as flashes are measured.</summary>
    private static float Luminance(Colour c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    [Theory]
    [InlineData(false, 0.1f)] // any sprite: a 4 Hz flicker no longer swings by a flash's tenth of luminance
    [InlineData(true, 0.08f)] // a steady one: less again
    public void A_flicker_of_four_a_second_is_eased_below_a_flash(bool steady, float most)
    {
        var calm = new CalmSprites();
        var s = new SpriteRenderer(A) { Steady = steady };
        var hot = new Colour(1f, 0.55f, 0.35f);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int f = 0; f < 240; f++)
        {
            s.Tint = f / 8 % 2 == 0 ? Colour.White : hot; // eight frames each: four flickers a second at 60 frames
            calm.Begin(1f / 60f);
            var (tint, _, _, _) = calm.Of(s, Vector3.One, 0f);
            calm.End();
            if (f < 120) continue; // once it has settled
            lo = MathF.Min(lo, Luminance(tint));
            hi = MathF.Max(hi, Luminance(tint));
        }
        Assert.True(Luminance(Colour.White) - Luminance(hot) > 0.5f); // unchanged, it is a strong flash
        Assert.InRange(hi - lo, 0f, most);
    }

    [Fact]
    public void A_steady_picture_changes_at_most_three_times_a_second_and_a_shake_is_drawn_upright()
    {
        var calm = new CalmSprites();
        var s = new SpriteRenderer(A) { Steady = true, Shakes = true };
        int changes = 0;
        Sprite? last = null;
        for (int f = 0; f < 120; f++)
        {
            s.Sprite = f % 2 == 0 ? A : B; // a new picture every frame, as a photon's fire looks are
            calm.Begin(1f / 60f);
            var (_, _, sprite, degrees) = calm.Of(s, Vector3.One, f % 20 < 10 ? 4f : -4f);
            calm.End();
            Assert.Equal(0f, degrees);
            if (last is not null && sprite != last) changes++;
            last = sprite;
        }
        Assert.InRange(changes, 1, 6); // two seconds
    }

    [Fact]
    public void A_slow_change_still_arrives_and_opacity_that_tells_danger_is_left_as_it_is()
    {
        var calm = new CalmSprites();
        var ship = new SpriteRenderer(A) { Tint = new Colour(1f, 1f, 1f, 0.4f) };
        var (first, _, _, _) = calm.Of(ship, Vector3.One, 0f);
        Assert.Equal(0.4f, first.A);
        ship.Tint = Colour.White; // a laser ship that is solid now must look solid now
        calm.Begin(1f / 60f);
        var (now, _, _, turned) = calm.Of(ship, Vector3.One, 30f);
        Assert.Equal(1f, now.A);
        Assert.Equal(30f, turned);
    }
}
