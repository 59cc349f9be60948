/*
 * Gives engine tests a runtime without a window, whose scenes and behaviours are written as
 * lambdas. A test passes named scene builders to the fixture, opens one, and calls Step to run
 * logic frames one after another. Inside a scene, Probe forwards the engine's moments to the
 * test's delegates and opens the protected behaviour calls to it.
 */
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Core;

/// <summary>A runtime with an in-memory store and scenes built by the test.</summary>
internal sealed class EngineFixture
{
    /// <summary>The picture the engine's tests draw for: a game's, as a game hands it in.</summary>
    public static readonly PictureSize Picture = new(854, 480);

    /// <summary>
    /// Only registers the builders; none runs until its scene is opened. The fixed seed makes
    /// random numbers repeat from run to run, and the in-memory store keeps settings from passing
    /// between tests.
    /// </summary>
    public EngineFixture(params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalogue = new SceneCatalogue();
        foreach (var (name, build) in scenes) catalogue.Add(name, build);
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        Runtime = new Runtime(new RuntimeOptions
        {
            Picture = EngineFixture.Picture,
            Catalogue = catalogue,
            Store = SettingsStore.InMemory(),
            Log = log,
            Resources = new Resources(new ResourceLocator(Path.GetTempPath(), log)),
            Seed = 1,
        });
    }

    public Runtime Runtime { get; }
    /// <summary>
    /// Null until Open has been called, since the exclamation mark only quiets the compiler.
    /// </summary>
    public Scene Scene => Runtime.Scenes.Current!;

    public Scene Open(string name) => Runtime.Scenes.Open(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(new InputFrame { Focused = true });
    }
}

/// <summary>A behaviour whose moments are lambdas, for building small cases.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Each may stay null, in which case that moment does nothing. They are read at the moment
    /// itself, so a test can set or swap them after the probe has joined a scene.
    /// </summary>
    public Action<Probe>? WhenCreated, First, Frame, Gui;

    public Probe(params (string Name, Action Op)[] operations)
    {
        // A name given twice keeps its last action.
        foreach (var (name, op) in operations) Operations[name] = op;
    }

    protected internal override void OnCreate() => WhenCreated?.Invoke(this);
    protected internal override void OnFirstFrame() => First?.Invoke(this);
    protected internal override void OnFrame() => Frame?.Invoke(this);
    protected internal override void OnGui() => Gui?.Invoke(this);

    /// <summary>
    /// These wrappers exist because the behaviour's own methods are protected; they add no logic,
    /// so what a test sees is the engine's behaviour.
    /// </summary>
    public Routine Start(IEnumerable<Wait?> routine) => StartRoutine(routine);
    public void Start<T>(T locals, RoutineStep<T> step) where T : struct => StartRoutine(locals, step);
    public void After(Wait wait, Action then) => StartRoutine(wait, then);
    public void RemoveIn(SceneObject o, float seconds) => Remove(o, seconds);
    public void InvokeIn(Behaviour b, string op, float seconds) => Invoke(b, op, seconds);
    public SceneObject SpawnCopy(Template t, System.Numerics.Vector3 at) => Spawn(t, at);
}
