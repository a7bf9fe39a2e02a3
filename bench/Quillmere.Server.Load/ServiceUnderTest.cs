using System.Diagnostics;
using Npgsql;
using Quillmere.Server.Service;

namespace Quillmere.Server.Load;

/// <summary>
/// The service a run talks to: one already running (--url), one started as a separate process with
/// dotnet run (--serve sqlite|postgres, the default), or one hosted in this process (--in-process).
/// Started ones get a fresh database and a rate limit out of the way.
/// </summary>
public sealed class ServiceUnderTest : IAsyncDisposable
{
    public const string PostgresVariable = "QUILLMERE_TEST_POSTGRES";

    private readonly List<Func<Task>> _cleanup = [];
    private Process? _process;

    private ServiceUnderTest(Uri baseAddress, string description)
    {
        BaseAddress = baseAddress;
        Description = description;
    }

    public Uri BaseAddress { get; private set; }
    public string Description { get; }
    public RunningService? InProcess { get; private set; }
    public string? ServiceLogPath { get; private set; }

    /// <summary>Reads the service options now (so unknown ones fail before anything starts); the result starts it.</summary>
    public static Func<Task<ServiceUnderTest>> Plan(BenchOptions options)
    {
        var url = options.Text("url");
        var provider = options.Text("serve", "sqlite").ToLowerInvariant();
        var inProcess = options.Flag("in-process");
        var port = options.Int("port", 5080);
        var dbPath = options.Text("db");
        var connection = options.Text("connection");
        var keep = options.Flag("keep");
        var logLevel = options.Text("service-log-level");
        return () => StartAsync(url, provider, inProcess, port, dbPath, connection, keep, logLevel);
    }

    private static async Task<ServiceUnderTest> StartAsync(string? url, string provider, bool inProcess, int port,
        string? dbPath, string? connection, bool keep, string? logLevel)
    {
        if (url is not null)
            return new ServiceUnderTest(new Uri(url.EndsWith('/') ? url : url + "/"), $"running service at {url}");

        if (provider is not ("sqlite" or "postgres"))
            throw new ArgumentException($"--serve must be sqlite or postgres, not '{provider}'");
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = provider,
            ["RateLimits:PerAddress"] = "0",
            ["RateLimits:PerPlayer"] = "0",
            ["RateLimits:AccountsPerAddress"] = "0",
            // The statistic the load writes, declared whatever title data the database holds.
            ["Statistics:Aggregation:" + MixedLoad.Statistic] = "max",
        };
        if (logLevel is not null)
            settings["Logging:LogLevel:Default"] = logLevel;
        var sut = new ServiceUnderTest(new Uri($"http://127.0.0.1:{port}/"),
            $"{provider} service {(inProcess ? "in this process" : "in its own process (dotnet run -c Release)")}");
        if (provider == "sqlite")
        {
            if (dbPath is null)
            {
                var dir = Directory.CreateTempSubdirectory("quillmere-load-");
                dbPath = Path.Combine(dir.FullName, "service.db");
                if (!keep)
                    sut._cleanup.Add(() => { try { dir.Delete(true); } catch (IOException) { } return Task.CompletedTask; });
            }
            settings["Storage:SqlitePath"] = Path.GetFullPath(dbPath);
        }
        else
        {
            var (cs, drop) = await FreshSchemaAsync(connection);
            settings["Storage:ConnectionString"] = cs;
            if (!keep)
                sut._cleanup.Add(drop);
        }

        try
        {
            if (inProcess)
            {
                var host = new ServiceHostOptions { Urls = sut.BaseAddress.ToString().TrimEnd('/'), QuietLogs = logLevel is null, Settings = settings };
                sut.InProcess = await ServiceHost.StartAsync(host);
                sut.BaseAddress = sut.InProcess.BaseAddress;
            }
            else
                await sut.SpawnAsync(settings);
        }
        catch
        {
            await sut.DisposeAsync();
            throw;
        }
        return sut;
    }

    /// <summary>A new schema in the PostgreSQL database of --connection or QUILLMERE_TEST_POSTGRES, and how to drop it.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> FreshSchemaAsync(string? connection)
    {
        var baseConnection = connection ?? Environment.GetEnvironmentVariable(PostgresVariable)
            ?? throw new ArgumentException($"PostgreSQL needs --connection or {PostgresVariable} (eval \"$(bash .ci/postgres.sh)\")");
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await create.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString();
        return (cs, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(baseConnection);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await drop.ExecuteNonQueryAsync();
        });
    }

    private async Task SpawnAsync(Dictionary<string, string?> settings)
    {
        var root = FindRepositoryRoot();
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "run", "-c", "Release", "--no-launch-profile", "--project", Path.Combine(root, "src", "Quillmere.Server.Service"), "--",
                     "--urls", BaseAddress.ToString().TrimEnd('/') })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings)
            start.ArgumentList.Add($"--{key}={value}");
        ServiceLogPath = Path.Combine(Path.GetTempPath(), $"quillmere-load-service-{Environment.ProcessId}.log");
        var log = new StreamWriter(ServiceLogPath) { AutoFlush = true };
        _process = Process.Start(start) ?? throw new InvalidOperationException("dotnet run did not start");
        var sync = new object();
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (sync) log.WriteLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (sync) log.WriteLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _cleanup.Add(() => { lock (sync) log.Dispose(); return Task.CompletedTask; });

        using var probe = new WireClient(BaseAddress, 1);
        var deadline = Stopwatch.StartNew();
        while (!await probe.IsHealthyAsync(CancellationToken.None))
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"The service exited with {_process.ExitCode}; see {ServiceLogPath}");
            if (deadline.Elapsed > TimeSpan.FromMinutes(3))
                throw new TimeoutException($"The service did not answer /health within 3 minutes; see {ServiceLogPath}");
            await Task.Delay(200);
        }
    }

    public static string FindRepositoryRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx")))
                    return dir.FullName;
        throw new InvalidOperationException("Run from inside the repository (CloverSkillet.slnx not found above here)");
    }

    public async ValueTask DisposeAsync()
    {
        if (InProcess is not null)
            await InProcess.DisposeAsync();
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process?.Dispose();
        foreach (var step in _cleanup.AsEnumerable().Reverse())
            await step();
    }
}
