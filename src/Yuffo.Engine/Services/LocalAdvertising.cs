using System.Diagnostics;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services;

/// <summary>
/// The desktop's advertising service: a card of the game's own drawn over the game. A video counts as watched once it
/// has been shown for <see cref="VideoSeconds"/> of real time; closed sooner it was skipped. Offline nothing is ready.
/// </summary>
public sealed class LocalAdvertising : IAdvertising, IOverlay
{
    public const double VideoSeconds = 3.0;

    private readonly Runtime _runtime;
    private readonly bool _offline;
    private readonly AdvertCard _card;
    private readonly Func<double> _clock;
    private double _shownAt;
    private readonly List<string> _lines = new();
    private Action<AdResult>? _result;
    private bool _video;

    /// <param name="card">The game's own card, shown as the default advert.</param>
    /// <param name="clock">Real seconds, rising; the machine's own clock unless a test gives one.</param>
    public LocalAdvertising(Runtime runtime, bool offline, AdvertCard card, Func<double>? clock = null)
    {
        _runtime = runtime;
        _offline = offline;
        _card = card;
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    private double ShownFor => _clock() - _shownAt;

    public bool Initialized { get; private set; }
    public bool IsShown { get; private set; }
    public string Title => _video ? "Video" : _card.Title;

    public IReadOnlyList<string> Lines
    {
        get
        {
            _lines.Clear();
            if (_video)
            {
                double left = VideoSeconds - ShownFor;
                _lines.Add("Thank you for watching!");
                _lines.Add(left > 0 ? $"Close in {Math.Ceiling(left):0} s to finish the video" : "The video is over: close it");
            }
            else
            {
                _lines.AddRange(_card.Lines);
            }
            return _lines;
        }
    }

    public void Initialize(string gameId, bool testMode)
    {
        Initialized = true;
        _runtime.Trace?.Event("advert", ("call", "initialize"), ("game", gameId), ("test", testMode));
    }

    public bool IsReady(string placement) => Initialized && !_offline && !IsShown;

    public void Show()
    {
        _runtime.Trace?.Event("advert", ("call", "show"));
        Open(video: false, null);
    }

    public void Show(string placement, Action<AdResult> result)
    {
        _runtime.Trace?.Event("advert", ("call", "show"), ("placement", placement));
        if (!IsReady(placement))
        {
            _runtime.Post(() => result(AdResult.Failed));
            return;
        }
        Open(video: true, result);
    }

    public void Close()
    {
        if (!IsShown) return;
        IsShown = false;
        var outcome = ShownFor >= VideoSeconds ? AdResult.Finished : AdResult.Skipped;
        _runtime.Trace?.Event("advert", ("call", "close"), ("result", _video ? outcome.ToString() : "none"));
        if (_result is { } result)
        {
            _result = null;
            _runtime.Post(() => result(outcome));
        }
    }

    private void Open(bool video, Action<AdResult>? result)
    {
        _video = video;
        _result = result;
        _shownAt = _clock();
        IsShown = true;
    }
}

/// <summary>A game's own advert: its heading and its lines, top first.</summary>
public sealed record AdvertCard(string Title, IReadOnlyList<string> Lines);
