using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Core;

/// <summary>
/// A piece of game logic on a scene object. The engine calls its moments in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object comes into being shown (or is first shown);</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame after creation, before any frame step;</item>
/// <item><see cref="OnContact"/> and <see cref="OnTrigger"/> after each physics step, for the contacts it brought;</item>
/// <item><see cref="OnFrame"/> every frame while shown, in creation order;</item>
/// <item><see cref="OnGui"/> on every pass of the screen GUI, after removals.</item>
/// </list>
/// Operations that the game names ("resetGame", an animation event's "playSound") are bound to delegates in
/// <see cref="Operations"/> once, when the behaviour is built.
/// </summary>
public abstract class Behaviour : Component
{
    private Dictionary<string, Action>? _operations;

    // which of the frame's moments this kind of behaviour has a step of its own for, found once a kind
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Gui)> KindMoments = new();

    protected Behaviour() => Moments = KindMoments.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnFrame)), Overrides(t, nameof(OnGui))));

    /// <summary>True for each moment (the frame step, the GUI pass) the behaviour's kind overrides: the others would do nothing.</summary>
    internal (bool Frame, bool Gui) Moments { get; }

    private static bool Overrides(Type kind, string moment) =>
        kind.GetMethod(moment, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    internal long Order { get; set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }

    /// <summary>Operations that can be run by name: delayed invocations, messages and animation events.</summary>
    protected IDictionary<string, Action> Operations => _operations ??= new Dictionary<string, Action>(StringComparer.Ordinal);

    /// <summary>Runs a named operation if this behaviour has it.</summary>
    public bool TryRun(string operation)
    {
        if (_operations is null || !_operations.TryGetValue(operation, out var op)) return false;
        op();
        return true;
    }

    /// <summary>Once, when the object comes into being (spawned or loaded) shown, or is first shown.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Once, just before the behaviour's first frame step.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every frame while the object is shown.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>A solid collision with another object began.</summary>
    protected internal virtual void OnContact(Contact contact) { }

    /// <summary>Another collider entered one of this object's trigger areas.</summary>
    protected internal virtual void OnTrigger(Physics.Collider other) { }

    /// <summary>Every pass of the screen GUI.</summary>
    protected internal virtual void OnGui() { }

    // ---- the engine, as behaviours use it ----

    protected Scene Scene => Object.Scene ?? throw new InvalidOperationException($"'{Object.Name}' is not in a scene.");
    protected GameTime Time => Runtime.Time;
    protected GameRandom Random => Runtime.Random;
    protected Input.InputState Input => Runtime.Input;
    protected Storage.SettingsStore Store => Runtime.Store;
    protected Scenes.SceneManager Scenes => Runtime.Scenes;
    protected Storage.Logger Log => Runtime.Log;

    /// <summary>Starts a timed routine on this object; its first step runs inside this call.</summary>
    protected Routine StartRoutine(IEnumerable<Wait?> routine) => Scene.StartRoutine(Object, routine.GetEnumerator());

    /// <summary>
    /// Starts a timed routine whose locals are <paramref name="state"/>; its first step runs inside this call. With the
    /// step kept in a field, a routine started every frame allocates nothing.
    /// </summary>
    protected void StartRoutine<TState>(TState state, RoutineStep<TState> step) where TState : struct =>
        Scene.StartRoutine(Object, state, step);

    /// <summary>
    /// Starts a timed routine whose first step the caller has just run and which now waits for <paramref name="wait"/>,
    /// then runs <paramref name="then"/> and ends. With the step kept in a field, it allocates nothing.
    /// </summary>
    protected void StartRoutine(Wait wait, Action then) => Scene.StartRoutine(Object, new WaitThen(wait, then), WaitThen.Step);

    /// <summary>A routine of one wait and then one step, as a value.</summary>
    private struct WaitThen(Wait wait, Action then)
    {
        private readonly Wait _wait = wait;
        private readonly Action _then = then;
        private bool _waited;

        public static readonly RoutineStep<WaitThen> Step = Next;

        private static bool Next(ref WaitThen s, out Wait? wait)
        {
            wait = s._wait;
            if (!s._waited)
            {
                s._waited = true;
                return true;
            }
            s._then();
            return false;
        }
    }

    /// <summary>Spawns an independent copy of a template.</summary>
    protected SceneObject Spawn(Template template, Vector3 position, Quaternion? rotation = null) =>
        Scene.Spawn(template, position, rotation ?? Quaternion.Identity);

    /// <summary>Asks for the removal of an object <paramref name="seconds"/> of scaled time ahead; the earliest request wins.</summary>
    protected void Remove(SceneObject target, float seconds = 0f) => Scene.RemoveLater(target, seconds);

    /// <summary>Runs the named operation of this object's behaviours <paramref name="seconds"/> of scaled time ahead.</summary>
    protected void Invoke(Behaviour target, string operation, float seconds) => Scene.InvokeLater(target, operation, seconds);
}
