using System.Reflection;

namespace Yuffo.Game;

/// <summary>
/// The build of the game: its version and the commit it was built from ("1.0.0+3f2a…"), which every replay names
/// beside the rules version, so that a replay that stops confirming after a build that claimed the same rules can be
/// told apart from one whose claim was false.
/// </summary>
public static class GameBuild
{
    /// <summary>Longest build name a replay may hold.</summary>
    public const int MaxLength = 80;

    public static string Name { get; } = Clean(typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>True for a name a build could have: a version, then "+" and the commit, in letters, digits and ".+-_".</summary>
    public static bool IsName(string text) =>
        text.Length is > 0 and <= MaxLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '-' or '_');

    private static string Clean(string? version)
    {
        if (version is null) return "unknown";
        var kept = new string(version.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '-' or '_').ToArray());
        return kept.Length == 0 ? "unknown" : kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }
}
