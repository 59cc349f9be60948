namespace Yuffo.Engine.Animation;

/// <summary>
/// A shared description of states, parameters and transitions, built once; every <see cref="Animator"/> keeps its
/// own state. Declare parameters and states before the transitions that name them. It cannot change once an
/// animator uses it.
/// </summary>
public sealed class AnimatorController
{
    internal const string AnyState = "*";

    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly List<ParameterDef> _parameters = new();
    private readonly List<StateDef> _states = new();
    private readonly List<TransitionDef> _transitions = new();
    private TransitionDef[] _any = [];
    private TransitionDef[][] _byState = [];

    internal bool Sealed { get; private set; }
    internal IReadOnlyList<ParameterDef> Parameters => _parameters;
    internal IReadOnlyList<StateDef> States => _states;
    internal TransitionDef[] AnyTransitions => _any;
    internal TransitionDef[] TransitionsFrom(int state) => _byState[state];

    /// <summary>Declares a bool parameter; it keeps its value until code sets it.</summary>
    public AnimatorController Bool(string name, bool initial = false) => AddParameter(name, ParameterKind.Bool, initial);

    /// <summary>Declares a trigger: a latch that stays set until a transition consumes it.</summary>
    public AnimatorController Trigger(string name) => AddParameter(name, ParameterKind.Trigger, false);

    /// <summary>Adds a state that plays <paramref name="clip"/> (none: the object is left alone) at <paramref name="speed"/> × scaled time. The first state is the default.</summary>
    public AnimatorController State(string name, AnimationClip? clip, float speed = 1f)
    {
        Unsealed();
        if (string.IsNullOrWhiteSpace(name) || name == AnyState) throw new ArgumentException($"'{name}' cannot name a state.", nameof(name));
        if (_stateIndex.ContainsKey(name)) throw new InvalidOperationException($"The controller already has a state '{name}'.");
        if (!(speed >= 0f) || float.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{name}' needs a speed of zero or more.");
        _stateIndex.Add(name, _states.Count);
        _states.Add(new StateDef(name, clip, speed));
        return this;
    }

    /// <summary>Goes from <paramref name="from"/> ("*": any state) to <paramref name="to"/> over <paramref name="duration"/> seconds once every condition holds.</summary>
    public AnimatorController Transition(string from, string to, float duration = 0f, params Condition[] when) =>
        AddTransition(from, to, duration, atEnd: false, when);

    /// <summary>Like <see cref="Transition"/>, but only once the state's clip has played to its end (a looping clip: once a pass is done).</summary>
    public AnimatorController TransitionAtEnd(string from, string to, float duration = 0f, params Condition[] when) =>
        AddTransition(from, to, duration, atEnd: true, when);

    internal bool TryState(string name, out int index) => _stateIndex.TryGetValue(name, out index);

    internal bool TryParameter(string name, out int index)
    {
        // the game names a parameter by the same literal every frame: the same string, found without hashing it
        var names = _parameters;
        for (int i = 0; i < names.Count; i++)
        {
            if (!ReferenceEquals(names[i].Name, name)) continue;
            index = i;
            return true;
        }
        return _parameterIndex.TryGetValue(name, out index);
    }

    /// <summary>Freezes the description and sorts transitions by source state; called when the first animator takes it.</summary>
    internal void Seal()
    {
        if (Sealed) return;
        if (_states.Count == 0) throw new InvalidOperationException("An animator controller needs at least one state.");
        Sealed = true;
        _any = _transitions.Where(t => t.From < 0).ToArray();
        _byState = new TransitionDef[_states.Count][];
        for (int s = 0; s < _states.Count; s++)
        {
            int state = s;
            _byState[s] = _transitions.Where(t => t.From == state).ToArray();
        }
    }

    private AnimatorController AddParameter(string name, ParameterKind kind, bool initial)
    {
        Unsealed();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (_parameterIndex.ContainsKey(name)) throw new InvalidOperationException($"The controller already has a parameter '{name}'.");
        _parameterIndex.Add(name, _parameters.Count);
        _parameters.Add(new ParameterDef(name, kind, initial));
        return this;
    }

    private AnimatorController AddTransition(string from, string to, float duration, bool atEnd, Condition[] when)
    {
        Unsealed();
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"Transition '{from}' → '{to}' needs a duration of zero or more seconds.");
        int fromIndex = from == AnyState ? -1 : StateNamed(from, from, to);
        int toIndex = StateNamed(to, from, to);
        var conditions = new ResolvedCondition[when.Length];
        bool hasTrigger = false;
        for (int i = 0; i < when.Length; i++)
        {
            var c = when[i];
            if (c.Parameter is null || !_parameterIndex.TryGetValue(c.Parameter, out int p))
                throw new InvalidOperationException($"Transition '{from}' → '{to}' tests parameter '{c.Parameter}', which the controller does not declare (declare parameters first).");
            var kind = _parameters[p].Kind;
            bool fits = c.Kind == ConditionKind.Triggered ? kind == ParameterKind.Trigger : kind == ParameterKind.Bool;
            if (!fits)
                throw new InvalidOperationException($"Transition '{from}' → '{to}' tests {kind.ToString().ToLowerInvariant()} '{c.Parameter}' with {c.Kind}.");
            hasTrigger |= c.Kind == ConditionKind.Triggered;
            conditions[i] = new ResolvedCondition(p, c.Kind);
        }
        _transitions.Add(new TransitionDef(fromIndex, toIndex, duration, atEnd, conditions, hasTrigger));
        return this;
    }

    private int StateNamed(string name, string from, string to) =>
        name is not null && _stateIndex.TryGetValue(name, out int i)
            ? i
            : throw new InvalidOperationException($"Transition '{from}' → '{to}': the controller has no state '{name}' (add states first).");

    private void Unsealed()
    {
        if (Sealed) throw new InvalidOperationException("This animator controller is already in use by an animator; build it completely first.");
    }
}

internal enum ParameterKind { Bool, Trigger }

internal readonly record struct ParameterDef(string Name, ParameterKind Kind, bool Initial);

internal sealed record StateDef(string Name, AnimationClip? Clip, float Speed);

internal readonly record struct ResolvedCondition(int Parameter, ConditionKind Kind);

/// <summary>A transition with its names resolved; <see cref="From"/> is -1 for any state.</summary>
internal sealed record TransitionDef(int From, int To, float Duration, bool AtEnd, ResolvedCondition[] Conditions, bool HasTrigger);
