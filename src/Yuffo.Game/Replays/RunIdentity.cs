using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Yuffo.Engine.Input;

namespace Yuffo.Game.Replays;

/// <summary>
/// What a run is known by: the SHA-256 of what makes it play, written in one fixed form: the rules, the seed, the
/// first world, the clocks it began with, the input before it, its input frame by frame and when the dog was
/// invincible. What does not change play is left out (the character worn, the best score and deaths it met, the
/// music, the game speed, the build, the player, the launch's frame count), so changing it makes no new run; and
/// the platform counts only where the input holds a key whose meaning it changes. Two files that play the same run
/// have the same identity however they are spelt.
/// </summary>
public static class RunIdentity
{
    private const string Tag = "yuffo-run-1";

    /// <summary>The identity of <paramref name="replay"/>: 64 lower-case hex digits.</summary>
    public static string Of(Replay replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> buffer = stackalloc byte[24];
        hash.AppendData(Encoding.ASCII.GetBytes(Tag));
        Int(hash, buffer, replay.Rules);
        Int(hash, buffer, replay.Seed);
        hash.AppendData(Encoding.UTF8.GetBytes(replay.World + "\n"));
        hash.AppendData(Encoding.ASCII.GetBytes(PlatformMatters(replay) ? (IsPhone(replay.Platform) ? "phone\n" : "desktop\n") : "any\n"));
        BinaryPrimitives.WriteDoubleLittleEndian(buffer, replay.Clock.Now + 0.0); // -0 reads as 0
        BinaryPrimitives.WriteSingleLittleEndian(buffer[8..], replay.Clock.Scale);
        hash.AppendData(buffer[..12]);
        Input(hash, buffer, -1, replay.Before);
        Int(hash, buffer, replay.Tape.Frames);
        foreach (var c in replay.Tape.Changes) Input(hash, buffer, c.Frame, c.Input);
        // only the switches of invincibility: a slower game plays the same frames
        bool invincible = false;
        foreach (var a in replay.Tape.Assist)
        {
            if (a.Assist.Invincible == invincible && a.Frame > 0) continue;
            invincible = a.Assist.Invincible;
            Int(hash, buffer, a.Frame);
            Int(hash, buffer, invincible ? 1 : 0);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// True when the platform changes what this run's input does: the phones read Escape and Home held as their own
    /// keys, the desktop reads Escape (the back key) as a press. A run without them plays the same anywhere.
    /// </summary>
    public static bool PlatformMatters(Replay replay)
    {
        if (UsesPlatformKeys(replay.Before)) return true;
        foreach (var c in replay.Tape.Changes)
            if (UsesPlatformKeys(c.Input)) return true;
        return false;
    }

    private static bool UsesPlatformKeys(in InputFrame input) => input.EscapeHeld || input.HomeHeld || (input.Keys & NavKeys.Back) != 0;

    private static bool IsPhone(Platform platform) => platform is Platform.Android or Platform.IPhone;

    private static void Int(IncrementalHash hash, Span<byte> buffer, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        hash.AppendData(buffer[..4]);
    }

    private static void Input(IncrementalHash hash, Span<byte> buffer, int frame, in InputFrame input)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer, frame);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], InputCodec.Flags(input));
        // + 0 makes a -0 the 0 it plays as
        BinaryPrimitives.WriteSingleLittleEndian(buffer[8..], input.PointerPosition.X + 0f);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[12..], input.PointerPosition.Y + 0f);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[16..], input.Scroll + 0f);
        hash.AppendData(buffer[..20]);
    }
}
