using Yuffo.Engine.Core;

namespace Yuffo.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters set by code pick the state through the
/// controller's transitions, and the state's clip drives the sprite, tint and local placement. It advances once a
/// frame after the behaviours' frame steps, by scaled time, so a paused game stands still.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly AnimatorController _controller;
    private readonly bool[] _bools;
    private readonly bool[] _triggers;
    private int _state;
    private double _stateTime;
    private double _clipTime;
    private bool _entered = true;   // the default state is entered on the first advance
    private bool _ended;
    private int _version;

    /// <summary>An animator in the controller's first state; the controller is frozen from here on.</summary>
    public Animator(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Seal();
        _controller = controller;
        var parameters = controller.Parameters;
        _bools = new bool[parameters.Count];
        _triggers = new bool[parameters.Count];
        for (int i = 0; i < parameters.Count; i++) _bools[i] = parameters[i].Initial;
    }

    /// <summary>The shared description this animator plays.</summary>
    public AnimatorController Controller => _controller;

    /// <summary>The name of the state playing now.</summary>
    public string CurrentState => _controller.States[_state].Name;

    /// <summary>Scaled seconds since the current state was entered.</summary>
    public float StateTime => (float)_stateTime;

    // ---- parameters ----

    /// <summary>Sets a bool parameter; it keeps the value until set again.</summary>
    public void SetBool(string name, bool value) => _bools[Parameter(name, ParameterKind.Bool)] = value;

    /// <summary>The current value of a bool parameter.</summary>
    public bool GetBool(string name) => _bools[Parameter(name, ParameterKind.Bool)];

    /// <summary>Sets a trigger; it stays set until a transition consumes it, and setting it again meanwhile changes nothing.</summary>
    public void SetTrigger(string name) => _triggers[Parameter(name, ParameterKind.Trigger)] = true;

    /// <summary>Clears a trigger that no transition has consumed yet.</summary>
    public void ResetTrigger(string name) => _triggers[Parameter(name, ParameterKind.Trigger)] = false;

    /// <summary>True while the trigger waits for a transition to consume it.</summary>
    public bool IsTriggerSet(string name) => _triggers[Parameter(name, ParameterKind.Trigger)];

    // ---- states ----

    /// <summary>Goes to <paramref name="state"/> now, its clip from the start, blending tint and placement over <paramref name="duration"/> scaled seconds (0: at once).</summary>
    public void CrossFade(string state, float duration)
    {
        if (!_controller.TryState(state, out int index))
            throw new InvalidOperationException($"The animator on {Who} has no state '{state}'.");
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"A cross-fade on {Who} needs a duration of zero or more seconds.");
        Enter(index, duration);
    }

    /// <summary>Once a frame, for shown objects: transitions, then the clip at its new time, then the events passed.</summary>
    internal void Advance(float dt)
    {
        if (!HasObject || !Enabled || !Object.Active) return;
        if (!(dt > 0f)) return;
        TryTransition();
        Play(dt);
    }

    private void TryTransition()
    {
        foreach (var t in _controller.AnyTransitions)
        {
            // Without a trigger an any-state transition would restart its own target every frame.
            if (t.To == _state && !t.HasTrigger) continue;
            if (Holds(t)) { Fire(t); return; }
        }
        foreach (var t in _controller.TransitionsFrom(_state))
            if (Holds(t)) { Fire(t); return; }
    }

    private bool Holds(TransitionDef t)
    {
        if (t.AtEnd && !_ended) return false;
        foreach (var c in t.Conditions)
        {
            bool holds = c.Kind switch
            {
                ConditionKind.IsTrue => _bools[c.Parameter],
                ConditionKind.IsFalse => !_bools[c.Parameter],
                _ => _triggers[c.Parameter],
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Fire(TransitionDef t)
    {
        foreach (var c in t.Conditions)
            if (c.Kind == ConditionKind.Triggered) _triggers[c.Parameter] = false;
        Enter(t.To, t.Duration);
    }

    private void Enter(int state, float fade)
    {
        _state = state;
        _stateTime = 0;
        _clipTime = 0;
        _entered = true;
        _ended = false;
        _version++;
        StartFade(fade);
    }

    private int Parameter(string name, ParameterKind kind)
    {
        if (name is null || !_controller.TryParameter(name, out int i))
            throw new InvalidOperationException($"The animator on {Who} has no parameter '{name}'.");
        var declared = _controller.Parameters[i].Kind;
        if (declared != kind)
            throw new InvalidOperationException($"Parameter '{name}' of the animator on {Who} is a {declared.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}.");
        return i;
    }

    private string Who => HasObject ? $"'{Object.Name}'" : "an object-less animator";
}
