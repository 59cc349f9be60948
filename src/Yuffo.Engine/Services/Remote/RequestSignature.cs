using System.Security.Cryptography;
using System.Text;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// How a request to the shared leaderboard proves who sent it: the player's key signs the method, the path with its
/// query, the time, a one-use nonce and the hash of the body, so a request can be neither forged, altered nor sent
/// twice. The game signs with it and the server checks with it, so both always agree on the text signed; the names
/// of the headers and of the text signed are the game's (<see cref="RequestScheme"/>).
/// </summary>
public static class RequestSignature
{
    /// <summary>
    /// A key's id, as a replay names the player it was recorded for: the first 16 bytes of the SHA-256 of the public key
    /// (SubjectPublicKeyInfo), in lower-case hex.
    /// </summary>
    public static string KeyId(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey).AsSpan(0, 16));

    /// <summary>A fresh nonce: 16 random bytes as URL-safe base64 (22 characters).</summary>
    public static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The signature of <paramref name="text"/> (r and s, 64 bytes) as base64.</summary>
    public static string Sign(ECDsa key, byte[] text) =>
        Convert.ToBase64String(key.SignData(text, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True when <paramref name="signature"/> is the signature of <paramref name="text"/> by the key whose public part is <paramref name="publicKey"/> (SubjectPublicKeyInfo).</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, byte[] text, string signature)
    {
        using var key = PublicKey(publicKey);
        return key is not null && Verify(key, text, signature);
    }

    /// <summary>The public key (SubjectPublicKeyInfo) ready to check signatures with, or null when it is not a P-256 key.</summary>
    public static ECDsa? PublicKey(ReadOnlySpan<byte> publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            if (key.KeySize == 256) return key;
        }
        catch (CryptographicException)
        {
        }
        key.Dispose();
        return null;
    }

    /// <summary>True when <paramref name="signature"/> is <paramref name="key"/>'s signature of <paramref name="text"/>.</summary>
    public static bool Verify(ECDsa key, byte[] text, string signature)
    {
        Span<byte> sig = stackalloc byte[64];
        if (!Convert.TryFromBase64String(signature, sig, out int written) || written != 64) return false;
        try
        {
            return key.VerifyData(text, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}

/// <summary>The names a game signs its requests under: its four headers and the first line of the text signed.</summary>
public sealed record RequestScheme(string PlayerHeader, string TimeHeader, string NonceHeader, string SignatureHeader, string Domain)
{
    /// <summary>X-Game-Player, X-Game-Time, X-Game-Nonce, X-Game-Signature, and "game-request-1".</summary>
    public static RequestScheme For(string game) =>
        new($"X-{game}-Player", $"X-{game}-Time", $"X-{game}-Nonce", $"X-{game}-Signature", $"{game.ToLowerInvariant()}-request-1");

    /// <summary>The text signed: one line per part, the body as its SHA-256 in lower-case hex.</summary>
    public byte[] Text(string method, string pathAndQuery, long timeMs, string nonce, ReadOnlySpan<byte> body)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        return Encoding.UTF8.GetBytes($"{Domain}\n{method.ToUpperInvariant()}\n{pathAndQuery}\n{timeMs}\n{nonce}\n{hash}");
    }

    /// <summary>Adds the four headers that sign a request from <paramref name="player"/> (0 while registering).</summary>
    public void Apply(HttpRequestMessage request, ECDsa key, long player, ReadOnlySpan<byte> body, long timeMs)
    {
        string nonce = RequestSignature.NewNonce();
        string path = request.RequestUri!.IsAbsoluteUri ? request.RequestUri.PathAndQuery : request.RequestUri.OriginalString;
        var text = Text(request.Method.Method, path, timeMs, nonce, body);
        if (player != 0) request.Headers.Add(PlayerHeader, player.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(TimeHeader, timeMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(NonceHeader, nonce);
        request.Headers.Add(SignatureHeader, RequestSignature.Sign(key, text));
    }
}
