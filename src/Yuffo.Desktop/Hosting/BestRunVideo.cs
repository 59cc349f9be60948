using Yuffo.Engine.Services;
using Yuffo.Game.Daily;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// The rewarded "video" of a desktop with no advertiser: the best run kept on this machine (else today's best daily
/// run), played in the replay view with its bar. Watched to its end it is finished; left before it, skipped.
/// </summary>
internal sealed class BestRunVideo(GameSession session, LocalGameServices local, DailyRuns daily) : IAdvertVideo
{
    // asked every frame (the button greys out without it): a look at what is kept, never a file read
    public bool CanPlay => session.Watching is null && (local.Leaderboard.BestWatchable() is not null || daily.Book.Of(daily.Today) is { Replay: not null });

    public void Play(Action<AdResult> done)
    {
        void Then(bool toItsEnd) => done(toItsEnd ? AdResult.Finished : AdResult.Skipped);
        bool started = local.Leaderboard.BestWatchable(fresh: true) is { } file ? session.StartWatch(file, Then)
            : daily.Book.BestReplay(daily.Today) is { } replay && session.StartWatch(replay, Then);
        if (!started) done(AdResult.Failed);
    }
}
