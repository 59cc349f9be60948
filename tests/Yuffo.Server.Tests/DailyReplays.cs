using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Daily;

namespace Yuffo.Server.Tests;

/// <summary>Genuine daily runs, played here headless as the game plays them, and made a player's as the game records them.</summary>
public static class DailyReplays
{
    public static readonly DateOnly Day = new(2026, 7, 14);

    private static readonly ConcurrentDictionary<(DateOnly, int), (byte[] Replay, int Score)> Played = new();

    /// <summary>The daily run of <paramref name="day"/> played with a tap every <paramref name="every"/> frames, with what it scored.</summary>
    public static (byte[] Replay, int Score) Play(DateOnly day, int every) => Played.GetOrAdd((day, every), _ =>
    {
        // on a thread of its own: the game keeps its managers in statics of the thread that plays it
        (byte[], int) made = default;
        var thread = new Thread(() => made = Record(day, every));
        thread.Start();
        thread.Join();
        return made;
    });

    /// <summary>The run as recorded for the player whose key has this id.</summary>
    public static byte[] For(TestPlayer player, DateOnly day, int every) => Owned(player.KeyId, Play(day, every).Replay);

    public static byte[] Owned(string keyId, byte[] replay)
    {
        string text = Encoding.UTF8.GetString(replay);
        Assert.DoesNotContain("\"player\":", text);
        return Encoding.UTF8.GetBytes(text.Replace("\"seed\":", $"\"player\":\"{keyId}\",\"seed\":"));
    }

    private static (byte[], int) Record(DateOnly day, int every)
    {
        string folder = Directory.CreateTempSubdirectory("yuffo-daily-").FullName;
        try
        {
            var log = new Logger(TextWriter.Null, TextWriter.Null);
            var runtime = new Runtime(YuffoGame.Options(SettingsStore.InMemory(log), log) with { Seed = every });
            YuffoGame.Configure(runtime, new LocalGameServices(runtime, folder, true, YuffoGame.Platform),
                                new LocalAdvertising(runtime, true, () => YuffoGame.HouseAdvert(runtime, [])));
            var daily = DailyRuns.Of(runtime);
            daily.StartAtLaunch(day);
            var at = new Vector2(500, 240);
            for (int frame = 1; frame < 60 * 600 && daily.Last is null; frame++)
                runtime.Step(new InputFrame { Focused = true, PointerDown = frame > 3 && frame % every < 3, PointerPosition = at });
            var attempt = daily.Last ?? throw new InvalidOperationException($"the daily run of {day} tapping every {every} frames did not end in ten minutes");
            return (attempt.Replay!.ToBytes(), attempt.Score);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
