using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmere.Server.Service.Tests;

/// <summary>
/// What an operator installs from deploy/: the nginx site checked and run by the real nginx in
/// front of two stand-in instances, and the systemd units checked by systemd-analyze.
/// </summary>
public sealed partial class DeployFilesTests : IDisposable
{
    // The absolute places the site names, as deploy/README.md installs them.
    private const string IncludeFolder = "/etc/nginx/quillmere/";
    /// <summary>
    /// Replaced as plain text in PrepareSiteAsync, so the trailing slash counts:
    /// /etc/quillmere/tls/privkey.pem becomes privkey.pem directly in the test's folder.
    /// </summary>
    private const string CertificateFolder = "/etc/quillmere/tls/";
    private const string LogFolder = "/var/log/nginx/";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share
    /// configuration, logs or pid files.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillmere-deploy-test-");
    private static readonly string Deploy = Path.Combine(RepositoryRoot(), "deploy");

    public void Dispose()
    {
        // An IOException while cleaning up is swallowed, so a file that cannot be deleted does not
        // fail a test that passed.
        try { _folder.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Both include files go in unchanged and siteEdit returns its input, so only the folders
    /// differ from what is shipped; the listen lines stay as they are.
    /// </summary>
    [SkippableFact]
    public async Task Nginx_accepts_the_shipped_site_with_a_throw_away_certificate()
    {
        Skip.If(!OnPath("nginx"), "nginx is not installed (apt-get install nginx)");
        Skip.If(!OnPath("openssl"), "openssl is not installed (apt-get install openssl)");
        var conf = await PrepareSiteAsync(File.ReadAllText(Path.Combine(Deploy, "nginx", "instances.conf")),
            File.ReadAllText(Path.Combine(Deploy, "nginx", "operators.conf")), siteEdit: s => s);

        // -e sets the error log nginx uses before it has read the configuration; the built-in
        // place is often not writable for an ordinary user.
        var (code, output) = await RunAsync("nginx", "-t", "-p", _folder.FullName, "-c", conf, "-e", Path.Combine(_folder.FullName, "error.log"));

        Assert.True(code == 0, output);
        Assert.Contains("test is successful", output);
    }

    [SkippableFact]
    public async Task Systemd_accepts_the_units()
    {
        Skip.If(!OnPath("systemd-analyze"), "systemd-analyze is not installed");
        // Under the dotnet host the process path is that host, say /opt/dotnet/dotnet, and can
        // stand in the unit. Under a test host of another name the usual path stays and the
        // replacement below changes nothing.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "/usr/bin/dotnet";
        foreach (var unit in new[] { "quillmere-server@.service", "quillmere-server.service" })
        {
            var text = File.ReadAllText(Path.Combine(Deploy, unit));
            // Guards the replacement below, which would silently do nothing if the unit named
            // another path.
            Assert.Contains("ExecStart=/usr/bin/dotnet ", text);
            // Where dotnet lives elsewhere on this machine the check would only complain about that.
            File.WriteAllText(Path.Combine(_folder.FullName, unit), File.Exists("/usr/bin/dotnet") ? text : text.Replace("/usr/bin/dotnet", dotnet));
        }

        // The template is written as quillmere-server@.service but checked as instance 5081;
        // systemd finds the template by leaving out the part after the @.
        var (code, output) = await RunAsync("systemd-analyze", "verify",
            Path.Combine(_folder.FullName, "quillmere-server@5081.service"), Path.Combine(_folder.FullName, "quillmere-server.service"));

        // verify can print warnings and still exit with 0, so the output must not name these units
        // either. Messages about other units on the machine do not fail the test.
        Assert.True(code == 0 && !output.Contains("quillmere-server", StringComparison.Ordinal), output);
    }

    [SkippableFact]
    public async Task The_site_retries_only_reads_replaces_forwarded_headers_and_keeps_operator_routes_closed()
    {
        Skip.If(!OnPath("nginx"), "nginx is not installed (apt-get install nginx)");
        Skip.If(!OnPath("openssl"), "openssl is not installed (apt-get install openssl)");
        // Reads each request and closes without answering, so nginx sees a failure after the
        // request was sent, the case where a retry could run a write twice.
        await using var dropping = StandInInstance.Start(answer: false);
        await using var answering = StandInInstance.Start(answer: true);
        // The shipped server line's options, on the stand-ins' ports.
        var options = ServerOptions().Match(File.ReadAllText(Path.Combine(Deploy, "nginx", "instances.conf"))).Groups[1].Value;
        // Both servers get the same options, so the rotation gives each a share of the requests.
        var instances = $"server 127.0.0.1:{dropping.Port} {options};\nserver 127.0.0.1:{answering.Port} {options};\n";
        // Only a documentation address may reach the operator routes, so this test's loopback may not.
        await using var nginx = await NginxProcess.StartAsync(this, instances, "allow 192.0.2.1;\n");
        using var http = nginx.Client();

        // Writes first, while the dropping instance is still in the rotation (3 failures leave it out).
        var writes = new List<HttpStatusCode>();
        // The number in the body makes each write unique, which the duplicate check further down
        // relies on.
        for (var i = 0; i < 4; i++)
            writes.Add(await PostAsync(http, "/client/UpdateUserData", $"{{\"write\":{i}}}"));
        var reads = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            reads.Add(await PostAsync(http, "/client/GetUserData", $"{{\"read\":{i}}}"));

        // A write the dropping instance received failed and was sent nowhere else; every other write
        // and every read was answered, the reads that were dropped by going on to the other instance.
        var droppedWrites = dropping.Seen.Count(r => r.Path == "/client/UpdateUserData");
        // Without this the counts below could hold trivially, with no dropped write and no 503.
        Assert.True(droppedWrites > 0, "the dropping instance never got a write: " + string.Join(", ", writes));
        // With 2 of the 4 writes dropped, the client must see two 503 answers and the answering
        // instance must hold the other 2 writes. nginx by itself answers 502 when an upstream
        // closes early, so 503 also shows that the site sets its own status.
        Assert.Equal(droppedWrites, writes.Count(s => s == HttpStatusCode.ServiceUnavailable));
        Assert.Equal(4 - droppedWrites, answering.Seen.Count(r => r.Path == "/client/UpdateUserData"));
        Assert.All(reads, s => Assert.Equal(HttpStatusCode.OK, s));
        var writeBodies = dropping.Seen.Concat(answering.Seen).Where(r => r.Path == "/client/UpdateUserData").Select(r => r.Body).ToList();
        // A write passed on to the second instance would leave the same body in both lists.
        Assert.Equal(writeBodies.Count, writeBodies.Distinct().Count());

        // The client's own claims are replaced with what nginx saw.
        using (var spoofed = new HttpRequestMessage(HttpMethod.Post, "/client/GetTime") { Content = Json("{}") })
        {
            spoofed.Headers.Add("X-Forwarded-For", "203.0.113.9");
            spoofed.Headers.Add("X-Forwarded-Proto", "http");
            using var answer = await http.SendAsync(spoofed);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        // The 200 can only have come from the answering instance, so the request is in its list
        // even if the dropping one was tried first.
        var seen = answering.Seen.Last(r => r.Path == "/client/GetTime");
        Assert.Equal("127.0.0.1", seen.Headers["x-forwarded-for"]);
        Assert.Equal("https", seen.Headers["x-forwarded-proto"]);

        // Refused at the edge: nothing of these reaches an instance.
        var before = dropping.Seen.Count + answering.Seen.Count;
        // 1,048,577 one-byte characters, one byte above 1 MiB, so a site limit raised even
        // slightly would let it through.
        var tooLarge = await http.PostAsync("/client/UpdateUserData", Json(new string('a', 1024 * 1024 + 1)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        // Clients get the refusal as JSON with an error name, not as nginx's built-in HTML page.
        Assert.Contains("\"error\":\"RequestTooLarge\"", await tooLarge.Content.ReadAsStringAsync());
        // The 403 rows are operator routes, closed because loopback is not the allowed address;
        // the 404 rows are paths the site does not offer to anyone here.
        foreach (var (method, path, status) in new[]
        {
            ("GET", "/metrics", HttpStatusCode.NotFound),
            ("GET", "/console/sign-in", HttpStatusCode.Forbidden),
            ("POST", "/admin/ListPlayers", HttpStatusCode.Forbidden),
            ("GET", "/health", HttpStatusCode.Forbidden),
            ("GET", "/somewhere-else", HttpStatusCode.NotFound),
        })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "POST" ? Json("{}") : null };
            using var answer = await http.SendAsync(request);
            Assert.True(answer.StatusCode == status, $"{method} {path} answered {(int)answer.StatusCode}, not {(int)status}");
        }
        // An unchanged total shows that nginx gave these answers itself instead of relaying them.
        Assert.Equal(before, dropping.Seen.Count + answering.Seen.Count);
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// HttpClient returns error statuses without throwing, so a 503 comes back as a value the test
    /// can count.
    /// </summary>
    private static async Task<HttpStatusCode> PostAsync(HttpClient http, string path, string body)
    {
        using var answer = await http.PostAsync(path, Json(body));
        return answer.StatusCode;
    }

    /// <summary>The shipped site with its absolute places moved into the test's folder, inside an nginx.conf of the test's own.</summary>
    private async Task<string> PrepareSiteAsync(string instances, string operators, Func<string, string> siteEdit)
    {
        var dir = _folder.FullName;
        var site = File.ReadAllText(Path.Combine(Deploy, "nginx", "quillmere.conf"));
        // Each place must be in the site, so moving it is not a silent no-op.
        foreach (var place in new[] { IncludeFolder + "instances.conf", IncludeFolder + "operators.conf", CertificateFolder + "fullchain.pem", CertificateFolder + "privkey.pem", LogFolder })
            Assert.Contains(place, site);
        Directory.CreateDirectory(Path.Combine(dir, "include"));
        File.WriteAllText(Path.Combine(dir, "include", "instances.conf"), instances);
        File.WriteAllText(Path.Combine(dir, "include", "operators.conf"), operators);
        // -nodes leaves the key unencrypted, so nginx can load it without asking for a passphrase.
        // The two file names must match those in the site, since only the folder part is replaced.
        var (code, output) = await RunAsync("openssl", "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "1", "-subj", "/CN=localhost",
            "-keyout", Path.Combine(dir, "privkey.pem"), "-out", Path.Combine(dir, "fullchain.pem"));
        Assert.True(code == 0, output);
        // siteEdit runs after the folders are moved and still sees the shipped listen lines, which
        // StartAsync depends on.
        site = siteEdit(site.Replace(IncludeFolder, Path.Combine(dir, "include") + "/")
            .Replace(CertificateFolder, dir + "/").Replace(LogFolder, dir + "/"));
        File.WriteAllText(Path.Combine(dir, "site.conf"), site);
        var conf = Path.Combine(dir, "nginx.conf");
        // nginx keeps rotation and failure counts per worker unless the upstream has a shared
        // zone, so one worker keeps the distribution predictable. The pid and temp paths point
        // into the test's folder because the built-in ones usually need root.
        File.WriteAllText(conf, $$"""
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 256; }
            http {
                client_body_temp_path {{dir}}/body; proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi; uwsgi_temp_path {{dir}}/uwsgi; scgi_temp_path {{dir}}/scgi;
                include {{dir}}/site.conf;
            }
            """);
        return conf;
    }

    [GeneratedRegex(@"^server 127\.0\.0\.1:\d+ ([^;]+);", RegexOptions.Multiline)]
    private static partial Regex ServerOptions();

    /// <summary>
    /// /usr/sbin is searched as well, since nginx is often installed there and an ordinary user's
    /// PATH may leave it out.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Any(d => File.Exists(Path.Combine(d, program)));

    private static async Task<(int Code, string Output)> RunAsync(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        // Both reads start before the wait: a program that fills one pipe while nobody reads it
        // would block and not exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // The error stream is joined on because nginx -t reports its result there, success
        // included.
        return (process.ExitCode, await stdout + await stderr);
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test binaries, so the deploy folder is read in place and need not be
        // copied to the build output. Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding CloverSkillet.slnx was not found above the tests.");
    }

    /// <summary>The real nginx with the shipped site on a free loopback port.</summary>
    private sealed partial class NginxProcess : IAsyncDisposable
    {
        private readonly Process _process;
        private NginxProcess(Process process, int port) { _process = process; Port = port; }
        public int Port { get; }

        /// <summary>
        /// On success the caller owns the process and must dispose it; after a failed start it is
        /// disposed here before the next attempt.
        /// </summary>
        public static async Task<NginxProcess> StartAsync(DeployFilesTests test, string instances, string operators)
        {
            // At most six attempts, 0 to 5, and only an address already in use leads to another.
            // Each one writes the configuration again with new ports.
            for (var attempt = 0; ; attempt++)
            {
                // nginx cannot be told to pick a port, so take a free one below the ports the kernel
                // hands out itself, and try another if someone took it meanwhile.
                var port = FreePortBelowEphemeral();
                // Ports 80 and 443 normally need privileges, so both IPv4 listeners move to free
                // loopback ports and the IPv6 ones are removed. The pattern does not match "listen
                // [::]:443", hence the separate replacement.
                var conf = await test.PrepareSiteAsync(instances, operators, site => ListenHttps().Replace(site, $"listen 127.0.0.1:{port} ssl;")
                    .Replace("listen [::]:443 ssl http2;", "").Replace("listen [::]:80;", "").Replace("listen 80;", "listen 127.0.0.1:" + FreePortBelowEphemeral() + ";"));
                var info = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                // "daemon off;" keeps the master in the foreground. Otherwise the started process
                // would fork and exit, and _process would no longer stand for the running server.
                foreach (var a in new[] { "-p", test._folder.FullName, "-c", conf, "-e", Path.Combine(test._folder.FullName, "error.log"), "-g", "daemon off;" })
                    info.ArgumentList.Add(a);
                var process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
                var nginx = new NginxProcess(process, port);
                if (await nginx.ListensAsync())
                    return nginx;
                // ListensAsync returns false only once the process has exited, so the stream has
                // an end and the read can finish.
                var error = await process.StandardError.ReadToEndAsync();
                await nginx.DisposeAsync();
                if (!error.Contains("Address already in use", StringComparison.Ordinal) || attempt == 5)
                    throw new InvalidOperationException("nginx did not start: " + error);
            }
        }

        /// <summary>
        /// Connections are refused until nginx has bound its port, so a refusal means try again;
        /// the exit of the process is what ends the loop without success.
        /// </summary>
        private async Task<bool> ListensAsync()
        {
            while (!_process.HasExited)
            {
                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, Port);
                    return true;
                }
                catch (SocketException)
                {
                    await Task.Delay(20);
                }
            }
            return false;
        }

        /// <summary>
        /// The proxy is off so that a proxy set in the machine's environment cannot take requests
        /// meant for loopback.
        /// </summary>
        public HttpClient Client() => new(new SocketsHttpHandler
        {
            // The throw-away certificate is this test's own.
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
            UseProxy = false,
        })
        { BaseAddress = new Uri($"https://127.0.0.1:{Port}"), Timeout = TimeSpan.FromSeconds(60) };

        [GeneratedRegex(@"listen 443 ssl http2;")]
        private static partial Regex ListenHttps();

        /// <summary>
        /// Process.Kill sends SIGKILL on Unix, so another signal needs the libc call.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>
        /// After a failed start the process has already exited, and only the wait and the release
        /// remain. Waiting also means nginx has stopped using the folder before the test class
        /// deletes it.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            // SIGQUIT lets the master stop its workers; a killed master would leave them behind.
            if (!_process.HasExited)
                _ = kill(_process.Id, 3);
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }

    private static int FreePortBelowEphemeral()
    {
        // The file holds two numbers, for example "32768 60999". The first is the exclusive upper
        // bound below, so ports 20000 to 32767 would be drawn.
        var low = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0]);
        // The first 200 failed binds are passed over; the filter lets the next one escape to the
        // caller.
        for (var i = 0; ; i++)
        {
            var port = Random.Shared.Next(20_000, low);
            try
            {
                // Binding proves the port free at this moment. The socket is closed on return so
                // nginx can take it, which leaves the short gap that StartAsync's retry covers.
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException) when (i < 200)
            {
            }
        }
    }

    /// <summary>A stand-in instance: reads each request, then answers 200 or closes without a word (an instance killed mid-request).</summary>
    private sealed class StandInInstance : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the kernel choose, and the listener keeps the port it got, so no retry is
        /// needed here.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly bool _answer;
        /// <summary>
        /// Connections are served concurrently, so access goes through a lock on this list.
        /// </summary>
        private readonly List<Received> _seen = [];
        private Task _loop = Task.CompletedTask;

        private StandInInstance(bool answer) => _answer = answer;
        /// <summary>
        /// Holds the real port only after Start; before that the endpoint still says 0.
        /// </summary>
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        /// <summary>
        /// Returns a copy, so a test can count and search while further requests are being added.
        /// </summary>
        public IReadOnlyList<Received> Seen { get { lock (_seen) return [.. _seen]; } }

        public static StandInInstance Start(bool answer)
        {
            var instance = new StandInInstance(answer);
            instance._listener.Start();
            // Runs up to the first pending accept and then returns; the task is kept for
            // DisposeAsync to await.
            instance._loop = instance.AcceptAsync();
            return instance;
        }

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    // Not awaited, so a connection that is slow or sends nothing does not hold up
                    // the next one.
                    _ = ServeAsync(client);
                }
            }
            catch (OperationCanceledException) { }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[8192];
                int end;
                // One read may bring part of the head or already some of the body. Everything
                // stays in buffer, and the body is cut out of it later.
                while ((end = IndexOfBlankLine(buffer)) < 0)
                {
                    var n = await stream.ReadAsync(chunk, _stop.Token);
                    // The peer closed before sending a whole request, so nothing is recorded.
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n));
                }
                var head = Encoding.ASCII.GetString([.. buffer.Take(end)]).Split("\r\n");
                var headers = head.Skip(1).Select(h => h.Split(':', 2)).ToDictionary(h => h[0].Trim().ToLowerInvariant(), h => h[1].Trim());
                var length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
                // The 4 is the blank line's own bytes: with end at 100 and a length of 11, the
                // request is complete at 115.
                while (buffer.Count < end + 4 + length)
                {
                    var n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n));
                }
                // Recorded before answering or closing, so a test that has its response already
                // finds the request in Seen.
                lock (_seen)
                    _seen.Add(new Received(head[0].Split(' ')[1], headers, Encoding.UTF8.GetString([.. buffer.Skip(end + 4).Take(length)])));
                // Leaving the using block closes the connection, which is the drop nginx has to
                // handle.
                if (!_answer)
                    return;
                // Plain ASCII, so the character count, 11, is also the byte count Content-Length
                // needs.
                var body = "{\"data\":{}}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"), _stop.Token);
            }
        }

        /// <summary>
        /// Gives the index of the first of the four bytes, or -1 when the head is incomplete: "GET
        /// / HTTP/1.1" followed by the blank line yields 14, and the body starts at 18.
        /// </summary>
        private static int IndexOfBlankLine(List<byte> buffer)
        {
            for (var i = 0; i + 3 < buffer.Count; i++)
                if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
                    return i;
            return -1;
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling before Stop ends the pending accept with the exception AcceptAsync
            // catches; a listener stopped first would end it with a socket error instead. The
            // source is disposed last because the loop uses its token.
            await _stop.CancelAsync();
            _listener.Stop();
            await _loop;
            _stop.Dispose();
        }
    }

    /// <summary>
    /// Path is the second word of the request line: "POST /client/GetTime HTTP/1.1" gives
    /// /client/GetTime.
    /// </summary>
    private sealed record Received(string Path, Dictionary<string, string> Headers, string Body);
}
