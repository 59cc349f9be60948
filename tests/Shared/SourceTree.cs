using Yuffo.Game.Replays;

namespace Yuffo.Tests;

/// <summary>
/// Files the tests keep in the checkout rather than in their output folder (the golden run, the kept traces, the
/// game's sources); one copy of this file is compiled into each test project that needs it.
/// </summary>
internal static class SourceTree
{
    /// <summary>The checkout's root: the first folder above the test's own that holds Yuffo.sln.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Yuffo.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Yuffo.sln) is not above the test's folder");
    }

    /// <summary>The golden run's replay, which the game's golden replay test holds to its score.</summary>
    public static string GoldenReplay() => Path.Combine(Root(), "tests", "Yuffo.Game.Tests", "Replays", "Golden", "golden.replay.json");

    /// <summary>What the golden run scores, as its file claims.</summary>
    public static int GoldenScore() => Replay.Load(GoldenReplay()).ClaimedScore!.Value;
}
