using Yuffo.Engine.Services;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// The rewarded "video" of a desktop with no advertiser: the best run kept on this machine, played in the replay view
/// with its bar. Watched to its end it is finished; left before it, skipped.
/// </summary>
internal sealed class BestRunVideo(GameSession session, LocalGameServices local) : IAdvertVideo
{
    public bool CanPlay => session.Watching is null && local.BestWatchable() is not null;

    public void Play(Action<AdResult> done)
    {
        if (local.BestWatchable(fresh: true) is not { } file || !session.StartWatch(file, toItsEnd => done(toItsEnd ? AdResult.Finished : AdResult.Skipped)))
            done(AdResult.Failed);
    }
}
