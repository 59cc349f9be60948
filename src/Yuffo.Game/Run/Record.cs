using Yuffo.Engine.Core;

namespace Yuffo.Game.Run;

/// <summary>
/// The six keys of the stored game record. Everything reads the store by these names and writes through
/// <see cref="Write(Runtime, string, int)"/>, which also puts the keys a bug report needs into the trace.
/// </summary>
public static class Record
{
    public const string Score = "Score";
    public const string HighScore = "HighScore";
    public const string BeforeGameTime = "BeforeGameTime";
    public const string DeathCount = "DeathCount";
    public const string PlayerSprite = "PlayerSprite";
    public const string IsFirst = "isFirst";

    /// <summary>Writes an integer key; the keys a bug report needs ("HighScore", "BeforeGameTime", "DeathCount") go into the trace with their old and new value.</summary>
    public static void Write(Runtime runtime, string key, int value)
    {
        if (runtime.Trace is { } trace && key is HighScore or BeforeGameTime or DeathCount)
            trace.Event("record", ("key", key), ("old", runtime.Store.GetInt(key)), ("new", value));
        runtime.Store.SetInt(key, value);
    }

    /// <summary>
    /// Called once at start with the best score the platform keeps: the best shown is never below the best a file
    /// holds, whichever file a kill or a damaged entry left behind. One log line when the record is mended.
    /// </summary>
    public static void TakeKeptBest(Runtime runtime, long? kept)
    {
        int high = runtime.Store.GetInt(HighScore);
        if (kept is not { } best || best <= high || best > int.MaxValue) return;
        runtime.Log.Info($"the record's best score was {high}, below the {best} the leaderboard keeps: the best is {best} again");
        Write(runtime, HighScore, (int)best);
        runtime.Store.Flush();
    }

    /// <summary>Writes a text key (the chosen character).</summary>
    public static void Write(Runtime runtime, string key, string value) => runtime.Store.SetString(key, value);
}
