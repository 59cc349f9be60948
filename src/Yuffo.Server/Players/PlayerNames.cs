using System.Globalization;
using System.Text;

namespace Yuffo.Server.Players;

/// <summary>
/// Display names: 3 to 20 characters after trimming, letters and digits of any script, single spaces and a little
/// punctuation; no control, format or direction characters, so a name can never disguise itself or another on a
/// leaderboard. Two names that differ only in case (or in how their accents are composed) are the same name.
/// </summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    private const string Punctuation = "-_.'!?&";

    /// <summary>The name as stored (trimmed, composed), or a reason it is refused.</summary>
    public static (string? Name, string? Why) Check(string? raw)
    {
        if (raw is null) return (null, "a name is needed");
        string name;
        try
        {
            name = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return (null, "the name is not well-formed text");
        }
        var elements = new StringInfo(name).LengthInTextElements;
        if (elements < MinLength || elements > MaxLength) return (null, $"a name has {MinLength} to {MaxLength} characters");
        bool letter = false;
        for (int i = 0; i < name.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            int step = char.IsSurrogatePair(name, i) ? 2 : 1;
            switch (category)
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter:
                    letter = true;
                    break;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.DecimalDigitNumber:
                    break;
                case UnicodeCategory.SpaceSeparator when name[i] == ' ':
                    if (name[i - 1] == ' ') return (null, "a name has no double spaces");
                    break;
                default:
                    if (!Punctuation.Contains(name[i])) return (null, $"a name has only letters, digits, spaces and {Punctuation}");
                    break;
            }
            i += step - 1;
        }
        return letter ? (name, null) : (null, "a name has at least one letter");
    }

    /// <summary>What makes two names the same: the stored form in upper case.</summary>
    public static string Key(string name) => name.ToUpperInvariant().Normalize(NormalizationForm.FormKC);
}
