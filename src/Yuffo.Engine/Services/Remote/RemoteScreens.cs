using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// The shared leaderboard's screens: its board (the top, or the player among those around them and their friends)
/// and the achievements it verified, or, with the server away, what this machine holds. Each is filled in from the
/// network's thread by replacing the whole screen at once, so the host never draws half of one.
/// </summary>
internal sealed class RemoteScreens : IOverlay
{
    private readonly Runtime _runtime;
    private readonly LocalGameServices _local;
    private readonly PendingReports _pending;
    private readonly ServerCalls _calls;
    private readonly ServerSignIn _signIn;
    private readonly ServiceWords _words;
    private readonly int _friendRows;
    private volatile Screen _screen = Screen.None;
    private int _serial;
    private JsonElement _board;
    private BoardView? _view;
    private bool _friendsPage;
    private Dictionary<string, DateTime> _earned = new();

    private sealed record Screen(bool IsShown, string Title, IReadOnlyList<string> Lines, IReadOnlyList<OverlayTile> Tiles, IReadOnlyList<OverlayButton> Buttons)
    {
        public static readonly Screen None = new(false, "", [], [], []);
    }

    public RemoteScreens(Runtime runtime, LocalGameServices local, PendingReports pending, ServerCalls calls, ServerSignIn signIn)
    {
        _runtime = runtime;
        _local = local;
        _pending = pending;
        _calls = calls;
        _signIn = signIn;
        _words = local.Content.Words;
        _friendRows = local.Content.Board.FriendRows;
    }

    /// <summary>The game's page of the player's profile: while set, the board offers it with a button on its first line.</summary>
    public Action? Profile { get; set; }

    private IReadOnlyList<AchievementInfo> Catalogue => _local.Achievements.Catalogue;

    public bool IsShown => _screen.IsShown;
    public string Title => _screen.Title;
    public IReadOnlyList<string> Lines => _screen.Lines;
    public IReadOnlyList<OverlayTile> Tiles => _screen.Tiles;
    public IReadOnlyList<OverlayButton> Buttons => _screen.Buttons;

    /// <summary>The shared board of <paramref name="leaderboardId"/>: the game's own, or one the game keeps apart (a day's) under its name.</summary>
    public void ShowLeaderboard(string leaderboardId)
    {
        int serial = Interlocked.Increment(ref _serial);
        // the game's view of a board it keeps apart, and this machine's page of it, read here on the game thread
        var view = _local.Leaderboard.ViewOf(leaderboardId);
        var here = view?.Here();
        string? board = view is null ? null : leaderboardId;
        long? localBest = _local.KeptBest;
        int waiting = _pending.All.Count(p => p.Kind == PendingReport.ScoreKind && p.Board == board);
        string server = _calls.Server.Authority;
        string title = view?.Title ?? _words.SharedTitle;
        _screen = new Screen(true, title, [_words.Asking(server)], [], []);
        Task.Run(async () =>
        {
            var answer = await _signIn.EnsureAsync() ? await _calls.SendAsync(HttpMethod.Get, BoardPath(board)) : new Answer(CallResult.Later, 0, default, "");
            if (Volatile.Read(ref _serial) != serial || !_screen.IsShown) return;
            if (answer.Result == CallResult.Done)
            {
                _board = answer.Body;
                _view = view;
                _friendsPage = false;
                _screen = BoardScreen(waiting);
            }
            else if (here is not null)
            {
                // this machine's own page of the board, under the word that the server does not answer
                _screen = new Screen(true, title, [_words.Unanswered(server), "", .. here.Lines], [],
                                     [.. here.Buttons.Select(b => b with { Line = b.Line + 2, Press = () => { Close(); b.Press(); } }), .. ProfileButtons()]);
            }
            else _screen = new Screen(true, title, _words.BoardAway(server, localBest, waiting), [], ProfileButtons());
        });
    }

    /// <summary>The server's path of a board: the game's own, or the one named (a day's).</summary>
    private static string BoardPath(string? board) => board is null ? "leaderboard" : "leaderboard/" + Uri.EscapeDataString(board);

    private Screen BoardScreen(int waiting)
    {
        var b = _board;
        var view = _view;
        var me = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("me", out var m) && m.ValueKind == JsonValueKind.Object ? m : default;
        var lines = new List<string>
        {
            _words.You(Text(b, "name"), Number(me, "rank"), Number(me, "score"), Number(b, "players")),
            waiting > 0 ? _words.WaitingToCheck(waiting) : "",
        };
        var buttons = new List<OverlayButton>();
        void Add(JsonElement row)
        {
            lines.Add(Row(row));
            // a button beside each run the game takes up (a day's run to race)
            if (view is { RunWord: { } word, RunChosen: { } chosen } && Number(row, "run") is { } run && Number(row, "score") is { } score)
            {
                string who = Text(row, "name");
                buttons.Add(new OverlayButton(lines.Count - 1, word, () => Choose(who, score, run, view, chosen)));
            }
        }
        if (!_friendsPage)
        {
            foreach (var row in Rows(b, "top")) Add(row);
            if (lines.Count == 2) lines.Add(_words.NoVerifiedScores);
        }
        else
        {
            lines.Add(_words.AroundHeading);
            var around = Rows(b, "around").ToList();
            foreach (var row in around) Add(row);
            if (around.Count == 0) lines.Add(_words.NotAroundYet);
            lines.Add(_words.FriendsHeading);
            var friends = Rows(b, "friends").ToList();
            foreach (var row in friends.Take(_friendRows - 1)) Add(row);
            if (friends.Count >= _friendRows) lines.Add(_words.MoreFriends(friends.Count - _friendRows + 1));
            if (friends.Count == 0) lines.Add(_words.NoFriends);
        }
        buttons.Insert(0, new OverlayButton(1, _friendsPage ? _words.TopButton : _words.FriendsButton, () =>
        {
            _friendsPage = !_friendsPage;
            _screen = BoardScreen(waiting);
        }));
        buttons.AddRange(ProfileButtons());
        bool final = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("final", out var f) && f.ValueKind == JsonValueKind.True;
        string title = view is null ? _friendsPage ? _words.AroundTitle : _words.SharedTitle : final ? view.FinalTitle ?? view.Title : view.Title;
        return new Screen(true, title, lines, [], buttons);
    }

    // a run chosen on a board: the screen closes, its replay is fetched, and the game has it (or a card says it did not come)
    private void Choose(string name, long score, long run, BoardView view, Action<SharedRun> chosen)
    {
        Close();
        Task.Run(async () =>
        {
            var shared = await _signIn.EnsureAsync() ? await FetchRunAsync(name, score, run) : null;
            _runtime.Post(() =>
            {
                if (shared is not null) chosen(shared);
                else if (view.RunMissing is { } missing) _local.Cards.Add(missing(name));
            });
        });
    }

    /// <summary>The leading run of a board with its replay, for <paramref name="done"/> on the game thread; null when none comes.</summary>
    public void FetchLeader(string leaderboardId, Action<SharedRun?> done)
    {
        string? board = _local.Leaderboard.ViewOf(leaderboardId) is null ? null : leaderboardId;
        Task.Run(async () =>
        {
            SharedRun? leader = null;
            if (await _signIn.EnsureAsync() && await _calls.SendAsync(HttpMethod.Get, BoardPath(board)) is { Result: CallResult.Done } answer
                && Rows(answer.Body, "top").FirstOrDefault() is { ValueKind: JsonValueKind.Object } top
                && Number(top, "run") is { } run && Number(top, "score") is { } score)
                leader = await FetchRunAsync(Text(top, "name"), score, run);
            _runtime.Post(() => done(leader));
        });
    }

    private async Task<SharedRun?> FetchRunAsync(string name, long score, long run)
    {
        var answer = await _calls.SendAsync(HttpMethod.Get, $"runs/{run}");
        return answer is { Result: CallResult.Done, Bytes.Length: > 0 } ? new SharedRun(name, score, answer.Bytes) : null;
    }

    private List<OverlayButton> ProfileButtons() => Profile is { } open ? [LocalScreens.ProfileButton(this, _words, open)] : [];

    private string Row(JsonElement row) => _words.SharedRow(Number(row, "rank"), Number(row, "score"), Text(row, "name"));

    internal static IEnumerable<JsonElement> Rows(JsonElement b, string list) =>
        b.ValueKind == JsonValueKind.Object && b.TryGetProperty(list, out var rows) && rows.ValueKind == JsonValueKind.Array ? rows.EnumerateArray() : [];

    internal static string Text(JsonElement o, string field) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "?";

    internal static long? Number(JsonElement o, string field) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;

    public void ShowAchievements()
    {
        int serial = Interlocked.Increment(ref _serial);
        // the pictures are loaded here, on the game thread; the answer only picks among them
        var pictures = Catalogue.Select(a => (Earned: _runtime.Resources.LoadSprite(a.Picture), Locked: _runtime.Resources.LoadSprite(a.LockedPicture ?? a.Picture))).ToArray();
        var local = _local.UnlockedAchievements.ToHashSet();
        _screen = new Screen(true, _words.AchievementsTitle, [_words.Asking(_calls.Server.Authority)], Grid(pictures, _earned), []);
        Task.Run(async () =>
        {
            var answer = await _signIn.EnsureAsync() ? await _calls.SendAsync(HttpMethod.Get, "achievements") : new Answer(CallResult.Later, 0, default, "");
            if (Volatile.Read(ref _serial) != serial || !_screen.IsShown) return;
            if (answer.Result == CallResult.Done)
            {
                var earned = new Dictionary<string, DateTime>();
                foreach (var e in Rows(answer.Body, "earned"))
                    if (e.TryGetProperty("id", out var id) && id.GetString() is { } key && e.TryGetProperty("time", out var t) && t.TryGetDateTime(out var when))
                        earned[key] = when.ToUniversalTime();
                _earned = earned;
                _screen = new Screen(true, _words.AchievementsTitle, [_words.SharedEarned(earned.Count, Catalogue.Count)], Grid(pictures, earned), []);
            }
            else
            {
                var mine = local.ToDictionary(id => id, _ => DateTime.MinValue);
                _screen = new Screen(true, _words.AchievementsTitle, [_words.AwayEarned(mine.Count, Catalogue.Count)], Grid(pictures, mine), []);
            }
        });
    }

    // DateTime.MinValue: earned, the server not asked when
    private List<OverlayTile> Grid((Sprite? Earned, Sprite? Locked)[] pictures, Dictionary<string, DateTime> earned) =>
        Catalogue.Select((a, i) =>
        {
            bool got = earned.TryGetValue(a.Id, out var when);
            string status = _words.AchievementStatus(got, got && when != DateTime.MinValue ? when : null);
            return new OverlayTile(got ? pictures[i].Earned : pictures[i].Locked, a.Name, a.Detail, status, got);
        }).ToList();

    public void Close()
    {
        Interlocked.Increment(ref _serial);
        _screen = Screen.None;
    }
}
