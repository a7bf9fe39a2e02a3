using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CloverSkillet;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;
using Quillmere.Server.Client;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop;

/// <summary>
/// Starts the game from parsed options: the platform services in the player's folder, the backend
/// (embedded on loopback, a shared one, or none), then the game scene in a window or headless.
/// Disposing stops the embedded service and writes pending preferences.
/// </summary>
public sealed class GameLauncher : IDisposable, IAsyncDisposable
{
    public const string TitleId = "CloverSkillet";
    /// <summary>The window's title.</summary>
    public const string GameName = "Clover Skillet Diner";
    public const string DatabaseFileName = "service.db";

    /// <summary>Short enough that an unreachable backend never stalls the loading screen for long.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Headless runs on the embedded service: a slow answer on a loaded machine is still an answer.</summary>
    public static readonly TimeSpan HeadlessEmbeddedRequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long the last requests may take at quit before the service stops anyway.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(1);

    private BackendRequests? _requests;
    private bool _started;
    private bool _disposed;

    public GameLauncher(GameOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        profileDir = Path.GetFullPath(options.profileDir ?? PlayerDataFolder.Default());
    }

    public GameOptions options { get; }
    public string profileDir { get; }

    /// <summary>A window played by a person: the embedded service starts while the window opens.</summary>
    public bool startInBackground { get; init; }

    /// <summary>Asked once a frame; true quits the game as closing the window does (quit signals).</summary>
    public Func<bool>? stopRequested { get; init; }

    /// <summary>The embedded service, when the launcher started one.</summary>
    public RunningService? service { get; private set; }

    /// <summary>Where the client sends its requests.</summary>
    public Uri? serviceAddress { get; private set; }

    /// <summary>Platform services and the backend; safe to call once.</summary>
    public Task StartAsync(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) return Task.CompletedTask;
        _started = true;
        // Not inside the async part: the platform set belongs to the caller's thread, and one made
        // inside an async method would stay behind in it.
        var writable = InstallPlatform();
        return StartBackendAsync(writable, ct);
    }

    private bool InstallPlatform()
    {
        // Requests are followed from before the first one, so none is missed: a headless run waits
        // for their answers, and the last save's requests are let finish before the service stops.
        _requests ??= new BackendRequests();
        _requests.Follow();
        var writable = EmbeddedService.CheckWritable(profileDir);
        StartupTrace.Mark("platform starting");
        Platform.UseDefaults(profileDir, new DesktopPlatformOptions
        {
            Seed = options.seed,
            Language = options.language,
            AnalyticsTransport = new ServiceAnalyticsTransport(),
            AnalyticsConsent = () => Platform.Preferences.GetInt(ServerManager.PrivacyKey) == 1,
            Notifications = DesktopReminders.For(options, profileDir),
        });

        // The window says so too, and every save tries again until the folder takes it.
        if (!writable && Platform.Preferences is FilePreferences preferences)
            preferences.ReportNotWritable($"the player data folder {profileDir} cannot be written");
        StartupTrace.Mark("platform started");
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.TitleId = TitleId;
        QuillmereServer.Settings.DeviceId = () => Platform.Device.DeviceId;
        // A headless or screenshot run on its own service waits for every answer anyway: a loaded
        // machine must not turn a slow answer into a failure and so change the run.
        QuillmereServer.Settings.RequestTimeout = !startInBackground && !options.offline && string.IsNullOrWhiteSpace(options.serverUrl)
            ? HeadlessEmbeddedRequestTimeout : RequestTimeout;
        return writable;
    }

    private async Task StartBackendAsync(bool writable, CancellationToken ct)
    {
        if (options.offline)
        {
            serviceAddress = ClosedLoopbackAddress();
            // Without a first log-in the loading screen waits for a backend that never comes: say so at once.
            if (Platform.Preferences.GetInt(Manager.FirstLoginKey) == 0)
            {
                var message = "This player has never logged in, and the first start needs the game's backend: start the game once without --offline.";
                Console.Error.WriteLine(message);
                Quillmere.Runtime.Debug.LogWarning(message);
            }
        }
        else if (!string.IsNullOrWhiteSpace(options.serverUrl))
        {
            if (!Uri.TryCreate(options.serverUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--server needs an absolute http or https address, not \"{options.serverUrl}\".");
            serviceAddress = url;
        }
        else if (startInBackground && !options.headless)
        {
            // The window opens and the loading screen draws while the service starts; the game's
            // first requests wait for it. (Headless and screenshot runs start it first: their
            // frames must not depend on when it is ready.)
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            QuillmereServer.Settings.ServiceReady = ready.Task;
            _serviceStart = Task.Run(async () =>
            {
                try { service = await StartServiceAsync(writable, ct); }
                finally
                {
                    QuillmereServer.Settings.ServiceAddress = serviceAddress = service?.BaseAddress ?? ClosedLoopbackAddress();
                    ready.TrySetResult();
                }
            }, CancellationToken.None);
            return;
        }
        else
        {
            service = await StartServiceAsync(writable, ct);
            serviceAddress = service?.BaseAddress ?? ClosedLoopbackAddress();
        }
        QuillmereServer.Settings.ServiceAddress = serviceAddress;
    }

    private Task? _serviceStart;
    private bool _writable;

    private async Task<RunningService?> StartServiceAsync(bool writable, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            _writable = writable;
            var started = await EmbeddedService.StartAsync(profileDir, writable, ct, Platform.Device.DeviceId);
            Quillmere.Runtime.Debug.Log($"Embedded service ready in {watch.ElapsedMilliseconds} ms");
            StartupTrace.Mark("service ready");
            return started;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Quillmere.Runtime.Debug.LogError($"The game's backend could not be started ({e.Message}); the game runs with local data only.");
            return null;
        }
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Builds the game into a scene (the launcher must be started).</summary>
    public GameSceneBuilder BuildScene(Scene scene)
    {
        if (!_started) throw new InvalidOperationException("GameLauncher.Start must run before the scene is built.");
        _requests?.Follow();
        return GameScene.Build(scene, options);
    }

    /// <summary>Runs the game with no window for the given frames; the summary line is written last.</summary>
    public string RunHeadless(int frames, TextWriter? output = null)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "--frames needs 0 or more frames.");
        Start();
        _requests ??= new BackendRequests();
        output ??= Console.Out;
        string line;
        using (var host = new HeadlessHost())
        {
            var built = BuildScene(host.scene);
            for (var i = 0; i < frames && !host.scene.application.quitRequested && stopRequested?.Invoke() != true; i++) StepHeadless(host, built);
            host.Quit();
            line = HeadlessSummary.Line(host.scene.clock.frameCount);
        }
        output.WriteLine(line);
        return line;
    }

    /// <summary>
    /// One headless frame of a built game. The backend answers in real time while frames run as
    /// fast as they can, so a frame with a request on its way waits for the answer: each answer
    /// then lands in the same frame on every run, however slow the machine or the first request of
    /// a fresh process, and a seed gives the same run with a backend too. Frames with nothing on
    /// its way do not wait at all.
    /// </summary>
    public void StepHeadless(HeadlessHost host, GameSceneBuilder built)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(built);
        host.Step();
        WaitForAnswers();
    }

    // Waits while an answer to a request of this frame is on its way (it then lands in the next frame).
    private void WaitForAnswers()
    {
        _requests ??= new BackendRequests();
        _requests.Follow();
        // Every request ends by its own timeout; the margin only guards against a miscount.
        var deadline = Stopwatch.GetTimestamp() + (long)((QuillmereServer.Settings.RequestTimeout.TotalSeconds + 1) * Stopwatch.Frequency);
        // All of them: one answer in while another is still out would let the second land a frame
        // earlier or later depending on the machine.
        while (_requests.AnswerComing() && Stopwatch.GetTimestamp() < deadline)
        {
            if (MainThread.Pending == 0) MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            else Thread.Sleep(1);
        }
    }

    /// <summary>Runs the game in a window until it is closed; returns the host's exit code.</summary>
    public int RunDesktop(DesktopHostOptions? hostOptions = null)
    {
        hostOptions ??= new DesktopHostOptions { Title = GameName, MaxFrames = options.frames ?? 0, StopRequested = stopRequested };
        // On the fixed step frame N shows the same moment on every run, the backend's answers included.
        if (hostOptions.FixedStep != null && hostOptions.AfterStep == null) hostOptions.AfterStep = WaitForAnswers;
        // The platform services start on a worker thread while the window opens: neither needs the
        // other, and the scene built next needs both.
        var starting = Task.Run(() =>
        {
            Start();
            return Platform.installed;
        });
        DesktopHost host;
        try
        {
            host = new DesktopHost(hostOptions);
        }
        catch
        {
            try { starting.GetAwaiter().GetResult(); }
            catch (Exception e) { Quillmere.Runtime.Debug.LogError($"Start-up failed: {e.Message}"); }
            throw;
        }
        using var _ = host;
        StartupTrace.Mark("window open");
        // The floats are only for making the clips; a silent device needs only their lengths.
        SoundLibrary.KeepSamplesAs(host.Audio.available ? ClipSamples.Pcm16 : ClipSamples.None);
        // The set was installed on the start-up thread; the window's thread reads it from now on.
        Platform.Use(starting.GetAwaiter().GetResult());
        BuildScene(host.Scene);
        StartupTrace.Mark("scene built");
        return host.Run();
    }

    /// <summary>Headless or windowed, as the options say.</summary>
    public int Run(DesktopHostOptions? hostOptions = null)
    {
        if (options.headless)
        {
            RunHeadless(options.frames ?? 300);
            return 0;
        }
        return RunDesktop(hostOptions);
    }

    /// <summary>An address on loopback where nothing listens: every call is refused at once.</summary>
    private static Uri ClosedLoopbackAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        if (_serviceStart is not null)
        {
            try { await _serviceStart; }
            catch (Exception) { } // already logged
        }
        Platform.Preferences.Save();
        // Reminders scheduled and events recorded at quit are still on their way to systemd and disk.
        (Platform.Notifications as IDisposable)?.Dispose();
        (Platform.Analytics as IDisposable)?.Dispose();
        // The quit hook's save went out just now; the service answers it before it stops.
        if (service is not null && _requests is not null)
        {
            var until = Stopwatch.GetTimestamp() + (long)(ShutdownGrace.TotalSeconds * Stopwatch.Frequency);
            while (_requests.inFlight > 0 && Stopwatch.GetTimestamp() < until) await Task.Delay(5);
        }
        _requests?.Dispose();
        QuillmereServer.ResetSession();
        if (service is not null)
        {
            // An account made or renamed in this session is noted before the service stops (not one
            // that lives only in this session's stand-in copy).
            if (_writable && !EmbeddedService.UsesStandIn(profileDir))
                await EmbeddedService.RememberAccountAsync(service, profileDir, Platform.Device.DeviceId);
            await service.DisposeAsync();
            service = null;
        }
        EmbeddedService.RemoveStandIn(profileDir);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
