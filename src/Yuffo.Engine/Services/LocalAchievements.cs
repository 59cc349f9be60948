using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>The game's achievements and which of them were earned on this machine (kept in its <see cref="AchievementBook"/>).</summary>
public sealed class LocalAchievements
{
    private readonly AchievementBook _book;

    public LocalAchievements(string dataFolder, Logger log, IReadOnlyList<AchievementInfo> catalogue)
    {
        Catalogue = catalogue;
        _book = AchievementBook.Open(Path.Combine(dataFolder, "achievements.json"), log);
    }

    /// <summary>The game's achievements, in the order its screen lists them.</summary>
    public IReadOnlyList<AchievementInfo> Catalogue { get; }

    /// <summary>When an achievement was earned here (UTC), or null while it is locked.</summary>
    public DateTime? EarnedAt(string id) => _book.EarnedAt(id);

    /// <summary>The identifiers of the achievements earned on this machine, in the game's order.</summary>
    public IReadOnlyList<string> Unlocked => Catalogue.Where(a => _book.EarnedAt(a.Id) is not null).Select(a => a.Id).ToList();

    /// <summary>Earns an achievement now and saves; its name when it was not earned before, else null.</summary>
    public string? Earn(string id)
    {
        if (!_book.Earn(id, DateTime.UtcNow)) return null;
        return Catalogue.FirstOrDefault(a => a.Id == id)?.Name ?? id;
    }
}
