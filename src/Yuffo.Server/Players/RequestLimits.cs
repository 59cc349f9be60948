using System.Net;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Yuffo.Server.Players;

/// <summary>
/// Requests a minute, counted apart: unsigned (or forged) ones by address, signed ones by address and by player. So
/// someone sending junk from an address uses up only the junk's quota, never that of the honest players there, and
/// no one can use up a player's requests by naming them. The address is the client's, as the known proxies name it.
/// </summary>
public sealed class RequestLimits : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress> _unsigned;
    private readonly PartitionedRateLimiter<IPAddress> _signed;
    private readonly PartitionedRateLimiter<long> _players;

    public RequestLimits(IOptions<ServerOptions> settings)
    {
        var o = settings.Value;
        _unsigned = PerMinute<IPAddress>(o.RequestsPerAddress);
        _signed = PerMinute<IPAddress>(o.SignedRequestsPerAddress);
        _players = PerMinute<long>(o.RequestsPerPlayer);
    }

    private static PartitionedRateLimiter<T> PerMinute<T>(int permits) where T : notnull =>
        PartitionedRateLimiter.Create<T, T>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    /// <summary>True while the address may still send unsigned requests (checked before a request without a signature is looked at).</summary>
    public bool UnsignedLeft(IPAddress address) => (_unsigned.GetStatistics(address)?.CurrentAvailablePermits ?? 1) > 0;

    /// <summary>Counts a refused signature from <paramref name="address"/>; false once its quota is used up.</summary>
    public bool TakeUnsigned(IPAddress address)
    {
        using var lease = _unsigned.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    /// <summary>Counts a signed request; the reason it is refused, or null.</summary>
    public string? TakeSigned(IPAddress address, long player)
    {
        using (var byAddress = _signed.AttemptAcquire(address))
            if (!byAddress.IsAcquired) return "too many signed requests from this address in a minute; try again later";
        using var byPlayer = _players.AttemptAcquire(player);
        return byPlayer.IsAcquired ? null : "too many requests in this player's name in a minute; try again later";
    }

    public static Problem TooMany(HttpContext context, string why)
    {
        context.Response.Headers.RetryAfter = "60";
        return new Problem(StatusCodes.Status429TooManyRequests, "Too many requests", why);
    }

    public void Dispose()
    {
        _unsigned.Dispose();
        _signed.Dispose();
        _players.Dispose();
    }
}
