/*
 * Plays replays in child processes that speak one line of JSON each way over their pipes.
 * VerifyAsync puts a job on a bounded channel; one loop per slot takes jobs, has PlayAsync ask the
 * slot's Worker, and completes the job's task with the answer. Two private exceptions steer
 * recovery: OverBudgetException refuses the replay, WorkerBrokeException leads to a second
 * attempt, and both have the worker killed first. A Worker handles one exchange at a time, which
 * holds because only its slot's loop asks it. DisposeAsync stops the loops, kills the workers and
 * answers what is left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// A few long-lived verifier processes, each playing one replay at a time, fed from a bounded queue.
/// A replay that takes more wall time, CPU time or memory than its bound has its worker killed and
/// replaced; a worker that dies or answers what is not an answer is replaced and the replay tried
/// once more on a fresh one. Nothing a worker does reaches the service's own process.
/// </summary>
public sealed class VerifierPool : IStatisticVerifier, IAsyncDisposable
{
    /// <summary>
    /// How often a playing worker's time and memory are looked at; a bound can be passed by about
    /// this much before it is noticed.
    /// </summary>
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);
    // Restarting a command that keeps failing at start would otherwise spin.
    private static readonly TimeSpan RestartPause = TimeSpan.FromMilliseconds(250);

    private readonly VerificationOptions _options;
    private readonly ILogger _logger;
    private readonly string _program;
    private readonly IReadOnlyList<string> _arguments;
    /// <summary>
    /// Holds only jobs not yet taken by a loop: with 2 workers and a length of 64, up to 66 replays
    /// can be in hand.
    /// </summary>
    private readonly Channel<Job> _queue;
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Entry i belongs to loop i, which fills and clears it without a lock; null means the slot has
    /// no worker now. DisposeAsync clears the entries only after waiting for the loops.
    /// </summary>
    private readonly Worker?[] _workers;
    private readonly Task[] _loops;
    private long _started;

    public VerifierPool(VerificationOptions options, ILogger<VerifierPool> logger)
    {
        _options = options;
        _logger = logger;
        var (program, arguments) = CommandLine.Split(options.Command ?? throw new InvalidOperationException("Verification:Command is empty"));
        // A program that cannot be found is kept by its name, so the failure shows up when a
        // worker is started and not here.
        _program = CommandLine.Resolve(program) ?? program;
        _arguments = arguments;
        // With Wait, TryWrite returns false on a full queue. The dropping modes would return true
        // and lose a job, whose caller would then wait for nothing.
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(options.QueueLength) { FullMode = BoundedChannelFullMode.Wait });
        _workers = new Worker?[options.Workers];
        // Must stay last: the loops start running at once and use the fields set above.
        _loops = Enumerable.Range(0, options.Workers).Select(slot => Task.Run(() => LoopAsync(slot))).ToArray();
    }

    /// <summary>Worker processes started so far (the first ones and every replacement).</summary>
    public long WorkersStarted => Interlocked.Read(ref _started);

    /// <summary>
    /// Never waits for room: a full queue throws at once, and so does a queue closed by
    /// DisposeAsync. Cancelling ct ends the caller's wait, but a replay already being played runs
    /// on in its worker and its answer is dropped.
    /// </summary>
    public Task<VerifierAnswer> VerifyAsync(byte[] replay, TitleSnapshot titleData, CancellationToken ct)
    {
        var job = new Job(replay, titleData, ct);
        if (!_queue.Writer.TryWrite(job))
            throw new VerifierBusyException();
        if (ct.CanBeCanceled)
        {
            var registration = ct.Register(() => job.Done.TrySetCanceled(ct));
            // Removes the registration once the job is done, so that a token that outlives the job
            // does not keep the replay's bytes alive.
            _ = job.Done.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return job.Done.Task;
    }

    /// <summary>
    /// A job can be completed by its loop, by its caller's cancellation or by the stop of the pool.
    /// Whoever comes first wins, which is why all of them use the TrySet methods.
    /// </summary>
    private sealed record Job(byte[] Replay, TitleSnapshot Title, CancellationToken Ct)
    {
        /// <summary>
        /// Without this option the caller's continuation could run inside TrySetResult and hold up
        /// the worker loop.
        /// </summary>
        public TaskCompletionSource<VerifierAnswer> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task LoopAsync(int slot)
    {
        var stopping = _stopping.Token;
        // Declared outside the try so that the finally block can answer the job under way.
        Job? job = null;
        try
        {
            // The worker is started before the first replay comes, so that replay does not wait
            // for the start. A failed start is not fatal; PlayAsync tries again.
            await EnsureWorkerAsync(slot, stopping);
            while (await _queue.Reader.WaitToReadAsync(stopping))
            {
                // Several loops can be woken for one job; those that find it taken go back to
                // waiting.
                if (!_queue.Reader.TryRead(out job))
                    continue;
                // The caller gave up while the job was queued, so no worker time is spent on it.
                if (job.Ct.IsCancellationRequested || job.Done.Task.IsCompleted)
                    continue;
                VerifierAnswer answer;
                try
                {
                    answer = await PlayAsync(slot, job, stopping);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _logger.LogError(e, "A verifier worker failed unexpectedly");
                    // PlayAsync handles the failures it expects. After any other the pipes may
                    // hold half an exchange, so the worker is not used again.
                    await ReplaceAsync(slot);
                    answer = new VerifierAnswer.Failed("The verifier failed: " + e.Message);
                }
                job.Done.TrySetResult(answer);
                // A replaced worker is started before the next replay comes.
                await EnsureWorkerAsync(slot, stopping);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            // A replay under way when the service stops is answered, not left waiting.
            job?.Done.TrySetResult(new VerifierAnswer.Failed("The service is stopping"));
            // Only empties the slot: the loop is ending and nothing starts another worker in it.
            await ReplaceAsync(slot);
        }
    }

    /// <summary>
    /// Returns the slot's worker, starting one if there is none, or null when the start failed. The
    /// pause comes before that null, so callers may simply try again; a stop during the start or
    /// the pause throws instead.
    /// </summary>
    private async Task<Worker?> EnsureWorkerAsync(int slot, CancellationToken stopping)
    {
        if (_workers[slot] is { } running)
            return running;
        try
        {
            var worker = await Worker.StartAsync(_program, _arguments, _options, stopping);
            // Counted only after the ready line was read; a process that failed to start up is not
            // included.
            Interlocked.Increment(ref _started);
            return _workers[slot] = worker;
        }
        catch (WorkerBrokeException e)
        {
            _logger.LogError("The verifier command could not start a worker: {Problem}", e.Message);
            await Task.Delay(RestartPause, stopping);
            return null;
        }
    }

    // The old worker is gone before a new one starts: a worker killed for its memory has given it back.
    private async Task ReplaceAsync(int slot)
    {
        var worker = _workers[slot];
        // Cleared before the kill, so the slot does not point at a worker whose process is being
        // disposed.
        _workers[slot] = null;
        if (worker is not null)
            await worker.KillAsync();
    }

    /// <summary>
    /// Gets an answer within two attempts, and a failed start uses one up. If the first worker dies
    /// and the second answers, the caller sees only that answer; if both break, the answer is
    /// Failed with the last problem.
    /// </summary>
    private async Task<VerifierAnswer> PlayAsync(int slot, Job job, CancellationToken stopping)
    {
        string? problem = null;
        // A worker that breaks may have broken by itself: the replay gets one more on a fresh worker.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            if (await EnsureWorkerAsync(slot, stopping) is not { } worker)
            {
                problem = "no verifier worker could be started";
                continue;
            }
            try
            {
                return await worker.AskAsync(job.Replay, job.Title, _options, stopping);
            }
            catch (OverBudgetException e)
            {
                // No second attempt here: the bound is taken as the replay's doing, and another
                // run would cost as much again. The exception's message is the bound's name,
                // giving "took more CPU time than a round may".
                await ReplaceAsync(slot);
                _logger.LogWarning("A replay broke the verifier's {Bound} bound; its worker was replaced", e.Message);
                return new VerifierAnswer.Refused(ErrorNames.ReplayOverBudget, $"Playing the replay took more {e.Message} than a round may");
            }
            catch (WorkerBrokeException e)
            {
                await ReplaceAsync(slot);
                problem = e.Message;
                _logger.LogWarning("A verifier worker broke ({Problem}){Errors}; it was replaced", e.Message, worker.ErrorTail);
            }
        }
        return new VerifierAnswer.Failed("The verifier failed: " + problem);
    }

    /// <summary>
    /// The order matters. Closing the queue first keeps new jobs out, the cancellation then ends
    /// the loops, the workers are killed, and only then are the jobs no loop took answered, so
    /// their callers are not left waiting.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopping.CancelAsync();
        try
        {
            await Task.WhenAll(_loops).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
        }
        // Loops that ended have emptied their slots already, and an empty slot is skipped; this
        // reaches the workers of loops that did not end within the 5 seconds.
        for (var slot = 0; slot < _workers.Length; slot++)
            await ReplaceAsync(slot);
        while (_queue.Reader.TryRead(out var left))
            left.Done.TrySetResult(new VerifierAnswer.Failed("The service is stopping"));
        _stopping.Dispose();
    }

    /// <summary>
    /// The message is only the name of the bound, since PlayAsync builds it into its own sentences.
    /// </summary>
    private sealed class OverBudgetException(string bound) : Exception(bound);

    /// <summary>
    /// Means that the worker is at fault or gone and says nothing of the replay, so the replay may
    /// be tried again.
    /// </summary>
    private sealed class WorkerBrokeException(string problem) : Exception(problem);

    /// <summary>One worker process and its pipes.</summary>
    private sealed class Worker
    {
        // An answer is a short line; a worker writing more is not answering.
        private const int MaxLineBytes = 64 * 1024;
        private const int ErrorLinesKept = 8;

        private readonly Process _process;
        private readonly Stream _input;
        private readonly Stream _output;
        private readonly byte[] _buffer = new byte[MaxLineBytes];
        private readonly Queue<string> _errors = new();
        /// <summary>
        /// The bytes from _start up to, not including, _end are read from the pipe but not yet
        /// returned as a line.
        /// </summary>
        private int _start;
        private int _end;
        /// <summary>
        /// The hash of the title data this worker was last sent; null on a new worker, so its first
        /// request carries the data.
        /// </summary>
        private string? _titleHash;

        private Worker(Process process)
        {
            _process = process;
            _input = process.StandardInput.BaseStream;
            _output = process.StandardOutput.BaseStream;
            // Runs on another thread than the loop that reads ErrorTail, hence the lock. Only the
            // newest lines are kept, each cut to 300 characters, so a talkative worker cannot fill
            // memory.
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                    return;
                lock (_errors)
                {
                    _errors.Enqueue(line.Length > 300 ? line[..300] : line);
                    while (_errors.Count > ErrorLinesKept)
                        _errors.Dequeue();
                }
            };
            // The error pipe has to be drained all the time: a worker would block on writing once
            // the pipe is full.
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Starts with its own ": ", so it can be appended to a message as it is, and is empty when
        /// nothing was written.
        /// </summary>
        public string ErrorTail
        {
            get
            {
                lock (_errors)
                    return _errors.Count == 0 ? "" : ": " + string.Join(" | ", _errors);
            }
        }

        /// <summary>
        /// Returns a worker only after its ready line. Failures to start come out as
        /// WorkerBrokeException, which EnsureWorkerAsync turns into a pause and null; cancellation
        /// passes through as it is.
        /// </summary>
        public static async Task<Worker> StartAsync(string program, IReadOnlyList<string> arguments, VerificationOptions options, CancellationToken ct)
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Each word goes in as an argument of its own, so spaces and quotes in it need no
            // escaping.
            foreach (var argument in arguments)
                info.ArgumentList.Add(argument);
            // A .NET worker then fails its own allocation long before the resident bound kills it.
            info.Environment["DOTNET_GCHeapHardLimit"] = (((long)options.MemoryMB << 20) / 2).ToString("X", CultureInfo.InvariantCulture);
            // The heap limit above is written in hex, as the runtime reads it: 512 MiB halved is
            // 268435456 bytes, "10000000". Server GC is turned off because it keeps a heap per
            // core and so uses more memory.
            info.Environment["DOTNET_gcServer"] = "0";
            Process process;
            try
            {
                process = Process.Start(info) ?? throw new WorkerBrokeException($"'{program}' did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new WorkerBrokeException($"'{program}' could not be started: {e.Message}");
            }
            var worker = new Worker(process);
            // From here on a process is running, so each way out other than the return has to kill
            // it.
            try
            {
                // Verification is background work: under a storm the service's own calls come first.
                try
                {
                    process.PriorityClass = ProcessPriorityClass.BelowNormal;
                }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
                {
                }
                // Bounds the wait only; the read itself goes on after a timeout and ends when the
                // worker is killed below.
                var line = await worker.ReadLineAsync().AsTask().WaitAsync(TimeSpan.FromMilliseconds(options.StartMs), ct);
                if (line is null)
                    throw new WorkerBrokeException("the worker ended before it was ready" + worker.ErrorTail);
                using var ready = JsonDocument.Parse(line);
                // The first line must be an object whose "ready" is the JSON value true; other
                // members are ignored, and the string "true" does not count.
                if (ready.RootElement.ValueKind != JsonValueKind.Object || !ready.RootElement.TryGetProperty("ready", out var flag) || flag.ValueKind != JsonValueKind.True)
                    throw new WorkerBrokeException("the worker's first line is not its ready line");
                return worker;
            }
            catch (Exception e) when (e is TimeoutException or JsonException or WorkerBrokeException or IOException)
            {
                await worker.KillAsync();
                throw e as WorkerBrokeException ?? new WorkerBrokeException(e is TimeoutException
                    ? $"the worker was not ready within {options.StartMs} ms" : "the worker did not start: " + e.Message);
            }
            catch
            {
                await worker.KillAsync();
                throw;
            }
        }

        public async Task<VerifierAnswer> AskAsync(byte[] replay, TitleSnapshot title, VerificationOptions options, CancellationToken ct)
        {
            // Title data is sent only when the worker is not known to hold it. With an unchanged
            // hash the first turn goes without data; if the worker answers NeedTitleData, the
            // second turn sends it. There are at most two turns, as the same answer after sending
            // is treated as a broken worker.
            for (var sendData = _titleHash != title.Hash; ; sendData = true)
            {
                using var answer = await ExchangeAsync(Request(replay, title, sendData), options, ct);
                var root = answer.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new WorkerBrokeException("the worker answered something that is not an object");
                if (sendData)
                    _titleHash = title.Hash;
                if (!root.TryGetProperty("fault", out var fault))
                    return Played(root);
                var message = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
                // A fault that is not a string becomes null, which no refusal matches, and ends in
                // the default case.
                switch (fault.ValueKind == JsonValueKind.String ? fault.GetString() : null)
                {
                    case "NeedTitleData" when !sendData:
                        _titleHash = null;
                        continue;
                    case "OverBudget":
                        // The worker reports this itself, and it is counted as the memory bound.
                        // PlayAsync replaces the worker although it still answers.
                        throw new OverBudgetException("memory");
                    case var name when RefusalOf(name) is { } error:
                        return new VerifierAnswer.Refused(error, message);
                    default:
                        throw new WorkerBrokeException($"the worker answered a fault it should not ({fault}: {message})");
                }
            }
        }

        /// <summary>The service's error name for a fault the verifier names.</summary>
        public static string? RefusalOf(string? fault) => fault switch
        {
            "Damaged" => ErrorNames.ReplayDamaged,
            "Truncated" => ErrorNames.ReplayTruncated,
            "Oversized" => ErrorNames.ReplayTooLarge,
            "OtherVersion" => ErrorNames.ReplayUnknownFormat,
            "OtherBuild" => ErrorNames.ReplayUnknownBuild,
            "OtherTuning" => ErrorNames.ReplayUnknownTitleData,
            "DidNotEnd" => ErrorNames.ReplayDidNotEnd,
            _ => null,
        };

        /// <summary>
        /// A missing member, one of the wrong kind, or a number outside the int range each throw
        /// one of the caught types, and so count as a broken worker and not as a refused replay.
        /// </summary>
        private static VerifierAnswer.Played Played(JsonElement root)
        {
            try
            {
                return new VerifierAnswer.Played(root.GetProperty("score").GetInt32(), root.GetProperty("hits").GetInt32(),
                    root.GetProperty("bursts").GetInt32(), root.GetProperty("gold").GetInt32(), root.GetProperty("seed").GetInt32(),
                    root.GetProperty("seedFromService").GetBoolean());
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new WorkerBrokeException("the worker's answer lacks a result: " + e.Message);
            }
        }

        private static byte[] Request(byte[] replay, TitleSnapshot title, bool sendData)
        {
            var buffer = new MemoryStream();
            // The writer must be disposed before the line end is added below, as that is what
            // flushes its text into the buffer.
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteBase64String("replay", replay);
                json.WriteString("titleHash", title.Hash);
                if (sendData)
                {
                    json.WriteStartObject("titleData");
                    foreach (var (key, text) in title.Data)
                        json.WriteString(key, text);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            // Ends the request. The writer does not indent and escapes line breaks inside strings,
            // so this is the only newline byte in it.
            buffer.WriteByte((byte)'\n');
            return buffer.ToArray();
        }

        // Sends one request and waits for its answer line, watching the worker's bounds meanwhile.
        private async Task<JsonDocument> ExchangeAsync(byte[] request, VerificationOptions options, CancellationToken ct)
        {
            try
            {
                await _input.WriteAsync(request, ct);
                await _input.FlushAsync(ct);
            }
            catch (IOException)
            {
                throw new WorkerBrokeException("the worker is gone" + ExitNote());
            }
            // The process's CPU time adds up over all its replays, so only the difference counts:
            // 12000 ms at the start and 16010 ms now is 4010 ms, over a bound of 4000.
            var cpuAtStart = CpuTime();
            var wall = Stopwatch.StartNew();
            var read = ReadLineAsync().AsTask();
            while (!read.IsCompleted)
            {
                await Task.WhenAny(read, Task.Delay(PollInterval, ct));
                // WhenAny does not throw when the delay is cancelled, so a stop has to be checked
                // for here.
                ct.ThrowIfCancellationRequested();
                // An answer that has arrived is taken before the bounds are looked at, so a
                // finished replay is not refused for them.
                if (read.IsCompleted)
                    break;
                if (wall.ElapsedMilliseconds > options.WallMs)
                    throw Over(read, "wall time");
                if ((CpuTime() - cpuAtStart).TotalMilliseconds > options.CpuMs)
                    throw Over(read, "CPU time");
                if (ResidentBytes() > (long)options.MemoryMB << 20)
                    throw Over(read, "memory");
            }
            string? line;
            try
            {
                line = await read;
            }
            catch (IOException e)
            {
                throw new WorkerBrokeException("the worker's output broke: " + e.Message);
            }
            if (line is null)
                throw new WorkerBrokeException("the worker ended without answering" + ExitNote());
            try
            {
                return JsonDocument.Parse(line);
            }
            catch (JsonException)
            {
                throw new WorkerBrokeException("the worker answered a line that is not JSON");
            }
        }

        private static OverBudgetException Over(Task read, string bound)
        {
            // The read ends when the worker is killed; its outcome is of no interest then.
            _ = read.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return new OverBudgetException(bound);
        }

        /// <summary>
        /// The pipe can close a moment before the process has ended, so its exit code is given 200
        /// ms to appear; without it the note is empty.
        /// </summary>
        private string ExitNote()
        {
            try
            {
                return _process.WaitForExit(200) ? $" (exit {_process.ExitCode})" : "";
            }
            catch (InvalidOperationException)
            {
                return "";
            }
        }

        // One line of the worker's output, at most MaxLineBytes; null at its end.
        private async ValueTask<string?> ReadLineAsync()
        {
            while (true)
            {
                // Bytes left over from the last read are searched first, so two lines that arrive
                // together are returned by two calls without another read.
                var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (newline >= 0)
                {
                    // Decoded only once the whole line is there, so a character split over two
                    // reads is not damaged.
                    var line = Encoding.UTF8.GetString(_buffer, _start, newline - _start).TrimEnd('\r');
                    _start = newline + 1;
                    return line;
                }
                if (_start > 0)
                {
                    // Moves the unfinished line to the front to make the rest of the buffer free
                    // for reading.
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                // Must come before the read: reading into an empty rest would return 0 and look
                // like the end of the output.
                if (_end == _buffer.Length)
                    throw new WorkerBrokeException($"the worker wrote a line longer than {MaxLineBytes} bytes");
                var read = await _output.ReadAsync(_buffer.AsMemory(_end));
                // Bytes after the last newline are dropped here: an unfinished line is no answer.
                if (read == 0)
                    return null;
                _end += read;
            }
        }

        // From /proc/<pid>/stat: user and system time (in clock ticks of 1/100 s) and resident pages.
        private long[]? Stat()
        {
            try
            {
                var text = File.ReadAllText($"/proc/{_process.Id}/stat");
                // The program's name stands in parentheses and may itself hold spaces or ")", so
                // counting starts after the last one. Index 0 is then the third field of the file,
                // which puts user time (14), system time (15) and resident pages (24) at 11, 12
                // and 21.
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                return [long.Parse(fields[11], CultureInfo.InvariantCulture), long.Parse(fields[12], CultureInfo.InvariantCulture),
                    long.Parse(fields[21], CultureInfo.InvariantCulture)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or InvalidOperationException)
            {
                // Reached when the process has just ended, for one. The callers then count zero,
                // which breaks no bound, and the pending read reports the end.
                return null;
            }
        }

        /// <summary>
        /// One tick is 10 ms: 150 user and 50 system ticks make 2000 ms.
        /// </summary>
        private TimeSpan CpuTime() => Stat() is { } s ? TimeSpan.FromMilliseconds((s[0] + s[1]) * 10) : TimeSpan.Zero;

        /// <summary>
        /// Pages times page size: 25600 pages of 4096 bytes are 100 MiB.
        /// </summary>
        private long ResidentBytes() => Stat() is { } s ? s[2] * Environment.SystemPageSize : 0;

        /// <summary>
        /// Ends the worker with any children it started and releases its handle, so the worker
        /// cannot be used afterwards. Failures to kill or to see the end are passed over, since the
        /// process may be gone already.
        /// </summary>
        public async Task KillAsync()
        {
            try
            {
                _process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
            }
            try
            {
                // SIGKILL cannot be refused; a process stuck in the kernel is given up on after this.
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
