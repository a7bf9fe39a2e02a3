/*
 * Checks the analytics queue, which journals events to a file, one JSON object per line, and hands
 * them in batches to a transport once sending is allowed. FakeTransport plays the service: a test
 * sets its Answer and reads back the batches it received. The queue works in the background, so a
 * test adds events, waits through Idle and only then looks at the count, the journal or the
 * batches. Tests of a restart dispose one queue and open another on the same path, so the journal
 * is all that passes between them.
 */
using System.Text.Json;

namespace Quillmere.Engine.Tests;

/// <summary>A service stand-in: answers as told and keeps every batch it was handed.</summary>
internal sealed class FakeTransport(int maxBatchSize = 100) : IAnalyticsTransport
{
    /// <summary>
    /// Doubles as its own lock: the queue's background work adds batches while the test thread
    /// reads them.
    /// </summary>
    private readonly List<IReadOnlyList<QueuedAnalyticsEvent>> _batches = new();

    /// <summary>
    /// Volatile because the test changes it while the queue may be sending; the value at the moment
    /// of the call decides the outcome of that batch.
    /// </summary>
    public volatile AnalyticsDelivery Answer = AnalyticsDelivery.Sent;

    public int MaxBatchSize { get; } = maxBatchSize;

    /// <summary>
    /// Returns a snapshot taken under the lock, so a test can enumerate it while further batches
    /// arrive.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<QueuedAnalyticsEvent>> Batches { get { lock (_batches) return _batches.ToArray(); } }

    public IEnumerable<QueuedAnalyticsEvent> Delivered => Batches.SelectMany(b => b);

    public Task<AnalyticsDelivery> SendAsync(IReadOnlyList<QueuedAnalyticsEvent> batch, CancellationToken ct)
    {
        // The batch is copied, so later changes to the caller's list can't alter the record. It is
        // recorded whatever the answer, so refused and postponed tries count in Batches too.
        lock (_batches) _batches.Add(batch.ToArray());
        return Task.FromResult(Answer);
    }
}

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// An upper bound for real waiting, so that a stuck queue fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTime(2030, 5, 1, 9, 30, 0, DateTimeKind.Utc));

    public void Dispose() => _folder.Dispose();

    private string QueuePath => _folder.File(AnalyticsQueue.FileName);

    /// <summary>
    /// Ids follow the number, so the order of delivery and the choice of dropped events can be read
    /// from them.
    /// </summary>
    private static QueuedAnalyticsEvent Event(int n) => new("id" + n, "GamesPlayed", new DateTime(2030, 5, 1, 9, 0, 0, DateTimeKind.Utc), $"{{\"games\":{n}}}");

    /// <summary>
    /// Idle does not mean empty: events held back by missing consent, a missing transport or a
    /// postponed retry stay in the queue and the wait still ends.
    /// </summary>
    private static void Idle(AnalyticsQueue queue) => Assert.True(queue.WaitUntilIdle(Wait), "the queue never went idle");

    /// <summary>
    /// Parses every line, so a fragment left in the journal makes the test throw rather than pass
    /// unseen. A missing file, which is what a fully sent queue leaves, gives no ids.
    /// </summary>
    private string[] JournalIds() => File.Exists(QueuePath)
        ? File.ReadAllLines(QueuePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray()
        : [];

    [Fact]
    public void Events_are_logged_kept_on_disk_and_sent_only_after_consent()
    {
        var transport = new FakeTransport();
        var consent = false;
        using var log = Debug.Capture();
        using var analytics = new DesktopAnalytics(new AnalyticsQueue(QueuePath, transport), _clock, () => consent);

        analytics.LogCustomEvent("GamesPlayed", new Dictionary<string, object> { ["games"] = 2 });
        analytics.LogCustomEvent("Share", new Dictionary<string, object> { ["tag"] = "Points" });
        Idle(analytics.Queue);
        // Taken before consent flips, because the later send empties the journal and fills
        // Batches.
        var beforeConsent = (transport.Batches.Count, JournalIds().Length);
        consent = true;
        // Flipping the captured local signals nothing by itself; this further event makes the
        // queue look again, and the two waiting ones go out with it in one batch.
        analytics.LogCustomEvent("Rated");
        Idle(analytics.Queue);

        Assert.Equal((0, 2), beforeConsent);
        var sent = Assert.Single(transport.Batches);
        Assert.Equal(["GamesPlayed", "Share", "Rated"], sent.Select(e => e.Name));
        Assert.Equal(["{\"games\":2}", "{\"tag\":\"Points\"}", "{}"], sent.Select(e => e.ParametersJson));
        // The manual clock never moves here, so the events carry its time exactly, whatever the
        // real time of sending.
        Assert.All(sent, e => Assert.Equal(_clock.UtcNow, e.TimeUtc));
        Assert.Equal(3, sent.Select(e => e.Id).Distinct().Count());
        Assert.False(File.Exists(QueuePath));
        Assert.True(log.Contains(LogLevel.Info, "Analytics event GamesPlayed games=2"));
    }

    [Fact]
    public void Events_queued_offline_are_sent_by_a_later_run_in_batches_of_the_transport_size()
    {
        var offline = new FakeTransport { Answer = AnalyticsDelivery.RetryLater };
        using (var queue = new AnalyticsQueue(QueuePath, offline) { SendingAllowed = true })
        {
            for (var n = 0; n < 250; n++) queue.Add(Event(n));
            Idle(queue);
            // A failed try removes nothing: all 250 are still counted, and the closing of this
            // scope releases the journal for the next queue.
            Assert.Equal(250, queue.Count);
        }

        var online = new FakeTransport(maxBatchSize: 100);
        using (var queue = new AnalyticsQueue(QueuePath, online) { SendingAllowed = true })
        {
            Idle(queue);
            Assert.Equal(0, queue.Count);
        }

        Assert.Equal(Enumerable.Range(0, 250).Select(n => "id" + n), online.Delivered.Select(e => e.Id));
        // 250 events at no more than 100 a batch make 100 + 100 + 50, in the order they were
        // added.
        Assert.Equal([100, 100, 50], online.Batches.Select(b => b.Count));
        Assert.False(File.Exists(QueuePath));
    }

    [Fact]
    public void A_batch_that_could_not_be_sent_is_sent_again_whole()
    {
        var transport = new FakeTransport { Answer = AnalyticsDelivery.RetryLater };
        using var queue = new AnalyticsQueue(QueuePath, transport);
        for (var n = 0; n < 3; n++) queue.Add(Event(n));
        Idle(queue);
        // Sending was held back until the three events were in, so the first try takes them as one
        // batch instead of whatever had arrived by then.
        queue.SendingAllowed = true;
        Idle(queue);

        transport.Answer = AnalyticsDelivery.Sent;
        // Asks for the next try at once instead of waiting out the pause that follows a failure.
        queue.RetryNow();
        Idle(queue);

        Assert.Equal(2, transport.Batches.Count);
        Assert.Equal(transport.Batches[0].Select(e => e.Id), transport.Batches[1].Select(e => e.Id));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Before_the_log_in_the_queue_asks_again_every_second_rather_than_backing_off()
    {
        var transport = new FakeTransport { Answer = AnalyticsDelivery.NotReady };
        using var queue = new AnalyticsQueue(QueuePath, transport) { SendingAllowed = true };
        queue.Add(Event(1));
        // One deadline shared by the three polling loops. Real time is used because the queue's
        // own pauses are being measured; Idle would not show when each try came.
        var until = DateTime.UtcNow + Wait;
        while (transport.Batches.Count < 1 && DateTime.UtcNow < until) Thread.Sleep(10);
        var first = DateTime.UtcNow;
        while (transport.Batches.Count < 3 && DateTime.UtcNow < until) Thread.Sleep(10);
        // Covers two pauses, from the first try to the third: about 2 s at one second each,
        // against 2 + 4 = 6 s with backing off. The limit of 5 s lies between the two and leaves
        // room for a slow machine.
        var third = DateTime.UtcNow - first;
        transport.Answer = AnalyticsDelivery.Sent;
        while (queue.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(10);

        // After a failure the pauses would be 2 s and then 4 s.
        Assert.True(third < TimeSpan.FromSeconds(5), $"the third try came {third.TotalSeconds:0.0} s after the first");
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Beyond_its_bound_the_queue_drops_the_oldest_with_a_warning()
    {
        using var log = Debug.Capture();
        // Without a transport nothing can leave the queue, so only the bound removes events: of
        // id0 to id7 the first three must go to keep five.
        using (var queue = new AnalyticsQueue(QueuePath, transport: null, capacity: 5))
        {
            for (var n = 0; n < 8; n++) queue.Add(Event(n));
            Idle(queue);
            Assert.Equal(5, queue.Count);
        }

        var transport = new FakeTransport();
        using (var queue = new AnalyticsQueue(QueuePath, transport, capacity: 5) { SendingAllowed = true })
            Idle(queue);

        // Read from what the second queue sends, which shows that the dropped events are gone from
        // the journal as well as from memory.
        Assert.Equal(["id3", "id4", "id5", "id6", "id7"], transport.Delivered.Select(e => e.Id));
        Assert.True(log.ContainsPrefix(LogLevel.Warning, "Analytics queue is full (5 events): the "));
    }

    [Fact]
    public void A_refused_batch_is_dropped_with_a_warning_and_the_rest_goes_on()
    {
        using var log = Debug.Capture();
        var transport = new FakeTransport(maxBatchSize: 2) { Answer = AnalyticsDelivery.Refused };
        using var queue = new AnalyticsQueue(QueuePath, transport);
        // All three are queued before sending is allowed, so with a batch size of 2 they split
        // into 2 and 1.
        for (var n = 0; n < 3; n++) queue.Add(Event(n));
        Idle(queue);
        queue.SendingAllowed = true;
        Idle(queue);

        Assert.Equal([2, 1], transport.Batches.Select(b => b.Count));
        // Refusal is final, unlike RetryLater: the events leave the queue undelivered, and the
        // second batch is still tried after the first was turned down.
        Assert.Equal(0, queue.Count);
        Assert.True(log.Contains(LogLevel.Warning, "Analytics service refused 2 events (GamesPlayed); they were dropped"));
    }

    [Fact]
    public void A_journal_cut_short_by_a_crash_keeps_its_whole_lines_and_takes_new_ones_after_them()
    {
        using (var queue = new AnalyticsQueue(QueuePath, transport: null))
        {
            queue.Add(Event(1));
            queue.Add(Event(2));
            Idle(queue);
        }
        // The fragment has no line end. An event appended straight after it would merge with it
        // and be lost too, so id4 must start on a clean line.
        File.AppendAllText(QueuePath, "{\"id\":\"id3\",\"name\":\"Gam");
        using var log = Debug.Capture();

        using (var queue = new AnalyticsQueue(QueuePath, transport: null))
        {
            queue.Add(Event(4));
            Idle(queue);
            Assert.Equal(3, queue.Count);
        }

        Assert.Equal(["id1", "id2", "id4"], JournalIds());
        // The message must end here: for a torn last line, no copy of the file is announced,
        // unlike damage in the middle of a journal.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.EndsWith(": 1 damaged lines were skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_journal_is_begun_again_and_events_still_go_out()
    {
        // A full disk leaves the journal created and empty.
        File.WriteAllBytes(QueuePath, []);
        var transport = new FakeTransport();
        using var log = Debug.Capture();
        using (var queue = new AnalyticsQueue(QueuePath, transport))
        {
            queue.Add(Event(1));
            Idle(queue);
            // The journal must already hold the event while sending is off, so it would survive a
            // stop at this point.
            Assert.Equal(["id1"], JournalIds());
            queue.SendingAllowed = true;
            Idle(queue);
            Assert.Equal(0, queue.Count);
        }

        Assert.Equal(["id1"], transport.Delivered.Select(e => e.Id));
        Assert.False(log.ContainsPrefix(LogLevel.Error, "Analytics queue stopped"));
        // An empty journal has nothing worth keeping, so it must not be treated as a damaged one
        // and set aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(QueuePath)!, "*.damaged*"));
    }

    [Fact]
    public void A_journal_with_lines_that_do_not_read_is_kept_aside_and_its_good_events_go_on()
    {
        using (var queue = new AnalyticsQueue(QueuePath, transport: null))
        {
            queue.Add(Event(1));
            Idle(queue);
        }
        // Builds a good line for id1, an unreadable line and a good line for id2. This relies on
        // the journal ending with a line break; otherwise the bad text would join the first
        // event's line.
        var damaged = File.ReadAllText(QueuePath) + "\u0000\u0000 not an event\n" + File.ReadAllText(QueuePath).Replace("id1", "id2");
        File.WriteAllText(QueuePath, damaged);
        using var log = Debug.Capture();

        using (var queue = new AnalyticsQueue(QueuePath, transport: null))
        {
            queue.Add(Event(3));
            Idle(queue);
            Assert.Equal(3, queue.Count);
        }

        Assert.Equal(["id1", "id2", "id3"], JournalIds());
        // The copy holds the whole file as it was, good lines included, while the journal itself
        // is left with just the readable events and the new one.
        Assert.Equal(damaged, File.ReadAllText(QueuePath + AnalyticsQueue.DamagedSuffix));
        Assert.True(log.ContainsPrefix(LogLevel.Warning, $"Analytics queue {QueuePath}: 1 damaged lines were skipped; the file was kept as "));
    }

    [Fact]
    public void Events_keep_a_copy_of_their_parameters_and_refuse_odd_values()
    {
        var analytics = new RecordingAnalytics();
        var data = new Dictionary<string, object> { ["id"] = "B" };
        analytics.LogCustomEvent("TestAB", data);
        // Changed after logging: the recorded event must keep "B", so the dictionary can't merely
        // be referenced.
        data["id"] = "changed";

        Assert.Equal("B", Assert.Single(analytics.Events).Parameters["id"]);
        // A DateTime is not among the accepted parameter kinds. The error reaches the caller at
        // the call itself rather than showing up later in the queue.
        Assert.Throws<ArgumentException>(() => analytics.LogCustomEvent("TestAB", new Dictionary<string, object> { ["when"] = DateTime.Now }));
        Assert.Throws<ArgumentException>(() => analytics.LogCustomEvent(""));
    }
}
