using System.Text.Json;

namespace Yuffo.Desktop.Tests;

/// <summary>The program run in-process, as a player's shell would run it, with its output captured.</summary>
internal sealed record ProgramRun(int ExitCode, string Stdout, string Stderr)
{
    public static ProgramRun Of(params string[] args) => Of(args, _ => null);

    public static ProgramRun Of(string[] args, Func<string, string?> getEnv, Hosting.IHost? host = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = App.Run(args, stdout, stderr, getEnv, host: host);
        return new ProgramRun(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The last line written to standard output.</summary>
    public string LastLine => Stdout.TrimEnd('\n', '\r').Split('\n').Last().TrimEnd('\r');

    public JsonElement Summary => JsonDocument.Parse(LastLine).RootElement;

    /// <summary>A headless run for some frames, keeping its files under <paramref name="dataDir"/>.</summary>
    public static ProgramRun Headless(string dataDir, int frames, int seed, params string[] more) =>
        Of(new[] { "--headless", "--frames", $"{frames}", "--seed", $"{seed}", "--data-dir", dataDir }.Concat(more).ToArray());
}
