using Yuffo.Engine.Input;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Which keys, mouse buttons and pad buttons do the game's actions: the one button, pause (and back) and mute. The
/// pointer's click is always the one button and Escape always pauses and goes back; the rest is the player's, several
/// to an action, never one control for two. The window's input queue asks it while it makes each logic frame, so the
/// game (and a replay) only ever sees the actions.
/// </summary>
internal sealed class ControlMap : IControlBindings
{
    /// <summary>The most controls of the player's own on one action.</summary>
    public const int MaxPerAction = 4;

    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private readonly Dictionary<GameAction, List<Control>> _bound = new();

    // the words of each action's controls, made again only after a change: the title's line asks for them every frame
    private readonly Dictionary<GameAction, IReadOnlyList<string>> _names = new();

    public ControlMap() => SetDefaults();

    /// <summary>Raised when the player changed a binding (to be saved).</summary>
    public event Action? Changed;

    public GameAction? Listening { get; private set; }

    public string? Message { get; private set; }

    /// <summary>The game's own controls.</summary>
    public static IReadOnlyDictionary<GameAction, Control[]> DefaultControls { get; } = new Dictionary<GameAction, Control[]>
    {
        [GameAction.Button] = [Control.Space, Control.PadA],
        [GameAction.Pause] = [Control.PadStart],
        [GameAction.Mute] = [Control.M],
    };

    /// <summary>What always stays on an action whatever the player binds.</summary>
    public static Control? Fixed(GameAction action) => action switch
    {
        GameAction.Button => Control.Pointer,
        GameAction.Pause => Control.Escape,
        _ => null,
    };

    /// <summary>The controls of the player's own on <paramref name="action"/>, the fixed one aside.</summary>
    public IReadOnlyList<Control> Of(GameAction action) => _bound[action];

    /// <summary>True when <paramref name="c"/> does <paramref name="action"/> (its fixed control included).</summary>
    public bool Does(GameAction action, Control c) => Fixed(action) == c || _bound[action].Contains(c);

    public IReadOnlyList<string> Names(GameAction action)
    {
        if (_names.TryGetValue(action, out var known)) return known;
        var names = new List<string>();
        var list = _bound[action];
        // keys first, then the click, then the pad: "Space / click / Pad A"
        names.AddRange(list.Where(c => c.IsKey()).Select(c => c.Name()));
        if (Fixed(action) is { } f) names.Insert(f == Control.Pointer ? names.Count : 0, f.Name());
        names.AddRange(list.Where(c => c.IsMouse()).Select(c => c.Name()));
        names.AddRange(list.Where(c => c.IsPad()).Select(c => c.Name()));
        return _names[action] = names;
    }

    public void Listen(GameAction action)
    {
        Listening = action;
        Message = null;
    }

    public void StopListening() => Listening = null;

    public void Clear(GameAction action)
    {
        StopListening();
        if (_bound[action].Count == 0) return;
        _bound[action].Clear();
        _names.Clear();
        Message = Fixed(action) is { } f ? $"Only {f.Name()} is left for {Verb(action)}." : $"Nothing mutes now: the settings' Sound still does.";
        Changed?.Invoke();
    }

    public void Defaults()
    {
        StopListening();
        SetDefaults();
        Message = "The game's own controls again.";
        Changed?.Invoke();
    }

    /// <summary>
    /// A control pressed while a press is awaited: bound to the action waited for, or refused with the reason. True when
    /// the press was taken (it then does nothing else until released).
    /// </summary>
    public bool Offer(Control c)
    {
        if (Listening is not { } action) return false;
        if (c == Control.Pointer) return false; // the click stays the pointer's: it may press another button meanwhile
        if (c == Control.Escape)
        {
            StopListening(); // always a way back out
            Message = "Nothing changed.";
            return true;
        }
        Message = Refusal(action, c);
        if (Message is null)
        {
            _bound[action].Add(c);
            _names.Clear();
            Message = $"{c.Name()} now does {Verb(action)}.";
            Changed?.Invoke();
        }
        StopListening();
        return true;
    }

    private string? Refusal(GameAction action, Control c)
    {
        if (Reserved(c)) return $"{c.Name()} is kept for moving around the menus and steering.";
        foreach (var other in Actions)
            if (Does(other, c)) return other == action ? $"{c.Name()} already does {Verb(action)}." : $"{c.Name()} already does {Verb(other)}: take it from there first.";
        if (_bound[action].Count >= MaxPerAction) return $"{Verb(action)} has {MaxPerAction} already: × clears them.";
        return null;
    }

    /// <summary>The menus' and the saucer's own keys, and the keys held with others: never bound.</summary>
    public static bool Reserved(Control c) => c is Control.Pointer or Control.Enter or Control.Tab or Control.Shift or Control.Alt or Control.Ctrl
        or Control.F11 or Control.Home or Control.Up or Control.Down or Control.Left or Control.Right or Control.W or Control.A or Control.S
        or Control.D or Control.PadB or Control.PadUp or Control.PadDown or Control.PadLeft or Control.PadRight;

    private static string Verb(GameAction action) => action switch
    {
        GameAction.Button => "the one button",
        GameAction.Pause => "pause",
        _ => "mute",
    };

    private void SetDefaults()
    {
        foreach (var a in Actions) _bound[a] = DefaultControls[a].ToList();
        _names.Clear();
    }

    /// <summary>The player's bindings as the settings file keeps them: action name to control names.</summary>
    public Dictionary<string, List<string>> ToSettings() =>
        Actions.ToDictionary(a => Key(a), a => _bound[a].Select(c => c.ToString()).ToList());

    private static string Key(GameAction a) => a switch { GameAction.Button => "button", GameAction.Pause => "pause", _ => "mute" };

    /// <summary>
    /// The bindings a settings file holds, or null with the reason when they do not read (an unknown action or control,
    /// one the game keeps for itself, one control on two actions, too many): the caller then takes the defaults.
    /// </summary>
    public static (ControlMap? Map, string? Problem) FromSettings(IReadOnlyDictionary<string, List<string>>? saved)
    {
        var map = new ControlMap();
        if (saved is null) return (map, null);
        foreach (var a in Actions) map._bound[a].Clear();
        map._names.Clear();
        var seen = new HashSet<Control>();
        foreach (var (name, controls) in saved)
        {
            var action = Actions.Cast<GameAction?>().FirstOrDefault(a => Key(a!.Value) == name);
            if (action is null) return (null, $"no action is called {name}");
            if (controls is null || controls.Count > MaxPerAction) return (null, $"{name} holds too many controls");
            foreach (var text in controls)
            {
                if (!Enum.TryParse<Control>(text, ignoreCase: false, out var c) || !Enum.IsDefined(c) || int.TryParse(text, out _))
                    return (null, $"{name} names an unknown control");
                if (Reserved(c) || c == Control.Escape) return (null, $"{name} names {text}, which the game keeps for itself");
                if (!seen.Add(c)) return (null, $"{text} is on two actions");
                map._bound[action.Value].Add(c);
                map._names.Clear();
            }
        }
        var missing = Actions.FirstOrDefault(a => !saved.ContainsKey(Key(a)), (GameAction)(-1));
        return missing == (GameAction)(-1) ? (map, null) : (null, $"{Key(missing)} is missing");
    }
}
