using System.Diagnostics;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services;

/// <summary>
/// The one queue of corner cards that every platform writes to (this machine's and a shared leaderboard over it):
/// each card stays up for <see cref="Seconds"/> real seconds, one after another, oldest first.
/// </summary>
public sealed class CornerCards : INotice
{
    /// <summary>Real seconds a card stays up.</summary>
    public const double Seconds = 4.0;

    // items of a group arriving this soon after its card went up still join it
    private const double GatherSeconds = 0.5;

    private readonly Runtime? _runtime;
    private readonly Func<double> _clock;
    private readonly List<string> _cards = new();
    private readonly List<string> _gathered = new();
    private string? _group; // the group the last card gathers, while it is last
    private double _since;

    /// <param name="clock">Real seconds, rising; the machine's own clock unless a test gives one.</param>
    public CornerCards(Runtime? runtime = null, Func<double>? clock = null)
    {
        _runtime = runtime;
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>The card shown now, or null.</summary>
    public string? Notice
    {
        get
        {
            if (_cards.Count == 0) return null;
            double now = _clock();
            while (_cards.Count > 0 && now - _since >= Seconds)
            {
                _cards.RemoveAt(0);
                _since += Seconds;
            }
            if (_cards.Count == 0) _group = null;
            return _cards.Count == 0 ? null : _cards[0];
        }
    }

    /// <summary>Queues a card after those waiting.</summary>
    public void Add(string text)
    {
        if (Notice is null) _since = _clock();
        _cards.Add(text);
        _group = null;
        Traced(text);
    }

    /// <summary>
    /// A card answering what the player just did (a replay that cannot be watched): it shows at once, and a card it
    /// interrupts comes back whole after it.
    /// </summary>
    public void Interrupt(string text)
    {
        _ = Notice; // drops the cards whose time is over
        _cards.Insert(0, text);
        _since = _clock();
        if (_cards.Count == 1) _group = null;
        Traced(text);
    }

    /// <summary>
    /// Items of one group that arrive together share one card (achievements earned by one jump of the best): while
    /// the group's card is the last one and has not been up long, <paramref name="item"/> joins it and
    /// <paramref name="text"/> writes it again from all of them.
    /// </summary>
    public void Gather(string group, string item, Func<IReadOnlyList<string>, string> text)
    {
        bool joins = _group == group && Notice is not null && (_cards.Count > 1 || _clock() - _since < GatherSeconds);
        if (!joins) _gathered.Clear();
        _gathered.Add(item);
        string card = text(_gathered);
        if (joins)
        {
            _cards[^1] = card;
            return;
        }
        Add(card);
        _group = group;
    }

    private void Traced(string text) => PlatformTrace.Call(_runtime, "notice", ("text", text));
}
