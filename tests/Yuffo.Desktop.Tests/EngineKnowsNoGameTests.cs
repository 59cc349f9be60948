using System.Text.RegularExpressions;

namespace Yuffo.Desktop.Tests;

/// <summary>The engine serves any game: the game hands it its names (files, folders, picture), it writes none itself.</summary>
public partial class EngineKnowsNoGameTests
{
    [Fact]
    public void The_engines_code_names_no_game_beyond_its_own_namespaces()
    {
        var engine = Path.Combine(SourceTree.Root(), "src", "Yuffo.Engine");
        var hits = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetFileName(f), Line: i + 1, Text: line)))
            .Where(l => GameName().IsMatch(OwnNamespaces().Replace(l.Text, "")))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();
        Assert.Empty(hits);
    }

    // "Yuffo.Engine…" names the engine's own namespaces; anything else that says the game's name is the game's
    [GeneratedRegex(@"\bYuffo\.Engine(\.\w+)*\b")]
    private static partial Regex OwnNamespaces();

    [GeneratedRegex("yuffo", RegexOptions.IgnoreCase)]
    private static partial Regex GameName();
}
