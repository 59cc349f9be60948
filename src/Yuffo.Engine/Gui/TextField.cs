using System.Globalization;
using System.Text;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Gui;

/// <summary>
/// A line of text the player types into, on a button (which gives it the focus: a click, Tab or the arrows) with a
/// label that shows it. While it has the focus, what the keyboard types goes into it and a backspace takes the last
/// letter off; Enter does <see cref="Submit"/>, a gamepad's face button <see cref="Letters"/> (an on-screen grid to
/// type with). Only letters reach it: control characters, lone surrogates and the line's end are left out.
/// </summary>
public sealed class TextField : Component
{
    private string _text = "";

    /// <summary>The label that shows the text (one inside the field's frame); the field's own label when null.</summary>
    public Label? Display { get; set; }

    /// <summary>The most UTF-16 units the field holds; what is typed past it is dropped.</summary>
    public int MaxLength { get; set; } = 64;

    public string Text
    {
        get => _text;
        set
        {
            string clean = Clean(value ?? "", MaxLength);
            if (clean == _text) return;
            _text = clean;
            if ((Display ?? (HasObject ? Object.Get<Label>() : null)) is { } label) label.Text = clean;
        }
    }

    /// <summary>Told the text after each change the player typed (not after a change made by setting <see cref="Text"/>).</summary>
    public Action<string>? Changed { get; set; }

    /// <summary>Enter, while the field has the focus.</summary>
    public Action? Submit { get; set; }

    /// <summary>A gamepad's face button, while the field has the focus: the game's on-screen letters.</summary>
    public Action? Letters { get; set; }

    /// <summary>True while the field has the focus (a caret shows then, keys or no keys).</summary>
    public bool Focused => HasObject && Object.Get<Button>() is { Focused: true };

    /// <summary>Applies what was typed in order: letters join the end, '\b' takes the last letter off.</summary>
    public void Type(string typed)
    {
        if (typed.Length == 0) return;
        var text = new StringBuilder(_text);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b')
            {
                RemoveLast(text);
                continue;
            }
            if (!Typeable(rune) || text.Length + rune.Utf16SequenceLength > MaxLength) continue;
            text.Append(rune.ToString());
        }
        string now = text.ToString();
        if (now == _text) return;
        Text = now;
        Changed?.Invoke(_text);
    }

    // a backspace takes off one code point (a mark typed after a letter goes alone, as it came)
    private static void RemoveLast(StringBuilder text)
    {
        if (text.Length == 0) return;
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        text.Length -= cut;
    }

    private static bool Typeable(Rune r) =>
        r != Rune.ReplacementChar && Rune.GetUnicodeCategory(r) is not (UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate);

    private static string Clean(string text, int max)
    {
        var clean = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
            if (Typeable(rune) && clean.Length + rune.Utf16SequenceLength <= max) clean.Append(rune.ToString());
        return clean.ToString();
    }
}
