using System.Text;
using Yuffo.Game;

namespace Yuffo.Server.Tests;

/// <summary>The kept golden run (a genuine replay) and the ways a cheat might change it.</summary>
public static class Replays
{
    /// <summary>What the golden run scores (it is made again when the rules change on purpose).</summary>
    public static int GoldenScore => Yuffo.Game.Replays.Replay.Parse(Golden).ClaimedScore!.Value;

    public static byte[] Golden => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "golden.replay.json"));

    public static string Text => Encoding.UTF8.GetString(Golden);

    public static byte[] Edit(string from, string to)
    {
        Assert.Contains(from, Text);
        return Encoding.UTF8.GetBytes(Text.Replace(from, to));
    }

    public static byte[] ScoreEdited => Edit($"\"score\":{GoldenScore}", $"\"score\":{GoldenScore + 20}");
    public static byte[] Truncated => Golden[..(Golden.Length / 2)];
    public static byte[] OtherRules => Edit($"\"rules\":{GameRules.Version}", $"\"rules\":{GameRules.Version + 1}");

    /// <summary>The same run with nothing able to kill the dog from its first frame.</summary>
    public static byte[] Assisted
    {
        get
        {
            // the invincible flag (16) set on the run's first input, whatever else that input holds
            var first = System.Text.RegularExpressions.Regex.Match(Text, "\"input\":\\[\\[0,(\\d+),");
            Assert.True(first.Success, "the golden run's input starts on its first frame");
            int flags = int.Parse(first.Groups[1].Value);
            return Edit(first.Value, $"\"input\":[[0,{flags | 16},");
        }
    }
}
