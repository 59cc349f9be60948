namespace Yuffo.Desktop.Tests;

/// <summary>
/// The test classes that start a process of their own, run on their own after the others: until the started process
/// has begun its program it holds a copy of this process's open files, so a data folder that a game run in this
/// process has just let go still reads as taken by another copy.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcesses
{
    public const string Name = "child processes";
}
