using System.Diagnostics;

namespace Yuffo.Tests;

/// <summary>Things in a file's place that are no regular file, for the tests of whatever reads the player's files.</summary>
internal static class SpecialFiles
{
    /// <summary>A named pipe at <paramref name="at"/>: reading it would wait for a writer that never comes.</summary>
    public static void MakeFifo(string at)
    {
        using var mkfifo = Process.Start("mkfifo", [at]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
