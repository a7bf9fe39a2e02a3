using System.Security.Cryptography;
using System.Text;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// Rounds the service vouches for: seeds handed out as rounds start, posts to the verified statistic
/// played again before anything is stored, every outcome counted and each refusal kept, and the best
/// replay of each player kept to watch.
/// </summary>
public sealed class VerifiedRounds(IGameStore store, IVerificationStore verification, LeaderboardIndex index, StatisticDeclarations declarations,
    VerificationOptions options, ServiceMetrics metrics, ILogger<VerifiedRounds> logger, TimeProvider clock, IStatisticVerifier? verifier = null)
{
    /// <summary>No replay file is larger (the game's own bound); its base64 is a third more.</summary>
    public const int MaxReplayBytes = 64 * 1024;

    private static readonly TimeSpan TitleFreshness = TimeSpan.FromSeconds(2);
    private const int MaxStatisticNameLength = 128;

    private Task<(TitleSnapshot Title, long ReadAtMs)>? _title;

    public static void Map(WebApplication app)
    {
        var rounds = app.Services.GetRequiredService<VerifiedRounds>();
        app.MapClient<StartRoundRequest, StartRoundResult>(Routes.StartRound, rounds.StartRound);
        app.MapClient<GetLeaderboardReplayRequest, GetLeaderboardReplayResult>(Routes.GetLeaderboardReplay, rounds.GetLeaderboardReplay);
    }

    /// <summary>The statistic whose posts are verified; null when none is.</summary>
    public string? Statistic => options.Enabled && verifier is not null ? options.Statistic!.Trim() : null;

    public bool IsVerified(string statistic) => Statistic is { } verified && string.Equals(verified, statistic, StringComparison.Ordinal);

    public async Task<StartRoundResult> StartRound(CallContext call, StartRoundRequest request)
    {
        var name = Check.Required(request.StatisticName, "StatisticName", MaxStatisticNameLength);
        if (await declarations.AggregationOfAsync(name) is null)
            throw new ServiceException(400, ErrorNames.StatisticNotDeclared, $"The title declares no statistic '{name}'",
                new() { ["StatisticName"] = [$"'{name}' is not one of the title's statistics"] });
        var seed = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        await verification.IssueSeedAsync(call.PlayerSeq, name, seed, call.NowMs, options.OutstandingSeeds);
        return new StartRoundResult { Seed = seed };
    }

    public async Task<GetLeaderboardReplayResult> GetLeaderboardReplay(CallContext call, GetLeaderboardReplayRequest request)
    {
        var name = Check.Required(request.StatisticName, "StatisticName", MaxStatisticNameLength);
        var own = string.IsNullOrEmpty(request.PlayerId) || request.PlayerId == call.PlayerId;
        var player = own ? await store.FindPlayerAsync(call.PlayerSeq) : await store.FindPlayerByIdAsync(request.PlayerId!);
        if (player is null)
            throw Errors.AccountNotFound();
        var version = request.Version ?? await store.GetStatisticVersionAsync(name);
        var kept = await verification.GetStoredReplayAsync(name, version, player.Seq)
            ?? throw Errors.NotFound(ErrorNames.StatisticNotFound, $"No replay of {player.PlayerId} is kept on {name} version {version}");
        return new GetLeaderboardReplayResult
        {
            PlayerId = player.PlayerId, DisplayName = player.DisplayName, StatValue = (int)kept.StatValue, Version = version, Replay = kept.Replay,
        };
    }

    // Kept replays' values by board and player, as last read: a kept replay only ever gives way to a
    // higher one, so a cached value equal to the entry's is still right; anything else is read again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Board, uint Version, string PlayerId), long> _replayValues = new();
    private const int MaxCachedReplayValues = 200_000;

    /// <summary>Marks the entries whose value has a kept replay (only the verified statistic keeps any).</summary>
    public async Task MarkReplaysAsync(string statistic, uint version, List<PlayerLeaderboardEntry> entries)
    {
        if (!IsVerified(statistic) || entries.Count == 0)
            return;
        bool Known(PlayerLeaderboardEntry e) => _replayValues.TryGetValue((statistic, version, e.PlayerId), out var v) && v == e.StatValue;
        var unknown = entries.Where(e => !Known(e)).Select(e => e.PlayerId).ToArray();
        if (unknown.Length > 0)
        {
            if (_replayValues.Count > MaxCachedReplayValues)
                _replayValues.Clear();
            foreach (var (playerId, value) in await verification.ReplayValuesAsync(statistic, version, unknown))
                _replayValues[(statistic, version, playerId)] = value;
        }
        for (var i = 0; i < entries.Count; i++)
            if (Known(entries[i]))
                entries[i] = entries[i] with { HasReplay = true };
    }

    /// <summary>
    /// A post to the verified statistic: played again, its score and seed checked, and only then stored,
    /// seed taken in the same transaction. A refusal stores nothing but its count and the post.
    /// </summary>
    public async Task PostAsync(CallContext call, StatisticUpdate update, StatAggregation aggregation)
    {
        var name = update.StatisticName!;
        var text = update.Replay;
        if (string.IsNullOrEmpty(text))
            throw await RefuseAsync(call, update, ErrorNames.ReplayRequired, $"Posts to {name} must carry the round's replay", null);
        if (text.Length > (MaxReplayBytes + 2) / 3 * 4)
            throw await RefuseAsync(call, update, ErrorNames.ReplayTooLarge, $"A replay has at most {MaxReplayBytes} bytes", null);
        var replay = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, replay, out var length))
            throw await RefuseAsync(call, update, ErrorNames.ReplayDamaged, "The replay is not base64", null);
        replay = replay[..length];
        if (length > MaxReplayBytes)
            throw await RefuseAsync(call, update, ErrorNames.ReplayTooLarge, $"A replay has at most {MaxReplayBytes} bytes", text);

        VerifierAnswer answer;
        try
        {
            answer = await verifier!.VerifyAsync(replay, await TitleAsync(), call.Http.RequestAborted);
        }
        catch (VerifierBusyException)
        {
            metrics.Verifications.WithLabels(ErrorNames.VerifierBusy).Inc();
            RateLimits.SetRetryAfter(call.Http, TimeSpan.FromSeconds(1));
            throw new ServiceException(503, ErrorNames.VerifierBusy, "Every verifier is busy: nothing was done; send the post again after Retry-After");
        }
        switch (answer)
        {
            case VerifierAnswer.Failed failed:
                logger.LogWarning("A post to {Statistic} could not be verified: {Problem}", name, failed.Message);
                metrics.Verifications.WithLabels("VerifierFailed").Inc();
                RateLimits.SetRetryAfter(call.Http, TimeSpan.FromSeconds(1));
                throw new ServiceException(503, ErrorNames.ServiceUnavailable, "The round could not be verified now: nothing was done; send the post again after Retry-After");
            case VerifierAnswer.Refused refused:
                throw await RefuseAsync(call, update, refused.Error, refused.Message, text);
            case VerifierAnswer.Played played when played.Score != update.Value:
                throw await RefuseAsync(call, update, ErrorNames.ReplayScoreMismatch,
                    $"The replay plays to {played.Score}, not the {update.Value} posted", text);
            case VerifierAnswer.Played played:
                var outcome = await verification.StoreVerifiedAsync(call.PlayerSeq,
                    new StatWrite(name, update.Value, update.Version, aggregation), new VerifiedPost(played.Seed, played.SeedFromService, text), call.NowMs);
                if (!outcome.SeedAccepted)
                    throw await RefuseAsync(call, update, ErrorNames.ReplaySeedNotIssued, played.SeedFromService
                        ? "The replay's seed was not handed out to this player for this statistic, or was used already"
                        : "A round with this seed was posted already", text);
                index.Apply(outcome.Changes);
                metrics.Verifications.WithLabels(SqlGameStore.VerifiedOutcomeName).Inc();
                return;
        }
    }

    private async Task<ServiceException> RefuseAsync(CallContext call, StatisticUpdate update, string error, string message, string? replay)
    {
        var name = update.StatisticName!;
        await verification.RecordRefusalAsync(name, call.PlayerSeq, update.Value, error, message.Length > 500 ? message[..500] : message,
            replay, call.NowMs, options.KeptRefusals);
        metrics.Verifications.WithLabels(error).Inc();
        return new ServiceException(400, error, message, new() { ["Replay"] = [message] });
    }

    // The title data the rounds are checked against: the service's own, as other processes may have changed it.
    private async Task<TitleSnapshot> TitleAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var current = Volatile.Read(ref _title);
        if (current is { IsCompletedSuccessfully: true } && now - current.Result.ReadAtMs <= TitleFreshness.TotalMilliseconds)
            return current.Result.Title;
        if (current is { IsCompleted: false })
            return (await current).Title;
        var next = ReadTitleAsync(now);
        _ = Interlocked.CompareExchange(ref _title, next, current);
        return (await next).Title;
    }

    private async Task<(TitleSnapshot Title, long ReadAtMs)> ReadTitleAsync(long now)
    {
        var rows = await store.GetTitleDataAsync(DataOperations.TitleScope, null);
        var data = rows.ToDictionary(r => r.DataKey, r => r.DataValue, StringComparer.Ordinal);
        return (new TitleSnapshot(HashOf(data), data), now);
    }

    /// <summary>SHA-256 over the keys in ordinal order, each with its text (each followed by a 0 byte), as lowercase hex: what a worker keeps title data under.</summary>
    public static string HashOf(IReadOnlyDictionary<string, string> titleData)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (key, text) in titleData.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(key));
            hash.AppendData([0]);
            hash.AppendData(Encoding.UTF8.GetBytes(text));
            hash.AppendData([0]);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
