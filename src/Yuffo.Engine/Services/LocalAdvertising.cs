using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services;

/// <summary>
/// The desktop's advertising service, where no advertiser is: the default advert is a card of the game's own drawn
/// over the game, closed at once by any input, and a rewarded placement plays something of the game's own to watch
/// (a kept run), finished when watched to its end and skipped when left. Offline nothing is ready.
/// </summary>
public sealed class LocalAdvertising : IAdvertising, IOverlay
{
    private readonly Runtime _runtime;
    private readonly bool _offline;
    private readonly Func<AdvertCard> _card;
    private readonly IAdvertVideo? _video;
    private AdvertCard? _shown;

    /// <param name="card">The game's own card, asked for each time the default advert shows.</param>
    /// <param name="video">What a rewarded placement plays; without one no placement is ever ready.</param>
    public LocalAdvertising(Runtime runtime, bool offline, Func<AdvertCard> card, IAdvertVideo? video = null)
    {
        _runtime = runtime;
        _offline = offline;
        _card = card;
        _video = video;
    }

    public LocalAdvertising(Runtime runtime, bool offline, AdvertCard card, IAdvertVideo? video = null)
        : this(runtime, offline, () => card, video) { }

    public bool Initialized { get; private set; }
    public bool IsShown { get; private set; }
    public string Title => _shown?.Title ?? "";
    public IReadOnlyList<string> Lines => _shown?.Lines ?? Array.Empty<string>();
    public Drawing.Sprite? Picture { get; private set; }

    /// <summary>The house card asks for nothing: any key, button or click closes it.</summary>
    public bool ClosesOnAnyInput => true;

    public void Initialize(string gameId, bool testMode)
    {
        Initialized = true;
        _runtime.Trace?.Event("advert", ("call", "initialize"), ("game", gameId), ("test", testMode));
    }

    public bool IsReady(string placement) => Initialized && !_offline && !IsShown && _video is { CanPlay: true };

    public void Show()
    {
        _runtime.Trace?.Event("advert", ("call", "show"));
        _shown = _card();
        Picture = _shown.Picture is { } path ? _runtime.Resources.LoadSprite(path) : null;
        IsShown = true;
    }

    public void Show(string placement, Action<AdResult> result)
    {
        _runtime.Trace?.Event("advert", ("call", "show"), ("placement", placement));
        if (!IsReady(placement))
        {
            _runtime.Post(() => result(AdResult.Failed));
            return;
        }
        bool answered = false;
        _video!.Play(outcome =>
        {
            if (answered) return; // the handler is called once, whatever the video says
            answered = true;
            _runtime.Trace?.Event("advert", ("call", "ended"), ("placement", placement), ("result", outcome.ToString()));
            _runtime.Post(() => result(outcome));
        });
    }

    public void Close()
    {
        if (!IsShown) return;
        IsShown = false;
        _runtime.Trace?.Event("advert", ("call", "close"), ("result", "none"));
    }
}

/// <summary>A game's own advert: its heading, its lines (top first) and the path of a picture beside them.</summary>
public sealed record AdvertCard(string Title, IReadOnlyList<string> Lines, string? Picture = null);

/// <summary>What a rewarded placement plays where no advertiser is: something of the game's own worth watching.</summary>
public interface IAdvertVideo
{
    /// <summary>True when there is something to show now.</summary>
    bool CanPlay { get; }

    /// <summary>
    /// Shows it over the game; <paramref name="done"/> is called once: finished when watched to its end, skipped when
    /// left before it, failed when it could not be shown after all.
    /// </summary>
    void Play(Action<AdResult> done);
}
