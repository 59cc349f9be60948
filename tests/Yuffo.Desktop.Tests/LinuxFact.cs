namespace Yuffo.Desktop.Tests;

/// <summary>A test of what only Linux shows (its loader's log); reported as skipped elsewhere, never as passed.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux shows which libraries a process loads";
    }
}
