using System.Diagnostics;
using System.Text;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// The --trace file: lines gather in memory and go to the file whole, twice a real second (and at the end), so a
/// run killed hard loses less than its last second and never leaves half a line.
/// </summary>
internal sealed class TraceFile : TextWriter
{
    /// <summary>Real time between two writes: what a hard kill may lose.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(0.5);

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly FileStream _file;
    private readonly StringBuilder _pending = new();
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private byte[] _bytes = new byte[4096];
    private int _lineEnd; // how much of _pending is whole lines

    /// <summary>Over a file opened for it (the launch checks open only a regular file).</summary>
    public TraceFile(FileStream file) => _file = file;

    public override Encoding Encoding => Utf8;

    public override void Write(char value)
    {
        _pending.Append(value);
        if (value == '\n') _lineEnd = _pending.Length;
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        _pending.Append(value);
        int nl = value.LastIndexOf('\n');
        if (nl >= 0) _lineEnd = _pending.Length - value.Length + nl + 1;
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write(CoreNewLine);
    }

    /// <summary>After a logic frame: the whole lines so far go to the file twice a real second.</summary>
    public void Tick()
    {
        if (_since.Elapsed >= Every) Flush();
    }

    /// <summary>Writes the whole lines gathered so far and hands them to the system.</summary>
    public override void Flush()
    {
        _since.Restart();
        if (_lineEnd == 0) return;
        int most = Utf8.GetMaxByteCount(_lineEnd);
        if (_bytes.Length < most) _bytes = new byte[Math.Max(most, _bytes.Length * 2)];
        int written = Utf8.GetBytes(_pending.ToString(0, _lineEnd), _bytes);
        _file.Write(_bytes, 0, written);
        _file.Flush();
        _pending.Remove(0, _lineEnd);
        _lineEnd = 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // what is left of a line at the end still belongs to the trace
            _lineEnd = _pending.Length;
            Flush();
            _file.Dispose();
        }
        base.Dispose(disposing);
    }
}
