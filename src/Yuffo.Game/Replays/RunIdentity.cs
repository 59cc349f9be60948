using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Yuffo.Game.Replays;

/// <summary>
/// What a run is known by: the run as it was dealt and as it ended, the SHA-256 of the rules, the seed, the first
/// world and its length in logic frames. The seed deals every hazard, and a replay is only true when the dog dies on
/// its last frame, so two files with these alike are one run, however else they differ: in what does not change play
/// (the character, the best score and deaths it met, the music, the platform, the build, the player), and in a touch
/// a pixel away or a clock a nanosecond off that plays to the same end. Two genuine runs share all four only when
/// they are one run played twice with the same input.
/// </summary>
public static class RunIdentity
{
    private const string Tag = "yuffo-run-1\n";

    /// <summary>The identity of <paramref name="replay"/>: 64 lower-case hex digits, known before it is played.</summary>
    public static string Of(Replay replay)
    {
        byte[] world = Encoding.UTF8.GetBytes(replay.World);
        var text = new byte[Tag.Length + 12 + world.Length];
        Encoding.ASCII.GetBytes(Tag, text);
        var numbers = text.AsSpan(Tag.Length);
        BinaryPrimitives.WriteInt32LittleEndian(numbers, replay.Rules);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[4..], replay.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[8..], replay.Tape.Frames);
        world.CopyTo(numbers[12..]);
        return Convert.ToHexStringLower(SHA256.HashData(text));
    }
}
