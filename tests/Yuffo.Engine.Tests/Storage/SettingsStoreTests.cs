/*
 * Checks the settings store against real files in a temporary folder. xUnit builds a new instance
 * of the class for each test, so each one starts with an empty folder and an empty log. A test
 * changes values through one store, then judges the result by opening another on the same path or
 * by looking at the files. Two clocks are in play: the fixed wall clock passed to Open dates the
 * files moved aside, while the seconds passed to Update pace the writes.
 */
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Fixed so that the name of a moved-aside file can be spelled out: 23:15:01 UTC on this day
    /// gives the suffix broken-20261222T231501Z.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 23, 15, 1, DateTimeKind.Utc);
    /// <summary>
    /// The recovery tests look for 61 and Bear from this record, and cut it short to imitate a torn
    /// write.
    /// </summary>
    private const string Good = """{"version":1,"ints":{"HighScore":61},"strings":{"PlayerSprite":"Bear"}}""";
    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);
    private readonly string _path;

    public SettingsStoreTests() => _path = _temp.File("record.json");

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Reads whatever is on disk at the moment of the call. Every store opened here shares _log, so
    /// complaints made while reopening count in the log assertions too.
    /// </summary>
    private SettingsStore Open() => SettingsStore.Open(_path, _log, () => Now);

    // What a fresh run of the game would see on disk right now.
    private int StoredInt(string key) => SettingsStore.Open(_path, new Logger(TextWriter.Null, TextWriter.Null)).GetInt(key);

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = Open();
        store.SetInt("HighScore", 61);
        store.SetInt("Volume", -3);
        store.SetString("PlayerSprite", "SelectButton/Bear_s");
        // Quotes and the control character must be escaped in JSON, and ë takes more than one byte
        // in UTF-8, so a slip in escaping or encoding would change this text.
        store.SetString("Team", "C&C Zoë \"quoted\" \u0001");
        // Ints and strings have separate key spaces: this must leave the int 61 under the same key
        // alone.
        store.SetString("HighScore", "a string, not the int");
        // Keys differ by case, so this is a second int and not a new value for HighScore.
        store.SetInt("highscore", 5);
        store.Flush();

        var again = Open();

        Assert.Equal(61, again.GetInt("HighScore"));
        Assert.Equal(5, again.GetInt("highscore"));
        Assert.Equal(-3, again.GetInt("Volume"));
        Assert.Equal("SelectButton/Bear_s", again.GetString("PlayerSprite"));
        Assert.Equal("C&C Zoë \"quoted\" \u0001", again.GetString("Team"));
        Assert.Equal("a string, not the int", again.GetString("HighScore"));
        Assert.Equal(0, again.GetInt("Missing"));
        Assert.Equal("", again.GetString("Missing"));
        Assert.False(again.HasUnsavedChanges);
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void Update_writes_at_most_once_per_second_of_real_time()
    {
        var store = Open();
        store.SetInt("A", 1);
        // Nothing has been written yet, so this Update writes at once and the one-second interval
        // counts from 10.0.
        store.Update(10.0);
        Assert.Equal(1, StoredInt("A"));

        store.SetInt("A", 2);
        store.Update(10.5);
        store.Update(10.99);
        Assert.Equal(1, StoredInt("A"));
        Assert.True(store.HasUnsavedChanges);

        // Exactly one second after the last write is enough; 10.99 was not.
        store.Update(11.0);
        Assert.Equal(2, StoredInt("A"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Flush_writes_at_once_even_inside_the_interval()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.Update(10.0);
        store.SetInt("A", 2);
        // Only 0.1 s after the last write, so the 2 stays pending and the Flush below must be what
        // stores it.
        store.Update(10.1);

        store.Flush();

        Assert.Equal(2, StoredInt("A"));
    }

    [Fact]
    public void Setting_the_stored_value_again_writes_nothing()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.SetString("S", "x");
        store.Flush();
        // With the file gone, any later write would show by creating it again.
        File.Delete(_path);

        store.SetInt("A", 1);
        store.SetString("S", "x");
        store.Update(100);
        store.Flush();

        Assert.False(store.HasUnsavedChanges);
        Assert.False(File.Exists(_path));
    }

    [Fact]
    public void Each_save_keeps_the_previous_good_file_as_bak()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.Flush();
        store.SetInt("A", 2);
        store.Flush();

        Assert.Equal(2, StoredInt("A"));
        // Putting the copy in the main file's place makes the store itself read it, which shows
        // that the copy is a complete record and not just a file that exists.
        File.Move(_path + ".bak", _path, overwrite: true);
        Assert.Equal(1, StoredInt("A"));
    }

    [Fact]
    public void Saves_that_grow_and_shrink_keep_exactly_the_previous_file_as_bak()
    {
        var store = Open();
        byte[]? previous = null;
        // Long texts are followed by short ones, 3000 characters and then one, so bytes left over
        // from a longer file would break the exact comparison.
        foreach (string team in new[] { "short", new string('x', 3000), "s", new string('y', 40), "" })
        {
            store.SetString("Team", team);
            store.Flush();
            Assert.Equal(team, SettingsStore.Open(_path, new Logger(TextWriter.Null, TextWriter.Null)).GetString("Team"));
            // The first save has no earlier file to compare with.
            if (previous != null)
                Assert.Equal(previous, File.ReadAllBytes(_path + ".bak"));
            previous = File.ReadAllBytes(_path);
        }
    }

    [Fact]
    public void An_interrupted_write_falls_back_to_the_bak_and_moves_the_broken_file_aside()
    {
        File.WriteAllText(_path + ".bak", Good);
        // Thirty characters end inside the HighScore key, so the text is not valid JSON. The
        // temporary file below stands for a write that never finished, and has to be gone from the
        // listing after Open.
        File.WriteAllText(_path, Good[..30]);
        File.WriteAllText(_temp.File(".record.json.5f3c.tmp"), Good[..12]);

        var store = Open();

        Assert.Equal(61, store.GetInt("HighScore"));
        Assert.Equal("Bear", store.GetString("PlayerSprite"));
        string aside = _temp.File("record.json.broken-20261222T231501Z");
        Assert.Equal(Good[..30], File.ReadAllText(aside));
        Assert.Equal(["record.json.bak", "record.json.broken-20261222T231501Z"], _temp.Names());
        LogLine line = Assert.Single(_log.Recent);
        Assert.Contains(aside, line.Text);
        Assert.Contains("record.json.bak", line.Text);

        // the restored values are written back so the next run starts clean
        Assert.True(store.HasUnsavedChanges);
        store.Flush();
        Assert.Equal(61, StoredInt("HighScore"));
    }

    [Fact]
    public void A_second_broken_file_in_the_same_second_gets_a_counter()
    {
        string first = _temp.File("record.json.broken-20261222T231501Z");
        File.WriteAllText(first, "earlier");
        // The plain dated name is already taken, so this file must land under the same name with
        // -2 and leave the earlier one untouched.
        File.WriteAllText(_path, "garbage");

        Open();

        Assert.Equal("earlier", File.ReadAllText(first));
        Assert.Equal("garbage", File.ReadAllText(first + "-2"));
        Assert.Contains(first + "-2", Assert.Single(_log.Recent).Text);
    }

    [Fact]
    public void A_missing_file_with_a_good_bak_is_restored_and_said_so()
    {
        File.WriteAllText(_path + ".bak", Good);

        var store = Open();

        Assert.Equal(61, store.GetInt("HighScore"));
        // Restoring from the copy is told in one line at Info level, whereas a start with neither
        // file nor copy stays silent.
        Assert.Equal(LogLevel.Info, Assert.Single(_log.Recent).Level);
    }

    [Fact]
    public void A_first_run_is_silent_and_empty()
    {
        var store = Open();

        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Empty(_log.Recent);
        Assert.Empty(_temp.Names());
    }

    [Fact]
    public void A_failing_write_keeps_the_values_logs_once_and_retries_after_a_pause()
    {
        Directory.CreateDirectory(_path); // nothing can be renamed over a folder
        var store = Open();
        Assert.Contains("it is a folder", Assert.Single(_log.Recent).Text);
        store.SetInt("HighScore", 99);

        // Opening logged the first error and this failed write logs the second. The later attempts
        // fail for the same reason and add none, which keeps the count at 2.
        store.Update(0);
        store.Flush(); // Flush tries every time; the reason is the same, so no new line
        store.Flush();
        store.Update(2);

        Assert.Equal(2, _log.ErrorCount);
        Assert.Equal(99, store.GetInt("HighScore"));
        Assert.True(store.HasUnsavedChanges);

        Directory.Delete(_path);
        // The folder is gone, so a write would now succeed; the missing file shows that the store
        // is still waiting. The pause runs five seconds from the failure at time 0, so 4.9 is too
        // early and 5.0 is not.
        store.Update(4.9);
        Assert.False(File.Exists(_path));

        store.Update(5.0);
        Assert.Equal(99, StoredInt("HighScore"));
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, _log.ErrorCount);
        // The two errors are the unreadable path and the failed write; the write that succeeds at
        // last adds the Info line.
        Assert.Equal([LogLevel.Error, LogLevel.Error, LogLevel.Info], _log.Recent.Select(l => l.Level));
    }

    [Fact]
    public void Values_that_could_not_be_read_back_are_refused_once()
    {
        var store = Open();
        string tooLong = new('x', SettingsStore.MaxTextLength + 1);

        store.SetString("Name", tooLong);
        store.SetString("Name", tooLong);
        // Half of a surrogate pair has no valid UTF-8 form, so it could not come back from the
        // file unchanged.
        store.SetString("Broken", "\ud800");
        // The length limit holds for keys as well as for values.
        store.SetInt(tooLong, 1);
        store.SetString("Fine", new string('y', SettingsStore.MaxTextLength));
        store.Flush();

        Assert.Equal("", store.GetString("Name"));
        Assert.Equal("", store.GetString("Broken"));
        // Four refusals give three errors, because the second attempt on Name is not logged again.
        Assert.Equal(3, _log.ErrorCount);
        var again = Open();
        Assert.Equal(SettingsStore.MaxTextLength, again.GetString("Fine").Length);
        Assert.Equal(3, _log.ErrorCount);
    }
}
