using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// A kept replay watched in place of the game: a runtime of its own on a record of its own, sharing the art and the
/// sound; the game waits where it was and goes on when the watch is over. A replay given on the command line and
/// played in the window is a watch too, and leaving it closes the game.
/// </summary>
internal sealed class ReplayWatches(Runtime main, Logger log)
{
    private Action<bool>? _after; // told whether the watch was seen to its end

    /// <summary>The replay being watched, with its bar; null while the game itself plays.</summary>
    public Watch? Current { get; private set; }

    /// <summary>True when the watch is the run itself (--replay in the window): its end is the game's.</summary>
    public bool LeaveQuits { get; private set; }

    /// <summary>Where a replay that cannot be watched says why (this machine's corner cards); nowhere when unset.</summary>
    public Action<string>? CannotWatch { get; set; }

    /// <summary>The command line's replay, watched from the first frame; the game closes when it is left.</summary>
    public void AtLaunch(Watch watch)
    {
        Current = watch;
        LeaveQuits = true;
    }

    /// <summary>
    /// Watches the kept replay in <paramref name="file"/>; <paramref name="then"/> is told, when the watch is over,
    /// whether it was watched to its end. False, said on a corner card, when the replay cannot be played.
    /// </summary>
    /// <param name="held">what the player holds as it starts: the key that pressed Watch does not act on the watch</param>
    public bool Start(string file, in InputFrame held, Action<bool>? then)
    {
        if (Current is not null) return false;
        Replay replay;
        try
        {
            replay = Replay.Load(file);
        }
        catch (ReplayException e)
        {
            log.Error(e.Message);
            CannotWatch?.Invoke($"Cannot watch this replay:\n{e.Brief}");
            return false;
        }
        return Start(replay, held, then);
    }

    /// <summary>Watches <paramref name="replay"/> in place of the game; <paramref name="then"/> runs when the watch is over.</summary>
    public bool Start(Replay replay, in InputFrame held, Action<bool>? then)
    {
        if (Current is not null) return false;
        var runtime = new Runtime(YuffoGame.ReplayOptions(replay, log, main.Resources) with
        {
            Seed = main.LaunchRandom.NextSeed(),
            Audio = main.Audio,
        });
        runtime.Services.Add(new Assist { GameSpeed = main.Services.Get<Assist>()?.GameSpeed ?? 100 });
        var playback = YuffoGame.ConfigureReplay(runtime, replay);
        runtime.Scenes.Open(replay.World);
        Current = new Watch(runtime, playback);
        Current.HeldAtStart(held); // the Enter that pressed Watch does not pause it
        _after = then;
        return true;
    }

    /// <summary>Runs one frame of the watch; true when it ended in that frame and the game is back.</summary>
    public bool Step(in InputFrame input)
    {
        var watch = Current!;
        watch.Step(input);
        if (!watch.Done) return false;
        End(watch.Playback);
        return true;
    }

    /// <summary>The replay bar's keys reach the replay being watched.</summary>
    public void Key(Control key) => Current?.Key(key);

    /// <summary>Back from a watched replay to where it was started (for --replay, the game closes).</summary>
    private void End(Playback p)
    {
        log.Info(p.Score is { } score
            ? $"the replay played to its end: {score}, {(p.Confirmed ? "as it claims" : $"not the {p.Replay.ClaimedScore} it claims")}"
            : "the replay was left before its end");
        Current = null;
        var then = _after;
        _after = null;
        if (!LeaveQuits) then?.Invoke(p.Over);
    }
}
