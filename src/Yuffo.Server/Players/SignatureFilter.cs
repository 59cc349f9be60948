using System.Net;
using Yuffo.Engine.Services.Remote;

namespace Yuffo.Server.Players;

/// <summary>The signed request an endpoint answers: filled in by <see cref="SignatureFilter"/> before the endpoint runs.</summary>
public sealed class SignedCall
{
    private Signed? _who;

    public Signed Who
    {
        get => _who ?? throw new InvalidOperationException("the endpoint is outside the signed group");
        internal set => _who = value;
    }
}

/// <summary>The largest body an endpoint of the signed group reads (4 KB unless it says otherwise).</summary>
public sealed record BodyLimit(Func<ServerOptions, int> Bytes)
{
    public static readonly BodyLimit Small = new(_ => 4096);
}

/// <summary>Marks the one endpoint signed by the key its body registers, not by a registered player's.</summary>
public sealed record SelfSigned(Func<byte[], byte[]> KeyOf);

/// <summary>
/// The signature check of every endpoint in the signed group: an endpoint mapped there is signed without asking.
/// Reads the body up to the endpoint's limit, checks who signed it, counts the request against its address and its
/// player, and hands the endpoint the result; anything unsigned or forged is refused before the endpoint runs.
/// </summary>
public sealed class SignatureFilter(SignedRequests signed, RequestLimits limits, Microsoft.Extensions.Options.IOptions<ServerOptions> settings) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var address = http.Connection.RemoteIpAddress ?? IPAddress.None;
        // an address that used up its unsigned quota is refused without reading what it sends, unless it signs
        if (!http.Request.Headers.ContainsKey(signed.Scheme.SignatureHeader) && !limits.UnsignedLeft(address))
            throw RequestLimits.TooMany(http, "too many unsigned requests from this address in a minute; try again later");
        var metadata = http.GetEndpoint()?.Metadata;
        int maxBytes = (metadata?.GetMetadata<BodyLimit>() ?? BodyLimit.Small).Bytes(settings.Value);
        var body = await SignedRequests.ReadBody(http.Request, maxBytes);
        Signed who;
        try
        {
            who = metadata?.GetMetadata<SelfSigned>() is { } self ? SelfCheck(http.Request, body, self) : await signed.CheckAsync(http.Request, body);
        }
        catch (Problem p) when (p.Status == StatusCodes.Status401Unauthorized)
        {
            if (!limits.TakeUnsigned(address)) throw RequestLimits.TooMany(http, "too many unsigned requests from this address in a minute; try again later");
            throw;
        }
        // a registration names no player yet: it counts with the address's unsigned requests
        if (who.PlayerId == 0 && !limits.TakeUnsigned(address))
            throw RequestLimits.TooMany(http, "too many registrations from this address in a minute; try again later");
        if (who.PlayerId != 0 && limits.TakeSigned(address, who.PlayerId) is { } why) throw RequestLimits.TooMany(http, why);
        http.RequestServices.GetRequiredService<SignedCall>().Who = who;
        return await next(context);
    }

    private Signed SelfCheck(HttpRequest request, byte[] body, SelfSigned self)
    {
        var (time, nonce, signature) = signed.Parts(request);
        var key = self.KeyOf(body);
        if (!RequestSignature.Verify(key, signed.Scheme.Text(request.Method, signed.PathOf(request), time, nonce, body), signature))
            throw Problem.Unsigned("the registration is not signed by the key it registers");
        return new Signed(0, "", "", body);
    }
}
