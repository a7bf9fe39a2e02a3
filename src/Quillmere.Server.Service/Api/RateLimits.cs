using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Hosting;

namespace Quillmere.Server.Service.Api;

/// <summary>The two request allowances: per address (every call) and per player (calls with a session).</summary>
public sealed class RateLimits(ServiceSettings settings, TimeProvider clock)
{
    private readonly FixedWindowLimiter _perAddress = new(clock, settings.RatePerAddress, settings.RateWindow);
    private readonly FixedWindowLimiter _perPlayer = new(clock, settings.RatePerPlayer, settings.RateWindow);

    public void CheckAddress(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!_perAddress.TryAcquire(address, out var retry))
            throw TooMany(http, retry, "Too many requests from this address");
    }

    public void CheckPlayer(HttpContext http, long playerSeq)
    {
        if (!_perPlayer.TryAcquire(playerSeq.ToString(System.Globalization.CultureInfo.InvariantCulture), out var retry))
            throw TooMany(http, retry, "Too many requests from this player");
    }

    private static ServiceException TooMany(HttpContext http, TimeSpan retry, string message)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new ServiceException(429, ErrorNames.TooManyRequests, message);
    }
}
