/*
 * Checks when the service believes forwarded headers: the sign-up limit, the Secure mark on the
 * console cookie and the address kept with a console session follow them once the peer is a
 * configured proxy. SignUpAsync makes one account under a chosen X-Forwarded-For and returns the
 * status, so the limit tests count 200 and 429 answers, with MidHour holding their clock still.
 * The cookie checks sign in through ConsoleClient, and the last test expects a bad proxy list to
 * make the start throw.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>Behind a proxy: the client's own address counts, but only when a known proxy says so.</summary>
public sealed class ProxyTests
{
    /// <summary>
    /// The custom id is a fresh GUID and CreateAccount is set, so a 200 stands for one more new
    /// account and not for a log-in to an earlier one.
    /// </summary>
    private static async Task<HttpStatusCode> SignUpAsync(TestService service, string forwardedFor)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.LoginWithCustomID))
        {
            Content = new StringContent(JsonSerializer.Serialize(new LoginWithCustomIDRequest
            {
                TitleId = "CloverSkillet", CustomId = "custom-" + Guid.NewGuid().ToString("N"), CreateAccount = true,
            }, WireJson.Options), Encoding.UTF8, "application/json"),
        };
        message.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await service.Http.SendAsync(message);
        return response.StatusCode;
    }

    // New accounts are counted per hour: a clock that stands mid-hour keeps all forty in one window.
    private static ManualClock MidHour() => new(new DateTimeOffset(2027, 1, 4, 10, 30, 0, TimeSpan.Zero));

    [Theory, SqliteData, PostgresData]
    public async Task Sign_ups_forwarded_by_a_known_proxy_count_per_client(string provider)
    {
        await using var service = await TestService.StartAsync(provider, o =>
        {
            o.Clock = MidHour();
            // The test's own calls come from this address, so their header is believed; otherwise
            // the forty different clients would share one count.
            o.Settings["Proxy:KnownProxies"] = "127.0.0.1";
        });

        var different = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
            different.Add(await SignUpAsync(service, $"203.0.113.{i + 1}"));
        var same = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
            same.Add(await SignUpAsync(service, "198.51.100.5"));
        // A client cannot pose as another by sending its own header: the proxy appends the address it saw.
        var spoofed = await SignUpAsync(service, "203.0.113.200, 198.51.100.5");

        Assert.All(different, s => Assert.Equal(HttpStatusCode.OK, s));
        // This test sets no allowance, so the numbers rest on the 30 that then applies: 40 tries
        // from one address give 30 accepted and 10 refused.
        Assert.Equal(30, same.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(10, same.Count(s => s == (HttpStatusCode)429));
        Assert.Equal((HttpStatusCode)429, spoofed);
    }

    [Fact]
    public async Task Forwarded_headers_from_an_address_that_is_no_known_proxy_are_ignored()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Clock = MidHour();
            o.Settings["RateLimits:AccountsPerAddress"] = "5";
        });

        var answers = new List<HttpStatusCode>();
        // If these eight addresses were believed, none would reach the limit of 5; with no proxy
        // configured they fall on one connection address and three are refused.
        for (var i = 0; i < 8; i++)
            answers.Add(await SignUpAsync(service, $"203.0.113.{i + 1}"));
        using var console = new ConsoleClient(service, forwardedProto: "https");
        using var signIn = await console.SignInResponseAsync();

        Assert.Equal(5, answers.Count(s => s == HttpStatusCode.OK));
        Assert.DoesNotContain("secure", Assert.Single(signIn.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_console_cookie_is_secure_when_the_proxy_says_the_browser_used_https()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.Settings["Proxy:KnownProxies"] = "127.0.0.1, ::1");
        using var https = new ConsoleClient(service, "203.0.113.9", "https");
        using var plain = new ConsoleClient(service, "203.0.113.9", "http");

        using var secure = await https.SignInResponseAsync();
        using var notSecure = await plain.SignInResponseAsync();
        var store = (ISharedStateStore)service.Service.Services.GetService(typeof(ISharedStateStore))!;
        var sessions = await store.ListConsoleSessionsAsync(null);

        Assert.Equal(HttpStatusCode.Redirect, secure.StatusCode);
        Assert.Contains("secure", Assert.Single(secure.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", Assert.Single(notSecure.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        Assert.All(sessions, s => Assert.Equal("203.0.113.9", s.Address));
    }

    [Theory]
    [InlineData("127.0.0.1, proxy.example", "proxy.example")]
    [InlineData("10.0.0.0/8", "10.0.0.0/8")]
    public async Task A_known_proxy_that_is_no_address_stops_the_start(string value, string named)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestService.StartAsync(TestService.Sqlite, o => o.Settings["Proxy:KnownProxies"] = value));
        // In the first case a valid address stands before the bad entry, so the message has to
        // name the entry at fault.
        Assert.Contains(named, error.Message);
    }
}
