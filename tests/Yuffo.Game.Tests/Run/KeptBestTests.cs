using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;

namespace Yuffo.Game.Tests.Run;

/// <summary>The best score never goes back: whichever file a kill or a damaged entry left behind, a start shows the best any of them holds.</summary>
public class KeptBestTests
{
    private static string Board(string entries) => "{\"scores\":[" + entries + "]}";

    private static string Entry(string score) => "{\"score\":" + score + ",\"time\":\"2026-01-02T03:04:05Z\"}";

    [Theory]
    // a kill after the leaderboard was saved and before the record: the leaderboard is ahead
    [InlineData(0, "61", 61, true)]
    [InlineData(26, "61", 61, true)]
    // the record is ahead or level: nothing to mend
    [InlineData(70, "61", 70, false)]
    [InlineData(61, "61", 61, false)]
    // an entry that does not read counts for nothing, and nor does one the record could never hold
    [InlineData(5, "\"61\"", 5, false)]
    [InlineData(5, "-61", 5, false)]
    [InlineData(5, "5000000000", 5, false)]
    public void A_start_takes_the_larger_of_the_record_s_best_and_the_leaderboard_s_top(int recorded, string top, int shown, bool mended)
    {
        using var first = new GameFixture();
        File.WriteAllText(Path.Combine(first.DataFolder, "leaderboard.json"), Board(Entry(top) + "," + Entry("3")));
        using var g = new GameFixture(dataFolder: first.DataFolder, record: log =>
        {
            var store = SettingsStore.InMemory(log);
            store.SetInt(Record.HighScore, recorded);
            return store;
        });
        Assert.True(shown == g.Store.GetInt(Record.HighScore), string.Join("\n", g.Log.Recent.Select(l => l.Text)));
        var lines = g.Log.Recent.Where(l => l.Text.Contains("the leaderboard keeps")).ToList();
        Assert.Equal(mended ? 1 : 0, lines.Count);
        if (mended) Assert.Equal($"the record's best score was {recorded}, below the {shown} the leaderboard keeps: the best is {shown} again", lines[0].Text);
    }

    [Fact]
    public void A_record_whose_best_was_dropped_as_damaged_gets_it_back_with_its_unlock_achievement_and_no_false_new_best()
    {
        using var temp = new GameFixture();
        string recordFile = Path.Combine(temp.DataFolder, "record.json");
        File.WriteAllText(recordFile, "{\"version\":1,\"ints\":{\"HighScore\":\"sixty-one\",\"isFirst\":1},\"strings\":{}}");
        File.WriteAllText(Path.Combine(temp.DataFolder, "leaderboard.json"), Board(Entry("61")));
        using var g = new GameFixture(dataFolder: temp.DataFolder, record: log => SettingsStore.Open(recordFile, log, label: "record"));
        Assert.Equal(61, g.Store.GetInt(Record.HighScore));
        Assert.Contains("\"HighScore\": 61", File.ReadAllText(recordFile)); // on disk at once, not at the next save

        // the title catches up the achievement of 60 and the first character past it
        g.Open("Title");
        g.Step(2);
        var platform = (LocalGameServices)g.Runtime.Services.Get<IGameServices>()!;
        Assert.Contains(Yuffo.Game.Services.ServiceIds.Achievements[0], platform.UnlockedAchievements);

        // and a run of 30 is no new best: the leaderboard gains nothing
        g.Open("Land");
        g.Step();
        g.Store.SetInt(Record.Score, 30);
        g.GM.resetGame();
        g.Step();
        Assert.Equal(new long[] { 61 }, platform.Scores.Select(s => s.Score));
        Assert.Equal(61, g.Store.GetInt(Record.HighScore));
    }

    /// <summary>A platform that looks at the record on disk whenever the game reports to it.</summary>
    private sealed class RecordWatcher(string recordFile) : IGameServices
    {
        public List<string> Seen { get; } = new();
        public bool IsSignedIn => true;
        public void Activate() { }
        public void SignIn(Action<bool> done) => done(true);
        public void ShowLeaderboard() { }
        public void ShowLeaderboard(string leaderboardId) { }
        public void ShowAchievements() { }
        public void ReportScore(long score, string leaderboardId, Action<bool> done) => Look($"score {score}");
        public void ReportProgress(string achievementId, double percent) => Look("achievement");

        private void Look(string what)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(recordFile));
            Seen.Add($"{what}: record {doc.RootElement.GetProperty("ints").GetProperty("HighScore").GetInt32()}");
        }
    }

    [Fact]
    public void A_new_best_is_in_the_record_on_disk_before_the_leaderboard_or_an_achievement_hears_of_it()
    {
        using var temp = new GameFixture();
        string recordFile = Path.Combine(temp.DataFolder, "record.json");
        var watcher = new RecordWatcher(recordFile);
        using var g = new GameFixture(dataFolder: temp.DataFolder, record: log => SettingsStore.Open(recordFile, log, label: "record"),
                                      services: _ => watcher);
        g.Store.SetInt(Record.HighScore, 50);
        g.Store.Flush();
        g.Open("Land");
        g.Step();
        g.Store.SetInt(Record.Score, 64);
        g.GM.resetGame();
        Assert.Equal(new[] { "score 64: record 64", "achievement: record 64" }, watcher.Seen);
    }
}
