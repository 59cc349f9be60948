/*
 * Checks that a start mends what it finds wrong in the data folder: unknown record keys, a chosen
 * character the game does not have, and half-written replay copies. Each test writes the damaged
 * files by hand and then starts a game on that folder. The two record tests flush the store, end
 * that game and start another on the same file, whose empty log shows that the mending was saved.
 */
using System.Text.Json;
using Yuffo.Engine.Storage;

namespace Yuffo.Game.Tests.Run;

/// <summary>What the files hold that the game never wrote is mended once at start, not met again at every start.</summary>
public class StartTidyTests
{
    /// <summary>
    /// Opens the record from a real file, so that a later call with the same path reads what the
    /// earlier game flushed.
    /// </summary>
    private static GameFixture Start(string dataFolder, string recordFile) =>
        new(dataFolder: dataFolder, record: log => SettingsStore.Open(recordFile, log, label: "record"));

    [Fact]
    public void Keys_the_game_does_not_use_are_dropped_at_the_next_save_and_the_game_s_own_are_kept()
    {
        using var temp = new GameFixture();
        string recordFile = Path.Combine(temp.DataFolder, "record.json");
        // The game's three ints come first, so with 5,000 entries read there is room for 4,997
        // junk keys; the string \"note\" makes the 4,998 of the log line.
        var junk = string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"junk{i}\":{i}"));
        File.WriteAllText(recordFile, "{\"version\":1,\"ints\":{\"HighScore\":61,\"DeathCount\":3,\"isFirst\":1," + junk + "},\"strings\":{\"PlayerSprite\":\"Bear\",\"note\":\"x\"}}");

        using (var g = Start(temp.DataFolder, recordFile))
        {
            // a record holds 5,000 entries a map at most: the last three junk keys were not even read
            Assert.Single(g.Log.Recent, l => l.Text == "the record held 4998 entries the game does not use: they are left out from now on");
            g.Store.Flush();
        }
        // Read once the first game has ended, so this is what the flush left on disk and not what
        // the store held in memory.
        using var doc = JsonDocument.Parse(File.ReadAllText(recordFile));
        Assert.Equal(new[] { "DeathCount", "HighScore", "isFirst" }, doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(61, doc.RootElement.GetProperty("ints").GetProperty("HighScore").GetInt32());
        Assert.Equal("Bear", Assert.Single(doc.RootElement.GetProperty("strings").EnumerateObject()).Value.GetString());

        using var again = Start(temp.DataFolder, recordFile);
        Assert.Empty(again.Log.Recent); // nothing left to mend
    }

    [Theory]
    [InlineData("Zob\u0007bo\u001b[2J")]
    [InlineData("NoSuchFriend")]
    public void A_chosen_character_that_is_none_of_the_game_s_is_mended_once(string chosen)
    {
        using var temp = new GameFixture();
        string recordFile = Path.Combine(temp.DataFolder, "record.json");
        // The serializer escapes the control characters of the first case, so the file is valid
        // JSON and just the name is wrong.
        File.WriteAllText(recordFile, "{\"version\":1,\"ints\":{\"isFirst\":1},\"strings\":{\"PlayerSprite\":" + JsonSerializer.Serialize(chosen) + "}}");

        using (var g = Start(temp.DataFolder, recordFile))
        {
            // The name is already mended before a scene is opened or a frame has run.
            Assert.Equal("Zobbo", g.Store.GetString(Record.PlayerSprite));
            var line = Assert.Single(g.Log.Recent);
            Assert.Equal($"the chosen character {Quote.Text(chosen)} is none of the game's: Zobbo again", line.Text);
            g.Open("Land");
            g.Step(2);
            Assert.Equal(0, g.Log.ErrorCount); // the dog finds its picture
            g.Store.Flush();
        }
        // Without the flush above, this start would meet the bad name again and log a second line.
        using var again = Start(temp.DataFolder, recordFile);
        again.Open("Land");
        again.Step(2);
        Assert.Empty(again.Log.Recent);
    }

    [Fact]
    public void A_replay_s_temporary_copy_a_crash_left_is_removed_at_start_and_the_replays_are_kept()
    {
        using var temp = new GameFixture();
        string replays = Directory.CreateDirectory(Path.Combine(temp.DataFolder, "replays")).FullName;
        // The leftover carries the kept replay's whole name between a leading dot and a .tmp
        // ending, so a clean-up that matched on the name alone would take both.
        string leftover = Path.Combine(replays, ".20261224T093015123Z-31.json.0123456789abcdef0123456789abcdef.tmp");
        string kept = Path.Combine(replays, "20261224T093015123Z-31.json");
        File.WriteAllText(leftover, "half a replay");
        File.WriteAllText(kept, "{}");

        // Making the game is enough to trigger the clean-up; no scene is opened.
        using var g = new GameFixture(dataFolder: temp.DataFolder);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(kept));
    }
}
