using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Services;
using Yuffo.Game.Audio;
using Yuffo.Game.Run;

namespace Yuffo.Game.Services;

/// <summary>An advert at every seventh death, then back to the title; a rewarded video on request, its outcome logged.</summary>
public sealed class AdsHelper : Behaviour
{
    public AdsHelper()
    {
        Operations["ShowRewardedAd"] = ShowRewardedAd;
        Operations["Initialize"] = Initialize;
    }

    private IAdvertising? Service => Runtime.Services.Get<IAdvertising>();

    protected override void OnFirstFrame() => Initialize();

    public void Initialize() => Service?.Initialize(ServiceIds.AdvertGameId, false);

    protected override void OnFrame()
    {
        // the video button is greyed out (and skipped by the keys' focus) while there is nothing to show
        if (Object.Get<Button>() is { } button) button.Enabled = Service?.IsReady(ServiceIds.VideoPlacement) == true;
        if (Store.GetInt(Record.DeathCount) != 7) return;
        Record.Write(Runtime, Record.DeathCount, 0);
        Service?.Show();
        GameAudio.Play(Scene, SoundEffect.Advert); // on the music player: it carries over to the title
        Scenes.Load(1);
    }

    public void ShowRewardedAd()
    {
        if (Service is not { } ads || !ads.IsReady(ServiceIds.VideoPlacement)) return;
        ads.Show(ServiceIds.VideoPlacement, HandleShowResult);
        GameAudio.Play(Scene, SoundEffect.Advert);
    }

    public void HandleShowResult(AdResult result)
    {
        switch (result)
        {
            case AdResult.Finished: Log.Info("The ad was successfully shown."); break;
            case AdResult.Skipped: Log.Info("The ad was skipped before reaching the end."); break;
            case AdResult.Failed: Log.Error("The ad failed to be shown."); break;
        }
    }
}
