/*
 * Checks how StoredFile loads, saves and recovers a file, and how RegularFile turns down a named
 * pipe. Tests put content at _path and at its ".bak" by hand, then load it through Blob, which
 * accepts text starting with "ok", or through LoadJson with a reader of their own. The outcome is
 * judged by the value returned, NeedsSave, the names left in the temporary folder and the logger's
 * lines.
 */
using System.Text;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class StoredFileTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the name of a file moved aside predictable: this moment gives
    /// ".broken-20261222T231501Z".
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 23, 15, 1, DateTimeKind.Utc);
    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);
    private readonly string _path;

    public StoredFileTests() => _path = _temp.File("board.json");

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Each call gives a new StoredFile on the same path, as a new start of the program would. A
    /// method named plain File would hide System.IO.File within this class.
    /// </summary>
    private StoredFile File_(int maxBytes = StoredFile.DefaultMaxBytes) => new(_path, "leaderboard", _log, maxBytes, () => Now);

    // A whole-file blob: anything that starts with "ok" reads.
    private static string? Blob(byte[] bytes, Damage damage) =>
        Encoding.UTF8.GetString(bytes) is var text && text.StartsWith("ok") ? text : throw new StoredFormatException("not ok");

    /// <summary>
    /// The default is null, so a null result means that neither the file nor its copy was used.
    /// </summary>
    private string? Load(StoredFile file) => file.Load(Blob, () => null);

    [Fact]
    public void Saves_replace_the_file_and_keep_the_previous_good_one_as_bak()
    {
        var file = File_();
        Assert.True(file.Save("ok one"u8.ToArray()));
        Assert.True(file.Save("ok two"u8.ToArray()));

        Assert.Equal("ok two", File.ReadAllText(_path));
        Assert.Equal("ok one", File.ReadAllText(_path + ".bak"));
        // The full list of names also shows that no temporary file stays behind after two saves.
        Assert.Equal(["board.json", "board.json.bak"], _temp.Names());
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_last_good_copy_used_in_one_line()
    {
        File.WriteAllText(_path + ".bak", "ok good");
        // Blob throws StoredFormatException for this text, which is what marks the file as damaged
        // and sends Load to the copy.
        File.WriteAllText(_path, "torn");

        var file = File_();

        Assert.Equal("ok good", Load(file));
        // The good content now lives only in the copy, so the file itself has to be written again.
        Assert.True(file.NeedsSave);
        Assert.Equal("torn", File.ReadAllText(_path + ".broken-20261222T231501Z"));
        string line = Assert.Single(_log.Recent).Text;
        Assert.StartsWith("leaderboard file", line);
        Assert.Contains("not ok", line);
        Assert.Contains("board.json.bak", line);
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_damaged_copy()
    {
        string first = _path + ".broken-20261222T231501Z";
        File.WriteAllText(first, "earlier");
        // The plain name and "-2" are both taken for this second, so the damaged file must end up
        // as "-3".
        File.WriteAllText(first + "-2", "earlier still");
        File.WriteAllText(_path, "garbage");

        // There is no ".bak" here, so the load falls through to the default.
        Assert.Null(Load(File_()));

        Assert.Equal("earlier", File.ReadAllText(first));
        Assert.Equal("earlier still", File.ReadAllText(first + "-2"));
        Assert.Equal("garbage", File.ReadAllText(first + "-3"));
    }

    [Fact]
    public void Leftover_temporary_files_of_the_file_and_its_copy_are_cleaned_at_start()
    {
        File.WriteAllText(_path, "ok");
        File.WriteAllText(_temp.File(".board.json.0123.tmp"), "half");
        File.WriteAllText(_temp.File(".board.json.bak.4567.tmp"), "half");
        // Leftovers are told by the file's own name after the leading dot, so this one belongs to
        // another file and has to stay.
        File.WriteAllText(_temp.File(".settings.json.89.tmp"), "someone else's");

        Load(File_());

        Assert.Equal([".settings.json.89.tmp", "board.json"], _temp.Names());
    }

    [Fact]
    public void Dropped_entries_are_named_once_and_the_file_left_in_place()
    {
        File.WriteAllText(_path, "{\"a\":1,\"b\":\"x\",\"c\":3}");
        var file = File_();

        var kept = file.LoadJson((root, damage) =>
        {
            var values = new Dictionary<string, int>();
            // The callback returns null to keep an entry, or the reason for dropping it, which
            // then appears in the log beside the key.
            StoredJson.Entries(root, damage, null, (key, value) =>
            {
                if (value.ValueKind != System.Text.Json.JsonValueKind.Number || !value.TryGetInt32(out int n)) return "not a number";
                values[key] = n;
                return null;
            });
            return values;
        }, () => new());

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 }, kept);
        // What was kept no longer matches the disk, so a save is due, though loading neither moves
        // nor copies the file.
        Assert.True(file.NeedsSave);
        Assert.Contains("'b' (not a number)", Assert.Single(_log.Recent).Text);
        Assert.Equal(["board.json"], _temp.Names());
    }

    /// <summary>
    /// The root is an array, the list is missing, or "scores" is an object: each spoils the whole
    /// file, unlike a single bad item, so the 7 from the copy is expected.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"version\":1}", "there is no list of scores")]
    [InlineData("{\"scores\":{\"a\":1}}", "there is no list of scores")]
    public void A_file_without_its_list_is_not_that_file_and_the_last_good_copy_is_used(string json, string why)
    {
        File.WriteAllText(_path + ".bak", "{\"scores\":[7]}");
        File.WriteAllText(_path, json);

        Assert.Equal([7], ReadScores(File_()));
        Assert.Contains(why, Assert.Single(_log.Recent).Text);
    }

    [Fact]
    public void An_item_of_a_list_that_does_not_read_is_dropped_and_named_the_rest_kept()
    {
        File.WriteAllText(_path, "{\"scores\":[1,\"x\",3,4]}");

        // The limit counts places in the list, not items kept: "x" is dropped but still uses the
        // second of three places, so 4 at index 3 is over the limit and only two scores remain.
        Assert.Equal([1, 3], ReadScores(File_(), most: 3));
        string line = Assert.Single(_log.Recent).Text;
        Assert.Contains("'scores[1]' (not a number)", line);
        Assert.Contains("'scores[3]' (more than 3 items)", line);
    }

    private static List<int> ReadScores(StoredFile file, int most = int.MaxValue) => file.LoadJson((root, damage) =>
    {
        var scores = new List<int>();
        StoredJson.List(root, damage, "scores", "scores", item =>
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number; it
            // returns false only for numbers that do not fit an int.
            if (item.ValueKind != System.Text.Json.JsonValueKind.Number || !item.TryGetInt32(out int n)) return "not a number";
            scores.Add(n);
            return null;
        }, most);
        return scores;
    }, () => new());

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("folder")]
    [InlineData("too large")]
    public async Task Only_a_regular_file_within_the_limit_is_read(string kind)
    {
        switch (kind)
        {
            case "fifo": SpecialFiles.MakeFifo(_path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(_path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(_path, "/dev/urandom"); break;
            case "folder": Directory.CreateDirectory(_path); break;
            // These 5002 bytes start with "ok", so Blob would accept them; only the limit of 4096
            // can turn the file down.
            case "too large": File.WriteAllText(_path, "ok" + new string('x', 5000)); break;
        }
        File.WriteAllText(_path + ".bak", "ok good");

        var file = File_(maxBytes: 4096);
        // The load runs on another thread so that one stuck on a pipe or an endless device fails
        // the test after ten seconds instead of hanging the run.
        var read = Task.Run(() => Load(file));

        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)))); // the read must not block
        Assert.Equal("ok good", await read);
        Assert.Contains(kind is "too large" ? "too large" : kind is "folder" ? "folder" : "not a regular file", Assert.Single(_log.Recent).Text);
    }

    [Fact]
    public void A_link_to_a_regular_file_reads_like_the_file()
    {
        string real = _temp.File("real.json");
        File.WriteAllText(real, "ok linked");
        File.CreateSymbolicLink(_path, real);

        // What counts is where the link leads: a regular file reads without a word, while the
        // links to devices above are refused.
        Assert.Equal("ok linked", Load(File_()));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void A_first_run_reads_the_default_without_a_word_and_a_missing_file_comes_back_from_its_copy()
    {
        // With neither file nor copy there is nothing to report, so a first run stays silent.
        Assert.Null(Load(File_()));
        Assert.Empty(_log.Recent);

        File.WriteAllText(_path + ".bak", "ok kept");
        var file = File_();
        Assert.Equal("ok kept", Load(file));
        Assert.True(file.NeedsSave);
        // Coming back from the copy is told, but only as information, since no damaged content was
        // found.
        Assert.Equal(LogLevel.Info, Assert.Single(_log.Recent).Level);
    }

    [Fact]
    public void A_save_over_the_limit_is_refused_and_said_once()
    {
        var file = File_(maxBytes: 10);
        // One byte over the limit of 10 is enough to be refused; the second try fails as well but
        // must not add a second error.
        Assert.False(file.Save(new byte[11]));
        Assert.False(file.Save(new byte[11]));
        Assert.False(File.Exists(_path));
        Assert.Equal(1, _log.ErrorCount);
    }

    [Fact]
    public async Task The_plain_reader_refuses_a_fifo_without_waiting_for_a_writer()
    {
        // Opening a pipe to read normally waits until someone opens it to write, and nobody does
        // here.
        SpecialFiles.MakeFifo(_path);
        // Tuple elements are evaluated from left to right, so problem has been set by TryRead
        // before it is used as the second one.
        var read = Task.Run(() => (RegularFile.TryRead(_path, 100, out _, out string problem), problem));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)))); // the read must not block
        var (ok, problem) = await read;
        Assert.False(ok);
        Assert.Equal("it is a named pipe, not a regular file", problem);
    }
}
