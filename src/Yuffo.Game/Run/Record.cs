using Yuffo.Engine.Core;
using Yuffo.Engine.Storage;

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

    /// <summary>The record's keys, integers and text: nothing else is kept in it.</summary>
    public static readonly IReadOnlySet<string> IntKeys = new HashSet<string> { Score, HighScore, BeforeGameTime, DeathCount, IsFirst };

    public static readonly IReadOnlySet<string> TextKeys = new HashSet<string> { PlayerSprite };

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

    /// <summary>
    /// Called once at start: what the record holds that the game never wrote is mended once, with a line each, instead
    /// of being met again at every start: keys it does not use are left out of the next save, and a chosen character
    /// that is none of the game's (a name with control characters, one of another version) is the first one again.
    /// </summary>
    public static void Tidy(Runtime runtime)
    {
        int dropped = runtime.Store.KeepOnly(IntKeys, TextKeys);
        if (dropped > 0) runtime.Log.Info($"the record held {dropped} entries the game does not use: they are left out from now on");
        string chosen = runtime.Store.GetString(PlayerSprite);
        if (chosen.Length == 0 || Ui.SelectButton.Roster.Any(r => r.Value == chosen)) return;
        runtime.Log.Info($"the chosen character {Quote.Text(chosen)} is none of the game's: {Player.Yuffo.DefaultCharacter} again");
        Write(runtime, PlayerSprite, Player.Yuffo.DefaultCharacter);
    }

    /// <summary>Writes a text key (the chosen character).</summary>
    public static void Write(Runtime runtime, string key, string value) => runtime.Store.SetString(key, value);
}
