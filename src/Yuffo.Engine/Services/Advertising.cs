namespace Yuffo.Engine.Services;

/// <summary>How an advert ended, as the advertising service reports it.</summary>
public enum AdResult { Finished, Skipped, Failed }

/// <summary>The advertising service as the game uses it. Results arrive later as ordinary calls on the game thread.</summary>
public interface IAdvertising
{
    void Initialize(string gameId, bool testMode);

    /// <summary>True when an advert of the placement can be shown now.</summary>
    bool IsReady(string placement);

    /// <summary>Shows the default advert over the game, with no result.</summary>
    void Show();

    /// <summary>Shows an advert of a placement; <paramref name="result"/> is called once with how it ended.</summary>
    void Show(string placement, Action<AdResult> result);
}
