using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;

namespace Yuffo.Desktop.Tests;

/// <summary>A frame that would show just what the last one showed is not drawn; the logic and the polls go on.</summary>
public class StillFrameTests
{
    [Fact]
    public void Unchanged_frames_are_not_drawn_while_logic_steps_and_the_last_frame_always_is()
    {
        using var temp = new TempFolder();
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 3, Windowed = true, Frames = 40 };
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        // something new to show on every seventh frame only
        var window = new StillWindow(frame => frame % 7 == 0);
        var pace = new OneFrame();
        var loop = new WindowLoop(window, pace);
        loop.Run(session, CancellationToken.None);
        Assert.Equal(40, session.Frames);
        Assert.Equal(window.Painted, window.Presented);
        // Changed is true at 7, 14, 21, 28 and 35, which makes five, and the last frame adds the
        // sixth.
        Assert.Equal(6, window.Painted); // frames 7, 14, ... 35, then the last (40), unchanged as it is
        Assert.Equal(window.Painted, loop.DrawnFrames);
        Assert.True(window.LastPresented);
        // Frames that are not drawn must be polled for too, so at least two polls are asked of
        // each of the 40.
        Assert.True(window.Polls >= 40 * 2, $"{window.Polls} polls for 40 frames");
        Assert.Equal(40 - 6, pace.RestingWaits); // every wait after a frame that was not drawn may poll less often
    }

    /// <summary>
    /// Draws nothing and only counts. The function passed in gets the session's frame number and
    /// decides whether that frame has something new to show.
    /// </summary>
    private sealed class StillWindow(Func<long, bool> changed) : IGameWindow
    {
        public int Painted, Presented, Polls;
        public bool LastPresented;

        public int RefreshRate => 60;
        public PictureView ViewOf(GameSession session) => PictureView.Fit(854, 480);
        public bool Poll()
        {
            Polls++;
            return false;
        }
        public void Harvest(GameSession session) { }
        public void Prepare(Runtime runtime, PictureView view) { }
        public bool Changed(GameSession session, PictureView view) => changed(session.Frames);
        public void Paint(GameSession session, PictureView view) => Painted++;
        public bool Present(GameSession session, bool last)
        {
            Presented++;
            LastPresented = last;
            return false;
        }
    }

    /// <summary>
    /// Takes the place of the clock, so the run does not depend on real time. Next ignores speed
    /// and refresh rate and answers one frame per call.
    /// </summary>
    private sealed class OneFrame : IFramePace
    {
        public int RestingWaits;
        public bool Resting { get; set; }

        public int Next(double speed, int refreshHz, Action? whileWaiting)
        {
            // Counted before the callback runs, so it sees Resting as the loop set it ahead of
            // this wait.
            if (Resting) RestingWaits++;
            whileWaiting?.Invoke();
            return 1;
        }
    }
}

public class FrameSignatureTests
{
    private static readonly Engine.Input.InputFrame Idle = new() { Focused = true };

    [Fact]
    public void The_same_picture_gives_the_same_number_and_what_a_player_would_see_change_another()
    {
        using var temp = new TempFolder();
        var options = new LaunchOptions { Scene = "Land", DataDir = temp.Path, Seed = 3, Windowed = true };
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        session.Step(Idle);
        var signature = new FrameSignature();
        var view = PictureView.Fit(854, 480);
        // Uses one FrameSignature throughout with fixed art and font arguments, so a different
        // result can come only from the scene.
        int? Of() => signature.Of(session, view, artVersion: 0, fontPreparing: false);
        var first = Of();
        // The result can be null, and two nulls would pass the equality check below without
        // proving anything.
        Assert.NotNull(first);
        Assert.Equal(first, Of());

        var scene = session.Runtime.Scenes.Current!;
        var dog = scene.FindWithTag(Game.Tags.Yuffo)!;
        var at = dog.Position;
        dog.Position = at + new System.Numerics.Vector3(0.01f, 0f, 0f);
        Assert.NotEqual(first, Of());
        dog.Position = at;
        // With the position put back the first number returns, so it depends on what is shown and
        // not on how often it was asked for.
        Assert.Equal(first, Of());

        // Only an enabled label on an active object will do, since a change to a hidden one is
        // nothing a player would see.
        var label = scene.Objects.Select(o => o.Get<Engine.Gui.Label>()).First(l => l is { Enabled: true } && l.Object.Active)!;
        var text = label.Text;
        label.Text = text + "!";
        Assert.NotEqual(first, Of());
        // Put back so that each check below differs from the first in a single argument: art
        // version, view size or font state.
        label.Text = text;

        Assert.NotEqual(first, signature.Of(session, view, artVersion: 1, fontPreparing: false));
        Assert.NotEqual(first, signature.Of(session, PictureView.Fit(1280, 720), artVersion: 0, fontPreparing: false));
        Assert.NotEqual(first, signature.Of(session, view, artVersion: 0, fontPreparing: true));
    }
}
