using System.Data.Common;
using System.Globalization;
using Yuffo.Server.Data;

namespace Yuffo.Server.Players;

/// <summary>What the server says of a name: free, the player's own already, taken (or too like one taken), or refused by the rules.</summary>
public sealed record NameAnswer(string Name, string Verdict, string? Detail, IReadOnlyList<RefusedCharacter> Characters)
{
    public const string Free = "free";
    public const string Yours = "yours";
    public const string Taken = "taken";
    public const string Refused = "refused";
}

/// <summary>A character no name may hold, as text and as its code point (U+202E), so an invisible one can be named.</summary>
public sealed record RefusedCharacter(string Text, string Code);

/// <summary>
/// The one place a name is judged: by the naming rules (<see cref="PlayerNames"/>) and against the names taken, so
/// the check as the player types, a registration and a change of name say the same.
/// </summary>
public static class TakenNames
{
    /// <summary>What the server says of <paramref name="raw"/> for <paramref name="player"/> (0 for one not registered yet).</summary>
    public static async Task<(NameAnswer Answer, CheckedName? Name)> JudgeAsync(DbConnection connection, string? raw, long player)
    {
        var (name, why) = PlayerNames.Check(raw);
        if (name is null)
        {
            var characters = PlayerNames.RefusedCharacters(raw)
                .Select(cp => new RefusedCharacter(char.ConvertFromUtf32(cp), "U+" + cp.ToString("X4", CultureInfo.InvariantCulture))).ToList();
            return (new NameAnswer(raw?.Trim() ?? "", NameAnswer.Refused, why, characters), null);
        }
        await using var command = connection.Command("""
            SELECT id, name, name_key FROM players WHERE (name_key = @k OR name_skeleton = @s OR name_look = @l) ORDER BY id = @p DESC, id LIMIT 2
            """, ("@k", name.Key), ("@s", name.Skeleton), ("@l", name.Look), ("@p", player));
        await using var rows = await command.ExecuteReaderAsync();
        while (await rows.ReadAsync())
        {
            long id = Convert.ToInt64(rows.GetValue(0));
            if (id == player && rows.GetString(2) == name.Key) return (new NameAnswer(name.Name, NameAnswer.Yours, null, []), name);
            if (id == player) continue; // the player's own name looks like this one: a change of its case or accents is theirs to make
            string taken = rows.GetString(1);
            // a name that looks like one taken ("Аnn" in Cyrillic beside "Ann") would pass for that player on every board
            string detail = rows.GetString(2) == name.Key ? $"the name '{name.Name}' is taken" : $"the name '{name.Name}' looks like '{taken}', which is taken";
            return (new NameAnswer(name.Name, NameAnswer.Taken, detail, []), name);
        }
        return (new NameAnswer(name.Name, NameAnswer.Free, null, []), name);
    }
}
