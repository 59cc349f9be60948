/*
 * Checks how an animator moves between states through bools, triggers, any-state transitions and
 * the end of a clip. Each test builds a controller, wraps it in a rig, sets parameters and steps
 * whole frames before reading the state, its time and the events noted by the probe. Events placed
 * at time 0 serve as entry counters: one note stands for one entry into the state.
 */
using Yuffo.Engine.Animation;
using static Yuffo.Engine.Tests.Animation.AnimationRig;

namespace Yuffo.Engine.Tests.Animation;

public class AnimatorTransitionTests
{
    private static readonly Drawing.Sprite DownArt = Art("down"), UpArt = Art("up");

    [Fact]
    public void ABoolDrivesTheTransitionAndItsReturn()
    {
        var controller = new AnimatorController()
            .Bool("isUp")
            .State("down", new AnimationClip("down", 1f).SpriteAt(0f, DownArt))
            .State("up", new AnimationClip("up", 1f).SpriteAt(0f, UpArt))
            .Transition("down", "up", 0f, Condition.IsTrue("isUp"))
            .Transition("up", "down", 0f, Condition.IsFalse("isUp"));
        using var rig = new AnimationRig(controller);

        rig.Step(3);
        Assert.Equal("down", rig.Animator.CurrentState);
        Assert.Same(DownArt, rig.Renderer.Sprite);

        rig.Animator.SetBool("isUp", true);
        rig.Step();
        Assert.Equal("up", rig.Animator.CurrentState);
        Assert.Same(UpArt, rig.Renderer.Sprite);
        // The transition is taken and the new state advanced in the same step, so the time is
        // already one frame and not 0. Five more frames then make 6 * Dt.
        Assert.Equal(Dt, rig.Animator.StateTime, 5);

        rig.Step(5);
        Assert.Equal("up", rig.Animator.CurrentState);
        Assert.True(rig.Animator.GetBool("isUp"));
        Assert.Equal(6 * Dt, rig.Animator.StateTime, 5);

        rig.Animator.SetBool("isUp", false);
        rig.Step();
        Assert.Equal("down", rig.Animator.CurrentState);
        Assert.Same(DownArt, rig.Renderer.Sprite);
    }

    // Calm until angered; an anger plays once and calms down at its end.
    private static AnimatorController Grumpy(string from, params Condition[] when) =>
        new AnimatorController()
            .Bool("awake").Trigger("Angry")
            .State("calm", null)
            .State("angry", new AnimationClip("angry", 0.1f, loop: false).Event(0f, "growl"))
            .Transition(from, "angry", 0f, when)
            .TransitionAtEnd("angry", "calm");

    [Fact]
    public void ATriggerLatchesUntilOneTransitionConsumesIt()
    {
        // Both conditions must hold for the transition, so the trigger alone cannot take the
        // animator out of calm.
        using var rig = new AnimationRig(Grumpy("calm", Condition.Triggered("Angry"), Condition.IsTrue("awake")), "growl");

        // Setting the trigger five times leaves one latched flag, not five queued requests; the
        // single growl counted at the end depends on that.
        for (int i = 0; i < 5; i++)
        {
            rig.Animator.SetTrigger("Angry");
            rig.Step();
        }
        Assert.Equal("calm", rig.Animator.CurrentState);
        Assert.True(rig.Animator.IsTriggerSet("Angry"));

        rig.Animator.SetBool("awake", true);
        rig.Step();
        Assert.Equal("angry", rig.Animator.CurrentState);
        Assert.False(rig.Animator.IsTriggerSet("Angry"));

        // The clip ends, the animator goes back to calm and nothing is left to make it angry again.
        rig.Step(30);
        // The clip of 0.1 s is over after about 6 frames, so 30 frames leave ample room for a
        // second anger if the trigger had survived its use.
        Assert.Equal("calm", rig.Animator.CurrentState);
        Assert.Equal(1, rig.Probe.Count("growl"));
    }

    [Fact]
    public void ATriggerSetOnEveryFrameFiresOnEveryFrame()
    {
        // The "*" source matches the angry state too, so each newly set trigger enters angry again
        // from within itself.
        using var rig = new AnimationRig(Grumpy("*", Condition.Triggered("Angry")), "growl");

        for (int i = 0; i < 5; i++)
        {
            rig.Animator.SetTrigger("Angry");
            rig.Step();
            Assert.Equal("angry", rig.Animator.CurrentState);
            // Re-entry sets the state time back to 0 and the same step adds one frame, so every
            // turn of the loop reads Dt.
            Assert.Equal(Dt, rig.Animator.StateTime, 5);
        }
        Assert.Equal(5, rig.Probe.Count("growl"));
    }

    [Fact]
    public void AResetTriggerDoesNotFire()
    {
        using var rig = new AnimationRig(Grumpy("*", Condition.Triggered("Angry")), "growl");
        rig.Animator.SetTrigger("Angry");
        // No step lies between setting and resetting, so the animator does not get to evaluate the
        // set trigger.
        rig.Animator.ResetTrigger("Angry");
        rig.Step(3);
        Assert.Equal("calm", rig.Animator.CurrentState);
        Assert.Equal(0, rig.Probe.Count("growl"));
    }

    [Fact]
    public void AnAnyStateTransitionWithoutATriggerDoesNotRestartItsTarget()
    {
        var controller = new AnimatorController()
            .Bool("isUp")
            .State("down", null)
            .State("up", new AnimationClip("up", 1f).Event(0f, "lift"))
            .Transition("*", "up", 0f, Condition.IsTrue("isUp"));
        using var rig = new AnimationRig(controller, "lift");

        rig.Animator.SetBool("isUp", true);
        rig.Step(10);

        Assert.Equal("up", rig.Animator.CurrentState);
        // The condition stays true for all ten frames, yet the time grows to 10 * Dt: the state
        // was entered in the first step and then left running. A restart on each frame would read
        // Dt here and count ten lifts.
        Assert.Equal(10 * Dt, rig.Animator.StateTime, 5);
        Assert.Equal(1, rig.Probe.Count("lift"));
    }
}
