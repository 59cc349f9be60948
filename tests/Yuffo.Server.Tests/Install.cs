using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services.Remote;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Server.Tests;

/// <summary>
/// One install of the game in a folder of its own, headless at its first scene, stepped in real time as a window steps
/// it; what platform it is given over the server is the test's.
/// </summary>
public abstract class Install : IDisposable
{
    public readonly Runtime Runtime;
    public readonly string Folder;

    /// <summary>The run's trace, when the install was made <c>traced</c>.</summary>
    public readonly StringWriter Traced = new();

    protected Install(string folder, bool traced = false)
    {
        Folder = folder;
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        Runtime? runtime = null;
        Runtime = runtime = new Runtime(YuffoGame.Options(SettingsStore.InMemory(log), log) with
        {
            Trace = traced ? new EventTrace(Traced, () => runtime!.Time.Frame) : null,
        });
        Runtime.Scenes.Open(YuffoGame.FirstScene); // frames to step; the game itself is not given the platform here
    }

    /// <summary>Steps frames (about 60 a second) until <paramref name="done"/>, for at most <paramref name="seconds"/>.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Runtime.Step(new InputFrame { Focused = true });
            if (done()) return true;
            Thread.Sleep(16);
        }
        return false;
    }

    /// <summary>The server account kept in <paramref name="folder"/>, as the game left it there.</summary>
    public static ServicesAccount Account(string folder) => ServicesAccount.Open(folder, new Logger(TextWriter.Null, TextWriter.Null));

    public abstract void Dispose();
}

/// <summary>Tests of installs over a real server: each install's folder goes when the test is over.</summary>
public abstract class InstallTests : IDisposable
{
    private readonly List<string> _folders = new();

    protected string NewFolder()
    {
        string folder = Directory.CreateTempSubdirectory("yuffo-install-").FullName;
        _folders.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        foreach (var folder in _folders)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
