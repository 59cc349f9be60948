using System.Diagnostics;
using Raylib_cs;
using Yuffo.Art;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The game in a window: fixed 60 logic frames a second whatever the display's refresh, the newest state drawn at the
/// window's own resolution with the picture letterboxed, the window's input queued for the logic frames, and the
/// engine's sound played.
/// </summary>
internal sealed class WindowHost : IHost
{
    private const string Title = YuffoGame.Name;

    /// <summary>How the window is opened; the frame-cost bench opens its window the same way.</summary>
    internal const ConfigFlags Flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;

    /// <summary>Ends the window after a drawn frame for which this holds (the launch bench stops at the first title).</summary>
    internal Func<GameSession, bool>? StopAfterDraw { get; init; }

    /// <summary>Frames drawn so far.</summary>
    internal long DrawnFrames { get; private set; }

    /// <summary>No sound this run (<c>--mute</c>): the sound device is never opened and no sound is made.</summary>
    internal bool Mute { get; init; }

    private TextureCache? _textures;

    /// <summary>The window's textures (the benches read what they hold).</summary>
    internal TextureCache? Textures => _textures;
    private ArtCache? _art;
    private ArtPreparation? _preparation;
    private Task<SoundOutput?>? _sound;

    /// <summary>True once the sound device is being opened (never with <see cref="Mute"/>).</summary>
    internal bool OpensSound => _sound is not null;

    /// <summary>Registers the making of the title's art, so the loading scene's bar follows real rasterising work.</summary>
    public void BeforeFirstScene(Runtime runtime, PlayerFolders folders)
    {
        var cache = _art = new ArtCache(folders.Cache, runtime.Log);
        var textures = _textures = new TextureCache(runtime.Log, cache);
        RaylibLog.Attach(runtime.Log);
        // the sound is made for the device meanwhile; the device itself opens once the window is open
        if (!Mute)
        {
            runtime.Audio.Enabled = true;
            SoundOutput.AskForLead(); // here, before other threads start: the environment is changed safely only now
        }
        var scenes = runtime.Scenes.Catalogue.Scenes.Select(s => s.Name).ToArray();
        var art = _preparation = new ArtPreparation(YuffoGame.ArtRoot, scenes, textures, cache, runtime.Log);
        runtime.Scenes.AddPreparation((scene, progress) => art.Prepare(scene.Name, progress, forSizedWindow: true));
    }

    public void Run(GameSession session, CancellationToken stop)
    {
        var runtime = session.Runtime;
        var textures = _textures ?? throw new InvalidOperationException("The window was not prepared before the first scene.");
        var art = _preparation!;
        var screen = new ScreenMode(session.Preferences, session.Choices);

        DisplayCheck.Require(Environment.GetEnvironmentVariable); // checked before the session too; a display can go away while the art loads
        var icon = WindowIcon.Draw(_art!, session.Log);
        RaylibLog.Attach(session.Log); // again: a bench's session may come without the step before the first scene
        Raylib.SetConfigFlags(Flags | ScreenMode.CreationFlags);
        Raylib.InitWindow(runtime.Screen.RequestedWidth, runtime.Screen.RequestedHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new LaunchException("no window could be opened on this display (use --headless to run without one)");
        // the glyphs are rasterised on a worker only once the window is open: the window library must not be used from
        // two threads while it opens (a worker rasterising during the opening crashed it now and then)
        var font = FontFace.Start(session.Log);
        if (!Mute)
        {
            var audio = runtime.Audio;
            _sound = Task.Run(() => SoundOutput.Open(audio, session.Log));
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetWindowMinSize(YuffoGame.Picture.Width / 2, YuffoGame.Picture.Height / 2);
            screen.Show();
            using var clicks = X11Clicks.Open(session.Log);
            using var painter = new FramePainter(textures, font, session.Log);
            var window = new RaylibWindow(screen, textures, art, painter, new ReplayBar(font),
                                          new RaylibDevice(clicks), new DeviceInput(session.Log), icon);
            var loop = new WindowLoop(window, new FramePacer());
            try
            {
                loop.Run(session, stop, StopAfterDraw);
            }
            finally
            {
                DrawnFrames = loop.DrawnFrames;
            }
        }
        finally
        {
            screen.Remember(); // where the player left the window, for the next session
            textures.Dispose();
            font.Dispose();
            // a device still opening is waited for as long as a close may take, then closed
            if (_sound is { } opening && opening.Wait(SoundOutput.CloseLimit)) opening.Result?.Dispose();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>The window library's window as the loop drives it.</summary>
internal sealed class RaylibWindow(ScreenMode screen, TextureCache textures, ArtPreparation art, FramePainter painter, ReplayBar bar,
                                   RaylibDevice device, DeviceInput input, Task<(int Width, int Height, byte[] Pixels)?>? icon)
    : IGameWindow
{
    private readonly DrawState _barState = new();
    private readonly Stopwatch _sincePoll = Stopwatch.StartNew();
    private readonly FrameSignature _signature = new();
    private readonly Stopwatch _sinceShown = Stopwatch.StartNew();
    private int? _shown;
    private bool _still;
    private Task<(int Width, int Height, byte[] Pixels)?>? _icon = icon;

    /// <summary>A still picture is drawn again this often all the same: a covered window the system did not keep is mended.</summary>
    private static readonly TimeSpan StillFor = TimeSpan.FromSeconds(5);

    public int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    public PictureView ViewOf(GameSession session) =>
        PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), session.Watching is null ? 0f : Watch.StripHeight);

    public bool Poll()
    {
        // about every half millisecond is often enough; while the picture stands still, every few milliseconds (the
        // library keeps the keys pressed between polls, and the system's click counts keep a quick tap)
        if (_sincePoll.Elapsed.TotalMilliseconds < (_still ? 4 : 0.5)) return false;
        _sincePoll.Restart();
        Raylib.PollInputEvents();
        return Raylib.WindowShouldClose();
    }

    // every poll's changes join the queue, to be replayed into the next logic frames in order; the window also polls
    // while it waits for a frame, so a press and release a few milliseconds apart are two events, not none
    public void Harvest(GameSession session)
    {
        if (!session.Scripted) input.Harvest(device, ViewOf(session), session.Input);
    }

    public void Prepare(Runtime runtime, PictureView view)
    {
        screen.Apply();
        var camera = runtime.Scenes.Current?.MainCamera;
        textures.SetWindowScale(view.Scale, YuffoGame.Picture.Height / (2f * (camera?.HalfHeight ?? 5f)));
        if (screen.Sized) art.WindowSized();
        textures.UploadPrepared(most: 16);
    }

    public bool Changed(GameSession session, PictureView view)
    {
        if (Raylib.IsWindowMinimized()) return false;
        int? now = _signature.Of(session, view, textures.Version, painter.FontPreparing) is { } shows
            ? HashCode.Combine(shows, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
            : null;
        _still = now is not null && now == _shown && _sinceShown.Elapsed < StillFor;
        if (_still) return false;
        _shown = now;
        _sinceShown.Restart();
        return true;
    }

    public void Paint(GameSession session, PictureView view)
    {
        // a scene's art is all there before its first frame is drawn
        if (session.Runtime.Scenes.Current is { } scene) art.Show(scene.Name);
        Raylib.BeginDrawing();
        painter.Paint(session.Runtime, view, session.CardFocus, new DrawChoices(session.Preferences.ReduceMotion, session.Preferences.Outlines));
        if (session.Watching is { } watching) bar.Paint(watching, view, _barState);
        Rlgl.DrawRenderBatchActive();
    }

    public bool Present(GameSession session, bool last)
    {
        if (last && session.Options.Screenshot is { } file) Capture(file, session);
        Raylib.EndDrawing(); // swaps the buffers and polls the system's events
        if (_icon is { IsCompleted: true })
        {
            if (_icon.Result is { } drawn) WindowIcon.Apply(drawn);
            _icon = null;
        }
        return Raylib.WindowShouldClose();
    }

    /// <summary>
    /// Saves the frame being drawn, read back before the buffers swap, as a PNG replacing the file whole: the path was
    /// looked at before the run, so only a regular file or a new one is ever written.
    /// </summary>
    private static unsafe void Capture(string file, GameSession session)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            AtomicFile.WriteAllBytes(file, PngFile.Encode(new RgbaImage(image.Width, image.Height, pixels)));
            session.Log.Info($"screenshot saved to {Quote.Path(file)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            session.Log.Error($"the screenshot could not be saved to {Quote.Path(file)}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
