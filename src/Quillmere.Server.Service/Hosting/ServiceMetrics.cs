using Prometheus;

namespace Quillmere.Server.Service;

/// <summary>
/// The figures served at /metrics. Each service has its own registry, so several services in one
/// process (tests, the game) do not add into each other's counts.
/// </summary>
public sealed class ServiceMetrics
{
    // The library's default registry is never served; its built-in listeners (event counters, every
    // meter of the process) would only cost the host, the game included.
    static ServiceMetrics() => Prometheus.Metrics.SuppressDefaultMetrics();

    public ServiceMetrics()
    {
        Registry = Prometheus.Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        RateLimitRefusals = factory.CreateCounter("quillmere_rate_limit_refusals_total",
            "Requests refused by a rate limit, by limit (address, player, accounts, password, hashing)", "limit");
        StoreErrors = factory.CreateCounter("quillmere_store_errors_total",
            "Store failures seen by requests, by kind (busy: gave up after retries; retried; failed)", "kind");
        Verifications = factory.CreateCounter("quillmere_verifications_total",
            "Posts to the verified statistic by outcome (Verified, a Replay* refusal, VerifierBusy, VerifierFailed), this process only", "outcome");
        GroupCommits = factory.CreateHistogram("quillmere_sqlite_group_commit_writes",
            "Writes that shared one SQLite transaction and flush",
            new HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        _boards = factory.CreateGauge("quillmere_rank_index_boards", "Leaderboards with a rank index in memory");
        _entries = factory.CreateGauge("quillmere_rank_index_entries", "Entries over all rank indexes in memory");
        _bytes = factory.CreateGauge("quillmere_rank_index_bytes", "Estimated memory of all rank indexes");
        _evictions = factory.CreateGauge("quillmere_rank_index_evictions", "Rank indexes dropped to stay under the memory bound since start");
    }

    public CollectorRegistry Registry { get; }
    public Counter RateLimitRefusals { get; }
    public Counter StoreErrors { get; }
    public Counter Verifications { get; }
    public Histogram GroupCommits { get; }

    private readonly Gauge _boards;
    private readonly Gauge _entries;
    private readonly Gauge _bytes;
    private readonly Gauge _evictions;

    /// <summary>The rank index figures are read when the metrics are collected, not on every change.</summary>
    public void Watch(LeaderboardIndex index) => Registry.AddBeforeCollectCallback(() =>
    {
        _boards.Set(index.BoardCount);
        _entries.Set(index.EntryCount);
        _bytes.Set(index.EstimatedBytes);
        _evictions.Set(index.Evictions);
    });
}
