/*
 * Checks that the local leaderboard stores replays beside its scores, drops those of lower
 * entries, offers the stored ones for watching and reads them back after a restart. Scores come
 * from a played run or are reported directly with short texts as replay bytes. A restart is a
 * second fixture opened on the first one's data folder. The second does not own that folder, so
 * the first has to outlive it.
 */
using System.Numerics;
using System.Text;
using Yuffo.Engine.Services;
using Yuffo.Game.Replays;
using Yuffo.Game.Services;
using static Yuffo.Game.Tests.Replays.ReplayRig;

namespace Yuffo.Game.Tests.Replays;

public class KeptReplayTests
{
    /// <summary>
    /// The cast holds because these fixtures are built without a services argument and so get
    /// LocalGameServices.
    /// </summary>
    private static LocalGameServices Platform(GameFixture g) => (LocalGameServices)g.Runtime.Services.Get<IGameServices>()!;

    [Fact]
    public void A_new_best_is_kept_with_its_replay_beside_its_entry_and_the_replay_confirms_it()
    {
        using var g = new GameFixture(seed: 6);
        g.Open("Title");
        g.Step();
        Platform(g).Activate();
        // Frame 10 presses Start and the next two release it. Other frames follow a 40 frame beat,
        // two held and 38 released, so the dog is tapped at 40 and 41, then 80 and 81, until it
        // dies.
        var replay = PlayUntilDeath(g, f => f switch
        {
            10 => Held(Start),
            11 or 12 => Up(Start),
            _ => f % 40 < 2 ? Held(new Vector2(400, 200)) : Up(new Vector2(400, 200)),
        });
        Assert.True(replay.ClaimedScore > 0);
        var entry = Assert.Single(Platform(g).Scores);
        var file = Platform(g).Leaderboard.ReplayFile(entry);
        Assert.NotNull(file);
        Assert.Equal(Path.Combine(g.DataFolder, "replays"), Path.GetDirectoryName(file));
        var kept = Replay.Load(file!);
        Assert.Equal((int)entry.Score, kept.ClaimedScore!.Value);
        Assert.True(Play(kept).Playback.Confirmed);

        // the leaderboard read back by the next launch still knows its replay
        using var again = new GameFixture(dataFolder: g.DataFolder);
        Assert.Equal(file, Platform(again).Leaderboard.ReplayFile(Assert.Single(Platform(again).Scores)));
    }

    [Fact]
    public void Only_the_best_ten_keep_their_replays_and_the_others_files_are_deleted()
    {
        using var g = new GameFixture();
        var p = Platform(g);
        p.Activate();
        // Scores arrive in rising order, so each is a new best and pushes the older ones down.
        // After 13 reports, runs 1 to 3 have lost their replays but keep their entries.
        for (int score = 1; score <= 13; score++) p.ReportScore(score, ServiceIds.Leaderboard, Encoding.UTF8.GetBytes($"run {score}"), _ => { });
        Assert.Equal(13, p.Scores.Count);
        Assert.All(p.Scores.Take(PlatformWords.Board.KeptReplays), e => Assert.True(File.Exists(p.Leaderboard.ReplayFile(e))));
        Assert.All(p.Scores.Skip(PlatformWords.Board.KeptReplays), e => Assert.Null(p.Leaderboard.ReplayFile(e)));
        // Counts the files on disk, since an entry without a replay does not by itself show that
        // its file was deleted.
        Assert.Equal(PlatformWords.Board.KeptReplays, Directory.GetFiles(Path.Combine(g.DataFolder, "replays")).Length);
        Assert.Equal("run 13", File.ReadAllText(p.Leaderboard.ReplayFile(p.Scores[0])!));
    }

    [Fact]
    public void The_leaderboard_offers_Watch_beside_each_entry_with_a_replay_once_someone_can_show_it()
    {
        using var g = new GameFixture();
        var p = Platform(g);
        p.Activate();
        p.ReportScore(20, ServiceIds.Leaderboard, Encoding.UTF8.GetBytes("run 20"), _ => { });
        p.ReportScore(30, ServiceIds.Leaderboard, null, _ => { });
        p.ReportScore(40, ServiceIds.Leaderboard, Encoding.UTF8.GetBytes("run 40"), _ => { });
        p.ShowLeaderboard();
        Assert.Empty(p.Buttons); // a headless game has nobody to show a replay
        p.Close();

        var asked = new List<string>();
        // Subscribing is what makes the Watch buttons appear, so the board is closed and shown
        // again after it.
        p.Screens.WatchRequested += asked.Add;
        p.ShowLeaderboard();
        Assert.Equal(new[] { 2, 4 }, p.Buttons.Select(b => b.Line)); // 40 and 20; 30 has no replay
        Assert.Contains("40", p.Lines[2]);
        p.Buttons[1].Press();
        Assert.False(p.IsShown);
        Assert.Equal("run 20", File.ReadAllText(Assert.Single(asked)));
    }

    /// <summary>
    /// The names climb out of the folder, are absolute, start with a dot, sit in a subfolder or
    /// lack the json ending. Each must give no replay file.
    /// </summary>
    [Theory]
    [InlineData("../../record.json")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden.json")]
    [InlineData("sub/dir.json")]
    [InlineData("notes.txt")]
    public void A_leaderboard_file_naming_a_replay_outside_its_folder_keeps_the_score_but_no_replay(string name)
    {
        using var g = new GameFixture();
        // The first fixture has already created the folder, so the file can be written there
        // before the second one opens and reads it.
        File.WriteAllText(Path.Combine(g.DataFolder, "leaderboard.json"),
            $"{{\"scores\":[{{\"score\":5,\"time\":\"2026-12-24T09:00:00Z\",\"replay\":\"{name}\"}}]}}");
        using var again = new GameFixture(dataFolder: g.DataFolder);
        var entry = Assert.Single(Platform(again).Scores);
        Assert.Equal(5, entry.Score);
        Assert.Null(Platform(again).Leaderboard.ReplayFile(entry));
    }
}
