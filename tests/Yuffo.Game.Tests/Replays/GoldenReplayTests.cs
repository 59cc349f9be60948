using Yuffo.Game.Replays;
using static Yuffo.Game.Tests.Replays.ReplayRig;

namespace Yuffo.Game.Tests.Replays;

/// <summary>
/// A run kept from an earlier build: from the title through four pauses and a wormhole to its death. It must keep
/// replaying to its score on every machine and every build that claims the same rules; a change of the rules on
/// purpose raises GameRules.Version and rewrites it with tests/regenerate-golden-replay.
/// </summary>
public class GoldenReplayTests
{
    private const int Score = 70;

    [Fact]
    public void The_golden_replay_plays_to_its_score_through_its_pauses_and_wormhole()
    {
        var golden = Replay.Load(SourceTree.GoldenReplay());
        Assert.True(golden.Rules == GameRules.Version,
            $"the golden replay was made with rules {golden.Rules}; after raising GameRules.Version run tests/regenerate-golden-replay");
        Assert.Equal(Score, golden.ClaimedScore);
        var (playback, runtime, trace) = Play(golden);
        Assert.True(playback.Confirmed,
            $"the golden replay scored {playback.Score} in {playback.Frames} frames, not {Score} in {golden.Tape.Frames}: the rules changed. " +
            "If on purpose, raise GameRules.Version and run tests/regenerate-golden-replay.");
        Assert.Contains("\"wormhole\"", trace);
        Assert.NotEqual(golden.World, runtime.Scenes.Current!.Name);
        Assert.True(golden.Tape.Changes.Count(c => c.Input.PointerPosition.Y < 40 && c.Input.PointerDown) >= 4, "four presses of the pause button in the top band");
    }
}
