/*
 * Sends events from the game's analytics queue to a service running on a SQLite file, then counts
 * what was stored through an admin request. InitializeAsync starts the service and points the
 * static QuillmereServer settings at it, and DisposeAsync undoes both. Events logged before the
 * log-in stay in the journal at QueuePath; after LogIn they are sent, and putting the earlier
 * journal back makes a second queue send them again.
 */
using System.Net.Http.Json;
using CloverSkillet.Desktop;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The game's analytics queue sending to the real service over loopback.</summary>
[Collection("Backend client")]
public sealed class AnalyticsDeliveryTests : IAsyncLifetime
{
    private const string AdminKey = "analytics-delivery-admin-key";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly TempFolder _temp = new("analytics");
    /// <summary>
    /// Null until InitializeAsync has run, which xunit awaits before the test.
    /// </summary>
    private RunningService _service = null!;

    private static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    private string _folder => _temp.Path;

    private string QueuePath => Path.Combine(_folder, AnalyticsQueue.FileName);

    public async Task InitializeAsync()
    {
        // MainThread and QuillmereServer are static, so work or a session left by an earlier test
        // would otherwise leak into this one.
        MainThread.Clear();
        QuillmereServer.ResetSession();
        _service = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            Provider = "sqlite",
            SqlitePath = Path.Combine(_folder, "service.db"),
            AdminKey = AdminKey,
            QuietLogs = true,
            TitleDataSeedPath = "",
        });
        QuillmereServer.Settings.ServiceAddress = _service.BaseAddress;
        QuillmereServer.Settings.DeviceId = () => "analytics-delivery-device";
    }

    public async Task DisposeAsync()
    {
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        MainThread.Clear();
        await _service.DisposeAsync();
        // Pooled connections keep service.db open, so they are closed after the service has
        // stopped and before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    /// <summary>
    /// The outcome is delivered as work on MainThread, so this loop has to drain it; merely
    /// sleeping until the deadline would never set done.
    /// </summary>
    private static void LogIn()
    {
        var done = false;
        QuillmereServer.Login.Android(() => done = true, () => Assert.Fail("the log-in failed"));
        var until = DateTime.UtcNow + Patience;
        while (!done && DateTime.UtcNow < until)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            MainThread.Drain();
        }
        Assert.True(done, "the log-in never answered");
    }

    private async Task<long> StoredAsync(string eventName)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(_service.BaseAddress, Routes.Admin(Routes.CountEvents)))
        {
            // Five days either side leave room for events stamped an hour back, even when that
            // crosses midnight.
            Content = JsonContent.Create(new CountEventsRequest { EventName = eventName, From = Today.AddDays(-5), To = Today.AddDays(5) },
                options: WireJson.Options),
        };
        message.Headers.Add(Routes.AdminKeyHeader, AdminKey);
        using var answer = await Http.SendAsync(message);
        var result = await answer.Content.ReadFromJsonAsync<ServiceResult<CountEventsResult>>(WireJson.Options);
        return result!.Data!.Counts.Sum(c => c.Count);
    }

    [Fact]
    public async Task Events_queued_before_the_log_in_reach_the_service_once_even_when_a_crash_makes_the_game_send_them_again()
    {
        var clock = new ManualClock(DateTime.UtcNow.AddHours(-1));
        byte[] journalBeforeSending;
        // The queue is disposed at the end of this block, so it no longer holds the journal when
        // the file is overwritten below.
        using (var analytics = new DesktopAnalytics(new AnalyticsQueue(QueuePath, new ServiceAnalyticsTransport()), clock, () => true))
        {
            for (var n = 1; n <= 250; n++)
                analytics.LogCustomEvent("GamesPlayed", new Dictionary<string, object> { ["games"] = n });
            Assert.True(analytics.Queue.WaitUntilIdle(Patience));
            // Idle does not mean sent: without a log-in all 250 are still queued, and the journal
            // copied next holds them all.
            Assert.Equal(250, analytics.Queue.Count);
            journalBeforeSending = await File.ReadAllBytesAsync(QueuePath);

            LogIn();
            analytics.Queue.RetryNow();
            Assert.True(analytics.Queue.WaitUntilIdle(Patience));
            Assert.Equal(0, analytics.Queue.Count);
        }
        Assert.Equal(250, await StoredAsync("GamesPlayed"));

        // As if the game had died after sending but before its journal was cut: the next run sends all again.
        await File.WriteAllBytesAsync(QueuePath, journalBeforeSending);
        // No second log-in is needed, as the session lives in the static QuillmereServer and not
        // in the queue.
        using (var queue = new AnalyticsQueue(QueuePath, new ServiceAnalyticsTransport()) { SendingAllowed = true })
        {
            Assert.True(queue.WaitUntilIdle(Patience));
            Assert.Equal(0, queue.Count);
        }
        // The queue emptied, so the service accepted the repeats; a total of 250 and not 500 shows
        // it did not store them twice.
        Assert.Equal(250, await StoredAsync("GamesPlayed"));
    }
}
