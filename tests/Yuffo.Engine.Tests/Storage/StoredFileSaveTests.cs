/*
 * Checks what StoredFile.Save does on the disk, what it reports when it fails and which file modes
 * it leaves. A WatchedDisk goes in through the Disk property, hands each step to DiskSteps.Real
 * and lists it, so a test can compare the order of steps as well as the real files. Failures are
 * injected by the function given to WatchedDisk, and what the player would be told is read from
 * the logger's Recent lines and its Saving.Mark.
 */
using Microsoft.Win32.SafeHandles;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

/// <summary>What a save does on the disk, step by step: what lasts a power cut, what it says when it cannot, who may read it.</summary>
public sealed class StoredFileSaveTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StringWriter _stderr = new();
    private readonly Logger _log;
    private readonly string _path;

    public StoredFileSaveTests()
    {
        _log = new Logger(TextWriter.Null, _stderr);
        _path = _temp.File("record.json");
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>The disk's own steps, each written down as it happens with what the disk holds at that moment.</summary>
    private sealed class WatchedDisk(Func<string, Exception?>? fail = null) : IDiskSteps
    {
        /// <summary>
        /// Write and Flush get only a handle, so Create notes the path that belongs to it. Handles
        /// are compared as objects, so a number the system uses again cannot mix up two files.
        /// </summary>
        private readonly Dictionary<SafeFileHandle, string> _names = new();
        public List<string> Steps { get; } = new();

        /// <summary>
        /// The real step runs first here, so a creation that throws is not listed.
        /// </summary>
        public SafeFileHandle Create(string path, bool ownerOnly)
        {
            var handle = DiskSteps.Real.Create(path, ownerOnly);
            _names[handle] = path;
            Steps.Add($"create {Name(path)}{(ownerOnly ? " owner-only" : "")}");
            return handle;
        }

        /// <summary>
        /// The fail function is asked before the real write and gets the temporary file's path.
        /// When it returns an exception, the file has been created but is still empty, and no write
        /// is listed.
        /// </summary>
        public void Write(SafeFileHandle file, ReadOnlySpan<byte> data)
        {
            if (fail?.Invoke(_names[file]) is { } e) throw e;
            DiskSteps.Real.Write(file, data);
            Steps.Add($"write {Name(_names[file])} {data.Length}");
        }

        /// <summary>
        /// The length is read from the open file, so the step tells what the file held and not what
        /// the caller meant to write.
        /// </summary>
        public void Flush(SafeFileHandle file)
        {
            DiskSteps.Real.Flush(file);
            Steps.Add($"flush {Name(_names[file])} holding {RandomAccess.GetLength(file)}");
        }

        public void Replace(string temp, string target)
        {
            DiskSteps.Real.Replace(temp, target);
            Steps.Add($"rename {Name(temp)} to {Name(target)}");
        }

        /// <summary>
        /// The step is listed whether or not the folder could be synced; the answer itself goes
        /// back to the caller unchanged.
        /// </summary>
        public bool SyncFolder(string folder)
        {
            bool synced = DiskSteps.Real.SyncFolder(folder);
            Steps.Add($"sync folder {Path.GetFileName(folder)}");
            return synced;
        }

        // the temporary file's name changes every time: the steps call it what it is
        private static string Name(string path) => Path.GetFileName(path) is var name && name.EndsWith(".tmp") ? "temp" : name;
    }

    [Fact]
    public void A_save_flushes_the_data_before_the_rename_and_syncs_the_folder_after_it_for_the_file_and_its_last_good_copy()
    {
        var disk = new WatchedDisk();
        var file = new StoredFile(_path, "record", _log) { Disk = disk };
        // No file exists yet, so this save has nothing to keep and takes five steps. The next one
        // takes ten: five for the copy of "first" (5 bytes), then five for "second!" (7 bytes).
        Assert.True(file.Save("first"u8));
        Assert.True(file.Save("second!"u8));

        string folder = Path.GetFileName(_temp.Path);
        Assert.Equal(new[]
        {
            "create temp", "write temp 5", "flush temp holding 5", "rename temp to record.json", $"sync folder {folder}",
            // the next save keeps the last good content beside the file first, the same way
            "create temp", "write temp 5", "flush temp holding 5", "rename temp to record.json.bak", $"sync folder {folder}",
            "create temp", "write temp 7", "flush temp holding 7", "rename temp to record.json", $"sync folder {folder}",
        }, disk.Steps);
        Assert.Equal("second!", File.ReadAllText(_path));
    }

    [LinuxFact]
    public void The_disk_s_own_steps_sync_a_folder_and_say_when_they_cannot()
    {
        // A folder syncs; a missing path and a regular file must both come back as false, not as
        // an exception.
        Assert.True(DiskSteps.Real.SyncFolder(_temp.Path));
        Assert.False(DiskSteps.Real.SyncFolder(Path.Combine(_temp.Path, "no such folder")));
        Assert.False(DiskSteps.Real.SyncFolder(_temp.File("a file", "x")));
    }

    [Fact]
    public void A_full_disk_is_one_line_however_often_the_save_is_tried_and_the_mark_shows_until_a_save_works()
    {
        // The function below reads this variable at each write, so changing it fills or frees the
        // disk for both files at once.
        bool full = true;
        // the system names the temporary file in its message, a new name on every try
        var disk = new WatchedDisk(temp => full ? new IOException($"No space left on device : '{temp}'", 28) : null);
        var record = new StoredFile(_path, "record", _log) { Disk = disk };
        // Both files share one logger, and with it one mark, which is why the mark has to outlast
        // the first file that recovers.
        var board = new StoredFile(_temp.File("leaderboard.json"), "leaderboard", _log) { Disk = disk };

        for (int i = 0; i < 133; i++)
        {
            Assert.False(record.Save("ok"u8));
            Assert.False(board.Save("ok"u8));
        }

        // After 266 failed saves there is one line, and it names the record because that was tried
        // first. The leaderboard's failure of the same kind adds none.
        var line = Assert.Single(_log.Recent);
        // The temporary path in the system's message is replaced by the file's own path; otherwise
        // the text would differ on each try.
        Assert.Equal($"could not save the record to '{_path}': No space left on device : '{_path}'; keeping it in memory and trying again later", line.Text);
        Assert.Equal("Not saving: disk full", _log.Saving.Mark);
        Assert.Empty(_temp.Names()); // no temporary file left behind

        full = false;
        Assert.True(record.Save("ok"u8));
        Assert.Equal("Not saving: disk full", _log.Saving.Mark); // the leaderboard still waits
        Assert.True(board.Save("ok"u8));
        Assert.Null(_log.Saving.Mark);

        // once saves work again, a new failure is news again
        full = true;
        Assert.False(record.Save("ok again"u8));
        // The two errors are the very first failure and the one just above, which came after both
        // files had saved again.
        Assert.Equal(2, _log.Recent.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The message is the same in each row, so Kind must go by the number, which IOException
    /// carries as its HResult. Two numbers share "disk full", and 5 gets the general words.
    /// </summary>
    [Theory]
    [InlineData(28, "disk full")]
    [InlineData(122, "disk full")]
    [InlineData(30, "the disk is read-only")]
    [InlineData(13, "no permission to write")]
    [InlineData(5, "the files cannot be written")]
    public void Each_kind_of_failure_has_its_own_words(int errno, string words)
    {
        Assert.Equal(words, SaveWatch.Kind(new IOException("it failed", errno)).Words);
    }

    [LinuxFact]
    public void The_system_s_own_full_disk_is_told_as_a_full_disk()
    {
        // /dev/full refuses each write for lack of space, so here the exception comes from the
        // system and not from a constructor as in the rows above.
        using var handle = File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write);
        var e = Assert.ThrowsAny<IOException>(() => RandomAccess.Write(handle, "x"u8, 0));
        Assert.Equal("disk full", SaveWatch.Kind(e).Words);
    }

    [LinuxFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_owner_only_file_and_its_last_good_copy_are_readable_by_the_owner_alone_from_the_first_byte()
    {
        var modes = new List<UnixFileMode>();
        // The fail function is only used to look: it runs just before each real write and returns
        // null to let the write go on. AttributesToSkip is 0 because the default skips hidden
        // files, and on Unix a name with a leading dot is hidden.
        var disk = new WatchedDisk(_ =>
        {
            // what anyone could open at the moment the first byte goes in
            foreach (var temp in Directory.GetFiles(_temp.Path, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }))
                modes.Add(File.GetUnixFileMode(temp));
            return null;
        });
        var file = new StoredFile(_path, "services account", _log) { OwnerOnly = true, Disk = disk };
        Assert.True(file.Save("key one"u8));
        Assert.True(file.Save("key two"u8));

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // One write for the first save, then two for the second: the copy and the new content. The
        // count also keeps the next check from passing on an empty list.
        Assert.Equal(3, modes.Count);
        Assert.All(modes, m => Assert.Equal(ownerOnly, m));
        // The modes above were those of temporary files; these two checks show that the renamed
        // files still have them.
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_path));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_path + ".bak"));
        Assert.All(disk.Steps.Where(s => s.StartsWith("create")), s => Assert.EndsWith("owner-only", s));
    }
}
