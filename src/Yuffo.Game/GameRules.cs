namespace Yuffo.Game;

/// <summary>
/// The version of the game's rules: what a run does with a seed and its input. Raise it with every change that can
/// make a stored run play differently (a hazard, a timer, a tuning value, the generator, the physics), so that old
/// replays are refused with a clear reason instead of played wrongly. The golden replay in the tests fails until then.
/// </summary>
public static class GameRules
{
    public const int Version = 11;
}
