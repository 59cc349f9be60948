using System.Runtime.CompilerServices;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Desktop;

/// <summary>The program from the command line to the exit code. Tests call it in-process with their own writers.</summary>
internal static class App
{
    public const int Failed = 1;

    /// <summary>A replay played to its end without proving the score its file claims: it does not reach it, or only with help.</summary>
    public const int ReplayRefuted = 3;

    /// <param name="host">What runs the session instead of the window or the headless loop (a test's own); null for those.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnv,
                          CancellationToken stop = default, IHost? host = null)
    {
        var scenes = YuffoGame.CreateCatalogue().Scenes.Select(s => s.Name).ToArray();
        var parsed = CommandLine.Parse(args, scenes, YuffoGame.FirstScene, stdout, stderr);
        if (!parsed.ShouldRun) return parsed.ExitCode;
        var options = parsed.Options!;
        if (options.VerifyScreenshot is { } picture) return VerifyScreenshot(picture, stdout, stderr);
        if (options.ExportIcons is { } icons) return Icons.Export(icons, stdout, stderr);

        GameSession? session = null;
        try
        {
            host ??= options.Headless ? new HeadlessHost() : CreateWindowHost(getEnv, options.Mute);
            session = GameSession.Start(options, stdout, stderr, getEnv, host.BeforeFirstScene);
            host.Run(session, stop);
            session.Dispose();
            var summary = session.Summary();
            bool refuted = session.ReplayRefuted, assisted = session.ReplayAssisted;
            session = null;
            // a quiet terminal: the summary only when asked for, after --frames, or for a replay (it says what it scored)
            if (options.Summary || options.Replay is not null)
            {
                stdout.WriteLine(summary);
                stdout.Flush();
            }
            if (refuted) stderr.WriteLine("yuffo: the replay does not reach the score it claims.");
            if (assisted) stderr.WriteLine("yuffo: the replay reaches its score with the assist on (invincible, or a slower game), so it proves nothing.");
            return refuted || assisted ? ReplayRefuted : 0;
        }
        catch (LaunchException e)
        {
            stderr.WriteLine($"yuffo: {Quote.Escape(e.Message)}");
            return CommandLine.UsageError;
        }
        catch (Exception e)
        {
            return Crash(e, session, stderr, options, getEnv);
        }
    }

    // Kept apart so that a headless run never compiles a method that names the window's types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IHost CreateWindowHost(Func<string, string?> getEnv, bool mute)
    {
        Window.DisplayCheck.Require(getEnv); // before anything is opened or written: one line and exit 2
        return new Window.WindowHost { Mute = mute };
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int VerifyScreenshot(string file, TextWriter stdout, TextWriter stderr) =>
        Window.ScreenshotCheck.Run(file, stdout, stderr);

    /// <summary>One short error line on the screen; the whole story goes to crash.log in the State folder.</summary>
    private static int Crash(Exception e, GameSession? session, TextWriter stderr, LaunchOptions options, Func<string, string?> getEnv)
    {
        string line = $"yuffo stopped: {e.GetType().Name}: {Quote.Escape(e.Message)}";
        string? dump = null;
        try
        {
            var folders = session?.Folders ?? Engine.Storage.PlayerFolders.Resolve(YuffoGame.Files, options.DataDir, getEnv);
            Directory.CreateDirectory(folders.State);
            dump = Path.Combine(folders.State, "crash.log");
            // a pipe or a device in its place must not hold up the report: then the short line has to do
            if (!Engine.Storage.RegularFile.TryAppend(dump, $"{DateTime.UtcNow:O} {e}{Environment.NewLine}", out _)) dump = null;
        }
        catch (Exception)
        {
            dump = null; // nowhere to write the details: the short line has to do
        }
        if (dump is not null) line += $" (details in {dump})";
        if (session is not null)
        {
            session.Log.Error(line);
            try { session.Dispose(); } catch (Exception) { /* the first failure is the one worth reporting */ }
        }
        else
        {
            stderr.WriteLine(line);
        }
        return Failed;
    }
}
