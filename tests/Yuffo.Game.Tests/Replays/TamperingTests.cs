/*
 * Takes the text of one recorded run, swaps one piece of it and looks at what becomes of the
 * result. Edit makes the change, Parse reads it, and Play runs it where the outcome depends on the
 * game. The three tables and the inline rows sort the edits by where they are caught: in reading,
 * in playing, or by the run's Identity. The pieces are literal text from the golden file, so
 * recording it anew means updating them here.
 */
using System.Text;
using Yuffo.Game.Replays;
using static Yuffo.Game.Tests.Replays.ReplayRig;

namespace Yuffo.Game.Tests.Replays;

/// <summary>
/// The golden run changed the ways a cheat would: every part the game never writes so is refused as damaged, with
/// the part named; a change that still reads is played, and refuted; a change that plays to the same end keeps the
/// run's identity, so it cannot pass for a new run.
/// </summary>
public class TamperingTests
{
    /// <summary>
    /// The file is read again at each use, so no test can see another's edit.
    /// </summary>
    private static string Golden => File.ReadAllText(SourceTree.GoldenReplay());

    /// <summary>
    /// Replace does nothing when the text is not found, and the row would then test the unchanged
    /// run; the assert makes it fail instead. Replace also changes each place where the text
    /// occurs, so a piece has to be long enough to occur once.
    /// </summary>
    private static string Edit(string from, string to)
    {
        Assert.Contains(from, Golden);
        return Golden.Replace(from, to);
    }

    private static Replay Parse(string text) => Replay.Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// An input entry is frame, flags, X and Y, with the wheel as an optional fifth number; an
    /// assist entry is frame, game speed and invincibility. The clock rows depend on each other: at
    /// 60 frames a second, frame 3966 allows up to 66.1 seconds, so 64.63 fits, but frame 3000
    /// allows only 50. Flags that cannot go together are sums, as 49160 is 32768 + 16384 + 8. An
    /// assist change at 4500 lies beyond the run's 4392 frames.
    /// </summary>
    public static TheoryData<string, string, string> Damaged() => new()
    {
        { "\"scale\":1}", "\"scale\":100}", "clock.scale 100 is not 1" },
        { "\"scale\":1}", "\"scale\":1.0000001}", "clock.scale 1.0000001 is not 1" },
        { "\"scale\":1}", "\"scale\":0}", "clock.scale 0 is not 1" },
        { "\"now\":64.63333670422435", "\"now\":-1", "clock.now -1 is out of range" },
        { "\"now\":64.63333670422435", "\"now\":1e15", "clock.now 1000000000000000 is out of range" },
        { "\"frame\":3966", "\"frame\":-3", "clock.frame -3 is out of range" },
        { "\"frame\":3966", "\"frame\":3000", "clock.now 64.63333670422435 is out of range" }, // the game clock ahead of the frames
        { "\"frame\":3966", "\"frame\":999999999999", "clock.frame 999999999999 is out of range" },
        { "\"now\":64.63333670422435,", "\"now\":64.63333670422435,\"real\":55.9,", "part the game never writes ('clock.real')" },
        { "\"seed\":1106084205", "\"seed\":-5", "seed -5 is below zero" },
        { "\"world\":\"Space\"", "\"world\":\"Title\"", "not a world" },
        { "\"character\":\"Zobbo\"", "\"character\":\"Zobbo \"", "character 'Zobbo ' is not one of the game's" },
        { "\"platform\":\"desktop\"", "\"platform\":\"toaster\"", "unknown platform" },
        { "\"highScore\":24", "\"highScore\":-1", "highScore is below zero" },
        { "\"deaths\":4", "\"deaths\":-1", "deaths is below zero" },
        { "\"music\":6", "\"music\":8", "music 8 is not one of the game's 8 pieces" },
        { "\"before\":[-1,8,500,240]", "\"before\":[-1,8,5000,240]", "points far outside the picture" },
        { "\"before\":[-1,8,500,240]", "\"before\":[3,8,500,240]", "before the run is not at frame -1" },
        { "\"before\":[-1,8,500,240]", "\"before\":[-1,24,500,240]", "unknown flags 24" }, // the old invincible flag
        { "\"before\":[-1,8,500,240]", "\"before\":[-1,49160,500,240]", "unknown flags 49160" }, // two GUI sizes at once
        { "\"before\":[-1,8,500,240]", "\"before\":[-1,65544,500,240]", "unknown flags 65544" },
        { "\"before\":[-1,8,500,240]", "\"before\":[-1,8,500,240,5000]", "wheel too far" },
        { "\"frames\":4392", "\"frames\":-1", "out of range" },
        { "\"frames\":4392", "\"frames\":3000", "runs past its last frame" },
        { "[25,9,500,240],[27,8,500,240]", "[26,8,500,240],[24,9,500,240]", "input is out of frame order" },
        { "[25,9,500,240],[27,8,500,240]", "[25,9,500,240],[26,9,500,240],[27,8,500,240]", "input repeats itself at frame 26" },
        { "\"input\":[[0,8,500,240],", "\"input\":[", "input is out of frame order" },
        { ",\"assist\":[[0,100,0]]", "", "missing" },
        { "\"assist\":[[0,100,0]]", "\"assist\":[]", "it has frames but no assist" },
        { "\"assist\":[[0,100,0]]", "\"assist\":[[0,90,0]]", "game speed 90" },
        { "\"assist\":[[0,100,0]]", "\"assist\":[[0,100,2]]", "invincibility 2" },
        { "\"assist\":[[0,100,0]]", "\"assist\":[[0,100,0],[9,100,0]]", "assist repeats itself" },
        { "\"assist\":[[0,100,0]]", "\"assist\":[[0,100,0],[4500,80,0]]", "assist runs past its last frame" },
        { "\"score\":70}", "\"score\":75}", "score of 75 is more than its 4392 frames can hold" },
        { "\"score\":70}", "\"score\":-1}", "score is below zero" },
        { "\"seed\":", "\"player\":\"ann\",\"seed\":", "player is not a key id" },
        { "\"build\":\"", "\"build\":\"a b", "build is not a version and a commit" },
        { "\"seed\":", "\"seed\":1,\"seed\":", "seed twice" },
        { "\"seed\":", "\"date\":\"2020-01-01\",\"seed\":", "part the game never writes ('date')" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_part_the_game_never_writes_is_refused_as_damaged_with_its_reason(string from, string to, string says)
    {
        // If Edit fails to find its text, its exception is not a ReplayException, so the row fails
        // and does not pass by mistake.
        var e = Assert.Throws<ReplayException>(() => Parse(Edit(from, to)));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// These edits keep to the rules that reading checks. A score of 71 is still possible in 4392
    /// frames, whereas 75 is refused in the table above, so only playing the run shows that it ends
    /// at 70.
    /// </summary>
    [Theory]
    [InlineData("\"score\":70}", "\"score\":71}")]
    [InlineData("[53,9,556,18],[55,8,556,18],", "")] // the first of its pauses left out
    [InlineData("\"assist\":[[0,100,0]]", "\"assist\":[[0,100,1]]")] // made invincible afterwards: the dog lives on
    public void A_change_that_still_reads_is_played_and_refuted(string from, string to)
    {
        var (playback, _, _) = Play(Parse(Edit(from, to)));
        // Reached is checked and not Confirmed, because Confirmed is also false for a run with
        // help that does come to its claimed end. The invincible row would then prove nothing.
        Assert.False(playback.Reached, $"it played to {playback.Score} in {playback.Frames} frames");
    }

    /// <summary>
    /// Seed, world and number of frames each alter the identity, even by one. Nothing is played
    /// here: the identity comes from the parsed replay alone.
    /// </summary>
    [Theory]
    [InlineData("\"seed\":1106084205", "\"seed\":1106084206")]
    [InlineData("\"world\":\"Space\"", "\"world\":\"Land\"")]
    [InlineData("\"frames\":4392", "\"frames\":4393")]
    public void Another_deal_or_another_end_is_another_run(string from, string to)
    {
        Assert.NotEqual(Parse(Golden).Identity, Parse(Edit(from, to)).Identity);
    }

    /// <summary>Parts of the golden run that do not change how it plays.</summary>
    public static TheoryData<string, string> Cosmetic() => new()
    {
        { "\"character\":\"Zobbo\"", "\"character\":\"Bear\"" },
        { "\"highScore\":24", "\"highScore\":70" },
        { "\"deaths\":4", "\"deaths\":40" },
        { "\"platform\":\"desktop\"", "\"platform\":\"ios\"" },
        { "\"music\":6", "\"music\":1" },
        { "\"frame\":3966", "\"frame\":9000" },
        { "\"build\":\"", "\"build\":\"9.9.9+" },
        { "\"seed\":", "\"player\":\"0123456789abcdef0123456789abcdef\",\"seed\":" },
        { "\"assist\":[[0,100,0]]", "\"assist\":[[0,80,0]]" },
        { "\"now\":64.63333670422435", "\"now\":64.6333367042243500001" },
        { "[-1,8,500,240]", "[-1,8,500.0,240e0]" },
        // play parts nudged where this run does not feel it: a copy that plays to the same end is the same run
        { "\"now\":64.63333670422435", "\"now\":20" },
        { "[25,9,500,240]", "[25,9,501,240]" },
    };

    [Theory]
    [MemberData(nameof(Cosmetic))]
    public void A_change_that_plays_to_the_same_end_keeps_the_run_s_identity(string from, string to)
    {
        var golden = Parse(Golden);
        var edited = Parse(Edit(from, to));
        // The identity stays the same though the character, the clock or a pointer position
        // differs. Numbers written another way make no difference either: 500.0 and 240e0 read as
        // 500 and 240.
        Assert.Equal(golden.Identity, edited.Identity);
        var (playback, _, _) = Play(edited);
        // The end is compared by score and frames, not by Confirmed, since the row with game speed
        // 80 plays to the same end but counts as helped. This also backs the table's claim: an
        // edit that did change the play would fail here.
        Assert.Equal((golden.ClaimedScore, golden.Tape.Frames), (playback.Score, playback.Frames));
    }
}
