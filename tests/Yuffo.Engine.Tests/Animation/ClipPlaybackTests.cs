/*
 * Checks what a playing clip does to its object over time: which picture shows, which events run
 * in which frame, and how tint, position, scale and rotation follow their keys. Most tests use a
 * controller with a single state and step a known number of frames, so clip time is simply frames
 * / 60 times the state's speed. Pausing and hiding are covered as cases in which that time must
 * not move.
 */
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Maths;
using static Yuffo.Engine.Tests.Animation.AnimationRig;

namespace Yuffo.Engine.Tests.Animation;

public class ClipPlaybackTests
{
    private static readonly Drawing.Sprite A = Art("a"), B = Art("b"), C = Art("c");

    private static AnimatorController OneState(AnimationClip clip, float speed = 1f) =>
        new AnimatorController().State("only", clip, speed);

    [Theory]
    [InlineData(true, "1:a 6:b 12:c 18:a 24:b 30:c")]
    [InlineData(false, "1:a 6:b 12:c")]
    public void AFlipBookTurnsItsPagesOnTheRightFrames(bool loop, string changes)
    {
        // 10 pictures a second at 60 frames a second: a new picture every 6 frames.
        using var rig = new AnimationRig(OneState(new AnimationClip("run", 0.3f, loop).Sprites(10f, A, B, C)));

        var seen = new List<string>();
        Drawing.Sprite? last = null;
        // After frame n the clip stands at n / 60 s: frame 6 reaches 0.1 s and shows b, frame 12
        // shows c, and frame 18 reaches the end at 0.3 s, where a loop starts over with a and a
        // single pass keeps c.
        for (int i = 0; i < 35; i++)
        {
            rig.Step();
            // Only changes are noted. Since last starts as null, the first picture counts as a
            // change and gives "1:a".
            if (rig.Renderer.Sprite == last) continue;
            last = rig.Renderer.Sprite;
            seen.Add($"{rig.Frame}:{last?.Name}");
        }
        Assert.Equal(changes, string.Join(' ', seen));
    }

    [Fact]
    public void EventsRunOncePerPassOnTheirFrameAcrossTheWrap()
    {
        // A 30-frame loop; "late" lies in the frame that wraps, "start" is run on entry and at every new pass.
        var clip = new AnimationClip("trot", 0.5f).Event(0f, "start").Event(0.25f, "mid").Event(0.49f, "late");
        using var rig = new AnimationRig(OneState(clip), "start", "mid", "late");

        // 61 frames are two passes and one frame more. The time 0.49 s falls between frames 29 and
        // 30, so "late" runs in frame 30, ahead of the "start" of the pass that begins there;
        // frame 61 adds nothing.
        rig.Step(61);

        Assert.Equal(
            new (long, string)[] { (1, "start"), (15, "mid"), (30, "late"), (30, "start"), (45, "mid"), (60, "late"), (60, "start") },
            rig.Probe.Ran);
    }

    [Fact]
    public void AFastStateRunsEveryEventOfEveryPassItSkipsOver()
    {
        // At speed 90 a 0.5 s loop makes three passes a frame.
        var clip = new AnimationClip("spin", 0.5f).Event(0.1f, "tick");
        using var rig = new AnimationRig(OneState(clip, speed: 90f), "tick");

        // One frame covers 90 / 60 = 1.5 s of clip time, which is three passes of 0.5 s, so two
        // frames owe six ticks.
        rig.Step(2);

        Assert.Equal(6, rig.Probe.Count("tick"));
    }

    [Fact]
    public void APausedGameNeitherPlaysClipsNorRunsEventsNorTakesTransitions()
    {
        var controller = new AnimatorController()
            .Bool("isUp")
            .State("down", new AnimationClip("down", 0.3f).Sprites(10f, A, B, C).Event(0.2f, "bark"))
            .State("up", null)
            .Transition("down", "up", 0f, Condition.IsTrue("isUp"));
        using var rig = new AnimationRig(controller, "bark");
        // Seven frames are about 0.117 s: past the change to B at 0.1 s but short of the bark at
        // 0.2 s, which is why Ran is still empty later.
        rig.Step(7);
        Assert.Same(B, rig.Renderer.Sprite);

        rig.Runtime.Time.Scale = 0f;
        rig.Animator.SetBool("isUp", true);
        rig.Step(60);

        Assert.Same(B, rig.Renderer.Sprite);
        Assert.Equal(7 * Dt, rig.Animator.StateTime, 5);
        Assert.Equal("down", rig.Animator.CurrentState);
        Assert.Empty(rig.Probe.Ran);

        // The bool set during the pause is kept, so the first frame with running time takes the
        // transition.
        rig.Runtime.Time.Scale = 1f;
        rig.Step();
        Assert.Equal("up", rig.Animator.CurrentState);
    }

    [Fact]
    public void AHiddenObjectsAnimatorStandsStill()
    {
        using var rig = new AnimationRig(OneState(new AnimationClip("run", 0.3f).Sprites(10f, A, B, C)));
        rig.Step(2);
        rig.Dog.SetActive(false);

        rig.Step(10);
        // Advancing the animator directly must have no effect either while its object is hidden,
        // so the time stays at the two frames played before.
        rig.Animator.Advance(Dt);

        Assert.Equal(2 * Dt, rig.Animator.StateTime, 5);
        Assert.Same(A, rig.Renderer.Sprite);
    }

    [Fact]
    public void AClipWithoutATintTrackLeavesTheTintToCode()
    {
        var clip = new AnimationClip("bob", 1f).Position(0f, Vector3.Zero).Position(1f, new Vector3(0f, 2f, 0f));
        using var rig = new AnimationRig(OneState(clip));
        var hurt = new Colour(1f, 0.2f, 0.2f, 0.5f);
        rig.Renderer.Tint = hurt;

        // 30 frames are half of the 1 s clip, so the height is halfway from 0 to 2.
        rig.Step(30);

        Assert.Equal(hurt, rig.Renderer.Tint);
        Assert.Equal(1f, rig.Dog.LocalPosition.Y, 3);
    }

    [Fact]
    public void TracksRunLinearlyBetweenKeysAndRotationLinearlyInAngle()
    {
        var clip = new AnimationClip("tumble", 1f)
            .Tint(0f, Colour.White).Tint(1f, Colour.Black)
            .Scale(0f, Vector3.One).Scale(1f, new Vector3(3f, 1f, 1f))
            .RotationZ(0f, 0f).RotationZ(1f, 360f);
        using var rig = new AnimationRig(OneState(clip));

        // At 0.75 s red has gone from 1 to 0.25 and the x scale from 1 to 1 + 0.75 * 2 = 2.5.
        rig.Step(45);   // three quarters of the way

        Assert.Equal(0.25f, rig.Renderer.Tint.R, 3);
        Assert.Equal(2.5f, rig.Dog.LocalScale.X, 3);
        Assert.Equal(-90f, rig.Dog.AngleZ, 1);   // 270° along the turn, not the short way back
    }
}
