using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Services;
using Yuffo.Game.Audio;
using Yuffo.Game.Content;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Run;

/// <summary>
/// Where runs begin and end, and their recording. A run starts when the title's start button or a death opens a
/// world, goes on through wormholes, and ends at its death (or when the title opens). Each start draws a fresh seed
/// from the launch generator, and the run's generator takes it as the first world is built, so whatever the run
/// draws comes from that seed alone. Its input is recorded by logic frame from its first frame to its death: seed,
/// first world, character and input are all a replay needs.
/// </summary>
public sealed class Runs
{
    private readonly Runtime _runtime;
    private int? _nextSeed;
    private DateOnly? _nextDay;
    private InputFrame _lastInput = new() { Focused = true };
    private Replay? _recording;
    private Playback? _playback;

    private Runs(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Opening += OnOpening;
        runtime.Scenes.Loaded += OnLoaded;
        runtime.Sampling += OnSampling;
    }

    /// <summary>The runs of a runtime, made on first use.</summary>
    public static Runs Of(Runtime runtime)
    {
        if (runtime.Services.Get<Runs>() is { } runs) return runs;
        runs = new Runs(runtime);
        runtime.Services.Add(runs);
        return runs;
    }

    /// <summary>True from the first world of a run to its end.</summary>
    public bool InRun { get; private set; }

    /// <summary>The seed of the run going on (or of the last one).</summary>
    public int Seed { get; private set; }

    /// <summary>The date of the daily run going on (or of the last run, if it was one); null for any other run.</summary>
    public DateOnly? Day { get; private set; }

    /// <summary>The run being recorded, without a score until it ends; null between runs and while a replay plays.</summary>
    public Replay? Recording => _recording;

    /// <summary>The replay this runtime plays, if it plays one.</summary>
    public Playback? Playing => _playback;

    /// <summary>How the last run ended, until the next world takes it to say so over its first seconds.</summary>
    public RunEnd? LastEnd { get; private set; }

    /// <summary>The run that just died ended so; the world that opens next says it.</summary>
    public void Ended(RunEnd end) => LastEnd = end;

    /// <summary>How the last run ended, once: the world that says it takes it, so a wormhole's next world says nothing.</summary>
    public RunEnd? TakeLastEnd()
    {
        var end = LastEnd;
        LastEnd = null;
        return end;
    }

    /// <summary>Raised when a recorded run ends in a death, with its replay and the score it claims.</summary>
    public event Action<Replay>? Finished;

    /// <summary>Raised when a new run begins to record.</summary>
    public event Action<Replay>? Started;

    /// <summary>Starts the next run in the world of that name: the world opens at the start of the next frame.</summary>
    public void StartIn(string world)
    {
        _nextSeed = _runtime.LaunchRandom.NextSeed();
        _nextDay = null;
        _runtime.Scenes.Load(world);
    }

    /// <summary>
    /// Starts the daily run of <paramref name="date"/>: its seed and world, and the clocks every daily run starts with.
    /// The world opens at the start of the next frame, or at once when <paramref name="now"/> (a launch straight into it).
    /// </summary>
    public void StartDaily(DateOnly date, bool now = false)
    {
        _nextSeed = DailyRule.SeedOf(date);
        _nextDay = date;
        if (now) _runtime.Scenes.Open(DailyRule.WorldOf(date));
        else _runtime.Scenes.Load(DailyRule.WorldOf(date));
    }

    /// <summary>The run ends in a death with <paramref name="score"/>; gives its replay when it was recorded.</summary>
    public Replay? Die(int score)
    {
        if (!InRun) return null;
        InRun = false;
        if (_playback is { } playing)
        {
            playing.Died(score);
            return null;
        }
        var done = _recording is { } r ? r with { ClaimedScore = score } : null;
        _recording = null;
        if (done is not null) Finished?.Invoke(done);
        return done;
    }

    /// <summary>Makes this runtime play <paramref name="replay"/>: call before its first scene opens, then open <see cref="Replay.World"/>.</summary>
    public Playback Play(Replay replay)
    {
        if (_playback is not null || InRun) throw new InvalidOperationException("A replay must be set up before the first scene.");
        _playback = new Playback(replay);
        _nextSeed = replay.Seed;
        return _playback;
    }

    private void OnOpening(SceneDefinition next)
    {
        if (!GameWorlds.IsWorld(next.Name))
        {
            _nextSeed = null;
            LastEnd = null; // the title (after the seventh death's advert) has nothing to say about it
            _nextDay = null;
            EndWithoutDeath();
            return;
        }
        if (InRun && _nextSeed is null) return; // a wormhole: the same run goes on
        EndWithoutDeath();
        if (_playback is { Started: true }) return; // a replay plays one run only
        Seed = _nextSeed ?? _runtime.LaunchRandom.NextSeed();
        Day = _playback?.Replay.Day ?? _nextDay;
        _nextSeed = null;
        _nextDay = null;
        InRun = true;
        if (_playback is { } playing)
        {
            // the clocks and the touch take up where the recorded run found them
            _runtime.Time.Restore(playing.Replay.Clock);
            _runtime.Input.Continue(playing.Replay.Before);
            playing.Start();
        }
        else
        {
            _runtime.Time.Scale = 1f; // a run never starts paused, even when the last one died in a paused frame
            // a run starts with nothing banked: seconds a run cut off by a quit or a kill left in the record are not its own
            if (_runtime.Store.GetInt(Record.BeforeGameTime) != 0) Record.Write(_runtime, Record.BeforeGameTime, 0);
            if (Day is not null) _runtime.Time.Restore(DailyRule.StartClock);
            _recording = new Replay
            {
                Player = _runtime.Services.Get<IGameServices>()?.PlayerKey,
                Seed = Seed,
                World = next.Name,
                Character = Character(),
                Platform = _runtime.Platform,
                Clock = _runtime.Time.Snapshot(),
                HighScore = _runtime.Store.GetInt(Record.HighScore),
                Deaths = _runtime.Store.GetInt(Record.DeathCount),
                Music = MusicNow(),
                Before = _lastInput,
                Tape = new ReplayTape(),
                Day = Day,
            };
            Started?.Invoke(_recording);
        }
        _runtime.Random.Reseed(Seed); // mixed by the generator: neighbouring seeds give unrelated runs
    }

    private void OnLoaded(Scene scene)
    {
        if (_playback is { } playing && InRun && scene.FindComponent<BgmManager>() is { } music)
            music.startClip ??= playing.Replay.Music;
    }

    private void EndWithoutDeath()
    {
        if (!InRun) return;
        InRun = false;
        _recording = null;
        _playback?.Left();
    }

    private void OnSampling(ref InputFrame input)
    {
        if (_playback is { } playing)
        {
            if (InRun && playing.Next() is { } frame)
            {
                input = frame.Input;
                if (_runtime.Services.Get<Assist>() is { } assist) assist.Invincible = frame.Assist.Invincible;
            }
        }
        else if (InRun && _recording is { } r)
        {
            r.Tape.Add(input, _runtime.Services.Get<Assist>() is { } a ? new AssistState(a.GameSpeed, a.Invincible) : AssistState.None);
        }
        _lastInput = input;
    }

    /// <summary>The character the dog wears: the one chosen, or the default one for a choice that is not a character.</summary>
    private string Character()
    {
        string chosen = _runtime.Store.GetString(Record.PlayerSprite);
        return SelectButton.Roster.Any(r => r.Value == chosen) ? chosen : Player.Yuffo.DefaultCharacter;
    }

    private int MusicNow()
    {
        var clip = _runtime.Scenes.Current?.FindComponent<BgmManager>()?.audio?.Clip;
        int index = clip is null ? -1 : Array.IndexOf(GameAudio.Music, clip);
        return Math.Max(0, index);
    }
}

/// <summary>How a run ended: its score, the best score after it, and whether it set that best.</summary>
public readonly record struct RunEnd(int Score, int Best, bool NewBest)
{
    /// <summary>What the next world says: "34 — best 57", or "57 — new best!".</summary>
    public string Text => NewBest ? $"{Score} \u2014 new best!" : $"{Score} \u2014 best {Best}";
}
