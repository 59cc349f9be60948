global using Record = Yuffo.Game.Run.Record;
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game.Audio;
using Yuffo.Game.Run;


namespace Yuffo.Game.Tests;

/// <summary>The real game headless: its catalogue and art, an in-memory record, silent short music.</summary>
internal sealed class GameFixture : IDisposable
{
    private readonly string _data;
    private readonly bool _ownsData;

    /// <param name="dataFolder">another fixture's folder, to play a restart of the game on the same files</param>
    /// <param name="record">a record of the test's own (one kept in a file); an empty one in memory by default</param>
    /// <param name="services">the platform the game is given; this machine's own on <paramref name="dataFolder"/> by default</param>
    public GameFixture(int seed = 7, Platform platform = Platform.Desktop, bool offline = false, TextWriter? trace = null,
                       string? dataFolder = null, Func<Logger, SettingsStore>? record = null, Func<Runtime, IGameServices>? services = null)
    {
        _ownsData = dataFolder is null;
        _data = dataFolder ?? Path.Combine(Path.GetTempPath(), "yuffo-game-tests-" + Guid.NewGuid().ToString("N"));
        GameAudio.UseSilence();
        Log = new Logger(TextWriter.Null, TextWriter.Null);
        Store = record?.Invoke(Log) ?? SettingsStore.InMemory(Log);
        Runtime = new Runtime(YuffoGame.Options(Store, Log) with
        {
            Seed = seed,
            Platform = platform,
            Trace = trace is null ? null : new EventTrace(trace, () => Runtime!.Time.Frame),
        });
        Directory.CreateDirectory(_data);
        YuffoGame.Configure(Runtime, services?.Invoke(Runtime) ?? new LocalGameServices(Runtime, _data, offline, YuffoGame.Platform),
                            new LocalAdvertising(Runtime, offline, () => YuffoGame.HouseAdvert(Runtime, [])));
    }

    public Runtime Runtime { get; }
    public string DataFolder => _data;
    public SettingsStore Store { get; }
    public Logger Log { get; }
    public Scene Scene => Runtime.Scenes.Current!;
    public GameManager GM => GameManager.GM!;

    public Scene Open(string scene)
    {
        var s = Runtime.Scenes.Open(scene);
        return s;
    }

    /// <summary>Steps frames with no touch.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(new InputFrame { Focused = true });
    }

    /// <summary>Steps one frame with the pointer held at a picture point (origin top left).</summary>
    public void Hold(Vector2 at, bool escape = false, bool home = false) =>
        Runtime.Step(new InputFrame { Focused = true, PointerDown = true, PointerPosition = at, EscapeHeld = escape, HomeHeld = home });

    public void Keys(bool escape, bool home) => Runtime.Step(new InputFrame { Focused = true, EscapeHeld = escape, HomeHeld = home });

    /// <summary>Press and release at a picture point over two frames.</summary>
    public void Tap(Vector2 at)
    {
        Hold(at);
        Runtime.Step(new InputFrame { Focused = true, PointerPosition = at });
    }

    /// <summary>A canvas point (1920 × 1080, origin bottom left) as a picture point (origin top left).</summary>
    public static Vector2 CanvasToPicture(Vector2 canvas)
    {
        float scale = 480f / 1080f;
        float offsetX = (854f - 1920f * scale) * 0.5f;
        return new Vector2(canvas.X * scale + offsetX, 480f - canvas.Y * scale);
    }

    public SceneObject Dog => Scene.FindWithTag("Yuffo")!;

    public void Dispose()
    {
        if (!_ownsData) return;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
