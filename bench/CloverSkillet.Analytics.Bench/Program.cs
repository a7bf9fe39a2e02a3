/*
 * Measures four costs of the analytics path and prints each next to its timing: recording an
 * event, draining a full journal to the service, writing batches straight to the store, and
 * counting stored events over HTTP. The first argument that doesn't start with two dashes picks
 * the mode, and the modes run one after another in a shared temporary folder. All but the
 * recording mode start a service through StartServiceAsync, which may leave a step in Cleanup.
 * Each mode disposes its own service and queues before the finally block empties the connection
 * pools, runs those steps and deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using CloverSkillet.Desktop;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Engine;
using Quillmere.Engine.Testing;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

// Analytics benchmarks: what recording an event costs the game's frame, how fast a full queue
// reaches the service, and how fast the service counts a day's events by name.
//   dotnet run -c Release --project bench/CloverSkillet.Analytics.Bench -- [record|flush|count|all] [--events N] [--provider sqlite|postgres]
var mode = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
// Gives the argument that follows the named option, or null when the option is absent or comes
// last. With "count --events 5000", Option("events") skips up to "--events", steps over it and
// returns "5000".
string? Option(string name) => args.SkipWhile(a => a != "--" + name).Skip(1).FirstOrDefault();
var provider = Option("provider") ?? "sqlite";
var storedEvents = int.Parse(Option("events") ?? "1000000", CultureInfo.InvariantCulture);
var work = Directory.CreateTempSubdirectory("analytics-bench-");
// The load average is printed before and after so that figures taken on a busy machine can be
// recognised. Reading it from /proc ties the benchmark to Linux.
Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");
try
{
    if (mode is "record" or "all") Record(work.FullName);
    if (mode is "flush" or "all") await FlushAsync(work.FullName);
    if (mode is "count" or "all") await CountAsync(work.FullName, provider, storedEvents);
    // The store mode runs only when asked for by name; "all" does not include it.
    if (mode is "store") await StoreAsync(work.FullName, provider);
}
finally
{
    Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
    // Pooled connections outlive the services that opened them and keep database files and server
    // sessions open, so both pools are emptied before the schema is dropped and the folder
    // deleted.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Npgsql.NpgsqlConnection.ClearAllPools();
    foreach (var step in Cleanup.Steps) step();
    work.Delete(recursive: true);
}
return 0;

static string Ms(double ms) => ms.ToString("0.0000", CultureInfo.InvariantCulture) + " ms";

// Expects a list that is already sorted and not empty. The index is the fraction of the count, cut
// to a whole number and held to the last element: of 200,000 samples, 0.99 picks index 198,000 and
// 0.999 picks index 199,800.
static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

// The game's side: the call a listener makes on the main thread, with the queue's worker writing to disk meanwhile.
static void Record(string folder)
{
    var clock = new ManualClock(DateTime.UtcNow);
    // The transport is null, so nothing is sent and the measurement covers only recording and the
    // journal.
    using var analytics = new DesktopAnalytics(new AnalyticsQueue(Path.Combine(folder, "record.jsonl"), null, 1_000_000), clock, () => true);
    var parameters = new Dictionary<string, object> { ["games"] = 12 };
    // These untimed calls let the runtime compile the path and the queue's worker get going, so
    // start-up cost stays out of the percentiles.
    for (var i = 0; i < 20_000; i++) analytics.LogCustomEvent("GamesPlayed", parameters);
    var times = new List<double>();
    for (var i = 0; i < 200_000; i++)
    {
        var start = Stopwatch.GetTimestamp();
        analytics.LogCustomEvent("GamesPlayed", parameters);
        // The elapsed time is worked out before Add runs, so the list growing its storage never
        // falls inside a sample.
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    times.Sort();
    Console.WriteLine($"record: one event on the calling thread, median {Ms(Percentile(times, 0.5))}, p99 {Ms(Percentile(times, 0.99))}, p99.9 {Ms(Percentile(times, 0.999))}, max {Ms(times[^1])} (target <= 0.05 ms)");
    // Lets the worker finish with the journal before the queue is disposed and the folder goes
    // away.
    analytics.Queue.WaitUntilIdle(TimeSpan.FromMinutes(1));
}

// Starts a service with its own database: a SQLite file named after the mode, or a new PostgreSQL
// schema. The caller owns the result and must dispose it before the cleanup steps run.
static async Task<RunningService> StartServiceAsync(string folder, string provider, string name)
{
    var options = new ServiceHostOptions
    {
        Provider = provider,
        SqlitePath = Path.Combine(folder, name + ".db"),
        AdminKey = "bench-admin-key-0042",
        QuietLogs = true,
        TitleDataSeedPath = "",
    };
    if (provider == "postgres")
    {
        var connection = Environment.GetEnvironmentVariable("QUILLMERE_TEST_POSTGRES")
            ?? throw new InvalidOperationException("QUILLMERE_TEST_POSTGRES names the PostgreSQL database");
        // A fresh schema for each start keeps runs apart in a shared database. Its name goes into
        // the SQL as text because an identifier can't be a parameter; it is a fixed prefix and 12
        // hex digits.
        var schema = "analytics_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await command.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to the new schema, so the service
        // needs no knowledge of it.
        options.ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString();
        Console.WriteLine($"PostgreSQL schema {schema} (dropped at the end)");
        // Registered before the service starts, so the schema is dropped even if the start fails.
        // The step opens its own connection because the one above is closed by then.
        Cleanup.Steps.Add(() =>
        {
            using var c = new Npgsql.NpgsqlConnection(connection);
            c.Open();
            using var command = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            command.ExecuteNonQuery();
        });
    }
    return await ServiceHost.StartAsync(options);
}

// 10,000 events left in the journal by an offline run, sent by the next run once it is logged in.
static async Task FlushAsync(string folder)
{
    const int count = 10_000;
    var journal = Path.Combine(folder, "flush.jsonl");
    // This queue must be disposed before the second one opens the same journal; the block's end
    // sees to that.
    using (var offline = new AnalyticsQueue(journal, null, count))
    {
        var now = DateTime.UtcNow;
        for (var i = 0; i < count; i++)
            offline.Add(new QueuedAnalyticsEvent(Guid.NewGuid().ToString("N"), "GamesPlayed", now, $"{{\"games\":{i}}}"));
        offline.WaitUntilIdle(TimeSpan.FromMinutes(1));
    }
    await using var service = await StartServiceAsync(folder, "sqlite", "flush");
    QuillmereServer.Settings.ServiceAddress = service.BaseAddress;
    QuillmereServer.Settings.DeviceId = () => "analytics-bench";
    var loggedIn = false;
    QuillmereServer.Login.Android(() => loggedIn = true, () => throw new InvalidOperationException("log-in failed"));
    // There is no frame loop here to run main-thread work, so the loop drains it itself until the
    // log-in callback sets the flag.
    while (!loggedIn)
    {
        MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
        MainThread.Drain();
    }

    // The clock starts before the queue is built, so reading the journal back counts towards the
    // flush time.
    var clock = Stopwatch.StartNew();
    var transport = new TimedTransport(new ServiceAnalyticsTransport());
    using var queue = new AnalyticsQueue(journal, transport, count) { SendingAllowed = true };
    if (!queue.WaitUntilIdle(TimeSpan.FromMinutes(2))) throw new TimeoutException("the queue never emptied");
    var elapsed = clock.Elapsed.TotalMilliseconds;
    using var http = new HttpClient { BaseAddress = service.BaseAddress };
    http.DefaultRequestHeaders.Add(Routes.AdminKeyHeader, "bench-admin-key-0042");
    // The count is asked of the service itself, so the report shows how many events were really
    // stored beside how many were queued.
    using var answer = await http.PostAsJsonAsync("/" + Routes.Admin(Routes.CountEvents), new CountEventsRequest { EventName = "GamesPlayed" }, WireJson.Options);
    var stored = (await answer.Content.ReadFromJsonAsync<ServiceResult<CountEventsResult>>(WireJson.Options))!.Data!.Counts.Sum(c => c.Count);
    // The batch figure is a division rounded up: 10,000 events at 300 per write would give 10,299
    // / 300 = 34.
    Console.WriteLine($"flush: {count} queued events (read from the journal, {(count + ServiceLimits.MaxEventsPerWrite - 1) / ServiceLimits.MaxEventsPerWrite} batches) sent in {elapsed:0} ms, "
        + $"{stored} stored, {queue.Count} left, {transport.Calls} requests taking {transport.Total.TotalMilliseconds:0} ms in all (target <= 2000 ms)");
}

// The service's own part of a flush: 100 batches of 100 written straight to the store.
static async Task StoreAsync(string folder, string provider)
{
    await using var service = await StartServiceAsync(folder, provider, "store");
    var store = service.Services.GetRequiredService<IAnalyticsStore>();
    var clock = Stopwatch.StartNew();
    for (var b = 0; b < 100; b++)
    {
        // Batch and position together make each id distinct, so the 10,000 rows don't collide with
        // one another.
        var rows = Enumerable.Range(0, 100).Select(i => new NewEvent($"s{b}-{i}", "GamesPlayed", 0, 0, "{}", [("games", "1")])).ToList();
        await store.WriteEventsAsync(1, rows, 0);
    }
    Console.WriteLine($"store: 100 batches of 100 events written in {clock.Elapsed.TotalMilliseconds:0} ms ({provider})");
}

// A million events over 30 days and seven names; one day's count of one name, many times.
static async Task CountAsync(string folder, string provider, int events)
{
    await using var service = await StartServiceAsync(folder, provider, "count");
    var store = service.Services.GetRequiredService<IAnalyticsStore>();
    var names = new[] { "GamesPlayed", "Share", "Rated", "SocialMediaClicked", "ShopOpenedFirstTime", "TestAB", "TestABSelected" };
    // Whole days since 1 January 1970 in UTC: 172,800,000 ms, for example, is day 2.
    var today = (int)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000);
    // The fixed seed repeats the same spread of names, days and values on every run, counted back
    // from the current day.
    var random = new Random(7);
    var seed = Stopwatch.StartNew();
    const int batch = 2_000;
    // The inner Math.Min shortens the last batch: 5,000 events are written as 2,000, 2,000 and
    // 1,000.
    for (var start = 0; start < events; start += batch)
    {
        var rows = new List<NewEvent>(batch);
        for (var i = start; i < Math.Min(events, start + batch); i++)
        {
            var day = today - random.Next(30);
            var name = names[random.Next(names.Length)];
            // The long factor is needed because a present-day day number times the milliseconds in
            // a day overflows an int.
            var time = day * 86_400_000L + random.Next(86_400_000);
            rows.Add(new NewEvent("e" + i.ToString(CultureInfo.InvariantCulture), name, time, day, "{\"id\":\"A\"}", [("id", random.Next(2) == 0 ? "A" : "B")]));
        }
        // The first argument goes up by one every 10,000 events, that is every five batches, so a
        // million events use the values 1 to 100.
        await store.WriteEventsAsync(1 + start / 10_000, rows, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }
    Console.WriteLine($"count: {events} events stored in {seed.Elapsed.TotalSeconds:0} s ({provider})");
    using var http = new HttpClient { BaseAddress = service.BaseAddress };
    http.DefaultRequestHeaders.Add(Routes.AdminKeyHeader, "bench-admin-key-0042");
    // Turns the day number back into a date by adding it to the DayNumber of 1970-01-01. Three
    // days ago lies inside the 30 seeded days.
    var day1 = DateOnly.FromDayNumber(new DateOnly(1970, 1, 1).DayNumber + today - 3);
    // Reads the whole body so that its transfer is part of the time, and throws on an error status
    // so that a failed request can't pass for a fast one.
    async Task<long> OneAsync(string route, object body)
    {
        using var answer = await http.PostAsJsonAsync("/" + Routes.Admin(route), body, WireJson.Options);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadAsByteArrayAsync()).Length;
    }
    async Task MeasureAsync(string what, string route, object body)
    {
        // Twenty untimed requests warm up the connection, the compiled code and the database
        // before the 200 samples. Of those, sorted, index 100 is the median and index 198 the p99.
        for (var i = 0; i < 20; i++) await OneAsync(route, body);
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await OneAsync(route, body);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"count: {what} over HTTP, median {times[100]:0.0} ms, p99 {Percentile(times, 0.99):0.0} ms (target <= 50 ms)");
    }
    await MeasureAsync("one day of GamesPlayed", Routes.CountEvents, new CountEventsRequest { EventName = "GamesPlayed", From = day1, To = day1 });
    await MeasureAsync("30 days of GamesPlayed", Routes.CountEvents, new CountEventsRequest { EventName = "GamesPlayed" });
    await MeasureAsync("one day of every name", Routes.CountEvents, new CountEventsRequest { From = day1, To = day1 });
    await MeasureAsync("one day of TestAB by id", Routes.CountEventsByParameter,
        new CountEventsByParameterRequest { EventName = "TestAB", ParameterName = "id", From = day1, To = day1 });
    await MeasureAsync("30 days of TestAB by id", Routes.CountEventsByParameter,
        new CountEventsByParameterRequest { EventName = "TestAB", ParameterName = "id" });
}

/// <summary>Counts the time spent in the requests, to tell it from the queue's own work.</summary>
sealed class TimedTransport(IAnalyticsTransport inner) : IAnalyticsTransport
{
    /// <summary>
    /// Calls and Total are updated without a lock; FlushAsync reads them only after the queue has
    /// reported itself idle.
    /// </summary>
    public int Calls;
    public TimeSpan Total;

    public int MaxBatchSize => inner.MaxBatchSize;

    public async Task<AnalyticsDelivery> SendAsync(IReadOnlyList<QueuedAnalyticsEvent> batch, CancellationToken ct)
    {
        var start = Stopwatch.GetTimestamp();
        // The await inside the try matters: returning the task directly would stop the clock when
        // the request starts, not when it ends. The finally block also counts requests that throw.
        try { return await inner.SendAsync(batch, ct); }
        finally { Calls++; Total += Stopwatch.GetElapsedTime(start); }
    }
}

/// <summary>What the run leaves behind to remove at its end, however it ends.</summary>
static class Cleanup
{
    public static readonly List<Action> Steps = new();
}
