using Raylib_cs;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Game;
using Yuffo.Game.Run;
using Yuffo.Game.Travel;
using Yuffo.Game.Worlds.Sky;

namespace Yuffo.Bench;

/// <summary>
/// A world held at its busiest: the angry sky, space at level 3 with stars and a squadron, land and the sea at level 3. A death
/// sends the run on to a random world; the bench brings it straight back and fast-forwards its clock again. No
/// wormhole comes, so the hour is spent in its world.
/// </summary>
internal sealed class Busy
{
    public static readonly string[] Worlds = { "Sky", "Space", "Land", "Sea" };


    /// <summary>Level 3 starts at 180 s of a run.</summary>
    private const float LevelThreeTime = 185f;

    private readonly string _world;
    private readonly OverlayTimeout _overlay = new();
    private int _frame;

    private readonly int _tapEvery;
    private Engine.Core.Scene? _held;

    public Busy(string world)
    {
        _world = world;
        _tapEvery = world == "Sky" ? 25 : 45;
    }

    public string World => _world;

    public static GameSession Start(string world, string dataDir, Action<Engine.Core.Runtime, Engine.Storage.PlayerFolders>? beforeFirstScene = null,
                                    bool invincible = false, bool headless = false) =>
        GameSession.Start(new LaunchOptions
        {
            Scene = world, Seed = 3, DataDir = dataDir, Windowed = true, Mute = true, Offline = true, Invincible = invincible,
            Headless = headless,
        }, TextWriter.Null, Console.Error, Environment.GetEnvironmentVariable, beforeFirstScene);

    /// <summary>A window as the game opens one (its flags, quiet, no exit key), for the benches that draw.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowHost.Flags);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public static string DataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"yuffo-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The autopilot's input: a tap every 25 frames in the sky (it keeps the dog aloft), every 45 elsewhere.</summary>
    public InputFrame NextInput() => new()
    {
        Focused = true,
        PointerDown = ++_frame % _tapEvery < 2,
        PointerPosition = new System.Numerics.Vector2(YuffoGame.Picture.Width * 0.6f, YuffoGame.Picture.Height * 0.5f),
    };

    /// <summary>One logic frame, then the run is kept in its world and at level 3 (the sky keeps its own clock to anger).</summary>
    public void Step(GameSession session)
    {
        session.Step(NextInput());
        Hold(session);
    }

    /// <summary>
    /// Keeps the run in its world: no wormhole comes (its spawner waits for ever), and a death's world is left at once
    /// for this one again, its clock fast-forwarded to level 3.
    /// </summary>
    public void Hold(GameSession session)
    {
        var runtime = session.Runtime;
        if (runtime.Scenes.Current is { } now && now != _held && now.FindComponent<WormHoleSpawner>() is { } wormholes)
        {
            wormholes.spawnTimer = float.PositiveInfinity;
            _held = now;
        }
        _overlay.Tick(runtime); // a platform screen (the leaderboard after a best score) closes itself, as headless
        if (runtime.Halted) return;
        if (runtime.Scenes.Current?.Name != _world)
        {
            runtime.Scenes.Load(_world);
            return;
        }
        if (_world != "Sky" && GameManager.GM is { } gm && gm.gameTimer < LevelThreeTime) gm.gameTimer = LevelThreeTime;
    }

    /// <summary>True while the world shows what makes it busiest.</summary>
    public bool IsBusy(GameSession session)
    {
        var scene = session.Runtime.Scenes.Current;
        if (scene?.Name != _world || GameManager.GM is not { } gm) return false;
        return _world switch
        {
            "Sky" => Sun.S?.angry == true,
            "Space" => gm.gameLevel == 3 && scene.FindAllWithTag("Enemy").Count > 0 && scene.FindAllWithTag("Laser").Count > 0,
            _ => gm.gameLevel == 3,
        };
    }

    /// <summary>Steps until the world is busy; false if it never got there.</summary>
    public bool Reach(GameSession session, int most = 60 * 600)
    {
        for (int i = 0; i < most; i++)
        {
            if (IsBusy(session)) return true;
            Step(session);
        }
        return false;
    }
}
