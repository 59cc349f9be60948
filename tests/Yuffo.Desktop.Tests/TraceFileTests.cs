/*
 * Checks that a trace on disk ends with a whole line for as long as it is open, first on TraceFile
 * alone and then through a headless run of the program. The first test reads the file back while
 * the writer still holds it, so what it expects depends on the order of its writes and flushes.
 */
using Yuffo.Desktop.Hosting;

namespace Yuffo.Desktop.Tests;

public class TraceFileTests
{
    [Fact]
    public void Only_whole_lines_reach_the_file_until_it_closes()
    {
        using var temp = new TempFolder();
        var path = temp.File("trace.jsonl");
        // A buffer size of 1 turns off FileStream's own buffering, so the test reads back exactly
        // what TraceFile has passed on.
        var trace = new TraceFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1));
        trace.WriteLine("{\"frame\":1,\"event\":\"a\"}");
        Assert.Equal("", File.ReadAllText(path)); // gathered, not yet written
        trace.Write("{\"frame\":2,");
        trace.Flush();
        Assert.Equal("{\"frame\":1,\"event\":\"a\"}\n", File.ReadAllText(path)); // a kill now leaves no half line
        trace.WriteLine("\"event\":\"é\"}");
        trace.Write("{\"frame\":3");
        trace.Flush();
        Assert.Equal("{\"frame\":1,\"event\":\"a\"}\n{\"frame\":2,\"event\":\"é\"}\n", File.ReadAllText(path));
        trace.Dispose();
        Assert.EndsWith("\n{\"frame\":3", File.ReadAllText(path));
    }

    [Fact]
    public void A_run_s_trace_file_holds_its_events_line_by_line()
    {
        using var temp = new TempFolder();
        var path = temp.File("trace.jsonl");
        var run = ProgramRun.Headless(temp.File("data"), 200, 5, "--scene", "Land", "--trace", path);
        Assert.Equal(0, run.ExitCode);
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length > 10);
        Assert.All(lines, l => Assert.StartsWith("{\"frame\":", l));
    }
}
