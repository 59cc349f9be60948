namespace Yuffo.Desktop.Tests.Traces;

/// <summary>
/// Runs kept from an earlier build of the game: the same seed and the same input must give the same summary and the
/// same trace, line for line. A change that alters the game on purpose regenerates them with
/// <c>tests/regenerate-traces</c> in a commit of its own that says why.
/// </summary>
public class TraceFixtures
{
    /// <summary>Set by tests/regenerate-traces: the runs write their fixtures instead of comparing.</summary>
    private const string RegenerateVariable = "YUFFO_REGENERATE_TRACES";

    // The title's start button in picture pixels (canvas 960, 430).
    private static string ClicksOnStart(int every, int until)
    {
        var script = new System.Text.StringBuilder("# press and release the title's start button now and then\n");
        for (int f = every; f < until; f += every) script.Append($"{f} down 427 289\n{f + 2} up\n");
        return script.ToString();
    }

    // Touches held for a while and let go, in the middle of the picture.
    private static string Strokes(int every, int hold, int until)
    {
        var script = new System.Text.StringBuilder("# a touch held and let go, again and again\n");
        for (int f = every; f < until; f += every) script.Append($"{f} down 427 240\n{f + hold} up\n");
        return script.ToString();
    }

    /// <summary>Each run: its name, its frames and seed, the scene it starts in (null: from launch) and its inputs.</summary>
    public static readonly TheoryData<string, int, int, string?, string?> Runs = new()
    {
        // loading, the title, the start button into a world, deaths and restarts into random worlds
        { "launch-to-world", 1500, 8, null, ClicksOnStart(120, 1500) },
        // the land dog left alone: deaths, restarts into random worlds, the advert after seven deaths back to the title
        { "land-deaths", 2400, 5, "Land", null },
        // the sky dog left alone sinks and dies at the bottom
        { "sky-bottom", 400, 9, "Sky", null },
        // the saucer survives to the first wormhole, which carries it on to another world
        { "space-wormhole", 2500, 4, "Space", null },
        // the sea dog swimming in strokes
        { "sea-strokes", 1500, 3, "Sea", Strokes(40, 12, 1500) },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_kept_run_plays_the_same_summary_and_trace(string name, int frames, int seed, string? scene, string? inputs)
    {
        using var temp = new TempFolder();
        var args = new List<string> { "--trace", temp.File("trace.jsonl") };
        if (scene is not null) args.AddRange(new[] { "--scene", scene });
        if (inputs is not null) args.AddRange(new[] { "--inputs", temp.File("inputs.txt", inputs) });
        var run = ProgramRun.Headless(temp.Path, frames, seed, args.ToArray());
        Assert.Equal(0, run.ExitCode);
        string summary = run.LastLine + "\n";
        string trace = File.ReadAllText(temp.File("trace.jsonl"));

        var folder = FixtureFolder();
        string summaryFile = Path.Combine(folder, name + ".summary.json");
        string traceFile = Path.Combine(folder, name + ".trace.jsonl");
        if (Environment.GetEnvironmentVariable(RegenerateVariable) == "1")
        {
            File.WriteAllText(summaryFile, summary);
            File.WriteAllText(traceFile, trace);
            return;
        }
        Assert.True(File.Exists(traceFile), $"no fixture for '{name}': run tests/regenerate-traces");
        Assert.Equal(File.ReadAllText(summaryFile), summary);
        AssertSameLines(File.ReadAllText(traceFile), trace, name);
    }

    /// <summary>Points at the first line that differs, which says far more than two long strings.</summary>
    private static void AssertSameLines(string expected, string actual, string name)
    {
        var want = expected.Split('\n');
        var got = actual.Split('\n');
        for (int i = 0; i < Math.Min(want.Length, got.Length); i++)
            Assert.True(want[i] == got[i], $"{name}.trace.jsonl line {i + 1}:\n  kept: {want[i]}\n  now:  {got[i]}");
        Assert.True(want.Length == got.Length, $"{name}.trace.jsonl: {want.Length} lines kept, {got.Length} now");
    }

    /// <summary>The fixtures live beside this file in the source tree, so that regenerating them changes the checkout.</summary>
    private static string FixtureFolder() => Path.Combine(SourceTree.Root(), "tests", "Yuffo.Desktop.Tests", "Traces");
}
