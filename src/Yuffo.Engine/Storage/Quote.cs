using System.Globalization;
using System.Text;

namespace Yuffo.Engine.Storage;

/// <summary>
/// Text that came from a file or the command line, made safe for a terminal or the log: control characters and the
/// characters that turn writing direction around are shown as escapes, and long text is cut.
/// </summary>
public static class Quote
{
    /// <summary>Longest quoted text, in characters, before it is cut with "…".</summary>
    public const int DefaultLength = 80;

    /// <summary>Longest quoted path before it is cut.</summary>
    public const int PathLength = 240;

    /// <summary>The text between single quotes, escaped and cut to <paramref name="maxLength"/> characters.</summary>
    public static string Text(string? text, int maxLength = DefaultLength) => "'" + Escape(Cut(text ?? "", maxLength)) + "'";

    /// <summary>A file or folder path between single quotes, escaped and cut to <see cref="PathLength"/> characters.</summary>
    public static string Path(string? path) => Text(path, PathLength);

    /// <summary>
    /// Escapes control characters (\n, \t, \u0007...), the direction marks and overrides (\u202e...), and halves of
    /// broken surrogate pairs, so a line stays one line and reads the way it is stored.
    /// </summary>
    public static string Escape(string? text)
    {
        text ??= "";
        int first = FirstUnsafe(text);
        if (first < 0)
            return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsUnsafe(c))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static string Cut(string text, int maxLength)
    {
        if (maxLength < 1 || text.Length <= maxLength)
            return text;
        int end = maxLength;
        if (char.IsHighSurrogate(text[end - 1]))
            end--; // never split a pair
        return text[..end] + "…";
    }

    private static int FirstUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (IsUnsafe(c))
                return i;
        }
        return -1;
    }

    private static bool IsUnsafe(char c) =>
        char.IsControl(c)
        || char.IsSurrogate(c)
        || c is '\u061c' or '\u200e' or '\u200f' or '\u2028' or '\u2029'
        || c is >= '\u202a' and <= '\u202e'
        || c is >= '\u2066' and <= '\u2069';
}
