/*
 * Builds the animator controllers that DogParts gives to the wing, ship, flame and explosion. Each
 * call returns a new controller with its clips, states and transitions. Triggers, states and
 * events are matched by string, so renaming one means changing the code that uses it as well.
 */
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Content.Parts;

/// <summary>The dog's and the explosion's state machines.</summary>
internal static class Animations
{
    /// <summary>A wing that glides, and beats once on "isFlap".</summary>
    public static AnimatorController Wing(Scene scene)
    {
        // Art.Frames numbers files from 1, so frames[1], the glide pose, is wing_2, the sprite
        // DogParts starts the wing with.
        var frames = Art.Frames(scene, "Player/wing_", 3);
        // Three frames at 12.5 a second take 0.24 s, exactly the flap clip's length.
        return new AnimatorController()
            .Trigger("isFlap")
            .State("Glide", new AnimationClip("glide", 1f).SpriteAt(0f, frames[1]))
            .State("Flap", new AnimationClip("flap", 0.24f, loop: false).Sprites(12.5f, frames[0], frames[1], frames[2]))
            .Transition("*", "Flap", 0f, Condition.Triggered("isFlap"))
            .TransitionAtEnd("Flap", "Glide");
    }

    /// <summary>The ship rocks forward and lights its flame while "isBoost" is set.</summary>
    public static AnimatorController Ship()
    {
        // Boost starts and ends at 0 degrees, the angle at which Idle begins, so the return
        // doesn't jump.
        return new AnimatorController()
            .Trigger("isBoost")
            .State("Idle", new AnimationClip("hover", 1.6f).RotationZ(0f, 0f).RotationZ(0.8f, 3f).RotationZ(1.6f, 0f))
            .State("Boost", new AnimationClip("boost", 0.2f, loop: false).RotationZ(0f, 0f).RotationZ(0.1f, -6f).RotationZ(0.2f, 0f)
                .Event(0f, "ignite"))
            .Transition("*", "Boost", 0f, Condition.Triggered("isBoost"))
            .TransitionAtEnd("Boost", "Idle", 0.1f);
    }

    public static AnimatorController Flame(Scene scene)
    {
        var frames = Art.Frames(scene, "Player/boost_", 2);
        return new AnimatorController().State("Flicker", new AnimationClip("flicker", 0.16f).Sprites(12.5f, frames));
    }

    /// <summary>The explosion: hidden until a cross-fade to "Bang" plays it once, with its sound.</summary>
    public static AnimatorController Bang(Scene scene)
    {
        // Six frames at 14 a second last about 0.43 s, so the fade from 0.42 to 0.5 falls on the
        // last one. No transition leads into or out of Bang, and its final tint leaves the object
        // invisible.
        var frames = Art.Frames(scene, "Fx/bang_", 6);
        return new AnimatorController()
            .State("Idle", new AnimationClip("idle", 1f).Tint(0f, Colour.Clear))
            .State("Bang", new AnimationClip("bang", 0.5f, loop: false)
                .Sprites(14f, frames)
                .Tint(0f, Colour.White).Tint(0.42f, Colour.White).Tint(0.5f, Colour.Clear)
                .Scale(0f, new System.Numerics.Vector3(0.6f, 0.6f, 1f)).Scale(0.2f, new System.Numerics.Vector3(1.2f, 1.2f, 1f))
                .Event(0f, "playSound"));
    }
}
