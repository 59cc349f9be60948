using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Game.Daily;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Services;

/// <summary>
/// The house advert: where no advertiser stands behind the seventh death's advert (the desktop), it tells the player
/// of one of the game's own features they have not used yet, in the list's order. A feature joins the list with its
/// name and card; the shell remembers which names the player used, and a feature the game itself shows as used (a
/// daily run tried, a character picked) says so itself. Once every one is used the card names the next friend to unlock.
/// </summary>
public static class HouseAdverts
{
    /// <summary>A feature of the game's own, its card, and how the game shows it used itself (else the shell tells).</summary>
    public sealed record Feature(string Name, AdvertCard Card, Func<Runtime, bool>? ShownUsed = null);

    public static readonly IReadOnlyList<Feature> Features =
    [
        new(HouseFeatureNames.Daily, new AdvertCard("The daily run", [
            "One world and one seed a day,",
            "the same for every player.",
            "Press Daily on the title to try it.",
        ], "Ui/daily_icon"), runtime => DailyRuns.Of(runtime).Book.Days.Count > 0),
        new(HouseFeatureNames.Watch, new AdvertCard("Watch a best run", [
            "Your best runs are kept as replays.",
            "On the leaderboard (the trophy),",
            "press Watch to see one again.",
        ], "Ui/leaderboard_button")),
        new(HouseFeatureNames.Assist, new AdvertCard("Play it your way", [
            "The settings (the gear) hold the assist:",
            "a slower game speed,",
            "or a dog that nothing can hurt.",
        ], "Ui/settings_button")),
        new(HouseFeatureNames.Characters, new AdvertCard("Thirteen friends", [
            "Every minute of best score",
            "brings another friend home.",
            "Pick one behind the dog's face.",
        ], "Ui/panel_button"), runtime => runtime.Store.GetString(Record.PlayerSprite) is { Length: > 0 } c && c != Player.Yuffo.DefaultCharacter),
    ];

    /// <summary>The card to show: the first feature not used yet, else the next friend the best score unlocks.</summary>
    public static AdvertCard For(Runtime runtime, IReadOnlyCollection<string> used)
    {
        foreach (var f in Features)
            if (!used.Contains(f.Name) && f.ShownUsed?.Invoke(runtime) != true) return f.Card;
        int best = runtime.Store.GetInt(Record.HighScore);
        var next = SelectButton.Roster.FirstOrDefault(r => r.Threshold >= best);
        return next is null
            ? new AdvertCard("All friends home", ["All thirteen friends are home.", $"Your best: {best} s.", "Every run is a new try at it."],
                             SelectButton.Roster[^1].Unlocked)
            : new AdvertCard("The next friend", [$"{next.Value} comes home", $"once your best passes {next.Threshold} s.", $"Your best: {best} s."],
                             next.Locked ?? next.Unlocked);
    }
}

/// <summary>The names the shell remembers the player's use of the game's features by.</summary>
public static class HouseFeatureNames
{
    public const string Daily = "daily";
    public const string Watch = "watch";
    public const string Assist = "assist";
    public const string Characters = "characters";
}
