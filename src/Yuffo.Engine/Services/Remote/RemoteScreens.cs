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

    private IReadOnlyList<AchievementInfo> Catalogue => _local.Achievements.Catalogue;

    public bool IsShown => _screen.IsShown;
    public string Title => _screen.Title;
    public IReadOnlyList<string> Lines => _screen.Lines;
    public IReadOnlyList<OverlayTile> Tiles => _screen.Tiles;
    public IReadOnlyList<OverlayButton> Buttons => _screen.Buttons;

    public void ShowLeaderboard()
    {
        int serial = Interlocked.Increment(ref _serial);
        long? localBest = _local.KeptBest;
        int waiting = _pending.All.Count(p => p.Kind == PendingReport.ScoreKind);
        string server = _calls.Server.Authority;
        _screen = new Screen(true, _words.SharedTitle, [_words.Asking(server)], [], []);
        Task.Run(async () =>
        {
            var answer = await _signIn.EnsureAsync() ? await _calls.SendAsync(HttpMethod.Get, "leaderboard") : new Answer(CallResult.Later, 0, default, "");
            if (Volatile.Read(ref _serial) != serial || !_screen.IsShown) return;
            if (answer.Result == CallResult.Done)
            {
                _board = answer.Body;
                _friendsPage = false;
                _screen = BoardScreen(waiting);
            }
            else _screen = new Screen(true, _words.SharedTitle, _words.BoardAway(server, localBest, waiting), [], []);
        });
    }

    private Screen BoardScreen(int waiting)
    {
        var b = _board;
        var me = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("me", out var m) && m.ValueKind == JsonValueKind.Object ? m : default;
        var lines = new List<string>
        {
            _words.You(Text(b, "name"), Number(me, "rank"), Number(me, "score"), Number(b, "players")),
            waiting > 0 ? _words.WaitingToCheck(waiting) : "",
        };
        if (!_friendsPage)
        {
            foreach (var row in Rows(b, "top")) lines.Add(Row(row));
            if (lines.Count == 2) lines.Add(_words.NoVerifiedScores);
        }
        else
        {
            lines.Add(_words.AroundHeading);
            var around = Rows(b, "around").ToList();
            foreach (var row in around) lines.Add(Row(row));
            if (around.Count == 0) lines.Add(_words.NotAroundYet);
            lines.Add(_words.FriendsHeading);
            var friends = Rows(b, "friends").ToList();
            foreach (var row in friends.Take(_friendRows - 1)) lines.Add(Row(row));
            if (friends.Count >= _friendRows) lines.Add(_words.MoreFriends(friends.Count - _friendRows + 1));
            if (friends.Count == 0) lines.Add(_words.NoFriends);
        }
        var flip = new OverlayButton(1, _friendsPage ? _words.TopButton : _words.FriendsButton, () =>
        {
            _friendsPage = !_friendsPage;
            _screen = BoardScreen(waiting);
        });
        return new Screen(true, _friendsPage ? _words.AroundTitle : _words.SharedTitle, lines, [], [flip]);
    }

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
