namespace Yuffo.Engine.Input;

/// <summary>What the player can put on keys, mouse buttons and pad buttons of their own.</summary>
public enum GameAction { Button, Pause, Mute }

/// <summary>
/// The player's own controls, kept by the host, which turns them into the game's input (the one button, going back,
/// mute): the game only shows them and asks for changes, so a replay never depends on them.
/// </summary>
public interface IControlBindings
{
    /// <summary>What is bound to <paramref name="action"/>, in the words the game shows ("Space", "click", "Pad A").</summary>
    IReadOnlyList<string> Names(GameAction action);

    /// <summary>The action the next press will be added to; null when no press is awaited.</summary>
    GameAction? Listening { get; }

    /// <summary>The last thing to tell the player: what was bound, or why a press was refused. Null for nothing.</summary>
    string? Message { get; }

    /// <summary>Adds the next key, mouse button or pad button pressed to <paramref name="action"/> (Escape stops waiting).</summary>
    void Listen(GameAction action);

    /// <summary>Stops waiting for a press.</summary>
    void StopListening();

    /// <summary>Takes away all that can be taken from <paramref name="action"/> (click and Escape always stay).</summary>
    void Clear(GameAction action);

    /// <summary>Every action back to the game's own controls.</summary>
    void Defaults();
}

/// <summary>The words for a binding as the title and the pause panel show them.</summary>
public static class BindingWords
{
    /// <summary>The game's own controls, for a game with no host to ask (a test, the headless runs).</summary>
    public static IReadOnlyList<string> Default(GameAction action) => action switch
    {
        GameAction.Button => DefaultButton,
        GameAction.Pause => DefaultPause,
        _ => DefaultMute,
    };

    // made once: a line that says the controls asks for them every frame
    private static readonly string[] DefaultButton = ["Space", "click", "Pad A"], DefaultPause = ["Escape", "Pad Start"], DefaultMute = ["M"];

    /// <summary>"Space / click": the keyboard's and the mouse's names, the pad's left out (the pad's own help says them).</summary>
    public static string Short(IReadOnlyList<string> names)
    {
        var shown = names.Where(n => !n.StartsWith("Pad ", StringComparison.Ordinal)).ToList();
        return shown.Count == 0 ? string.Join(" / ", names) : string.Join(" / ", shown);
    }

    public static IReadOnlyList<string> Of(IControlBindings? bindings, GameAction action) => bindings?.Names(action) ?? Default(action);
}
