/*
 * Tests that AtomicFile replaces a file as a whole: a reader finds the old content or the new, and
 * a failed write leaves the old. Most tests also compare the folder's full list of names, which
 * catches temporary files left behind. The rest cover the two clean-up calls, one for a single
 * file's leftovers and one for a whole folder's.
 */
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Replaces_the_old_content_and_leaves_nothing_else_behind()
    {
        string file = _temp.File("board.json");
        File.WriteAllText(file, "old old old old");

        AtomicFile.WriteAllText(file, "new");

        Assert.Equal("new", File.ReadAllText(file));
        // Comparing all names in the folder, not just the target, shows that no temporary file
        // remained.
        Assert.Equal(["board.json"], _temp.Names());
    }

    [Fact]
    public void A_failed_write_throws_and_leaves_the_old_content_whole_and_nothing_else_behind()
    {
        // a name so long that the temporary file beside it cannot be named: the write fails before the rename
        string file = _temp.File(new string('b', 240) + ".json");
        // The name is 245 characters, within the usual limit of 255, so this plain write succeeds;
        // the extra parts of a temporary name push it past the limit.
        File.WriteAllText(file, "old old old old");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(file, "new"));

        Assert.Equal("old old old old", File.ReadAllText(file));
        Assert.Equal([Path.GetFileName(file)], _temp.Names());
    }

    [Fact]
    public async Task One_file_written_from_two_threads_at_once_lands_whole_every_time()
    {
        // each write of the same file uses a temp file again, one for each thread: two at once never share one
        string file = _temp.File("record.json");
        // Different bytes and different lengths make a mixture visible: 50,000 bytes written over
        // 70,000 without a clean replace would leave a tail of '2'.
        byte[] one = Enumerable.Repeat((byte)'1', 50_000).ToArray(), two = Enumerable.Repeat((byte)'2', 70_000).ToArray();
        var writers = new[] { one, two }.Select(data => Task.Run(() =>
        {
            for (int i = 0; i < 40; i++) AtomicFile.WriteAllBytes(file, data);
        })).ToArray();
        await Task.WhenAll(writers);

        byte[] seen = File.ReadAllBytes(file);
        // Either writer may finish last, so both contents are accepted, but only whole.
        Assert.True(seen.AsSpan().SequenceEqual(one) || seen.AsSpan().SequenceEqual(two));
        Assert.Equal(["record.json"], _temp.Names());
    }

    [Fact]
    public void The_leftovers_of_any_file_of_a_folder_are_removed_and_nothing_else()
    {
        // The form removed is a leading dot, the file's name, 32 lowercase hex digits and .tmp.
        string leftover = _temp.File(".20261224T093015123Z-31.json.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "half a replay");
        // Each name misses that form in one way or more: a finished file, no hex part, uppercase
        // hex, and no leading dot.
        string[] kept = { "20261224T093015123Z-31.json", ".hidden.tmp", ".x.0123456789ABCDEF0123456789ABCDEF.tmp", "notes.tmp" };
        foreach (var name in kept) File.WriteAllText(_temp.File(name), "mine");

        AtomicFile.DeleteLeftoversIn(_temp.Path);

        Assert.Equal(kept.Order(StringComparer.Ordinal), _temp.Names());
    }

    [Fact]
    public async Task At_every_moment_of_a_replace_the_file_holds_the_old_content_or_the_new_whole()
    {
        // what a crash or a power cut would leave is what a reader sees at that moment
        string file = _temp.File("board.json");
        byte[] big = Enumerable.Repeat((byte)'a', 1 << 20).ToArray(), small = Enumerable.Repeat((byte)'b', 300_000).ToArray();
        // The file must exist before the reader starts, or its first read would throw.
        AtomicFile.WriteAllBytes(file, big);
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            int reads = 0;
            // The second condition forces at least one read even if all the writes end before this
            // task gets going.
            while (!stop.IsCancellationRequested || reads == 0)
            {
                byte[] seen = File.ReadAllBytes(file);
                if (!seen.AsSpan().SequenceEqual(big) && !seen.AsSpan().SequenceEqual(small))
                    return $"a read found {seen.Length} bytes, neither the old content nor the new";
                reads++;
            }
            return null;
        });
        // The file starts as big and even turns write small, so every turn changes the content.
        for (int i = 0; i < 20; i++) AtomicFile.WriteAllBytes(file, i % 2 == 0 ? small : big);
        stop.Cancel();
        // Null means no read found a mixture; otherwise the reader's message appears in the
        // failure.
        Assert.Null(await reader);
    }

    [Fact]
    public void DeleteLeftovers_removes_only_this_files_temps()
    {
        string file = _temp.File("record.json");
        File.WriteAllText(file, "keep");
        File.WriteAllText(_temp.File(".record.json.0123abcd.tmp"), "half");
        // It has the same form but another file's name, so only matching on the name keeps it.
        File.WriteAllText(_temp.File(".board.json.0123abcd.tmp"), "other file's");

        AtomicFile.DeleteLeftovers(file);

        Assert.Equal([".board.json.0123abcd.tmp", "record.json"], _temp.Names());
    }
}
