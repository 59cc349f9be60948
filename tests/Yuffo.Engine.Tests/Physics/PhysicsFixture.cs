using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Physics;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Storage;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Physics;

/// <summary>A runtime with one open scene "T" and the objects physics tests keep making.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = GameTime.FixedStep;

    /// <param name="build">fills scene "T", opened at once</param>
    /// <param name="next">fills scene "U", for tests that load a second scene</param>
    public PhysicsFixture(Action<Scene>? build = null, Action<Scene>? next = null)
    {
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        Runtime = new Runtime(new RuntimeOptions
        {
            Picture = EngineFixture.Picture,
            Catalogue = new SceneCatalogue().Add("T", scene => build?.Invoke(scene)).Add("U", scene => next?.Invoke(scene)),
            Store = SettingsStore.InMemory(),
            Log = log,
            Resources = new Resources(new ResourceLocator(Path.GetTempPath(), log)),
        });
        Runtime.Scenes.Open("T");
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scenes.Current!;
    public PhysicsWorld Physics => Scene.Physics;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(new InputFrame { Focused = true });
    }

    /// <summary>A static floor (a collider with no body) whose top is at y = 0.5.</summary>
    public SceneObject Floor(float y = 0f, float width = 40f, string name = "Floor")
    {
        var o = Scene.Create(name, position: new Vector3(0f, y, 0f));
        o.Add(new BoxCollider { Size = new Vector2(width, 1f) });
        return o;
    }

    /// <summary>A 1×1 box with a body of the given type.</summary>
    public SceneObject Box(string name, float x, float y, BodyType type = BodyType.Dynamic)
    {
        var o = Scene.Create(name, position: new Vector3(x, y, 0f));
        o.Add(new Body { Type = type, FreezeRotation = true });
        o.Add(new BoxCollider());
        return o;
    }

    public static Vector2 At(SceneObject o) => new(o.Position.X, o.Position.Y);
}

/// <summary>Keeps every contact and trigger entry its object is told about, and can act on a contact.</summary>
internal sealed class Recorder : Behaviour
{
    public List<Contact> Contacts { get; } = new();
    public List<Collider> Triggers { get; } = new();
    public Action<Recorder, Contact>? WhenContact { get; set; }

    protected internal override void OnContact(Contact contact)
    {
        Contacts.Add(contact);
        WhenContact?.Invoke(this, contact);
    }

    protected internal override void OnTrigger(Collider other) => Triggers.Add(other);

    public void RemoveLater(SceneObject target) => Remove(target);
}

/// <summary>Moves its object along world x every frame, as obstacles scroll.</summary>
internal sealed class Mover : Behaviour
{
    public float Speed { get; set; }

    protected internal override void OnFrame() => Object.TranslateWorld(new Vector3(Speed * Time.Delta, 0f, 0f));
}
