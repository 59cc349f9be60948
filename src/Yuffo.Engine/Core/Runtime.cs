using Yuffo.Engine.Animation;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Core;

/// <summary>Sees, and may replace, the input of a logic frame before the game reads it (recorders, replays).</summary>
public delegate void InputHook(ref InputFrame input);

/// <summary>What a runtime is made from: the host and the command line decide these.</summary>
public sealed record RuntimeOptions
{
    public required SceneCatalogue Catalogue { get; init; }
    public required SettingsStore Store { get; init; }
    public required Logger Log { get; init; }
    public required Resources Resources { get; init; }

    /// <summary>The picture the game is drawn for: input positions are in its pixels, the camera has its shape.</summary>
    public required PictureSize Picture { get; init; }
    public int Seed { get; init; }
    public Platform Platform { get; init; } = Platform.Desktop;
    public EventTrace? Trace { get; init; }

    /// <summary>The mixer to play into; a runtime shown in place of another (a replay watched) shares that one's.</summary>
    public AudioMixer? Audio { get; init; }

    /// <summary>
    /// Seconds that pace the settings store's writes behind. Null paces them by logic frames (1/60 s each), which in a
    /// window is real time; a run far faster than real time (headless) hands in the wall clock, so an hour of play is
    /// not written three thousand six hundred times. Only when the record reaches the disk depends on it, never a value.
    /// </summary>
    public Func<double>? WriteClock { get; init; }
}

/// <summary>
/// The engine: one game thread stepping fixed logic frames of 1/60 s. The order of one frame:
/// <list type="number">
/// <item>a scene load asked in the last frame takes effect;</item>
/// <item>the clocks advance by 1/60 s × the time scale;</item>
/// <item>input is sampled, and button clicks and the menu keys' focus run;</item>
/// <item>completion handlers posted by platforms run;</item>
/// <item>physics steps by the scaled frame time (not at all while it is 0) and then delivers contacts and trigger entries;</item>
/// <item>behaviours new since the last frame get their before-first-frame step;</item>
/// <item>every shown behaviour gets its frame step, in creation order;</item>
/// <item>animations and particle effects advance;</item>
/// <item>timed routines whose waits are over resume;</item>
/// <item>delayed invocations that are due run;</item>
/// <item>removals that are due happen;</item>
/// <item>the GUI pass runs;</item>
/// <item>sound sources advance and send what changed to the mixer, and the settings store writes behind, if due.</item>
/// </list>
/// The host then draws the newest state.
/// </summary>
public sealed class Runtime
{
    private long _serial;
    private readonly GuiInput _gui = new();
    private readonly List<Animator> _animators = new();
    private readonly List<ParticleEffect> _particles = new();

    private readonly Func<double>? _writeClock;

    public Runtime(RuntimeOptions options)
    {
        _writeClock = options.WriteClock;
        Store = options.Store;
        Log = options.Log;
        Resources = options.Resources;
        LaunchRandom = new GameRandom(options.Seed);
        Random = new GameRandom(options.Seed);
        Picture = options.Picture;
        Screen = new Screen(options.Picture);
        Input = new InputState(options.Picture, options.Platform);
        Trace = options.Trace;
        Audio = options.Audio ?? new AudioMixer();
        Scenes = new SceneManager(this, options.Catalogue);
    }

    public GameTime Time { get; } = new();
    /// <summary>The generator behaviours draw from; the game reseeds it at the start of every run.</summary>
    public GameRandom Random { get; }

    /// <summary>The generator of the launch, seeded once: it draws what lies between runs (their seeds, their worlds).</summary>
    public GameRandom LaunchRandom { get; }
    public InputState Input { get; }

    /// <summary>The picture the game is drawn for (<see cref="RuntimeOptions.Picture"/>).</summary>
    public PictureSize Picture { get; }
    public SettingsStore Store { get; }
    public Logger Log { get; }
    public Resources Resources { get; }
    public SceneManager Scenes { get; }

    /// <summary>
    /// Told of every lookup of one object by name or tag (<see cref="Scene.Find"/>, <see cref="Scene.FindWithTag"/>,
    /// <see cref="SceneObject.FindChild"/>), found or not: content tests use it to prove that whatever a behaviour looks
    /// for is in its scene, so a missing object fails in a test rather than going quiet in play.
    /// </summary>
    public Action<Scene, Lookup, string>? LookupWatch { get; set; }
    public AudioMixer Audio { get; }
    public Screen Screen { get; }
    public EventTrace? Trace { get; }

    /// <summary>Services the game and the host share by type (the game-services platform, adverts).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Called with every frame's input before it is sampled, in the order the hooks were added.</summary>
    public event InputHook? Sampling;

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>While true the platform shows a screen of its own over the game: logic frames stand still.</summary>
    public bool Halted => Services.Overlay?.IsShown ?? false;

    public Platform Platform => Input.Platform;

    public void Quit() => QuitRequested = true;

    private readonly Queue<Action> _posted = new();

    /// <summary>Runs an action on the game thread at the start of the next frame (completion handlers of platforms).</summary>
    public void Post(Action action)
    {
        lock (_posted) _posted.Enqueue(action);
    }

    private void RunPosted()
    {
        while (true)
        {
            Action next;
            lock (_posted)
            {
                if (_posted.Count == 0) return;
                next = _posted.Dequeue();
            }
            next();
        }
    }

    internal long NextSerial() => ++_serial;

    /// <summary>The serial of the last object made: for the bench, which tells a frame that made one.</summary>
    internal long LastSerial => _serial;

    /// <summary>True while a text field of the screen GUI has the focus: the host hands it what is typed instead of keys.</summary>
    public bool WantsText => _gui.WantsText;

    /// <summary>Steps one logic frame with the host's input sample.</summary>
    public void Step(in InputFrame input)
    {
        Scenes.ApplyPending();
        var scene = Scenes.Current ?? throw new InvalidOperationException("No scene is open.");
        Time.Advance();
        bool menus = _gui.HasMenus(scene);
        var sample = input.Bounded(Picture); // what a run records is what it played, and always within what a replay may hold
        string? typed = sample.Typed;
        sample.Typed = null; // typing is the screen GUI's alone: a run never records it nor plays it back
        Sampling?.Invoke(ref sample);
        sample.Typed = typed;
        Input.Sample(sample, menus);
        _gui.Handle(scene, Input);
        RunPosted();

        scene.StepPhysics(Time.Delta);
        scene.RunFirstFrames();
        scene.RunFrames();
        // snapshots: an animation event may spawn or remove objects
        scene.Collect(_animators);
        foreach (var a in _animators) a.Advance(Time.Delta);
        scene.Collect(_particles);
        foreach (var p in _particles) p.Advance(Time.Delta);
        scene.RunRoutines();
        scene.RunInvocations();
        scene.RunRemovals();
        scene.Compact();
        scene.RunGui();
        if (Scenes.Current == scene) _gui.Grow(scene, Input);

        Audio.Sync(scene);
        Store.Update(_writeClock?.Invoke() ?? Time.RealNow);
    }
}
