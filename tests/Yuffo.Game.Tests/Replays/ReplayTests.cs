/*
 * Plays scripted runs in a GameFixture and plays their recordings in a second runtime, then
 * compares the two. PlayUntilDeath steps the first runtime until a run finishes and hands back its
 * Replay; Play runs that through ReplayCheck and returns the playback, its runtime and its trace.
 * Playback.Reached says that the replay came to the claimed end, while Confirmed also needs a run
 * without help. Scripts are functions of the launch's frame number, whereas a tape counts from the
 * run's own first frame, so the tests convert between them with replay.Clock.Frame.
 */
using System.Numerics;
using Yuffo.Engine.Input;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;
using static Yuffo.Game.Tests.Replays.ReplayRig;

namespace Yuffo.Game.Tests.Replays;

public class ReplayTests
{
    // From the title: start, then taps every 47 frames at the middle of the screen.
    private static InputFrame Tapping(long frame, long startAt = 30)
    {
        // The start button is pressed for one frame and released for two before the taps begin. A
        // startAt below zero matches no frame, which leaves the taps alone.
        if (frame == startAt) return Held(Start);
        if (frame > startAt && frame <= startAt + 2) return Up(Start);
        // A tap lasts three frames out of 47: with the default start the first is held at frames
        // 47, 48 and 49, and the next begins at 94.
        if (frame > startAt + 2 && frame % 47 < 3) return Held(new Vector2(500, 240));
        return Up(new Vector2(500, 240));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(40)]
    public void A_run_from_the_title_replays_to_the_same_score_death_frame_and_trace(int seed)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: seed, trace: trace);
        g.Open("Title");
        var replay = PlayUntilDeath(g, f => Tapping(f));
        // The replay's clock stands at the frame before the run, so the tape's frame 0 is launch
        // frame Clock.Frame + 1. A clock at 40 with 500 frames covers launch frames 41 to 540.
        long first = replay.Clock.Frame + 1, last = replay.Clock.Frame + replay.Tape.Frames;

        // Going through bytes and back means that the file's content is what gets played, not the
        // objects still in memory.
        var (playback, runtime, replayed) = Play(Replay.Parse(replay.ToBytes()));
        Assert.True(playback.Confirmed, $"claimed {replay.ClaimedScore}, replayed {playback.Score} in {playback.Frames} of {replay.Tape.Frames} frames");
        // The second runtime must end on the same launch frame, since the trace lines carry frame
        // numbers and are compared as text below.
        Assert.Equal(last, runtime.Time.Frame);
        Assert.Equal(1, runtime.Store.GetInt(Record.DeathCount));
        var original = Lines(trace.ToString(), first, last);
        // Without these two checks, two empty extracts would count as equal.
        Assert.Contains("\"spawn\"", original);
        Assert.Contains("\"death\"", original);
        Assert.Equal(original, Lines(replayed, first, last));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_space_run_steered_by_the_arrow_keys_replays_to_the_same_death(int seed)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: seed, trace: trace);
        g.Open("Space");
        NavKeys[] ways = { NavKeys.Up, NavKeys.Up | NavKeys.Right, NavKeys.Right, NavKeys.Down | NavKeys.Right, NavKeys.Down,
                           NavKeys.Down | NavKeys.Left, NavKeys.Left, NavKeys.Up | NavKeys.Left, NavKeys.None };
        // Each direction is held for 40 frames, so the nine of them come round again after 360.
        // Frame 200 gives 200 / 40 = 5, which is Down and Left together.
        var replay = PlayUntilDeath(g, f => new InputFrame { Focused = true, Keys = ways[(int)(f / 40 % ways.Length)] });
        // The first direction with Left in it comes at frame 200, so this fails if the run died
        // too early to steer much.
        Assert.Contains(replay.Tape.Changes, c => c.Input.Keys.HasFlag(NavKeys.Left));
        long first = replay.Clock.Frame + 1, last = replay.Clock.Frame + replay.Tape.Frames;

        var (playback, runtime, replayed) = Play(Replay.Parse(replay.ToBytes()));
        Assert.True(playback.Confirmed, $"claimed {replay.ClaimedScore}, replayed {playback.Score} in {playback.Frames} of {replay.Tape.Frames} frames");
        Assert.Equal(last, runtime.Time.Frame);
        Assert.Equal(Lines(trace.ToString(), first, last), Lines(replayed, first, last));
    }

    [Fact]
    public void A_run_started_by_a_death_with_the_pointer_held_replays_too()
    {
        using var g = new GameFixture(seed: 9);
        g.Open("Sky");
        // the first run dies at the bottom; the pointer is held across the start of the second
        var runs = Runs.Of(g.Runtime);
        var replays = new List<Replay>();
        runs.Finished += replays.Add;
        for (int i = 0; i < 60 * 120 && replays.Count < 2; i++)
        {
            long f = g.Runtime.Time.Frame + 1;
            // Frames with no finished run hold the pointer still, and the switch to taps comes
            // only after the first run has ended. The second run therefore begins with the pointer
            // already down.
            g.Runtime.Step(replays.Count == 0 ? Held(new Vector2(300, 200)) : Tapping(f, startAt: -10));
        }
        Assert.Equal(2, replays.Count);
        // Before holds the input of the frame ahead of the run. Without it, a playback would take
        // the held pointer for a new press in its first frame.
        Assert.True(replays[1].Before.PointerDown);
        var (playback, _, _) = Play(replays[1]);
        Assert.True(playback.Confirmed, $"claimed {replays[1].ClaimedScore}, replayed {playback.Score}");
    }

    [Fact]
    public void A_run_with_a_pause_and_a_wormhole_replays_and_a_run_of_other_input_does_not()
    {
        using var g = new GameFixture(seed: 4);
        var assist = new Assist { Invincible = true };
        g.Runtime.Services.Add(assist);
        g.Open("Title");
        string? lastWorld = null;
        int worlds = 0;
        InputFrame Script(long f)
        {
            // The script is called once for each step, so it can count scenes as it goes. The
            // title is the first one counted, because lastWorld starts as null.
            if (g.Scene.Name != lastWorld) { lastWorld = g.Scene.Name; worlds++; }
            if (f == 3000) assist.Invincible = false; // through a wormhole unhurt, then on its own
            // The pause lasts from frame 400 to 520. Frames 401 and 521 fall through to Tapping,
            // where 401 % 47 is 25 and 521 % 47 is 4, so the pointer is up there and does not tap.
            if (f == 400) return Held(PauseButton);
            if (f == 402) return Up(PauseButton);
            if (f == 520) return Held(Resume);
            if (f == 522) return Up(Resume);
            return Tapping(f);
        }
        var replay = PlayUntilDeath(g, Script);
        Assert.True(worlds >= 3, $"the run saw {worlds - 1} worlds"); // title, a world, and the wormhole's
        // Both states must be on the tape, or the run would not show that a change of help partway
        // through is replayed.
        Assert.Contains(replay.Tape.Assist, c => c.Assist.Invincible);
        Assert.Contains(replay.Tape.Assist, c => !c.Assist.Invincible);
        var (playback, _, _) = Play(replay);
        Assert.True(playback.Reached, $"claimed {replay.ClaimedScore}, replayed {playback.Score}");
        Assert.False(playback.Confirmed); // reached with help: it proves nothing

        // the same header with the pause taken out of the input is another run
        var changes = replay.Tape.Changes.Where(c => c.Frame + replay.Clock.Frame + 1 is < 395 or > 530).ToList();
        // The filter turned tape frames into launch frames and dropped changes from 395 to 530, so
        // the press on pause and the press on resume are both gone. The input last seen before 395
        // then holds until the next change that was kept.
        var edited = new Replay
        {
            Seed = replay.Seed, World = replay.World, Character = replay.Character, Clock = replay.Clock, HighScore = replay.HighScore,
            Tape = ReplayTape.From(changes, replay.Tape.Assist, replay.Tape.Frames), ClaimedScore = replay.ClaimedScore,
        };
        Assert.False(Play(edited).Playback.Reached);
    }

    [Fact]
    public void A_run_played_at_a_slower_game_speed_is_marked_in_its_replay_and_still_plays_but_proves_nothing()
    {
        using var g = new GameFixture(seed: 3);
        g.Runtime.Services.Add(new Assist { GameSpeed = 80 });
        g.Open("Title");
        var replay = Replay.Parse(PlayUntilDeath(g, f => Tapping(f)).ToBytes());
        Assert.True(replay.Assisted);
        // The speed was set before the run and never changed, so one entry at frame 0 stands for
        // the whole run.
        Assert.Equal(new AssistChange(0, new AssistState(80, false)), Assert.Single(replay.Tape.Assist));
        var (playback, _, _) = Play(replay);
        Assert.True(playback.Reached, $"claimed {replay.ClaimedScore}, replayed {playback.Score}");
        Assert.False(playback.Confirmed);
    }

    [Fact]
    public void A_run_that_begins_after_a_death_in_a_paused_frame_begins_unpaused_so_its_replay_can_be_played()
    {
        using var g = new GameFixture(seed: 3);
        g.Open("Title");
        for (int f = 1; f < 60; f++) g.Runtime.Step(Tapping(f));
        // This makes sure that the start button worked; otherwise the death below would not end a
        // run.
        Assert.True(Runs.Of(g.Runtime).InRun);
        g.Runtime.Time.Scale = 0f; // the pause panel went up in the frame the beam killed the dog
        // The order matters: time is stopped first, then the run dies and the next is asked for,
        // and the step lets it begin.
        Runs.Of(g.Runtime).Die(0);
        Runs.Of(g.Runtime).StartIn("Land");
        g.Runtime.Step(Idle);
        var next = Runs.Of(g.Runtime).Recording!;
        Assert.Equal(1f, g.Runtime.Time.Scale);
        Assert.Equal(1f, next.Clock.Scale);
        // Parse refuses a clock.scale other than 1, so a run recorded while time stood still could
        // not be read back.
        Assert.Equal(next.Seed, Replay.Parse(next.ToBytes()).Seed);
    }
}
