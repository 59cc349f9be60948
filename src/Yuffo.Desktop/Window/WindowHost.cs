using System.Diagnostics;
using Raylib_cs;
using Yuffo.Art;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Run;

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

    private TextureCache? _textures;
    private ArtCache? _art;

    /// <summary>Registers the art preparation so the loading scene's bar follows real rasterising work.</summary>
    public void BeforeFirstScene(Runtime runtime, PlayerFolders folders)
    {
        var cache = _art = new ArtCache(folders.Cache, runtime.Log);
        var textures = _textures = new TextureCache(runtime.Log, cache);
        runtime.Audio.Enabled = true; // a device is opened with the window; the sound is made for it meanwhile
        runtime.Scenes.AddPreparation(progress => ArtPreparation.Run(YuffoGame.ArtRoot, textures, cache, runtime.Log, progress));
    }

    public void Run(GameSession session, CancellationToken stop)
    {
        var runtime = session.Runtime;
        var textures = _textures ?? throw new InvalidOperationException("The window was not prepared before the first scene.");
        var screen = new ScreenMode(session.Preferences);

        // the native window library crashes outright when it finds no display, so look first
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("there is no display to open a window on (DISPLAY is not set); --headless runs without one");
        var icon = WindowIcon.Draw(_art!, session.Log);
        RaylibLog.Attach(session.Log);
        Raylib.SetConfigFlags(Flags | ScreenMode.CreationFlags);
        Raylib.InitWindow(runtime.Screen.RequestedWidth, runtime.Screen.RequestedHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window could be opened (is there a display?); --headless runs without one");
        FontFace? font = null;
        SoundOutput? sound = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetWindowMinSize(InputState.PictureWidth / 2, InputState.PictureHeight / 2);
            screen.Show();
            font = FontFace.Load(session.Log);
            sound = SoundOutput.Open(runtime.Audio, session.Log);
            Loop(session, screen, textures, new FramePainter(textures, font), font, icon, stop);
        }
        finally
        {
            textures.Dispose();
            font?.Dispose();
            sound?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Loop(GameSession session, ScreenMode screen, TextureCache textures, FramePainter painter, FontFace font,
                      Task<(int Width, int Height, byte[] Pixels)?>? icon, CancellationToken stop)
    {
        var bar = new ReplayBar(font);
        var barState = new DrawState();
        using var clicks = X11Clicks.Open(session.Log);
        var device = new RaylibDevice(clicks);
        var input = new DeviceInput(session.Log);
        // every poll's changes join the queue, to be replayed into the next logic frames in order; the window also
        // polls while it waits for a frame, so a press and release a few milliseconds apart are two events, not none
        void Harvest()
        {
            if (!session.Scripted)
                input.Harvest(device, PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), session.Input);
        }
        // the library forgets a press released within one of its polls, so it is polled between the frame's costly
        // parts too; the replay bar reads the library's own presses, which such a poll would take from it
        var sincePoll = Stopwatch.StartNew();
        void Poll()
        {
            // about every half millisecond is often enough, and spares the waits' last spins a system call each
            if (session.Watching is not null || sincePoll.Elapsed.TotalMilliseconds < 0.5) return;
            sincePoll.Restart();
            Raylib.PollInputEvents();
            Harvest();
        }
        var pacer = new FramePacer { WhileWaiting = Poll };
        while (true)
        {
            var runtime = session.Runtime; // a replay being watched takes the game's place
            bool closing = Raylib.WindowShouldClose() || stop.IsCancellationRequested;
            Harvest();
            screen.Apply();

            int steps = closing ? 0 : pacer.Next(GameSpeed(runtime), Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            var view = PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var camera = runtime.Scenes.Current?.MainCamera;
            textures.SetWindowScale(view.Scale, InputState.PictureHeight / (2f * (camera?.HalfHeight ?? 5f)));
            textures.UploadPrepared(most: 16);
            Poll();

            // a replay plays its own input: the real one drives its bar
            if (session.Watching is { } watched) ReplayBar.HandleInput(watched, view);
            for (int i = 0; i < steps && !session.Finished; i++) session.Step();
            bool final = closing || session.Finished;

            Raylib.BeginDrawing();
            painter.Paint(session.Runtime, view);
            if (session.Watching is { } watching) bar.Paint(watching, view, barState);
            Rlgl.DrawRenderBatchActive();
            Poll();
            if (final && session.Options.Screenshot is { } file) Capture(file, session);
            Raylib.EndDrawing();
            DrawnFrames++;
            if (icon is { IsCompleted: true })
            {
                if (icon.Result is { } drawn) WindowIcon.Apply(drawn);
                icon = null;
            }
            if (final || StopAfterDraw?.Invoke(session) == true) return;
        }
    }

    /// <summary>The assist's game speed as a pace (0.6 for 60 %); normal speed when no assist is registered.</summary>
    private static double GameSpeed(Runtime runtime) => (runtime.Services.Get<Assist>()?.GameSpeed ?? 100) / 100.0;

    /// <summary>Saves the frame being drawn, read back before the buffers swap (a plain screenshot call ignores folders).</summary>
    private static void Capture(string file, GameSession session)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, file)) session.Log.Info($"screenshot saved to {file}");
            else session.Log.Error($"the screenshot could not be saved to '{file}'");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
