/*
 * Runs the package's install script under bash against a throwaway data folder and checks which
 * files come and go there. Run starts the script with XDG_DATA_HOME set to that folder and hands
 * back its exit code and both outputs. The test calls it first to install, then with --remove,
 * which needs the files the install left, and last with an option the script does not know.
 */
using System.Diagnostics;

namespace Yuffo.Desktop.Tests;

/// <summary>The Linux package's menu entry: put in for this user, and taken out again with nothing else touched.</summary>
[Collection(ChildProcesses.Name)]
public class DesktopEntryTests
{
    private static (int Code, string Out, string Err) Run(string script, string dataHome, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        // Both pipes are drained while the script runs: waiting for the exit first could block for
        // ever once a pipe's buffer was full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the script did not end");
        return (p.ExitCode, output.Result, errors.Result);
    }

    [LinuxFact]
    public void The_menu_entry_goes_in_pointing_at_its_folder_and_remove_takes_out_only_what_it_put_in()
    {
        using var temp = new TempFolder();
        // a package folder whose path has a space and an ampersand, as a player's download folder may
        var package = Path.Combine(temp.Path, "Yuffo & co");
        var icon = Path.Combine(package, "icons", "hicolor", "48x48", "apps", "yuffo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllText(icon, "png");
        foreach (var f in new[] { "install-desktop-entry", "yuffo.desktop" })
            File.Copy(Path.Combine(SourceTree.Root(), "packaging", f), Path.Combine(package, f));
        var data = Path.Combine(temp.Path, "share");
        // A foreign icon in the very folder where ours goes, so a remove that cleared the folder
        // instead of its own file would fail the test.
        var theirs = Path.Combine(data, "icons", "hicolor", "48x48", "apps", "other.png");
        Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
        File.WriteAllText(theirs, "another program's");
        var script = Path.Combine(package, "install-desktop-entry");

        var installed = Run(script, data);
        Assert.Equal(0, installed.Code);
        var entry = Path.Combine(data, "applications", "yuffo.desktop");
        // The match is against a whole line of the entry, so the path has to stand between the
        // quotes with its space and ampersand unchanged.
        Assert.Contains($"Exec=\"{package}/yuffo\"", File.ReadAllLines(entry));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "yuffo.png")));

        var removed = Run(script, data, "--remove");
        Assert.Equal(0, removed.Code);
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "yuffo.png")));
        Assert.True(File.Exists(theirs));
        Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "icon-theme.cache"))); // no cache of ours left behind

        var wrong = Run(script, data, "--uninstal");
        Assert.Equal(2, wrong.Code);
        // The trailing newline is trimmed before the split, as it would otherwise count as a
        // second, empty line.
        Assert.Single(wrong.Err.TrimEnd('\n').Split('\n'));
    }
}
