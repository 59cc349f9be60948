using Yuffo.Engine.Input;

namespace Yuffo.Game.Replays;

/// <summary>A replay being played: frame by frame to its death, then what it scored against what it claimed.</summary>
public sealed class Playback
{
    private readonly ReplayTape.Player _player;

    internal Playback(Replay replay)
    {
        Replay = replay;
        _player = new ReplayTape.Player(replay.Tape);
    }

    public Replay Replay { get; }

    public bool Started { get; private set; }

    /// <summary>Logic frames played.</summary>
    public int Frames { get; private set; }

    /// <summary>The score the replayed run died with; null if it has not died.</summary>
    public int? Score { get; private set; }

    /// <summary>True once the run died, left its worlds, or played all its recorded frames.</summary>
    public bool Over => Score is not null || LeftWorlds || (Started && _player.AtEnd);

    /// <summary>True when the run went to the title instead of dying.</summary>
    public bool LeftWorlds { get; private set; }

    /// <summary>The replay died on its last recorded frame with the score it claims.</summary>
    public bool Reached => Score is { } s && s == Replay.ClaimedScore && Frames == Replay.Tape.Frames;

    /// <summary>The replay proves its score: it reached it, and without help.</summary>
    public bool Confirmed => Reached && !Replay.Assisted;

    internal void Start() => Started = true;

    internal (InputFrame Input, AssistState Assist)? Next()
    {
        if (_player.AtEnd) return null;
        Frames++;
        return _player.Next();
    }

    internal void Died(int score) => Score ??= score;

    internal void Left() => LeftWorlds = Score is null;
}
