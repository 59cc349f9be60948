/*
 * Tests replays from end to end, through the program's command line and the files it leaves. Some
 * tests first play a headless game with scripted taps and then replay what it kept; others start
 * from the golden replay of the source tree, whole or with its text edited. Results are read from
 * the exit code, the JSON summary on the last line of output, and standard error. Exit code 0 goes
 * with a replay that confirmed its score or was stopped early, 2 with one refused before play, and
 * 3 with one that played to its end but did not prove its claim.
 */
using System.Text.Json;

namespace Yuffo.Desktop.Tests.Replays;

public class ReplayRunTests
{
    // From launch: the title's start button, then a tap every 47 frames.
    private static string Taps(int until)
    {
        // Each line is a frame and what the pointer does in it. Every press is let go two frames
        // later, well before the next. For 700 the taps fall at 420, 467, 514, 561, 608 and 655.
        var script = new System.Text.StringBuilder("400 down 427 289\n402 up\n");
        for (int f = 420; f < until; f += 47) script.Append($"{f} down 500 240\n{f + 2} up\n");
        return script.ToString();
    }

    /// <summary>
    /// Gives neither seed, scene nor inputs, because the replay brings its own and the program
    /// refuses them beside it. Without --frames the replay is left to run to its own end.
    /// </summary>
    private static ProgramRun Replay(string dataDir, string file, params string[] more) =>
        ProgramRun.Of(new[] { "--headless", "--data-dir", dataDir, "--replay", file }.Concat(more).ToArray());

    [Fact]
    public void The_best_runs_of_a_launch_replay_headless_to_the_scores_the_leaderboard_holds()
    {
        using var temp = new TempFolder();
        // Seed, frame count and taps are all fixed, so the game should go the same way each time
        // and end at least one run for the leaderboard to hold.
        var play = ProgramRun.Headless(temp.File("data"), 3000, 5, "--inputs", temp.File("in.txt", Taps(3000)));
        Assert.Equal(0, play.ExitCode);
        var board = JsonDocument.Parse(File.ReadAllText(Path.Combine(temp.Path, "data", "leaderboard.json"))).RootElement.GetProperty("scores");
        Assert.True(board.GetArrayLength() >= 1);
        foreach (var entry in board.EnumerateArray())
        {
            var file = Path.Combine(temp.Path, "data", "replays", entry.GetProperty("replay").GetString()!);
            // All replays share one data folder, apart from the one played in, so a single look
            // after the loop shows whether any of them wrote a record or a leaderboard.
            var run = Replay(temp.File("watch"), file);
            Assert.Equal(0, run.ExitCode);
            var replay = run.Summary.GetProperty("replay");
            Assert.Equal(entry.GetProperty("score").GetInt32(), replay.GetProperty("score").GetInt32());
            // Beyond the score, the replay must last exactly as many frames as it claims; the same
            // score reached at another moment would not do.
            Assert.Equal(replay.GetProperty("claimedFrames").GetInt32(), replay.GetProperty("frames").GetInt32());
            Assert.True(replay.GetProperty("confirmed").GetBoolean());
        }
        Assert.False(File.Exists(Path.Combine(temp.Path, "watch", "record.json")), "a replay writes no record");
        Assert.False(File.Exists(Path.Combine(temp.Path, "watch", "leaderboard.json")), "a replay reports to no leaderboard");
    }

    [Fact]
    public void The_golden_replay_confirms_its_score_from_the_command_line()
    {
        using var temp = new TempFolder();
        var run = Replay(temp.Path, SourceTree.GoldenReplay());
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Summary.GetProperty("replay").GetProperty("ended").GetBoolean());
        Assert.True(run.Summary.GetProperty("replay").GetProperty("confirmed").GetBoolean());
    }

    [Fact]
    public void A_hand_edited_score_plays_to_the_real_one_and_exits_with_code_3()
    {
        using var temp = new TempFolder();
        var text = File.ReadAllText(SourceTree.GoldenReplay());
        var claimed = JsonDocument.Parse(text).RootElement.GetProperty("score").GetInt32();
        // The closing brace is part of the searched text, so only a score that ends its object,
        // with exactly this number, is changed. Were nothing replaced, the claim would still hold
        // and the exit code below would be 0, not 3.
        var edited = temp.File("edited.json", text.Replace($"\"score\":{claimed}}}", $"\"score\":{claimed + 1}}}"));
        var run = Replay(temp.Path, edited);
        Assert.Equal(3, run.ExitCode);
        var replay = run.Summary.GetProperty("replay");
        // The summary keeps the two apart: score is what the replay really reached, claimed is
        // what the file says.
        Assert.Equal(claimed, replay.GetProperty("score").GetInt32());
        Assert.Equal(claimed + 1, replay.GetProperty("claimed").GetInt32());
        Assert.False(replay.GetProperty("confirmed").GetBoolean());
        Assert.Contains("does not reach the score it claims", run.Stderr);
    }

    [Fact]
    public void A_replay_stopped_before_its_end_is_not_reported_as_refuted()
    {
        using var temp = new TempFolder();
        // A hundred frames end before the replay does, so its claim is neither met nor disproved.
        // The exit code stays 0 and confirmed is false simply because the end was not seen.
        var run = Replay(temp.Path, SourceTree.GoldenReplay(), "--frames", "100");
        Assert.Equal(0, run.ExitCode);
        var replay = run.Summary.GetProperty("replay");
        Assert.False(replay.GetProperty("ended").GetBoolean());
        Assert.False(replay.GetProperty("confirmed").GetBoolean());
        Assert.DoesNotContain("does not reach", run.Stderr);
    }

    [Theory]
    [InlineData("cut", "damaged or cut short")]
    [InlineData("rules", "rules")]
    [InlineData("foreign", "not a Yuffo replay")]
    [InlineData("missing", "does not exist")]
    [InlineData("a hundred times the speed", "clock.scale 100 is not 1")]
    [InlineData("help left out", "missing")]
    public void A_damaged_foreign_or_other_rules_replay_is_refused_with_one_line_and_exit_2(string kind, string says)
    {
        using var temp = new TempFolder();
        var text = File.ReadAllText(SourceTree.GoldenReplay());
        // Half the text is no longer whole JSON. For the rules, a 9 is put before the number
        // already there, so 1 would become 91, which stays valid JSON but names other rules. The
        // last arm only names a file and never writes it.
        var file = kind switch
        {
            "cut" => temp.File("r.json", text[..(text.Length / 2)]),
            "rules" => temp.File("r.json", text.Replace("\"rules\":", "\"rules\":9")),
            "foreign" => temp.File("r.json", "{\"scores\":[]}"),
            "a hundred times the speed" => temp.File("r.json", Edited(text, "\"scale\":1}", "\"scale\":100}")),
            "help left out" => temp.File("r.json", Edited(text, ",\"assist\":[[0,100,0]]", "")),
            _ => temp.File("none.json"),
        };
        var run = Replay(temp.Path, file);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("yuffo: the replay '", line);
        Assert.Contains(says, line);
        // A replay that had been played would have printed its summary here, so empty output shows
        // the refusal came first.
        Assert.Equal("", run.Stdout);
    }

    private static string Edited(string text, string from, string to)
    {
        // Replace gives back the same text when it finds nothing. Without this check a change in
        // the golden file's layout would leave the replay unedited, and the test would fail later
        // for a reason hard to see.
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    [Theory]
    [InlineData("[0,80,0]", "proves nothing")]
    [InlineData("[0,60,0]", "proves nothing")]
    [InlineData("[0,100,1]", "does not reach")] // the dog it killed lives on: made invincible afterwards it is another run
    public void An_assisted_run_plays_but_proves_nothing(string help, string says)
    {
        using var temp = new TempFolder();
        var text = File.ReadAllText(SourceTree.GoldenReplay());
        // The golden file holds the single entry [0,100,0], and each row swaps it for another. The
        // file stays well formed, so it is played to its end instead of being refused with code 2.
        var run = Replay(temp.Path, temp.File("r.json", Edited(text, "\"assist\":[[0,100,0]]", $"\"assist\":[{help}]")));
        // The same code as for a false score, so a script that trusts only 0 accepts neither. The
        // line on standard error tells the two apart.
        Assert.Equal(3, run.ExitCode);
        var replay = run.Summary.GetProperty("replay");
        Assert.True(replay.GetProperty("ended").GetBoolean());
        Assert.True(replay.GetProperty("assisted").GetBoolean());
        Assert.False(replay.GetProperty("confirmed").GetBoolean());
        Assert.Contains(says, Assert.Single(run.Stderr.TrimEnd().Split('\n')));
    }

    [Theory]
    [InlineData("--inputs")]
    [InlineData("--scene")]
    [InlineData("--seed")]
    [InlineData("--invincible")]
    public void A_replay_brings_its_own_world_and_input(string option)
    {
        using var temp = new TempFolder();
        // Each option comes with a value that would be good in an ordinary run, and --invincible
        // takes none, so the refusal can only be about its use beside --replay.
        string[] more = option switch
        {
            "--inputs" => new[] { option, temp.File("in.txt", "1 up\n") },
            "--scene" => new[] { option, "Land" },
            "--seed" => new[] { option, "5" },
            _ => new[] { option },
        };
        var run = Replay(temp.Path, SourceTree.GoldenReplay(), more);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"cannot be used with {option}", run.Stderr);
    }

    [Fact]
    public void Record_keeps_the_last_run_that_ended_and_beside_it_the_run_going_on_each_replaying_as_far_as_it_got()
    {
        using var temp = new TempFolder();
        var file = temp.File("bug.json");
        // The run still going on is kept under the name given to --record with .going put before
        // the extension.
        var going = temp.File("bug.going.json");
        // the first run dies before frame 1300 and the next has begun when the game closes
        var play = ProgramRun.Headless(temp.File("data"), 1300, 5, "--inputs", temp.File("in.txt", Taps(1300)), "--record", file);
        Assert.Equal(0, play.ExitCode);
        Assert.True(play.Summary.GetProperty("deaths").GetInt32() >= 1);

        var ended = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        // A score is written only when a run has ended, so its presence tells an ended run from
        // one still going on.
        Assert.True(ended.TryGetProperty("score", out var score), "the run that showed the fault is kept past the next one's start");
        var check = Replay(temp.File("watch1"), file);
        Assert.Equal(0, check.ExitCode);
        Assert.True(check.Summary.GetProperty("replay").GetProperty("confirmed").GetBoolean());
        Assert.Equal(score.GetInt32(), check.Summary.GetProperty("replay").GetProperty("score").GetInt32());

        var now = JsonDocument.Parse(File.ReadAllText(going)).RootElement;
        Assert.False(now.TryGetProperty("score", out _)); // the run had not ended
        int frames = now.GetProperty("frames").GetInt32();
        // An empty recording would replay without fault and prove nothing, so it must hold at
        // least one frame.
        Assert.True(frames > 0);
        var run = Replay(temp.File("watch2"), going);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(frames, run.Summary.GetProperty("replay").GetProperty("frames").GetInt32());
        // The unfinished replay must stop in the same scene and with the same score as the game
        // had when it closed, which shows that no input was lost from its tail.
        Assert.Equal(play.Summary.GetProperty("scene").GetString(), run.Summary.GetProperty("scene").GetString());
        Assert.Equal(play.Summary.GetProperty("score").GetInt32(), run.Summary.GetProperty("score").GetInt32());
    }

    [Fact]
    public void Record_holds_the_run_going_on_until_a_run_has_ended()
    {
        using var temp = new TempFolder();
        var file = temp.File("bug.json");
        // The same seed and taps as in the test before, but closed at frame 700, before the first
        // death. With no ended run to keep, both files must hold the same text.
        var play = ProgramRun.Headless(temp.File("data"), 700, 5, "--inputs", temp.File("in.txt", Taps(700)), "--record", file);
        Assert.Equal(0, play.ExitCode);
        Assert.Equal(0, play.Summary.GetProperty("deaths").GetInt32());
        Assert.Equal(File.ReadAllText(temp.File("bug.going.json")), File.ReadAllText(file));
        // The start button is pressed at frame 400, which leaves about 300 of the 700 frames for
        // the run. More than 200 shows that the recording covers most of them.
        Assert.True(JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("frames").GetInt32() > 200);
    }

    [Fact]
    public void With_a_shared_leaderboard_every_kept_run_names_the_key_it_is_sent_with()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        // nobody listens there: the game plays on and keeps its reports for later
        var play = ProgramRun.Headless(data, 1300, 5, "--inputs", temp.File("in.txt", Taps(1300)), "--services", "http://127.0.0.1:9/");
        Assert.Equal(0, play.ExitCode);
        var account = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "services-account.json"))).RootElement;
        // The new key pair is only a holder; the import below replaces it with the player's own
        // key from the account file.
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(account.GetProperty("key").GetString()!), out _);
        // The id is worked out from the public half of the key, so the test does not rely on an id
        // written in the account file.
        string id = Yuffo.Engine.Services.Remote.RequestSignature.KeyId(key.ExportSubjectPublicKeyInfo());
        var kept = Directory.GetFiles(Path.Combine(data, "replays"));
        // Assert.All passes on an empty list, so without this a game that kept no replay would
        // pass unnoticed.
        Assert.NotEmpty(kept);
        Assert.All(kept, f => Assert.Equal(id, JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("player").GetString()));
    }
}
