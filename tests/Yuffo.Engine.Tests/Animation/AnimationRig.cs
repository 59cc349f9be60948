/*
 * Runs an animator in a small real runtime, so that tests can step frames and see what it did to
 * one object. The constructor opens the scene, whose builder fills in the object properties; tests
 * then call Step and read the renderer or the probe's record. The probe stamps each operation with
 * the runtime's frame. Dispose the rig afterwards, as it owns a directory on disk.
 */
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Storage;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Animation;

/// <summary>A runtime with one scene holding "Dog": a sprite renderer, a <see cref="Probe"/> and an animator.</summary>
internal sealed class AnimationRig : IDisposable
{
    private readonly string _dir;

    public AnimationRig(AnimatorController controller, params string[] operations)
    {
        // A fresh directory for each rig keeps the resource locator away from real files and from
        // other rigs.
        _dir = Directory.CreateTempSubdirectory("yuffo-anim-").FullName;
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        Runtime = new Runtime(new RuntimeOptions
        {
            Picture = EngineFixture.Picture,
            Catalogue = new SceneCatalogue().Add("T", scene =>
            {
                Dog = scene.Create("Dog");
                Renderer = Dog.Add(new SpriteRenderer());
                Probe = Dog.Add(new Probe(operations));
                Animator = Dog.Add(new Animator(controller));
            }),
            Store = SettingsStore.InMemory(),
            Log = log,
            Resources = new Resources(new ResourceLocator(_dir, log)),
        });
        Runtime.Scenes.Open("T");
        // The probe is made while the scene opens, so it gets its clock only now; an operation run
        // before this line is recorded with frame -1.
        Probe.Clock = Runtime.Time;
    }

    public Runtime Runtime { get; }
    public SceneObject Dog { get; private set; } = null!;
    public SpriteRenderer Renderer { get; private set; } = null!;
    public Probe Probe { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;

    /// <summary>Scaled seconds of one frame at time scale 1.</summary>
    public static float Dt => GameTime.FixedStep;

    public long Frame => Runtime.Time.Frame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(new InputFrame { Focused = true });
    }

    public static Sprite Art(string name) => new(name, name + ".svg", 100, 100);

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

/// <summary>A behaviour whose operations note the frame they ran in.</summary>
internal sealed class Probe : Behaviour
{
    public Probe(params string[] operations)
    {
        // The clock is read when the operation runs, not here, which is why it may be set later.
        foreach (var op in operations) Operations[op] = () => Ran.Add((Clock?.Frame ?? -1, op));
    }

    public GameTime? Clock { get; set; }

    /// <summary>
    /// Replaces the recording action of the same name, so a rebound operation no longer appears in
    /// Ran or Count unless the new action adds it.
    /// </summary>
    public void Bind(string operation, Action action) => Operations[operation] = action;

    public List<(long Frame, string Operation)> Ran { get; } = new();

    public int Count(string operation) => Ran.Count(r => r.Operation == operation);
}
