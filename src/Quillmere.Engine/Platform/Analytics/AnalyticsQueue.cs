using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Analytics events on their way to the service. <see cref="Add"/> only hands the event over; a
/// worker appends it to a journal in the player's folder (flushed to disk, one JSON line per event),
/// then sends the oldest events in batches while sending is allowed. Events the service cannot take
/// yet stay in the journal across runs; sent ones are cut from it now and then by an atomic rewrite.
/// Beyond <see cref="Capacity"/> events the oldest are dropped with a warning. A batch may be sent
/// twice (a lost answer, a crash before the journal was rewritten): the event ids make that harmless.
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    public const string FileName = "analytics-queue.jsonl";
    public const int DefaultCapacity = 10_000;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan NotReadyWait = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    private readonly IAnalyticsTransport? _transport;
    private readonly ConcurrentQueue<QueuedAnalyticsEvent> _incoming = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _idle = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;

    // Worker only.
    private readonly List<QueuedAnalyticsEvent> _pending = new();
    private FileStream? _journal;
    private int _stale;
    private int _failures;

    private long _retryAtTicks;
    private volatile bool _sendingAllowed;
    private int _count;
    private int _disposed;

    public AnalyticsQueue(string path, IAnalyticsTransport? transport, int capacity = DefaultCapacity)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Path = System.IO.Path.GetFullPath(path);
        Capacity = capacity;
        _transport = transport;
        _worker = Task.Run(RunAsync);
    }

    public string Path { get; }
    public int Capacity { get; }

    /// <summary>Events added and not yet sent (including those still on their way to the journal).</summary>
    public int Count => Volatile.Read(ref _count) + _incoming.Count;

    /// <summary>False keeps every event in the journal unsent (no consent yet).</summary>
    public bool SendingAllowed
    {
        get => _sendingAllowed;
        set
        {
            if (_sendingAllowed == value) return;
            _sendingAllowed = value;
            if (value) Wake();
        }
    }

    /// <summary>Queues one event; never waits for disk or network.</summary>
    public void Add(QueuedAnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (Volatile.Read(ref _disposed) != 0) return;
        _incoming.Enqueue(analyticsEvent);
        Wake();
    }

    /// <summary>Sends what waits now rather than after the current pause between tries.</summary>
    public void RetryNow()
    {
        Interlocked.Exchange(ref _retryAtTicks, 0);
        Wake();
    }

    /// <summary>
    /// Blocks until every added event is in the journal and nothing more can be sent for now (all sent,
    /// sending not allowed, or waiting to try again). False when the time ran out. For tests and tools.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan timeout) => _idle.Wait(timeout);

    private void Wake()
    {
        _idle.Reset();
        _wake.Release();
    }

    private async Task RunAsync()
    {
        var ct = _stop.Token;
        try
        {
            LoadOrBeginAgain();
            while (true)
            {
                WriteIncoming();
                if (ct.IsCancellationRequested) break;
                if (CanSend())
                {
                    await SendBatchesAsync(ct);
                    continue;
                }
                if (_stale > 0 && _pending.Count == 0) Rewrite();

                _idle.Set();
                // An event that came in while idle was being set must not wait for the next wake.
                if (!_incoming.IsEmpty) { _idle.Reset(); continue; }
                var wait = _sendingAllowed && _pending.Count > 0 && _transport is not null
                    ? Max(RetryAt - DateTime.UtcNow, TimeSpan.Zero)
                    : Timeout.InfiniteTimeSpan;
                await _wake.WaitAsync(wait, ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Debug.LogError($"Analytics queue stopped: {e.Message}");
        }
        finally
        {
            try
            {
                WriteIncoming();
                if (_stale > 0) Rewrite();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Analytics queue {Path} could not be written: {e.Message}");
            }
            CloseJournal();
            _idle.Set();
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private bool CanSend() =>
        _sendingAllowed && _transport is not null && _pending.Count > 0 && DateTime.UtcNow >= RetryAt;

    private DateTime RetryAt => new(Interlocked.Read(ref _retryAtTicks), DateTimeKind.Utc);

    // A few batches at once: each spends most of its time waiting on the network and the service's
    // disk, so a backlog drains several times faster than one batch after another.
    private const int BatchesInFlight = 4;

    private async Task SendBatchesAsync(CancellationToken ct)
    {
        var size = Math.Max(1, _transport!.MaxBatchSize);
        var batches = new List<List<QueuedAnalyticsEvent>>();
        for (var start = 0; start < _pending.Count && batches.Count < BatchesInFlight; start += size)
            batches.Add(_pending.GetRange(start, Math.Min(size, _pending.Count - start)));
        var outcomes = await Task.WhenAll(batches.Select(b => SendAsync(b, ct)));

        var done = new HashSet<QueuedAnalyticsEvent>(ReferenceEqualityComparer.Instance);
        var failed = false;
        var notReady = false;
        for (var i = 0; i < batches.Count; i++)
        {
            switch (outcomes[i])
            {
                case AnalyticsDelivery.Sent:
                    done.UnionWith(batches[i]);
                    break;
                case AnalyticsDelivery.Refused:
                    Debug.LogWarning($"Analytics service refused {batches[i].Count} events ({string.Join(", ", batches[i].Select(e => e.Name).Distinct())}); they were dropped");
                    done.UnionWith(batches[i]);
                    break;
                case AnalyticsDelivery.NotReady:
                    notReady = true;
                    break;
                default:
                    failed = true;
                    break;
            }
        }
        if (done.Count > 0) Remove(done);
        if (!failed)
        {
            _failures = 0;
            if (notReady) Interlocked.Exchange(ref _retryAtTicks, (DateTime.UtcNow + NotReadyWait).Ticks);
            return;
        }
        _failures++;
        var pause = TimeSpan.FromTicks(Math.Min(FirstRetry.Ticks << Math.Min(_failures - 1, 10), LongestRetry.Ticks));
        Interlocked.Exchange(ref _retryAtTicks, (DateTime.UtcNow + pause).Ticks);
    }

    private async Task<AnalyticsDelivery> SendAsync(IReadOnlyList<QueuedAnalyticsEvent> batch, CancellationToken ct)
    {
        try
        {
            return await _transport!.SendAsync(batch, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Analytics events could not be sent: {e.Message}");
            return AnalyticsDelivery.RetryLater;
        }
    }

    private int RewriteAfter => Math.Max(Capacity, 100);

    private void Remove(HashSet<QueuedAnalyticsEvent> sent)
    {
        var count = _pending.RemoveAll(sent.Contains);
        _stale += count;
        Volatile.Write(ref _count, _pending.Count);
        // Sent events stay in the journal until it is rewritten (at the latest when it holds as many
        // spent lines as the bound, or once it is empty); a crash before then only sends them again.
        if (_stale >= RewriteAfter) Rewrite();
    }

    // ---- The journal

    private void WriteIncoming()
    {
        if (_incoming.IsEmpty) return;
        var buffer = new MemoryStream();
        var added = 0;
        while (_incoming.TryDequeue(out var e))
        {
            WriteLine(buffer, e);
            _pending.Add(e);
            added++;
        }
        try
        {
            _journal ??= OpenJournal();
            _journal.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            _journal.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // They stay in memory and reach the journal with the next rewrite, or are sent before that.
            Debug.LogError($"Analytics queue {Path} could not be written: {e.Message}");
            CloseJournal();
            _stale++;
        }
        var over = _pending.Count - Capacity;
        if (over > 0)
        {
            _pending.RemoveRange(0, over);
            _stale += over;
            Debug.LogWarning($"Analytics queue is full ({Capacity} events): the {over} oldest were dropped");
        }
        Volatile.Write(ref _count, _pending.Count);
        if (over > 0 && _stale >= RewriteAfter) Rewrite();
    }

    private FileStream OpenJournal()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    // Closing a journal whose last write failed (a full disk) tries that write again and fails the same way.
    private void CloseJournal()
    {
        var journal = _journal;
        _journal = null;
        try { journal?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Rewrite()
    {
        CloseJournal();
        try
        {
            if (_pending.Count == 0)
            {
                File.Delete(Path);
            }
            else
            {
                var buffer = new MemoryStream();
                foreach (var e in _pending) WriteLine(buffer, e);
                AtomicFile.WriteAllBytes(Path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            _stale = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Analytics queue {Path} could not be rewritten: {e.Message}");
        }
    }

    // Whatever is wrong with the journal, events of this session are still queued and sent.
    private void LoadOrBeginAgain()
    {
        try
        {
            Load();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Debug.LogError($"Analytics queue {Path} could not be read ({e.Message}); a new one is begun");
            _pending.Clear();
            Volatile.Write(ref _count, 0);
            if (File.Exists(Path)) SetAside("it could not be read");
        }
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Analytics queue {Path} could not be read: {e.Message}");
            return;
        }
        var bad = 0;
        var tornTail = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            if (ReadLine(line) is { } e)
            {
                if (seen.Add(e.Id)) _pending.Add(e);
            }
            // The last line without its end is what a crash in the middle of an append leaves.
            else if (i == lines.Length - 1) tornTail = true;
            else bad++;
        }
        if (tornTail && bad == 0)
            Debug.LogWarning($"Analytics queue {Path}: 1 damaged lines were skipped");
        var over = _pending.Count - Capacity;
        if (over > 0)
        {
            _pending.RemoveRange(0, over);
            Debug.LogWarning($"Analytics queue is full ({Capacity} events): the {over} oldest were dropped");
        }
        Volatile.Write(ref _count, _pending.Count);
        // A journal with lines that do not read is set aside whole and a new one begun with the
        // events that did read; an empty one (a full disk leaves one) holds nothing to keep.
        if (bytes.Length == 0 || bad > 0)
        {
            if (bad > 0) SetAside($"{bad + (tornTail ? 1 : 0)} damaged lines were skipped");
            else Debug.LogWarning($"Analytics queue {Path} was empty; a new one is begun");
            Rewrite();
            return;
        }
        // A line cut short by a crash must not be glued to the next one appended.
        if (tornTail || over > 0 || bytes[^1] != (byte)'\n') Rewrite();
    }

    /// <summary>Where a journal that did not read whole is kept (then ".damaged.2", ...).</summary>
    public const string DamagedSuffix = ".damaged";

    private void SetAside(string why)
    {
        try
        {
            var target = Path + DamagedSuffix;
            for (var n = 2; File.Exists(target); n++) target = Path + DamagedSuffix + "." + n;
            File.Move(Path, target);
            Debug.LogWarning($"Analytics queue {Path}: {why}; the file was kept as {target} and a new one begun");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Analytics queue {Path} is damaged and could not be kept aside ({e.Message}); a new one is begun");
        }
    }

    private static void WriteLine(Stream stream, QueuedAnalyticsEvent e)
    {
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("id", e.Id);
            json.WriteString("name", e.Name);
            json.WriteNumber("time", new DateTimeOffset(DateTime.SpecifyKind(e.TimeUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
            json.WritePropertyName("params");
            json.WriteRawValue(e.ParametersJson);
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    private static QueuedAnalyticsEvent? ReadLine(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            var parameters = root.GetProperty("params");
            if (parameters.ValueKind != JsonValueKind.Object) return null;
            var id = root.GetProperty("id").GetString();
            var name = root.GetProperty("name").GetString();
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(name)) return null;
            var time = DateTimeOffset.FromUnixTimeMilliseconds(root.GetProperty("time").GetInt64()).UtcDateTime;
            return new QueuedAnalyticsEvent(id, name, time, parameters.GetRawText());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Writes what was added to the journal and stops the worker; a send under way is abandoned (it is sent again next run).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _wake.Release();
        if (!_worker.Wait(StopWait))
            Debug.LogWarning($"Analytics queue {Path} did not stop in time");
        _stop.Dispose();
    }
}
