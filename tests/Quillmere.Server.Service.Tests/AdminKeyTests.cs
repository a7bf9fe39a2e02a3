using System.Net;
using System.Net.Sockets;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>The shared admin key: strong enough to start, slow to guess, the only way into /metrics on the service's port.</summary>
public sealed class AdminKeyTests
{
    /// <summary>
    /// Length alone is not enough: besides short keys, the cases hold a run of blanks, one letter
    /// repeated and a longer key with spaces in it.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData(" ")]
    [InlineData("                    ")]
    [InlineData("short-key-12")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("a key with spaces in it")]
    public async Task A_weak_admin_key_stops_the_start_with_a_clear_message(string key)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(TestService.Sqlite, o => o.AdminKey = key));
        Assert.Contains("Admin:Key is too weak", error.Message);
    }

    [Fact]
    public async Task The_service_program_refuses_a_weak_key_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-admin-key-");
        try
        {
            // Port 0 and a database in a fresh folder keep this run apart from others, which
            // leaves the key as the reason to stop.
            var (exit, output) = await ServiceProcess.RunToEndAsync(
                ["--urls", "http://127.0.0.1:0", "--Storage:SqlitePath=" + Path.Combine(dir.FullName, "s.db"), "--Admin:Key=a"]);
            Assert.NotEqual(0, exit);
            Assert.Contains("Admin:Key is too weak", output);
            // ASP.NET Core logs "Now listening" once its port is open, so its absence shows the
            // refusal came before that.
            Assert.DoesNotContain("Now listening", output);
        }
        finally
        {
            // Runs even when an assertion fails, and is recursive because the program may have
            // left files behind.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Sends an empty ListPlayers request with the given key and returns only the status. Without
    /// forwardedFor the header is left out and the call counts as coming from the connection's own
    /// address.
    /// </summary>
    private static async Task<HttpStatusCode> AdminCallAsync(TestService service, string key, string? forwardedFor = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Admin(Routes.ListPlayers)) { Content = new StringContent("{}") };
        message.Headers.Add(Routes.AdminKeyHeader, key);
        if (forwardedFor is not null)
            message.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await service.Http.SendAsync(message);
        return response.StatusCode;
    }

    [Theory, SqliteData, PostgresData]
    public async Task Guessing_the_key_from_one_address_is_throttled_and_the_right_key_elsewhere_still_works(string provider)
    {
        // The clock stands still, so the back-off's waits cannot run out while the guesses go on, however slow the machine.
        await using var service = await TestService.StartAsync(provider, o =>
        {
            o.Clock = MidMinute();
            o.Settings["Proxy:KnownProxies"] = "127.0.0.1";
        });

        var answers = new List<HttpStatusCode>();
        // Each guess is a different key, such as "guess-number-0007-abcdefgh", and is awaited
        // before the next, so the number of checked guesses does not depend on timing.
        for (var i = 0; i < 300; i++)
            answers.Add(await AdminCallAsync(service, $"guess-number-{i:D4}-abcdefgh", "192.0.2.10"));
        var rightFromGuesser = await AdminCallAsync(service, TestService.AdminKey, "192.0.2.10");
        var rightElsewhere = await AdminCallAsync(service, TestService.AdminKey, "192.0.2.99");

        // A few wrong keys are told so; after that the guesser only hears "wait", and the key is not even compared.
        Assert.Equal(10, answers.Count(a => a == HttpStatusCode.Forbidden));
        // The remaining 300 - 10 = 290 guesses, so no third kind of answer occurs.
        Assert.Equal(290, answers.Count(a => a == (HttpStatusCode)429));
        // Even the right key is told to wait from this address, so a guesser cannot learn that a
        // guess was correct.
        Assert.Equal((HttpStatusCode)429, rightFromGuesser);
        Assert.Equal(HttpStatusCode.OK, rightElsewhere);
    }

    [Fact]
    public async Task Past_the_cap_over_all_addresses_no_further_guess_is_checked_but_the_studio_s_own_machine_is_heard()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Settings["Proxy:KnownProxies"] = "127.0.0.1";
            // Lowers the cap over all addresses to 20, so that 30 guesses are enough to pass it.
            o.Settings["Admin:KeyFailuresPerMinute"] = "20";
            o.Clock = MidMinute();
        });
        // This success has to come before the guesses: the same address is called again past the
        // cap and must then still be heard.
        Assert.Equal(HttpStatusCode.OK, await AdminCallAsync(service, TestService.AdminKey, "198.51.100.200"));

        var first = new List<HttpStatusCode>();
        for (var i = 0; i < 30; i++)
            first.Add(await AdminCallAsync(service, "wrong-key-abcdefghij", $"192.0.2.{i + 1}"));
        var again = await AdminCallAsync(service, TestService.AdminKey, "192.0.2.1");
        var studio = await AdminCallAsync(service, TestService.AdminKey, "198.51.100.200");

        // Twenty wrong keys are checked; from then on every new address waits for the minute to end.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Forbidden, 20).Concat(Enumerable.Repeat((HttpStatusCode)429, 10)), first);
        // The right key does not lift the cap for an address that has so far sent only a wrong
        // one.
        Assert.Equal((HttpStatusCode)429, again);
        Assert.Equal(HttpStatusCode.OK, studio);
    }

    [Fact]
    public async Task Metrics_answer_only_to_the_admin_key_or_on_their_own_loopback_port()
    {
        var port = FreePort();
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.Settings["Metrics:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var bare = await service.Http.GetAsync("metrics");
        using var wrongRequest = new HttpRequestMessage(HttpMethod.Get, "metrics");
        wrongRequest.Headers.Add(Routes.AdminKeyHeader, "not-the-key-at-all-123");
        using var wrong = await service.Http.SendAsync(wrongRequest);
        using var bearerRequest = new HttpRequestMessage(HttpMethod.Get, "metrics");
        // The key is also accepted as a bearer token, not only in the admin header.
        bearerRequest.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TestService.AdminKey);
        using var bearer = await service.Http.SendAsync(bearerRequest);
        using var separate = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        using var ownPort = await separate.GetAsync("metrics");
        // The metrics port must serve nothing else, so a client route is unknown there.
        using var otherOnOwnPort = await separate.PostAsync("client/LoginWithCustomID", new StringContent("{}"));

        // No key at all gives 401, a wrong key 403.
        Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, bearer.StatusCode);
        // Looks for a known counter, to show that the body really holds metrics.
        Assert.Contains("http_requests_received_total", await bearer.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, ownPort.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, otherOnOwnPort.StatusCode);
        Assert.NotEqual(port, service.Service.BaseAddress.Port);
    }

    /// <summary>
    /// Half past a minute, thirty seconds from either edge, on a clock that moves only when a test
    /// advances it, so counts per minute cannot start afresh during a test.
    /// </summary>
    private static ManualClock MidMinute() => new(new DateTimeOffset(2027, 1, 4, 10, 30, 30, TimeSpan.Zero));

    /// <summary>
    /// Asking for port 0 lets the system pick an unused one. The listener is closed on return,
    /// which leaves the port for the service to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
