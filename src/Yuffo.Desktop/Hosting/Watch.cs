using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Game.Replays;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// A replay being watched in the window: its own runtime, stepped at 1×, 2× or 4× or held still, and left at the
/// player's word or a moment after the run's end. Pausing here stops the stepping, never the game's clock, so what
/// the replay plays is the same at any speed.
/// </summary>
internal sealed class Watch(Runtime runtime, Playback playback)
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Logic frames the last picture stays up after the run's end, before the watch is over.</summary>
    public const int HoldFrames = 120;

    private int _heldFor;

    public Runtime Runtime { get; } = runtime;
    public Playback Playback { get; } = playback;

    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;
    public bool Left { get; private set; }

    /// <summary>True once left, or held a moment after the run's end.</summary>
    public bool Done => Left || (Playback.Over && _heldFor >= HoldFrames);

    /// <summary>What the bar says once the run is over: its score, as the score plate has gone back to 0.</summary>
    public string EndCaption => _endCaption ??= Playback.Score is { } score ? $"The end: {score}" : "The end";

    private string? _endCaption;

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A replay plays at 1, 2 or 4 times.");
        Speed = speed;
        Paused = false;
    }

    public void Leave() => Left = true;

    /// <summary>One frame of the window: as many of the replay's logic frames as the speed asks, or none while paused.</summary>
    public void Step(in InputFrame real)
    {
        if (Playback.Over)
        {
            _heldFor++;
            return;
        }
        if (Paused) return;
        for (int i = 0; i < Speed && !Playback.Over; i++)
        {
            Runtime.Scenes.WaitForPreparation();
            Runtime.Step(real); // the replay puts its own input in place of the real one
        }
    }
}
