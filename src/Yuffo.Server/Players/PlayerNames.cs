using System.Globalization;
using Yuffo.Server.Players.Names;

namespace Yuffo.Server.Players;

/// <summary>
/// A name that passed: as shown, as compared (its key), and as it looks: the confusable skeletons of its key and of
/// its shown form (the one catches "аnn" in Cyrillic beside "Ann", the other a capital I beside a small l).
/// </summary>
public sealed record CheckedName(string Name, string Key, string Skeleton, string Look);

/// <summary>
/// Display names, as the internationalised-strings usernames profile prepares them: fullwidth and halfwidth forms
/// mapped to their ordinary ones and the text composed (the name as shown, its case kept), then case folded for the
/// name's key (so two names that differ only in case, width or how an accent is written are one). A name is 3 to 20
/// characters: letters and digits of any script, at most two marks on a letter, single spaces between words and a
/// little punctuation; nothing invisible, nothing written in a compatibility form, no mix of directions a reader would
/// take for another name. Its skeleton says what it looks like: two names that look alike cannot both be taken.
/// </summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const int MostMarks = 2;
    private const string Punctuation = "-_.'!?&";

    /// <summary>The name as stored (trimmed, composed) with its key and skeleton, or a reason it is refused.</summary>
    public static (CheckedName? Name, string? Why) Check(string? raw)
    {
        if (raw is null) return (null, "a name is needed");
        if (Normalisation.CodePoints(raw.Trim()) is not { } given) return (null, "the name is not well-formed text");
        var shown = Normalisation.Composed(Normalisation.Widths(given));
        var key = Normalisation.Composed(Normalisation.Folded(shown));
        string name = Normalisation.Text(shown);
        int length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength || length > MaxLength) return (null, $"a name has {MinLength} to {MaxLength} characters");
        if (Letters(shown) is { } why) return (null, why);
        if (Normalisation.Decomposed(key) is var parts && MostMarksOnALetter(parts) > MostMarks)
            return (null, $"a name has at most {MostMarks} marks on a letter");
        if (!DirectionsRead(key)) return (null, "a name does not mix right-to-left letters with others in a way that reads as another name");
        return (new CheckedName(name, Normalisation.Text(key), Normalisation.Skeleton(key), Normalisation.Skeleton(shown)), null);
    }

    /// <summary>What makes two names the same: its case folded, composed form.</summary>
    public static string? Key(string name) => Check(name).Name?.Key;

    /// <summary>
    /// The characters of <paramref name="raw"/> that no name may hold (markup, invisible letters, direction marks,
    /// letters in a compatibility form), each once in the order they come, as they are compared: what a player is
    /// shown beside the name they type.
    /// </summary>
    public static IReadOnlyList<int> RefusedCharacters(string? raw)
    {
        if (raw is null || Normalisation.CodePoints(raw.Trim()) is not { } given) return [];
        var refused = new List<int>();
        foreach (int cp in Normalisation.Composed(Normalisation.Widths(given)))
            if (Refusal(cp) is not null && !refused.Contains(cp)) refused.Add(cp);
        return refused;
    }

    // what is wrong with one code point anywhere in a name, or null when a name may hold it
    private static string? Refusal(int cp)
    {
        if (UnicodeTables.Shared.Ignorable(cp) || cp is >= 0x1100 and <= 0x11FF or >= 0xA960 and <= 0xA97F or >= 0xD7B0 and <= 0xD7FF)
            return "a name has no invisible letters or fillers";
        if (Normalisation.Compatibility(cp)) return "a name has no letters written in a compatibility form (ﬁ, ², ℌ)";
        return CharUnicodeInfo.GetUnicodeCategory(cp) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
                or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber => null,
            UnicodeCategory.SpaceSeparator when cp == ' ' => null,
            _ when cp <= 0x7F && Punctuation.Contains((char)cp) => null,
            _ => $"a name has only letters, digits, spaces and {Punctuation}",
        };
    }

    // the letters a name may hold, one code point at a time, and where they stand
    private static string? Letters(List<int> cps)
    {
        bool letter = false;
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            if (Refusal(cp) is { } why) return why;
            switch (CharUnicodeInfo.GetUnicodeCategory(cp))
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
                    or UnicodeCategory.OtherLetter:
                    letter = true;
                    break;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark:
                    if (i == 0 || cps[i - 1] == ' ') return "a mark stands on a letter";
                    break;
                case UnicodeCategory.SpaceSeparator:
                    if (cps[i - 1] == ' ') return "a name has no double spaces";
                    break;
            }
        }
        return letter ? null : "a name has at least one letter";
    }

    private static int MostMarksOnALetter(List<int> decomposed)
    {
        int most = 0, run = 0;
        foreach (int cp in decomposed)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            run = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark ? run + 1 : 0;
            most = Math.Max(most, run);
        }
        return most;
    }

    // the bidirectional rule, word by word: a word with right-to-left letters holds only what reads right to left
    // and ends on a letter or a digit; a word without them starts and ends on a left-to-right letter or a digit
    private static bool DirectionsRead(List<int> cps)
    {
        var tables = UnicodeTables.Shared;
        if (!cps.Any(cp => tables.Bidi(cp) is "R" or "AL" or "AN")) return true;
        foreach (var word in Words(cps))
        {
            var classes = word.Select(tables.Bidi).ToList();
            var end = classes.AsEnumerable().Reverse().SkipWhile(c => c == "NSM").FirstOrDefault();
            if (classes[0] is "R" or "AL")
            {
                if (classes.Any(c => c is not ("R" or "AL" or "AN" or "EN" or "ES" or "CS" or "ET" or "ON" or "BN" or "NSM"))) return false;
                if (end is not ("R" or "AL" or "EN" or "AN")) return false;
                if (classes.Contains("EN") && classes.Contains("AN")) return false;
            }
            else
            {
                if (classes[0] != "L") return false;
                if (classes.Any(c => c is not ("L" or "EN" or "ES" or "CS" or "ET" or "ON" or "BN" or "NSM"))) return false;
                if (end is not ("L" or "EN")) return false;
            }
        }
        return true;
    }

    private static IEnumerable<List<int>> Words(List<int> cps)
    {
        var word = new List<int>();
        foreach (int cp in cps)
        {
            if (cp == ' ')
            {
                if (word.Count > 0) yield return word;
                word = new List<int>();
            }
            else word.Add(cp);
        }
        if (word.Count > 0) yield return word;
    }
}
