/*
 * Drives many sessions of one player at once and checks that the service's answers fit a single
 * order of writes. RunAsync notes when each write was sent and acknowledged and which version it
 * got, waits for the writers, stops the readers and takes a final read. ScoresAsync then posts
 * scores through the writers' sessions, and Check replays the acknowledged writes in version order
 * against the collected reads. Write ids tie the two halves together: they go out at the head of
 * each value and come back through ParseId.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Load;

/// <summary>
/// Many sessions of one player writing 10 of a pool of 20 keys at once, with readers alongside.
/// Every value carries the number of the write that stored it. The service's answer gives each
/// write its data version, the order in which it was applied. Checks: every read shows, for every
/// key, exactly the last write (by that order) up to the newest write it shows, so no write was
/// seen in part; writes acknowledged before another was sent come first in that order; and at the
/// end each key holds the last acknowledged write that touched it.
/// </summary>
public static class ConcurrentWrites
{
    private const int KeyPool = 20;
    private const int KeysPerWrite = 10;

    /// <summary>
    /// One request and its outcome. Its writer task fills it in, and Check reads it only after the
    /// writer tasks have ended, so the fields need no lock. Version stays null when the call fails,
    /// which keeps the write out of the applied order and turns any read that shows it into a
    /// problem.
    /// </summary>
    private sealed class Write
    {
        public required int Id;
        public required string[] Keys;
        public long SentAt;
        public long AckedAt;
        public long? Version;
        public string? Failure;
    }

    public static async Task<int> RunAsync(BenchOptions options)
    {
        var clients = Math.Max(1, options.Int("clients", 64));
        var rounds = Math.Max(1, options.Int("rounds", 200));
        var readers = options.Int("readers", 4);
        // RejectUnknown runs after the options have been asked for, Plan included, and the service
        // starts only once they have been accepted.
        var start = ServiceUnderTest.Plan(options);
        options.RejectUnknown();
        await using var service = await start();
        Console.WriteLine($"Concurrent writes: {service.Description}, {clients} sessions of one player, {rounds} writes each of {KeysPerWrite} of {KeyPool} keys, {readers} readers");

        using var client = new WireClient(service.BaseAddress, clients + readers);
        // A new device id per run, because Check explains stored values by this run's writes
        // alone.
        var device = "writes-" + Guid.NewGuid().ToString("N")[..12];
        var tickets = new List<string>();
        // The first tickets belong to the writers and the rest to the readers, so reader r uses
        // tickets[clients + r].
        for (var i = 0; i < clients + readers; i++)
            tickets.Add((await client.CallAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true }, null)).SessionTicket);
        var pool = Enumerable.Range(0, KeyPool).Select(k => "Slot" + k.ToString("00", CultureInfo.InvariantCulture)).ToArray();

        var writes = new Write[clients * rounds];
        var reads = new ConcurrentBag<Dictionary<string, int>>();
        var latencies = new Latencies[clients];
        using var writersDone = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var readerTasks = Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
        {
            // The flag is tested only between calls, so a read under way when the writers finish
            // is still completed and checked.
            while (!writersDone.IsCancellationRequested)
            {
                var data = await client.CallAsync<GetUserDataRequest, GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), tickets[clients + r]);
                reads.Add(data.Data.ToDictionary(e => e.Key, e => ParseId(e.Value.Value)));
            }
        })).ToList();
        var writerTasks = Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            // Fixed seeds repeat each writer's key choices from run to run; how the writes
            // interleave can still vary.
            var random = new Random(1000 + w);
            // Each writer has its own slot, so recording needs no lock; the slots are merged after
            // the writers end.
            var record = latencies[w] = new Latencies();
            for (var r = 0; r < rounds; r++)
            {
                // Ids run from 1 to clients * rounds without repeats: with 200 rounds, writer 2 in
                // round 0 gets 401 and fills writes[400].
                var id = w * rounds + r + 1;
                // Shuffle works in place, so each round shuffles a copy of the pool the tasks
                // share. Its first ten entries are distinct, as ToDictionary requires.
                var shuffled = (string[])pool.Clone();
                random.Shuffle(shuffled);
                var keys = shuffled[..KeysPerWrite];
                var write = writes[id - 1] = new Write { Id = id, Keys = keys };
                var data = keys.ToDictionary(k => k, k => (string?)$"{id}:{k}:{new string('x', 64)}", StringComparer.Ordinal);
                // The two timestamps enclose the whole call, so an acknowledgement earlier than
                // another write's SentAt proves that the first was done before the second began.
                write.SentAt = Stopwatch.GetTimestamp();
                try
                {
                    var answer = await client.CallAsync<UpdateUserDataRequest, UpdateUserDataResult>(Routes.UpdateUserData,
                        new UpdateUserDataRequest { Data = data }, tickets[w]);
                    write.AckedAt = Stopwatch.GetTimestamp();
                    write.Version = answer.DataVersion;
                    record.Add(Routes.UpdateUserData, write.AckedAt - write.SentAt);
                }
                catch (Exception e) when (e is CallFailedException or HttpRequestException or TaskCanceledException)
                {
                    // The writer goes on with its next round; an exception of another type ends
                    // the run through WhenAll.
                    write.Failure = e.Message;
                    record.AddError(Routes.UpdateUserData);
                }
            }
        })).ToList();
        await Task.WhenAll(writerTasks);
        // Taken before the readers are stopped, so the time given to the table covers the writers
        // only.
        var elapsed = clock.Elapsed;
        writersDone.Cancel();
        await Task.WhenAll(readerTasks);
        var final = await client.CallAsync<GetUserDataRequest, GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), tickets[0]);
        var problems0 = new List<string>();

        var scoreProblem = await ScoresAsync(client, tickets.Take(clients).ToList());
        if (scoreProblem is not null)
            problems0.Add(scoreProblem);

        var all = Latencies.Merge(latencies);
        Console.WriteLine(all.Table(elapsed, [Routes.UpdateUserData]));
        var problems = Check(writes, reads.ToList(), final, pool);
        problems.AddRange(problems0);
        foreach (var problem in problems.Take(20))
            Console.WriteLine("PROBLEM " + problem);
        var failed = writes.Count(w => w.Failure is not null);
        Console.WriteLine($"{writes.Length} writes ({failed} refused), {reads.Count} concurrent reads checked, final data version {final.DataVersion}");
        Console.WriteLine(problems.Count == 0
            ? "RESULT writes: every write all or nothing, reads consistent with the applied order, final values are the last acknowledged writes"
            : $"RESULT writes: {problems.Count} PROBLEM(S)");
        // A refused write fails the run even when the stored data is consistent.
        return problems.Count == 0 && failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The same sessions post scores of the one player at once; the kept "Highest Score" must be the
    /// highest posted (two posts must not both aggregate from the same old value).
    /// </summary>
    private static async Task<string?> ScoresAsync(WireClient client, List<string> tickets)
    {
        const int posts = 50;
        var posted = new ConcurrentBag<int>();
        await Task.WhenAll(tickets.Select((ticket, w) => Task.Run(async () =>
        {
            var random = new Random(5000 + w);
            for (var i = 0; i < posts; i++)
            {
                var value = random.Next(1, 10_000_000);
                await client.CallAsync<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
                    new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = MixedLoad.Statistic, Value = value }] }, ticket);
                // Reached only once the post has been answered; a failed post throws and ends the
                // run, so the maximum is taken over acknowledged scores.
                posted.Add(value);
            }
        })));
        var stats = await client.CallAsync<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(Routes.GetPlayerStatistics,
            new GetPlayerStatisticsRequest { StatisticNames = [MixedLoad.Statistic] }, tickets[0]);
        // Null when the player has no such statistic. Null does not equal the highest score, so
        // that case is reported too.
        var kept = stats.Statistics.SingleOrDefault()?.Value;
        var highest = posted.Max();
        Console.WriteLine($"{posted.Count} concurrent score posts of the player: kept {kept}, highest posted {highest}");
        return kept == highest ? null : $"\"{MixedLoad.Statistic}\" kept {kept} after concurrent posts, but the highest posted was {highest}";
    }

    /// <summary>
    /// Reads the digits before the first colon: "205:Slot03:xxx" gives 205. Without a colon the
    /// span is empty and parsing fails, giving -1, which is no write's id.
    /// </summary>
    private static int ParseId(string value) =>
        int.TryParse(value.AsSpan(0, Math.Max(0, value.IndexOf(':'))), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;

    private static List<string> Check(Write[] writes, List<Dictionary<string, int>> reads, GetUserDataResult final, string[] pool)
    {
        var problems = new List<string>();
        var byId = writes.ToDictionary(w => w.Id);
        var acked = writes.Where(w => w.Version is not null).OrderBy(w => w.Version).ToList();
        foreach (var group in acked.GroupBy(w => w.Version).Where(g => g.Count() > 1))
            problems.Add($"data version {group.Key} was given to {group.Count()} writes");

        // Writes acknowledged before another was sent must come before it.
        var laterAckMin = long.MaxValue;
        Write? laterWrite = null;
        // Walks from the newest version down, keeping the earliest acknowledgement among newer
        // writes. If version 2 was acknowledged at 8 and version 1 was sent at 10, version 1
        // should have come later, and the pair is reported.
        for (var i = acked.Count - 1; i >= 0; i--)
        {
            var w = acked[i];
            if (laterAckMin < w.SentAt)
                problems.Add($"write {laterWrite!.Id} (version {laterWrite.Version}) was acknowledged before write {w.Id} (version {w.Version}) was sent");
            if (w.AckedAt < laterAckMin)
            {
                laterAckMin = w.AckedAt;
                laterWrite = w;
            }
        }

        // Per key, the versions of the acknowledged writes that touched it, in order.
        var history = pool.ToDictionary(k => k, _ => new List<(long Version, int Id)>());
        foreach (var w in acked)
            foreach (var k in w.Keys)
                history[k].Add((w.Version!.Value, w.Id));

        // Compares one read with the history and stops at its first problem. Without upTo, the
        // newest version among the values seen sets the cut: the last write applied has nothing
        // over it, so all its keys must show.
        void CheckSnapshot(Dictionary<string, int> seen, string what, long? upTo = null)
        {
            long newest = 0;
            foreach (var (key, id) in seen)
            {
                if (!byId.TryGetValue(id, out var w))
                {
                    problems.Add($"{what}: key {key} holds an unknown value");
                    return;
                }
                if (w.Version is not long v)
                {
                    problems.Add($"{what}: key {key} holds write {id}, which was refused ({w.Failure})");
                    return;
                }
                newest = Math.Max(newest, v);
            }
            newest = upTo ?? newest;
            foreach (var key in pool)
            {
                var list = history[key];
                // For a key written at versions 4 and 9, a read whose newest version is 7 must
                // show the write of version 4. Here -1 means no write yet, and a key missing from
                // the read matches it.
                var expected = -1;
                foreach (var (version, id) in list)
                {
                    if (version > newest)
                        break;
                    expected = id;
                }
                var actual = seen.TryGetValue(key, out var a) ? a : -1;
                if (actual != expected)
                {
                    problems.Add($"{what}: key {key} holds write {actual}, expected write {expected} (the last up to version {newest})");
                    return;
                }
            }
        }

        var n = 0;
        foreach (var read in reads)
            CheckSnapshot(read, $"read {n++}");
        // The final read is cut at the last acknowledged version, not at its own newest; otherwise
        // a lost last write would lower the cut and go unnoticed.
        var lastVersion = acked.Count == 0 ? 0 : acked[^1].Version!.Value;
        CheckSnapshot(final.Data.ToDictionary(e => e.Key, e => ParseId(e.Value.Value)), "final read", lastVersion);
        if (final.DataVersion != lastVersion)
            problems.Add($"final data version {final.DataVersion}, last acknowledged {lastVersion}");
        return problems;
    }
}
