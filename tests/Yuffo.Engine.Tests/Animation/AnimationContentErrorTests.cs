/*
 * Checks that mistakes in animation content end in an exception, and when. A name that is unknown
 * or of the wrong kind throws in Transition while the controller is being built, on the animator
 * when the call is made, and for a clip's event once playback reaches it. A key outside its clip
 * throws as it is added. Where an AnimationRig plays the controller, the message must also name
 * its object, 'Dog'.
 */
using Yuffo.Engine.Animation;
using static Yuffo.Engine.Tests.Animation.AnimationRig;

namespace Yuffo.Engine.Tests.Animation;

// A misspelt name in content must fail loudly, naming what was misspelt and where.
public class AnimationContentErrorTests
{
    /// <summary>
    /// Builds a new controller at each call, because one that an Animator has taken can no longer
    /// be changed. The states have no clips, as only names matter here.
    /// </summary>
    private static AnimatorController Controller() => new AnimatorController()
        .Bool("isUp").Trigger("Angry")
        .State("down", null)
        .State("up", null);

    [Theory]
    [InlineData("SetBool", "isUpp")]
    [InlineData("GetBool", "isUpp")]
    [InlineData("SetTrigger", "Angri")]
    [InlineData("ResetTrigger", "Angri")]
    [InlineData("IsTriggerSet", "Angri")]
    [InlineData("SetBool", "Angry")]        // a trigger is not a bool
    [InlineData("SetTrigger", "isUp")]      // nor a bool a trigger
    [InlineData("CrossFade", "jumpp")]
    public void AnUnknownNameOnTheAnimatorThrowsNamingItAndTheObject(string call, string name)
    {
        using var rig = new AnimationRig(Controller());
        var a = rig.Animator;
        Action act = call switch
        {
            "SetBool" => () => a.SetBool(name, true),
            "GetBool" => () => a.GetBool(name),
            "SetTrigger" => () => a.SetTrigger(name),
            "ResetTrigger" => () => a.ResetTrigger(name),
            "IsTriggerSet" => () => a.IsTriggerSet(name),
            _ => () => a.CrossFade(name, 0f),
        };

        var e = Assert.Throws<InvalidOperationException>(act);
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains("'Dog'", e.Message);
    }

    [Theory]
    [InlineData("downn", "up", "isUp", "downn")]
    [InlineData("down", "upp", "isUp", "upp")]
    [InlineData("*", "up", "isUpp", "isUpp")]
    [InlineData("*", "up", "Angry", "Angry")]   // IsTrue on a trigger
    public void AnUnknownNameInATransitionThrowsNamingIt(string from, string to, string parameter, string named)
    {
        // Transition checks its names against the states and parameters declared so far, so those
        // come first and no animator is needed for the throw.
        var e = Assert.Throws<InvalidOperationException>(() => Controller().Transition(from, to, 0f, Condition.IsTrue(parameter)));
        Assert.Contains($"'{named}'", e.Message);
    }

    [Fact]
    public void AnEventNoBehaviourCanRunThrowsNamingTheOperationAndTheObject()
    {
        var controller = new AnimatorController().State("run", new AnimationClip("run", 0.5f).Event(0.1f, "barkk"));
        using var rig = new AnimationRig(controller, "bark");

        // Building the controller and the rig raises nothing; the throw comes when the steps carry
        // playback to the event at 0.1 s.
        var e = Assert.Throws<InvalidOperationException>(() => rig.Step(10));

        Assert.Contains("'barkk'", e.Message);
        Assert.Contains("'Dog'", e.Message);
    }

    [Fact]
    public void AControllerInUseCannotChange()
    {
        var controller = Controller();
        // Creating an Animator is what closes the controller; before this line the State call
        // below would be accepted.
        _ = new Animator(controller);
        Assert.Throws<InvalidOperationException>(() => controller.State("late", null));
    }

    [Theory]
    [InlineData("flip-book")]
    [InlineData("tint")]
    [InlineData("event")]
    public void AKeyOutsideItsClipIsRefused(string track)
    {
        var clip = new AnimationClip("run", 0.3f);
        Action act = track switch
        {
            "flip-book" => () => clip.Sprites(10f, Art("a"), Art("b"), Art("c"), Art("d"), Art("e")),   // the last at 0.4 s
            "tint" => () => clip.Tint(0.31f, Maths.Colour.Black),
            _ => () => clip.Event(-0.01f, "bark"),
        };
        Assert.Throws<ArgumentOutOfRangeException>(act);
    }
}
