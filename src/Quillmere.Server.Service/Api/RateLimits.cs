using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// The request allowances, counted in fixed windows over every process that shares the database
/// (<see cref="SharedCounts"/>). Per address: ASP.NET Core's rate-limiting middleware on every client
/// and admin call, its limiter counting through the shared counts. Per player (known only once the
/// session is checked) and new accounts per address: asked from the handlers. The address is the
/// client's own also behind a known proxy (the forwarded headers are applied before).
/// </summary>
public sealed class RateLimits(ServiceSettings settings, ServiceMetrics metrics, SharedCounts counts)
{
    /// <summary>Registers the per-address limit of the middleware.</summary>
    public static void AddTo(IServiceCollection services, ServiceSettings settings)
    {
        services.AddRateLimiter(o =>
        {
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
        services.AddOptions<RateLimiterOptions>().Configure<SharedCounts>((o, counts) => o.GlobalLimiter = new AddressLimiter(counts, settings));
    }

    public static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public void CheckPlayer(HttpContext http, long playerSeq)
    {
        if (!counts.TryTake("player:" + playerSeq.ToString(CultureInfo.InvariantCulture), settings.RatePerPlayer, settings.RateWindow, out var retry))
            throw TooMany(http, retry, "player", "Too many requests from this player");
    }

    /// <summary>Called before a log-in creates an account; counted in the database at once, so no process lets more through.</summary>
    public async Task CheckNewAccountAsync(HttpContext http)
    {
        var limits = settings.RateLimits;
        var retry = await counts.TakeExactAsync("accounts:" + AddressOf(http), limits.AccountsPerAddress, TimeSpan.FromSeconds(limits.AccountWindowSeconds));
        if (retry > TimeSpan.Zero)
            throw TooMany(http, retry, "accounts", "Too many new accounts from this address: try again later");
    }

    private ServiceException TooMany(HttpContext http, TimeSpan retry, string limit, string message)
    {
        metrics.RateLimitRefusals.WithLabels(limit).Inc();
        SetRetryAfter(http, retry);
        return new ServiceException(429, ErrorNames.TooManyRequests, message);
    }

    public static void SetRetryAfter(HttpContext http, TimeSpan retry) =>
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The middleware's limiter: client and admin calls per address, through the shared counts.</summary>
    private sealed class AddressLimiter(SharedCounts counts, ServiceSettings settings) : PartitionedRateLimiter<HttpContext>
    {
        public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

        protected override RateLimitLease AttemptAcquireCore(HttpContext http, int permitCount)
        {
            if (!http.Request.Path.StartsWithSegments("/client") && !http.Request.Path.StartsWithSegments("/admin"))
                return Lease.Granted;
            return counts.TryTake("address:" + AddressOf(http), settings.RatePerAddress, settings.RateWindow, out var retry)
                ? Lease.Granted : new Lease(false, retry);
        }

        protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext http, int permitCount, CancellationToken cancellationToken) =>
            ValueTask.FromResult(AttemptAcquireCore(http, permitCount));
    }

    private sealed class Lease(bool acquired, TimeSpan retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, TimeSpan.Zero);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => acquired ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = !acquired && metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata is not null;
        }
    }
}
