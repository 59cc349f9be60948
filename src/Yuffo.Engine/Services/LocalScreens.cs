using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services;

/// <summary>
/// This machine's leaderboard and achievements screens, drawn over the game by the host: the board's best rows with
/// a Watch button beside each kept run, and the achievements' grid.
/// </summary>
public sealed class LocalScreens : IOverlay
{
    private readonly Runtime _runtime;
    private readonly LocalLeaderboard _board;
    private readonly LocalAchievements _achievements;
    private readonly ServiceWords _words;
    private readonly int _rows;
    private readonly List<string> _lines = new();
    private readonly List<OverlayTile> _tiles = new();
    private readonly List<OverlayButton> _buttons = new();

    public LocalScreens(Runtime runtime, LocalLeaderboard board, LocalAchievements achievements, PlatformContent content)
    {
        _runtime = runtime;
        _board = board;
        _achievements = achievements;
        _words = content.Words;
        _rows = content.Board.Rows;
    }

    public bool IsShown { get; private set; }
    public string Title { get; private set; } = "";
    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<OverlayTile> Tiles => _tiles;
    public IReadOnlyList<OverlayButton> Buttons => _buttons;

    /// <summary>The game's page of the player's profile: while set, the board offers it with a button on its first line.</summary>
    public Action? Profile { get; set; }

    /// <summary>Raised when the player asks to watch an entry's replay, with its file; the screen is closed first.</summary>
    public event Action<string>? WatchRequested;

    /// <summary>
    /// A second button beside a kept replay, for the game's own use of it (a day's run to race): its word and what a
    /// press does, from the replay's file; null for none. The screen is closed before the press.
    /// </summary>
    public Func<string, (string Word, Action Press)?>? ReplayAction { get; set; }

    /// <summary>This machine's leaderboard, or the game's page of a board it keeps apart (a day's).</summary>
    public void ShowLeaderboard(BoardView? view = null)
    {
        Clear();
        if (view is not null)
        {
            var page = view.Here();
            _lines.AddRange(page.Lines);
            _buttons.AddRange(page.Buttons.Select(b => b with { Press = () => { Close(); b.Press(); } }));
            Show(view.Title);
            return;
        }
        var scores = _board.Scores;
        _lines.Add(_words.YourBest(_board.Best, scores.Count));
        _lines.Add("");
        for (int i = 0; i < Math.Min(_rows, scores.Count); i++)
        {
            _lines.Add(_words.BoardRow(i + 1, scores[i]));
            if (WatchRequested is null || _board.ReplayFile(scores[i]) is not { } file || !File.Exists(file)) continue;
            _buttons.Add(new OverlayButton(_lines.Count - 1, _board.WhyNotWatchable?.Invoke(file) is { } why ? Capital(why) : _words.Watch, () =>
            {
                Close();
                PlatformTrace.Call(_runtime, "watch", ("replay", Path.GetFileName(file)));
                WatchRequested?.Invoke(file);
            }));
            if (ReplayAction?.Invoke(file) is { } action)
                _buttons.Add(new OverlayButton(_lines.Count - 1, action.Word, () =>
                {
                    Close();
                    action.Press();
                }, Column: 1));
        }
        if (scores.Count == 0) _lines.Add(_words.NoScores);
        if (Profile is { } profile) _buttons.Add(ProfileButton(this, _words, profile)); // after the rows': the keys reach a run first
        Show(_words.LeaderboardTitle);
    }

    public void ShowAchievements()
    {
        Clear();
        int earned = 0;
        foreach (var a in _achievements.Catalogue)
        {
            var when = _achievements.EarnedAt(a.Id);
            if (when is not null) earned++;
            var picture = _runtime.Resources.LoadSprite(when is null ? a.LockedPicture ?? a.Picture : a.Picture);
            _tiles.Add(new OverlayTile(picture, a.Name, a.Detail, _words.AchievementStatus(when is not null, when), when is not null));
        }
        _lines.Add(_words.EarnedCount(earned, _achievements.Catalogue.Count));
        Show(_words.AchievementsTitle);
    }

    public void Close()
    {
        if (!IsShown) return;
        IsShown = false;
        PlatformTrace.Call(_runtime, "closeScreen");
    }

    /// <summary>The button on a board's first line that closes the screen and opens the game's profile page.</summary>
    internal static OverlayButton ProfileButton(IOverlay screen, ServiceWords words, Action open) => new(0, words.ProfileButton, () =>
    {
        screen.Close();
        open();
    });

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    private void Clear()
    {
        _lines.Clear();
        _tiles.Clear();
        _buttons.Clear();
    }

    private void Show(string title)
    {
        Title = title;
        IsShown = true;
    }
}

/// <summary>The platform's lines in the run's trace: each call with its fields.</summary>
internal static class PlatformTrace
{
    public static void Call(Runtime? runtime, string call, params (string, object?)[] fields)
    {
        if (runtime?.Trace is not { } trace) return;
        var all = new (string, object?)[fields.Length + 1];
        all[0] = ("call", call);
        fields.CopyTo(all, 1);
        trace.Event("platform", all);
    }
}
