/*
 * Turns the command line into a mode and a map of named values. Read is the only way to get an
 * instance, and it returns null when there is no mode or an address check refuses, which Program
 * answers with exit code 2. The modes then ask by name: Text throws when a value is missing,
 * Number falls back.
 */
using System.Net;

namespace Yuffo.Load;

internal sealed class Options
{
    private readonly Dictionary<string, string> _map;

    private Options(string mode, Dictionary<string, string> map)
    {
        Mode = mode;
        _map = map;
    }

    public string Mode { get; }

    public Uri[] Servers => Text("--servers").Split(',').Select(s => new Uri(s.EndsWith('/') ? s : s + "/")).ToArray();

    public bool Has(string name) => _map.ContainsKey(name);

    public string Text(string name) => _map.TryGetValue(name, out var v) ? v : throw new ArgumentException($"{name} is needed");

    /// <summary>
    /// Zero, negative and unreadable values also give the fallback, so --warmup 0 still warms up
    /// for 5 seconds.
    /// </summary>
    public int Number(string name, int fallback) => _map.TryGetValue(name, out var v) && int.TryParse(v, out int n) && n > 0 ? n : fallback;

    public static Options? Read(string[] args)
    {
        if (args.Length == 0) return null;
        var map = new Dictionary<string, string>();
        // Names and values go in pairs after the mode; a last name without a value is dropped, and
        // a repeated name keeps its last value.
        for (int i = 1; i + 1 < args.Length; i += 2) map[args[i]] = args[i + 1];
        var options = new Options(args[0], map);
        // a load test never leaves this machine
        if (map.ContainsKey("--servers") && options.Servers.Any(u => !(u.IsLoopback || (IPAddress.TryParse(u.Host, out var a) && IPAddress.IsLoopback(a)))))
        {
            Console.Error.WriteLine("the load test talks to loopback addresses only");
            return null;
        }
        if (map.TryGetValue("--postgres", out var pg) && !pg.Contains("Host=127.0.0.1", StringComparison.OrdinalIgnoreCase)
            && !pg.Contains("Host=localhost", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("the load test seeds a database on this machine only (Host=127.0.0.1)");
            return null;
        }
        return options;
    }
}
