/*
 * Checks that opening a services account leaves its key file, and the backup copy of it, with
 * owner read and write as the only permissions. Each test opens the account in its own temporary
 * folder and reads the Unix file mode back from disk.
 */
using Yuffo.Engine.Services.Remote;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Services;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServicesAccountTests : IDisposable
{
    /// <summary>
    /// Compared for equality with the whole mode, so one extra permission bit fails a test.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    [LinuxFact]
    public void The_key_file_is_made_readable_by_the_player_alone()
    {
        var first = ServicesAccount.Open(_temp.Path, _log);
        first.Remember(new Uri("http://127.0.0.1:5080/"), 7, "Ann"); // a second save keeps the first as the last good copy
        string file = Path.Combine(_temp.Path, ServicesAccount.FileName);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file + ".bak"));
    }

    [LinuxFact]
    public void A_key_file_an_older_build_left_readable_by_all_is_narrowed_at_once()
    {
        var first = ServicesAccount.Open(_temp.Path, _log);
        string file = Path.Combine(_temp.Path, ServicesAccount.FileName);
        File.SetUnixFileMode(file, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

        var again = ServicesAccount.Open(_temp.Path, _log);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        // Equal default names stand for an equal key: narrowing the permissions must not replace
        // the key.
        Assert.Equal(first.DefaultName("Yuffo"), again.DefaultName("Yuffo")); // the same key, read back
    }
}
