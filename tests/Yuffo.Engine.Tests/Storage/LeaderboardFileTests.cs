/*
 * Tests how the leaderboard file survives damage, both to the whole file and to single scores.
 * Open loads the board the way the game would, through LeaderboardFile.Open and then LoadJson with
 * an empty list as the fallback. WriteBoard goes around that and puts text straight on disk to
 * stage a state. The clock is fixed, so the names of files set aside are known in advance.
 */
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class LeaderboardFileTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 22, 23, 15, 1, DateTimeKind.Utc);
    private const string Two = """{"scores":[{"score":90,"time":"2026-12-20T10:00:00Z"},{"score":61,"time":"2026-12-21T10:00:00Z"}]}""";
    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    private string Board => _temp.File(LeaderboardFile.FileName);

    private (StoredFile File, List<ScoreEntry> Scores) Open()
    {
        var file = LeaderboardFile.Open(_temp.Path, _log, () => Now);
        return (file, file.LoadJson(LeaderboardFile.Read, () => new List<ScoreEntry>()));
    }

    [Fact]
    public void A_damaged_leaderboard_comes_back_from_its_last_good_copy()
    {
        var (file, _) = Open();
        file.Save(File.ReadAllBytes(WriteBoard(Two)));
        // The argument is evaluated first, so the new board is already on disk when Save runs. The
        // copy expected below is still the board of the first Save, with 90 and 61, so a Save that
        // merely copied the file on disk would fail here.
        file.Save(File.ReadAllBytes(WriteBoard("""{"scores":[{"score":120,"time":"2026-12-22T10:00:00Z"}]}""")));
        File.WriteAllText(Board, "{\"scores\":[{\"sco"); // torn by some other tool

        var (_, scores) = Open();

        Assert.Equal([90L, 61L], scores.Select(s => s.Score));
        // The first Open found no file and logged nothing, so the single line comes from the
        // damaged load.
        Assert.Contains("leaderboard file", Assert.Single(_log.Recent).Text);
        Assert.True(File.Exists(Board + ".broken-20261222T231501Z"));
    }

    [Fact]
    public void One_bad_score_is_dropped_and_the_others_kept_best_first()
    {
        // Entry 1 has text for a score and entry 3 is no object; the good ones, 61 and 90, stand
        // in the wrong order on purpose.
        WriteBoard("""{"scores":[{"score":61,"time":"2026-12-21T10:00:00Z"},{"score":"lots","time":"2026-12-21T10:00:00Z"},{"score":90,"time":"2026-12-20T10:00:00Z"},7]}""");

        var (file, scores) = Open();

        Assert.Equal([90L, 61L], scores.Select(s => s.Score));
        string line = Assert.Single(_log.Recent).Text;
        Assert.Contains("'scores[1]'", line);
        Assert.Contains("'scores[3]'", line);
        // The board in memory now differs from the file, which is not moved aside but left for the
        // next save to rewrite.
        Assert.True(file.NeedsSave);
        Assert.Equal([LeaderboardFile.FileName], _temp.Names());
    }

    [Fact]
    public void A_second_damaged_board_in_the_same_second_does_not_overwrite_the_first()
    {
        WriteBoard("first garbage");
        Open();
        WriteBoard("second garbage");
        Open();

        Assert.Equal("first garbage", File.ReadAllText(Board + ".broken-20261222T231501Z"));
        // Both loads see the same fixed second and so want the same name; the later one gets the
        // suffix -2.
        Assert.Equal("second garbage", File.ReadAllText(Board + ".broken-20261222T231501Z-2"));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_save_are_cleaned_at_start()
    {
        WriteBoard(Two);
        File.WriteAllText(_temp.File(".leaderboard.json.1234.tmp"), "half");

        Assert.Equal(2, Open().Scores.Count);
        Assert.Equal([LeaderboardFile.FileName], _temp.Names());
    }

    private string WriteBoard(string text)
    {
        File.WriteAllText(Board, text);
        return Board;
    }
}
