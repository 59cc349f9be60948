namespace Yuffo.Engine.Storage;

// Stand-in until the storage layer lands.
public sealed class Logger : IDisposable
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    public Logger(TextWriter? stdout = null, TextWriter? stderr = null) { _out = stdout ?? Console.Out; _err = stderr ?? Console.Error; }
    public int ErrorCount { get; private set; }
    public void Info(string line) { lock (this) _out.WriteLine(line); }
    public void Error(string line) { lock (this) { ErrorCount++; _err.WriteLine(line); } }
    public void AttachFile(string path) { }
    public void Dispose() { }
}
