/*
 * Turns what the player asks of their profile into requests to the shared leaderboard's server and
 * gathers the answers into one ProfileState. Requests that need a sign-in go through Ask, which
 * signs in and calls on a pool thread, then posts the returned change to the game thread. There
 * Changed derives the status fields again from the connection and raises Version, so edits to the
 * state must end in Changed, directly or through Answer or Ask. News also comes the other way,
 * through Opened, Joined and Changed. The connection can be replaced while a request is out, so
 * Ask compares it again before applying an answer.
 */
using System.Text.Json;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// The player's page of the shared leaderboard: it asks the server in the background and replaces its state whole
/// on the game thread with each answer, so a page drawn from it never sees half an answer. Nothing here waits.
/// </summary>
public sealed class OnlineProfile : IPlayerProfile, IDisposable
{
    private readonly Runtime _runtime;
    private readonly SharedLeaderboard _shared;
    private readonly TimeSpan _checkDelay;
    private ProfileState _state;
    /// <summary>
    /// Serial numbers of the latest name check and server test. A late answer compares the number
    /// it started with: typing "An" takes 1 and "Ann" takes 2, so the answer for 1 finds 2 and is
    /// dropped.
    /// </summary>
    private int _checks, _tests;
    /// <summary>
    /// Set when the player picks a name before being registered, and cleared by the next Joined, so
    /// a sign-in they did not ask for by name is not announced as a finished ChooseName.
    /// </summary>
    private bool _joinAsked;

    internal OnlineProfile(Runtime runtime, SharedLeaderboard shared, TimeSpan checkDelay)
    {
        _runtime = runtime;
        _shared = shared;
        _checkDelay = checkDelay;
        _state = new ProfileState { Online = OnlineState.NoServer, HasKey = ServicesAccount.Exists(shared.DataFolder) };
    }

    public ProfileState State => _state;

    public Action? Open
    {
        get => _shared.Local.Screens.Profile;
        set => _shared.ProfileButton(value);
    }

    private RemoteGameServices? Remote => _shared.Remote;

    // ---- what the shared leaderboard tells

    internal void Opened()
    {
        // Standings, friends and a name's verdict belong to one server. They are cleared and
        // published before Refresh asks, so the page does not show the former server's numbers
        // while the answer is on its way.
        _state = _state with { Rank = null, Best = null, Players = null, Friends = [], FriendsKnown = false, Check = null };
        Changed();
        Refresh();
    }

    internal void Joined()
    {
        // The name announced is the one the account holds for this server, not the text the player
        // typed.
        if (_joinAsked && Remote is { } remote && remote.Account.On(remote.Server) is { } joined) Answer(ProfileAction.ChooseName, true, joined.Name, null);
        _joinAsked = false;
        Refresh();
    }

    /// <summary>Builds the state again from what the pieces know now.</summary>
    internal void Changed()
    {
        var remote = Remote;
        // Null exactly when remote is null, which the first case below settles; that is why the
        // later uses may assert it.
        var signIn = remote?.Joining;
        var reports = remote?.Sender.State ?? ReportsState.None;
        // The first match wins, so the order is the rule: a refused name outranks a silent server,
        // and a registered player whose reports are away reads as Away, not SignedIn.
        var online = remote is null ? OnlineState.NoServer
            : signIn!.RefusedName ? OnlineState.NameRefused
            : reports.Away || !remote.Calls.Answering ? OnlineState.Away
            : signIn.Registered ? OnlineState.SignedIn
            : OnlineState.Joining;
        _state = _state with
        {
            Online = online,
            Server = remote?.Server.AbsoluteUri,
            Name = remote is null ? null : remote.Account.On(remote.Server)?.Name,
            Reports = reports,
            HasKey = remote is not null || ServicesAccount.Exists(_shared.DataFolder),
            Version = _state.Version + 1,
        };
        // Answer calls Changed again, so this test also ends the recursion: on the second pass the
        // failed ChooseName answer is already in the state and the condition is false. Version
        // rises twice in that case.
        if (online == OnlineState.NameRefused && signIn!.Refusal is { } why && _state.Answer is not { Action: ProfileAction.ChooseName, Done: false })
            Answer(ProfileAction.ChooseName, false, signIn.Name ?? "", why);
    }

    private void Answer(ProfileAction action, bool done, string subject, string? detail, ActionProblem problem = ActionProblem.None)
    {
        _state = _state with { Answer = new ActionAnswer(action, done, subject, detail, problem) };
        Changed();
    }

    // ---- what the player asks

    public void Refresh()
    {
        if (Remote is not { } remote) return;
        Ask(remote, async calls =>
        {
            var me = await calls.SendAsync(HttpMethod.Get, "players/me");
            // Friends are asked for only after the first call succeeded. Otherwise its failed
            // answer stands in for theirs, both blocks below are skipped and the figures already
            // shown stay.
            var friends = me.Result == CallResult.Done ? await calls.SendAsync(HttpMethod.Get, "friends") : me;
            return () =>
            {
                if (me.Result == CallResult.Done)
                    _state = _state with
                    {
                        Rank = RemoteScreens.Number(me.Body, "rank"),
                        Best = RemoteScreens.Number(me.Body, "best"),
                        Players = RemoteScreens.Number(me.Body, "players"),
                    };
                if (friends.Result == CallResult.Done)
                    _state = _state with
                    {
                        FriendsKnown = true,
                        Friends = RemoteScreens.Rows(friends.Body, "friends").Select(f => new FriendStanding(RemoteScreens.Text(f, "name"),
                            RemoteScreens.Number(f, "rank"), RemoteScreens.Number(f, "best"), RemoteScreens.Number(f, "today"))).ToList(),
                    };
            };
        });
    }

    public void CheckName(string name)
    {
        // Counted before the early return, so emptying the box or typing the current name back
        // also cancels a check still under way.
        int serial = ++_checks;
        name = name.Trim();
        if (Remote is null || name.Length == 0 || name == _state.Name)
        {
            _state = _state with { Check = null };
            Changed();
            return;
        }
        _state = _state with { Check = new NameCheck(name, NameVerdict.Checking, null, []) };
        Changed();
        // asked once the player stops typing: a check for every letter would spend the player's requests
        Task.Delay(_checkDelay).ContinueWith(_ => _runtime.Post(() =>
        {
            // Tested before a request is spent, since more letters may have come during the delay;
            // Remote is read again because the server may have changed too.
            if (serial != _checks || Remote is not { } remote) return;
            Ask(remote, async calls =>
            {
                var answer = await calls.SendAsync(HttpMethod.Get, "players/names?name=" + Uri.EscapeDataString(name));
                return () =>
                {
                    // Tested a second time, because the player may have typed on while the request
                    // was out.
                    if (serial != _checks) return;
                    _state = _state with { Check = Judged(name, answer) };
                };
            }, () =>
            {
                // Reached when the sign-in fails. Ask calls Changed afterwards, so Version need
                // not be raised here.
                if (serial == _checks) _state = _state with { Check = new NameCheck(name, NameVerdict.Away, null, []) };
            });
        }));
    }

    private static NameCheck Judged(string name, Answer answer)
    {
        // Without a finished call there is no verdict to read: Later means the server could not be
        // asked for now and becomes Away, while other failures count as a refusal with their
        // detail.
        if (answer.Result != CallResult.Done) return new NameCheck(name, answer.Result == CallResult.Later ? NameVerdict.Away : NameVerdict.Refused, answer.Detail, []);
        var body = answer.Body;
        // A word not listed here counts as Refused, so an unknown verdict does not pass for a free
        // name.
        var verdict = RemoteScreens.Text(body, "verdict") switch
        {
            "free" => NameVerdict.Free,
            "yours" => NameVerdict.Yours,
            "taken" => NameVerdict.Taken,
            _ => NameVerdict.Refused,
        };
        // The kind is tested first because GetString throws on a number or an object.
        string? detail = body.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
        var refused = RemoteScreens.Rows(body, "characters").Take(32)
            .Select(c => new RefusedLetter(RemoteScreens.Text(c, "text"), RemoteScreens.Text(c, "code"))).ToList();
        return new NameCheck(name, verdict, detail, refused);
    }

    public void ChooseName(string name)
    {
        name = name.Trim();
        if (Remote is not { } remote)
        {
            Answer(ProfileAction.ChooseName, false, name, null);
            return;
        }
        // The old answer has to go first: Changed reports a refused name only while no failed
        // ChooseName answer stands, so a second refusal in a row would otherwise go unannounced.
        _state = _state with { Answer = null };
        if (!remote.Joining.Registered)
        {
            // not joined yet: the name is the one to join with
            remote.Joining.Name = name;
            // The flag and the name are in place before Pump runs. The outcome does not come back
            // here: success arrives through Joined, a refusal through Changed.
            _joinAsked = true;
            _shared.Named(name);
            remote.Sender.Pump();
            Changed();
            return;
        }
        Ask(remote, async calls =>
        {
            var answer = await calls.SendAsync(HttpMethod.Put, "players/me/name", JsonSerializer.SerializeToUtf8Bytes(new { name }));
            return () =>
            {
                if (answer.Result == CallResult.Done)
                {
                    // The server's spelling is kept from here on. It is remembered before Answer,
                    // because Changed takes Name from the account.
                    string shown = RemoteScreens.Text(answer.Body, "name");
                    remote.Account.Remember(remote.Server, remote.Joining.Player, shown);
                    remote.Joining.Name = shown;
                    _shared.Named(shown);
                    _state = _state with { Check = null };
                    Answer(ProfileAction.ChooseName, true, shown, null);
                    Refresh();
                }
                else Answer(ProfileAction.ChooseName, false, name, answer.Result == CallResult.Later ? null : answer.Detail,
                            answer.Result == CallResult.Later ? ActionProblem.NotAnswering : ActionProblem.None);
            };
        }, () => Answer(ProfileAction.ChooseName, false, name, null, ActionProblem.NotAnswering));
    }

    public void SetServer(string address)
    {
        address = address.Trim();
        if (address.Length == 0)
        {
            _shared.Use(null);
            Answer(ProfileAction.SetServer, true, "", null);
            return;
        }
        if (ServerCalls.Address(address) is not { } server)
        {
            Answer(ProfileAction.SetServer, false, address, null, ActionProblem.NotAnAddress);
            return;
        }
        // Compared in normalised form, so another spelling of the same address does not drop the
        // connection. State is left as it was, with no new answer.
        if (Remote?.Server == ServerCalls.Normalise(server)) return;
        _shared.Use(server);
        Answer(ProfileAction.SetServer, true, server.AbsoluteUri, null);
    }

    public void TestServer(string address)
    {
        // Counted before the address is parsed, so an unusable address also outdates a test still
        // running.
        int serial = ++_tests;
        address = address.Trim();
        if (ServerCalls.Address(address) is not { } server)
        {
            _state = _state with { Test = new TestAnswer(address, ServerTest.NotAnAddress, null) };
            Changed();
            return;
        }
        _state = _state with { Test = new TestAnswer(address, ServerTest.Testing, null) };
        Changed();
        // Does not go through Ask: the address may be one the player has not joined, so no sign-in
        // is made, and only a newer test outdates the result.
        Task.Run(async () =>
        {
            var (answers, detail) = await ServerCalls.HealthAsync(server);
            _runtime.Post(() =>
            {
                if (serial != _tests) return;
                _state = _state with { Test = new TestAnswer(address, answers ? ServerTest.Answers : ServerTest.NotAnswering, detail) };
                Changed();
            });
        });
    }

    public void AddFriend(string name)
    {
        name = name.Trim();
        if (Remote is not { } remote || name.Length == 0) return;
        Ask(remote, async calls =>
        {
            var answer = await calls.SendAsync(HttpMethod.Post, "friends", JsonSerializer.SerializeToUtf8Bytes(new { name }));
            return () =>
            {
                if (answer.Result == CallResult.Done)
                {
                    string shown = RemoteScreens.Text(answer.Body, "name");
                    _shared.Befriended(shown);
                    Answer(ProfileAction.AddFriend, true, shown, null);
                    // The new friend enters the list only with this answer, which brings their
                    // rank and bests.
                    Refresh();
                }
                else Answer(ProfileAction.AddFriend, false, name, answer.Result == CallResult.Later ? null : answer.Detail,
                            answer.Result == CallResult.Later ? ActionProblem.NotAnswering : ActionProblem.None);
            };
        }, () => Answer(ProfileAction.AddFriend, false, name, null, ActionProblem.NotAnswering));
    }

    public void RemoveFriend(string name)
    {
        if (Remote is not { } remote) return;
        Ask(remote, async calls =>
        {
            // Escaped so the name stays one query value: "A&B" is sent as "A%26B" and is not cut
            // at the ampersand.
            var answer = await calls.SendAsync(HttpMethod.Delete, "friends?name=" + Uri.EscapeDataString(name));
            return () =>
            {
                // gone from the server or never there: either way no longer followed
                if (answer.Result == CallResult.Done || answer.Status == 404)
                {
                    _shared.Unfriended(name);
                    // Taken out at once by exact name, so the row is gone even if the Refresh
                    // below gets no answer.
                    _state = _state with { Friends = _state.Friends.Where(f => f.Name != name).ToList() };
                    Answer(ProfileAction.RemoveFriend, true, name, null);
                    Refresh();
                }
                else Answer(ProfileAction.RemoveFriend, false, name, answer.Result == CallResult.Later ? null : answer.Detail,
                            answer.Result == CallResult.Later ? ActionProblem.NotAnswering : ActionProblem.None);
            };
        }, () => Answer(ProfileAction.RemoveFriend, false, name, null, ActionProblem.NotAnswering));
    }

    public void ExportKey(string path, bool replace)
    {
        path = path.Trim();
        if (!replace && File.Exists(path))
        {
            Answer(ProfileAction.ExportKey, false, path, null, ActionProblem.FileThere);
            return;
        }
        // Export gives null on success and a reason otherwise, which is why a null counts as done
        // below.
        string? why = Remote is { } remote ? remote.Account.Export(path, replace: true) : "there is no key on this machine";
        Answer(ProfileAction.ExportKey, why is null, path, why);
    }

    public void ImportKey(string path)
    {
        path = path.Trim();
        var server = Remote?.Server;
        if (ServicesAccount.Import(_shared.DataFolder, path, _runtime.Log) is { } why)
        {
            Answer(ProfileAction.ImportKey, false, path, why);
            return;
        }
        // Opened only after the import succeeded, so the names read below are those of the
        // imported key.
        var account = ServicesAccount.Open(_shared.DataFolder, _runtime.Log);
        // with no server set, the first one the key joined; the name the key has there comes with it
        server ??= account.Names.Select(n => ServerCalls.Address(n.Server)).FirstOrDefault(u => u is not null);
        // The account's names are looked up by normalised address, as in the comparison in
        // SetServer.
        string? name = server is null ? null : account.On(ServerCalls.Normalise(server))?.Name;
        if (name is not null) _shared.Named(name);
        // Called even when the address is the same as before, unlike in SetServer, because the key
        // behind it is new. With no server known it gets null.
        _shared.Use(server);
        Answer(ProfileAction.ImportKey, true, path, null);
    }

    public void SignOut()
    {
        bool forgotten = _shared.SignOut();
        // Changed derives only the connection's fields and carries these over, so they must be
        // emptied here.
        _state = _state with { Check = null, Test = null, Friends = [], FriendsKnown = false, Rank = null, Best = null, Players = null };
        Answer(ProfileAction.SignOut, forgotten, "", null);
    }

    /// <summary>
    /// Signs in and runs <paramref name="call"/> off the game thread; the change it returns is made on the game thread,
    /// unless the server was changed meanwhile. <paramref name="away"/> when the server does not answer the sign-in.
    /// </summary>
    private void Ask(RemoteGameServices remote, Func<ServerCalls, Task<Action>> call, Action? away = null)
    {
        Task.Run(async () =>
        {
            Action? change = null;
            bool joined = await remote.Joining.EnsureAsync();
            if (joined) change = await call(remote.Calls);
            _runtime.Post(() =>
            {
                // A replaced connection makes the answer stale, so neither the change nor the away
                // action runs. The same address opened anew counts as replaced, since the object
                // is compared.
                if (!ReferenceEquals(remote, Remote)) return;
                // The change is set whenever the sign-in succeeded, so it is not null here.
                if (joined) change!();
                else away?.Invoke();
                Changed();
            });
        });
    }

    /// <summary>
    /// Outdates a name check still waiting out its delay, so it sends no request after disposal.
    /// </summary>
    public void Dispose() => ++_checks;
}
