using System.Security.Cryptography;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;

namespace Yuffo.Server.Tests;

/// <summary>Boards made straight in a rig's database, for tests of what shows them rather than of the checks.</summary>
public static class Seeds
{
    /// <summary>Makes <paramref name="score"/> the player's best on the game's board, as a check would (with no replay behind it).</summary>
    public static Task BestAsync(ServerRig rig, long player, int score, long achievedMs) => BoardTests.Seed(rig, Board.Main, player, score, achievedMs);

    /// <summary>A player of any name, even one the name rules refuse (as an older server might have kept); their id.</summary>
    public static async Task<long> PlayerAsync(ServerRig rig, string name)
    {
        await using var connection = await rig.Service<Database>().OpenAsync();
        string key = Players.PlayerNames.Key(name) ?? "kept-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        return await connection.ScalarAsync<long>("INSERT INTO players (name, name_key, public_key, created_ms) VALUES (@n, @k, @pk, 0) RETURNING id",
                                                  ("@n", name), ("@k", key), ("@pk", RandomNumberGenerator.GetBytes(32)));
    }
}
