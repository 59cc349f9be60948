/*
 * Checks switching between states by an explicit CrossFade call and by a transition with a
 * duration. Instant fades must restart the target clip, while longer ones must blend tint,
 * position and scale but swap the picture straight away. The tests step to a known point, start
 * the fade and compare values at frame counts that match a fraction of its duration.
 */
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Maths;
using static Yuffo.Engine.Tests.Animation.AnimationRig;

namespace Yuffo.Engine.Tests.Animation;

public class CrossFadeTests
{
    private static readonly Drawing.Sprite A = Art("a"), B = Art("b"), C = Art("c"), Jump = Art("jump");

    private static AnimatorController RunAndJump() => new AnimatorController()
        .State("run", new AnimationClip("run", 0.3f).Sprites(10f, A, B, C).Event(0f, "stride"))
        .State("jump", new AnimationClip("jump", 1f, loop: false).SpriteAt(0f, Jump));

    [Fact]
    public void AnInstantCrossFadeSwitchesAtOnceAndRestartsTheClip()
    {
        using var rig = new AnimationRig(RunAndJump(), "stride");
        rig.Step(8);
        Assert.Same(B, rig.Renderer.Sprite);

        // The state and its time change within the call itself; the new picture is checked only
        // after the next step has applied the clip.
        rig.Animator.CrossFade("jump", 0f);
        Assert.Equal("jump", rig.Animator.CurrentState);
        Assert.Equal(0f, rig.Animator.StateTime);
        rig.Step();
        Assert.Same(Jump, rig.Renderer.Sprite);

        rig.Step(3);
        rig.Animator.CrossFade("run", 0f);
        rig.Step();
        Assert.Same(A, rig.Renderer.Sprite);
        Assert.Equal(Dt, rig.Animator.StateTime, 5);
    }

    [Fact]
    public void ACrossFadeIntoTheStatePlayingRestartsIt()
    {
        using var rig = new AnimationRig(RunAndJump(), "stride");
        rig.Step(8);

        rig.Animator.CrossFade("run", 0f);
        rig.Step();

        Assert.Same(A, rig.Renderer.Sprite);
        // One stride comes from the first entry and one from the restart. Nine frames in all are
        // too few for the 18-frame loop to wrap and add another.
        Assert.Equal(2, rig.Probe.Count("stride"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFadeBlendsTintAndPlacementHalfwayAtHalfItsDuration(bool byCode)
    {
        var red = new Colour(1f, 0f, 0f);
        var blue = new Colour(0f, 0f, 1f);
        var controller = new AnimatorController()
            .Bool("cold")
            .State("warm", new AnimationClip("warm", 1f).SpriteAt(0f, A).Tint(0f, red).Position(0f, Vector3.Zero).Scale(0f, Vector3.One))
            .State("cold", new AnimationClip("cold", 1f).SpriteAt(0f, B).Tint(0f, blue).Position(0f, new Vector3(2f, 0f, 0f)).Scale(0f, Vector3.One * 3f))
            .Transition("warm", "cold", 0.5f, Condition.IsTrue("cold"));
        using var rig = new AnimationRig(controller);
        rig.Step(2);

        // Both ways of starting use the same duration of 0.5 s and must give the same numbers
        // below.
        if (byCode) rig.Animator.CrossFade("cold", 0.5f);
        else rig.Animator.SetBool("cold", true);
        rig.Step();
        Assert.Same(B, rig.Renderer.Sprite);   // the picture does not blend

        // With the step above this makes 15 frames, or 0.25 s of the 0.5 s fade: x is halfway from
        // 0 to 2 and the scale halfway from 1 to 3.
        rig.Step(14);
        Assert.Equal(0.5f, rig.Renderer.Tint.R, 3);
        Assert.Equal(0.5f, rig.Renderer.Tint.B, 3);
        Assert.Equal(1f, rig.Dog.LocalPosition.X, 3);
        Assert.Equal(2f, rig.Dog.LocalScale.X, 3);

        // Frame 30 completes the fade, so tint and position are compared exactly, with no trace of
        // the old state left.
        rig.Step(15);
        Assert.Equal(blue, rig.Renderer.Tint);
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Dog.LocalPosition);
    }

    [Fact]
    public void AFadeIntoAStateWithoutATintTrackLeavesTheTintAlone()
    {
        var controller = new AnimatorController()
            .State("glow", new AnimationClip("glow", 1f).Tint(0f, new Colour(1f, 1f, 0f)))
            .State("plain", new AnimationClip("plain", 1f).Position(0f, Vector3.UnitY));
        using var rig = new AnimationRig(controller);
        rig.Step(2);

        rig.Animator.CrossFade("plain", 0.5f);
        var fromCode = new Colour(0.3f, 0.3f, 0.3f);
        // Set after the fade has begun and checked ten frames into its thirty, while glow, which
        // does have a tint track, is still fading out.
        rig.Renderer.Tint = fromCode;
        rig.Step(10);

        Assert.Equal(fromCode, rig.Renderer.Tint);
    }
}
