using System.Text.Json;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// Who this install is on the shared leaderboard: registering its key under the player's name on first sign-in
/// (the same key again finds the player), and following the friends the player named. Its calls run off the game
/// thread; what they learn reaches the game thread by <see cref="Runtime.Post"/>.
/// </summary>
internal sealed class ServerSignIn
{
    private readonly Runtime _runtime;
    private readonly ServicesAccount _account;
    private readonly ServerCalls _calls;
    private readonly RemoteOptions _options;
    private readonly Action<string> _nameRefused;
    private readonly SemaphoreSlim _registering = new(1, 1);
    private volatile bool _refusedName, _friendsSent;
    private volatile string? _name;

    /// <param name="nameRefused">Told on the game thread, with the name, when the server refuses it for good.</param>
    public ServerSignIn(Runtime runtime, ServicesAccount account, ServerCalls calls, RemoteOptions options, Action<string> nameRefused)
    {
        _runtime = runtime;
        _account = account;
        _calls = calls;
        _options = options;
        _nameRefused = nameRefused;
        _name = options.Name;
        if (account.On(calls.Server) is { } known) calls.Player = known.Player;
    }

    /// <summary>The name to register with; null for one made from the key.</summary>
    public string? Name
    {
        get => _name;
        set
        {
            _name = value;
            _refusedName = false; // a name chosen again is tried again
            Refusal = null;
        }
    }

    /// <summary>Told on the game thread once the server took the player (or found them again by their key).</summary>
    public event Action? Joined;

    /// <summary>Why the server refused the name, while it stands refused.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The player's id on the server, 0 before registering.</summary>
    public long Player => _calls.Player;

    /// <summary>True once this install is a player on the server.</summary>
    public bool Registered => _calls.Player != 0;

    /// <summary>True once the server refused the name: nothing is sent until the player chooses another.</summary>
    public bool RefusedName => _refusedName;

    /// <summary>True once the friends the player named were sent.</summary>
    public bool FriendsSent => _friendsSent;

    /// <summary>Forgets the player on this server (it answered that it does not know them): the next call signs in again with the same key.</summary>
    public void Forget() => _calls.Player = 0;

    /// <summary>Registers when not yet registered; false when the server does not answer or refused the name.</summary>
    public async Task<bool> EnsureAsync()
    {
        if (Registered) return true;
        if (_refusedName) return false;
        await _registering.WaitAsync();
        try
        {
            if (Registered) return true;
            string name = _name ?? _account.DefaultName(_options.GameName);
            var body = JsonSerializer.SerializeToUtf8Bytes(new { name, publicKey = Convert.ToBase64String(_account.Key.ExportSubjectPublicKeyInfo()) });
            var answer = await _calls.SendAsync(HttpMethod.Post, "players", body);
            if (answer.Result == CallResult.Done && answer.Body.TryGetProperty("id", out var id) && id.TryGetInt64(out long player))
            {
                string shown = answer.Body.TryGetProperty("name", out var n) ? n.GetString() ?? name : name;
                _calls.Player = player;
                _runtime.Post(() =>
                {
                    _account.Remember(_calls.Server, player, shown);
                    Joined?.Invoke();
                });
                return true;
            }
            if (answer.Result == CallResult.Refused)
            {
                _refusedName = true;
                _runtime.Post(() =>
                {
                    _runtime.Log.Error($"the shared leaderboard refused the name {name}: {answer.Detail}");
                    Refusal = answer.Detail;
                    _nameRefused(name);
                });
            }
            return false;
        }
        finally
        {
            _registering.Release();
        }
    }

    /// <summary>Sends the friends the player named; all again next time when the server stops answering meanwhile.</summary>
    public async Task SendFriendsAsync()
    {
        foreach (var friend in _options.Friends)
        {
            var answer = await _calls.SendAsync(HttpMethod.Post, "friends", JsonSerializer.SerializeToUtf8Bytes(new { name = friend }));
            if (answer.Result == CallResult.Later) return;
            if (answer.Result == CallResult.Refused) _runtime.Post(() => _runtime.Log.Info($"the friend {friend} was not added: {answer.Detail}"));
        }
        _friendsSent = true;
    }
}
