using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quillmere.Server.Service.Tests;

/// <summary>
/// A PostgreSQL cluster of a test's own (initdb into a temporary folder, a free loopback port), so a
/// test can stop, freeze and restart the database without touching the server others use.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private const int SigKill = 9, SigInt = 2, SigStop = 19, SigCont = 18;
    private readonly DirectoryInfo _folder;
    private readonly string _bin;
    private Process? _server;

    private ThrowawayPostgres(DirectoryInfo folder, string bin, int port)
    {
        _folder = folder;
        _bin = bin;
        Port = port;
    }

    public int Port { get; }
    private string DataPath => Path.Combine(_folder.FullName, "data");

    public string ConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port, Username = "quillmere", Database = "postgres", MaxPoolSize = 16,
    }.ToString();

    /// <summary>The folder of initdb and postgres, or null when PostgreSQL's server programs are not installed.</summary>
    public static string? FindBin()
    {
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")));
    }

    public static string? SkipReason => FindBin() is null ? "PostgreSQL's initdb is not installed (apt-get install postgresql)" : null;

    public static async Task<ThrowawayPostgres> StartAsync()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(SkipReason);
        var folder = Directory.CreateTempSubdirectory("quillmere-pg-");
        var cluster = new ThrowawayPostgres(folder, bin, FreePort());
        try
        {
            // PostgreSQL refuses to run as root: the cluster then belongs to the postgres user.
            if (IsRoot)
                await RunAsync("chown", "postgres", folder.FullName);
            await cluster.AsOwnerAsync(Path.Combine(bin, "initdb"), "-D", cluster.DataPath, "-U", "quillmere", "--auth=trust", "-E", "UTF8",
                "--no-instructions", "--no-sync");
            await cluster.StartServerAsync();
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Starts the server (again) and waits until it takes connections.</summary>
    public async Task StartServerAsync()
    {
        var args = new[] { "-D", DataPath, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", _folder.FullName,
            "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "max_connections=60" };
        // setpriv and setsid run the server in their own place (no process in between to wait for or
        // signal), in a process group of its own that one signal stops or continues as a whole.
        var info = new ProcessStartInfo(IsRoot ? "setpriv" : "setsid");
        foreach (var a in (IsRoot ? AsPostgres.Append("setsid") : []).Append(Path.Combine(_bin, "postgres")))
            info.ArgumentList.Add(a);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        _server = Process.Start(info) ?? throw new InvalidOperationException("postgres did not start");
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await using var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false;Timeout=2");
                await connection.OpenAsync();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or IOException && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (_server.HasExited)
                    throw new InvalidOperationException("postgres exited at start");
                await Task.Delay(50);
            }
        }
    }

    /// <summary>What every session of the server is doing (for a failure's message).</summary>
    public async Task<string> ActivityAsync()
    {
        try
        {
            await using var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false;Timeout=2");
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(
                "SELECT pid || ' ' || state || ' ' || coalesce(wait_event_type, '') || ':' || coalesce(wait_event, '') || ' ' || left(query, 80) FROM pg_stat_activity WHERE backend_type = 'client backend'",
                connection);
            await using var reader = await command.ExecuteReaderAsync();
            var lines = new List<string>();
            while (await reader.ReadAsync())
                lines.Add(reader.GetString(0));
            return string.Join("\n", lines);
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
        {
            return "no activity read: " + e.Message;
        }
    }

    /// <summary>Fast shutdown (SIGINT): sessions end and new connections are refused until the next start.</summary>
    public async Task StopServerAsync()
    {
        if (ServerPid() is int pid)
            Signal(pid, SigInt);
        if (_server is not null)
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await _server.WaitForExitAsync(bound.Token);
            _server.Dispose();
        }
        _server = null;
    }

    /// <summary>SIGSTOP or SIGCONT to the server and every one of its processes at once (its process group).</summary>
    public void Freeze(bool frozen)
    {
        if (ServerPid() is not int pid)
            throw new InvalidOperationException("The server is not running");
        Signal([-pid], frozen ? SigStop : SigCont);
        if (!frozen)
        {
            // Also one by one: a session that left the group, or was stopped on its own below, must run again.
            Signal([pid, .. ChildrenOf(pid)], SigCont);
            return;
        }
        // Sessions forked just before the signal are in the group too; a stray one would answer calls.
        while (ChildrenOf(pid).Where(child => State(child) is not ('T' or 'Z' or null)).ToArray() is { Length: > 0 } running)
            Signal(running, SigStop);
    }

    // The state letter of /proc/PID/stat (T: stopped), or null when the process is gone.
    private static char? State(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[stat.LastIndexOf(')') + 2];
        }
        catch (IOException)
        {
            return null;
        }
    }

    private int? ServerPid()
    {
        var file = Path.Combine(DataPath, "postmaster.pid");
        try
        {
            return File.Exists(file) && int.TryParse(File.ReadLines(file).FirstOrDefault(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static IEnumerable<int> ChildrenOf(int parent)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // "pid (name) state ppid ...": the name may hold spaces, so read after its closing bracket.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 1 && int.TryParse(fields[1], out var ppid) && ppid == parent)
                yield return pid;
        }
    }

    // kill(1): a process already gone is no fault here.
    private static void Signal(int pid, int signal) => Signal([pid], signal);

    private static void Signal(int[] pids, int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", [$"-{signal}", "--", .. pids.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))])
        {
            RedirectStandardError = true, UseShellExecute = false,
        }) ?? throw new InvalidOperationException("kill did not start");
        kill.StandardError.ReadToEnd();
        kill.WaitForExit();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static readonly string[] AsPostgres = ["--reuid=postgres", "--regid=postgres", "--init-groups", "--"];

    private Task AsOwnerAsync(string program, params string[] args) =>
        IsRoot ? RunAsync("setpriv", [.. AsPostgres, program, .. args]) : RunAsync(program, args);

    private static async Task RunAsync(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {await output}{await errors}");
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (ServerPid() is int pid)
        {
            // Children first taken: once the server is gone they belong to init.
            int[] all = [pid, .. ChildrenOf(pid)];
            Signal(all, SigCont);
            Signal(all, SigKill);
        }
        if (_server is not null)
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await _server.WaitForExitAsync(bound.Token); } catch (OperationCanceledException) { }
            _server.Dispose();
        }
        try { _folder.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
