using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Replaces_the_old_content_and_leaves_nothing_else_behind()
    {
        string file = temp.File("board.json");
        File.WriteAllText(file, "old old old old");

        AtomicFile.WriteAllText(file, "new");

        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal(["board.json"], temp.Names());
    }

    [Fact]
    public void A_failed_rename_throws_and_removes_its_temp_file()
    {
        string target = temp.File("board.json");
        Directory.CreateDirectory(target);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, "{}"u8));

        Assert.Equal(["board.json"], temp.Names());
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void DeleteLeftovers_removes_only_this_files_temps()
    {
        string file = temp.File("record.json");
        File.WriteAllText(file, "keep");
        File.WriteAllText(temp.File(".record.json.0123abcd.tmp"), "half");
        File.WriteAllText(temp.File(".board.json.0123abcd.tmp"), "other file's");

        AtomicFile.DeleteLeftovers(file);

        Assert.Equal([".board.json.0123abcd.tmp", "record.json"], temp.Names());
    }
}
