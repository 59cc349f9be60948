using System.Text;
using System.Text.RegularExpressions;
using Yuffo.Game;

namespace Yuffo.Server.Tests;

/// <summary>The kept golden run (a genuine replay), as the game would have recorded it for a player, and the ways a cheat might change it.</summary>
public static class Replays
{
    /// <summary>What the golden run scores (it is made again when the rules change on purpose).</summary>
    public static int GoldenScore => Yuffo.Game.Replays.Replay.Parse(Golden).ClaimedScore!.Value;

    /// <summary>The golden run as kept: recorded with no shared leaderboard, so it names no player.</summary>
    public static byte[] Golden => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "golden.replay.json"));

    public static string Text => Encoding.UTF8.GetString(Golden);

    /// <summary>The golden run as the game writes it for the player whose key has this id.</summary>
    public static byte[] For(string keyId) => Encoding.UTF8.GetBytes(Owned(keyId));

    public static byte[] For(TestPlayer player) => For(player.KeyId);

    /// <summary>The golden run recorded for <paramref name="keyId"/>, with one part of it changed.</summary>
    public static byte[] Edit(string keyId, string from, string to)
    {
        string text = Owned(keyId);
        Assert.Contains(from, text);
        return Encoding.UTF8.GetBytes(text.Replace(from, to));
    }

    private static string Owned(string keyId)
    {
        Assert.Contains("\"seed\":", Text);
        return Text.Replace("\"seed\":", $"\"player\":\"{keyId}\",\"seed\":");
    }

    /// <summary>The golden run ending on frame <paramref name="frames"/> (later than its own) with <paramref name="score"/>: another run, which a stand-in checker may confirm.</summary>
    public static byte[] Ending(TestPlayer player, int frames, int score)
    {
        string text = Encoding.UTF8.GetString(PausedFor(player, frames));
        return Encoding.UTF8.GetBytes(text.Replace($"\"score\":{GoldenScore}", $"\"score\":{score}"));
    }

    /// <summary>The golden run standing paused to <paramref name="frames"/> frames after its last input, claiming its score.</summary>
    public static byte[] PausedFor(TestPlayer player, int frames) =>
        Edit(player.KeyId, $"\"frames\":{Yuffo.Game.Replays.Replay.Parse(Golden).Tape.Frames},", $"\"frames\":{frames},");

    public static byte[] ScoreEdited(string keyId) => Edit(keyId, $"\"score\":{GoldenScore}", $"\"score\":{GoldenScore + 1}");
    public static byte[] ScoreBeyondItsFrames(string keyId) => Edit(keyId, $"\"score\":{GoldenScore}", $"\"score\":{GoldenScore + 20}");
    public static byte[] Truncated(string keyId) => For(keyId)[..(Golden.Length / 2)];
    public static byte[] OtherRules(string keyId) => Edit(keyId, $"\"rules\":{GameRules.Version}", $"\"rules\":{GameRules.Version + 1}");

    /// <summary>The run played a hundred times as fast: its score would come a hundred times sooner.</summary>
    public static byte[] ScaleHundred(string keyId) => Edit(keyId, "\"scale\":1}", "\"scale\":100}");

    /// <summary>The same run with nothing able to kill the dog from its first frame.</summary>
    public static byte[] Invincible(string keyId) => Edit(keyId, "\"assist\":[[0,100,0]]", "\"assist\":[[0,100,1]]");

    /// <summary>The same run played at 80 % of the normal speed.</summary>
    public static byte[] AtEightyPercent(string keyId) => Edit(keyId, "\"assist\":[[0,100,0]]", "\"assist\":[[0,80,0]]");

    /// <summary>The run with its record of help taken out.</summary>
    public static byte[] AssistRemoved(string keyId) => Edit(keyId, ",\"assist\":[[0,100,0]]", "");

    /// <summary>Another player's run sent as it is.</summary>
    public static byte[] SomeoneElses(string keyId) => For(new string('e', 32));

    /// <summary>A run recorded with no shared leaderboard, so for no one.</summary>
    public static byte[] ForNoOne(string keyId) => Golden;

    /// <summary>Two of the run's input changes swapped.</summary>
    public static byte[] Reordered(string keyId)
    {
        string text = Owned(keyId);
        var m = Regex.Match(text, @"\[25,9,500,240\],\[27,8,500,240\]");
        Assert.True(m.Success);
        return Encoding.UTF8.GetBytes(text.Replace(m.Value, "[27,8,500,240],[25,9,500,240]"));
    }
}
