using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Hosting;

namespace Quillmere.Server.Service.Api;

/// <summary>
/// The request allowances. Per address: ASP.NET Core's rate-limiting middleware on every client and
/// admin call. Per player (known only once the session is checked) and new accounts per address: the
/// same library's partitioned limiters, asked from the handlers. Idle partitions are dropped by the
/// library, so hostile keys do not pile up.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly ServiceMetrics _metrics;
    private readonly PartitionedRateLimiter<long> _perPlayer;
    private readonly PartitionedRateLimiter<string> _accounts;

    public RateLimits(ServiceSettings settings, ServiceMetrics metrics)
    {
        _metrics = metrics;
        var limits = settings.RateLimits;
        _perPlayer = PartitionedRateLimiter.Create<long, long>(player => Window(player, limits.PerPlayer, settings.RateWindow));
        _accounts = PartitionedRateLimiter.Create<string, string>(address =>
            Window(address, limits.AccountsPerAddress, TimeSpan.FromSeconds(limits.AccountWindowSeconds)));
    }

    /// <summary>Registers the per-address limit of the middleware.</summary>
    public static void AddTo(IServiceCollection services, ServiceSettings settings) => services.AddRateLimiter(o =>
    {
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            http.Request.Path.StartsWithSegments("/client") || http.Request.Path.StartsWithSegments("/admin")
                ? Window(AddressOf(http), settings.RatePerAddress, settings.RateWindow)
                : RateLimitPartition.GetNoLimiter(""));
        o.OnRejected = async (context, ct) =>
        {
            var http = context.HttpContext;
            http.RequestServices.GetRequiredService<ServiceMetrics>().RateLimitRefusals.WithLabels("address").Inc();
            var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : settings.RateWindow;
            SetRetryAfter(http, retry);
            http.Response.StatusCode = 429;
            var refusal = new ServiceException(429, ErrorNames.TooManyRequests, "Too many requests from this address");
            await http.Response.WriteAsJsonAsync(refusal.ToEnvelope(), WireJson.Options, contentType: "application/json", ct);
        };
    });

    public static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public void CheckPlayer(HttpContext http, long playerSeq)
    {
        using var lease = _perPlayer.AttemptAcquire(playerSeq);
        if (!lease.IsAcquired)
            throw TooMany(http, lease, "player", "Too many requests from this player");
    }

    /// <summary>Called before a log-in creates an account.</summary>
    public void CheckNewAccount(HttpContext http)
    {
        using var lease = _accounts.AttemptAcquire(AddressOf(http));
        if (!lease.IsAcquired)
            throw TooMany(http, lease, "accounts", "Too many new accounts from this address: try again later");
    }

    private ServiceException TooMany(HttpContext http, RateLimitLease lease, string limit, string message)
    {
        _metrics.RateLimitRefusals.WithLabels(limit).Inc();
        SetRetryAfter(http, lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.FromSeconds(1));
        return new ServiceException(429, ErrorNames.TooManyRequests, message);
    }

    public static void SetRetryAfter(HttpContext http, TimeSpan retry) =>
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    // A fixed window per key; 0 means no limit.
    private static RateLimitPartition<TKey> Window<TKey>(TKey key, int permits, TimeSpan window) =>
        permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    public void Dispose()
    {
        _perPlayer.Dispose();
        _accounts.Dispose();
    }
}
