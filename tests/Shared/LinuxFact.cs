namespace Yuffo.Tests;

/// <summary>A test of what only Linux shows (its loader's log); reported as skipped elsewhere, never as passed.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux shows which libraries a process loads";
    }
}

/// <summary>A table of cases that lean on Linux's own files (/dev, /proc, /sys, named pipes); skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the cases use Linux's own devices and folders";
    }
}
