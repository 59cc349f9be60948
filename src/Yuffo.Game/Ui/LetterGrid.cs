using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;

namespace Yuffo.Game.Ui;

/// <summary>
/// The on-screen letters a gamepad types with (the mouse may too): each key types its letter into the field that
/// opened it, a shift turns the letters small or capital, Delete takes the last letter off, Done or Back closes it.
/// </summary>
public sealed class LetterGrid : Behaviour
{
    public const int Columns = 10;

    /// <summary>The keys in order: letters, digits, a space and the punctuation a name may hold.</summary>
    public static readonly string[] Keys =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789".Select(c => c.ToString()).Concat([" ", "-", "_", ".", "'", "!", "?", "&"]).ToArray();

    public Label? shown;
    public Label[] keyWords = [];

    private TextField? target;
    private bool small;

    /// <summary>Opens the letters over the page, typing into <paramref name="field"/>.</summary>
    public void Open(TextField field)
    {
        target = field;
        Object.SetActive(true);
        Show();
    }

    public void Close() => Object.SetActive(false);

    public void Press(int key)
    {
        if (target is null || key < 0 || key >= Keys.Length) return;
        target.Type(small ? Keys[key].ToLowerInvariant() : Keys[key]);
        Show();
    }

    public void Shift()
    {
        small = !small;
        Show();
    }

    public void Backspace()
    {
        target?.Type("\b");
        Show();
    }

    private void Show()
    {
        if (shown is not null) shown.Text = target?.Text is { Length: > 0 } text ? text : "...";
        for (int i = 0; i < keyWords.Length && i < Keys.Length; i++)
            keyWords[i].Text = Keys[i] == " " ? "space" : small ? Keys[i].ToLowerInvariant() : Keys[i];
    }
}
