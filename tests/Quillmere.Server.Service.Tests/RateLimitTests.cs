/*
 * Exercises the request, new-account and log-in limits of an in-process service, and the start-up
 * check of its settings. SendAsync posts one client request and reduces the answer to status,
 * error envelope and Retry-After, and LoginAsync wraps it for user names; the tests set small
 * limits, use them up and inspect the next answer. The log-in back-off tests drive a ManualClock
 * so that waits are exact, while the per-player test runs in real time and repeats its burst when
 * the machine was too slow.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class RateLimitTests
{
    /// <summary>
    /// Unlike a helper that throws on failure, this returns refusals as data. The envelope is
    /// parsed for failed answers alone, so Error is null after a success.
    /// </summary>
    private static async Task<(HttpStatusCode Status, ServiceError? Error, int? RetryAfter)> SendAsync(TestService service, string request,
        object body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(request))
        {
            Content = new StringContent(JsonSerializer.Serialize(body, WireJson.Options), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await service.Http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        var error = response.IsSuccessStatusCode ? null : JsonSerializer.Deserialize<ServiceError>(text, WireJson.Options);
        // Retry-After is read in its seconds form; a missing header, or one holding a date, gives
        // null.
        var retry = response.Headers.RetryAfter?.Delta is TimeSpan delta ? (int)delta.TotalSeconds : (int?)null;
        return (response.StatusCode, error, retry);
    }

    private static Task<(HttpStatusCode Status, ServiceError? Error, int? RetryAfter)> LoginAsync(TestService service, string username, string password) =>
        SendAsync(service, Routes.LoginWithUsername, new LoginWithUsernameRequest { Username = username, Password = password });

    [Fact]
    public async Task A_player_over_the_allowance_is_refused_with_retry_after_while_others_go_on()
    {
        var window = TimeSpan.FromSeconds(2);
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.RatePerPlayer = 3;
            o.RateWindow = window;
        });
        // Made before the bursts, and left idle until the first player has been refused.
        var other = await service.NewPlayerAsync();

        // The allowance runs on the real clock from the player's first call: a burst that took longer than
        // the window (a busy machine) says nothing about the limit, so it is tried again with a new player.
        string ticket;
        var answers = new List<HttpStatusCode>();
        (HttpStatusCode Status, ServiceError? Error, int? RetryAfter) refused;
        // The loop has no condition of its own: it ends by the break after a burst that fitted in
        // the window, or by the assertion at the twentieth attempt.
        for (var attempt = 1; ; attempt++)
        {
            ticket = await service.NewPlayerAsync();
            // Answers of a burst that was too slow must not reach the final assertions.
            answers.Clear();
            var burst = Stopwatch.StartNew();
            for (var i = 0; i < 3; i++)
                answers.Add((await SendAsync(service, Routes.GetTime, new { }, ticket)).Status);
            // The fourth call, one over the allowance of 3.
            refused = await SendAsync(service, Routes.GetTime, new { }, ticket);
            if (burst.Elapsed < window)
                break;
            Assert.True(attempt < 20, $"no burst of four calls fitted in {window.TotalSeconds} s");
        }
        var others = await SendAsync(service, Routes.GetTime, new { }, other);
        // Waits as long as the service asked, plus 200 ms so that the next call does not land on
        // the very edge of the window.
        await Task.Delay(TimeSpan.FromSeconds(refused.RetryAfter ?? 2) + TimeSpan.FromMilliseconds(200));
        var later = await SendAsync(service, Routes.GetTime, new { }, ticket);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a));
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal(ErrorNames.TooManyRequests, refused.Error!.Error);
        // A two-second window leaves one or two whole seconds to wait; a missing header becomes 0
        // and fails the range.
        Assert.InRange(refused.RetryAfter ?? 0, 1, 2);
        Assert.Equal(HttpStatusCode.OK, others.Status);
        Assert.Equal(HttpStatusCode.OK, later.Status);
    }

    [Fact]
    public async Task An_address_over_the_allowance_gets_the_envelope_and_health_still_answers()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.RatePerAddress = 4);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            statuses.Add((await SendAsync(service, Routes.GetTitleData, new { })).Status);
        var refused = await SendAsync(service, Routes.GetTitleData, new { });
        using var health = await service.Http.GetAsync(Routes.Health);

        // The calls carry no ticket and are answered 401, yet they use up the address's allowance:
        // four pass to the session check and the fifth gets 429.
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal((429, ErrorNames.TooManyRequests), (refused.Error!.Code, refused.Error.Error));
        Assert.NotNull(refused.RetryAfter);
        // The health route answers although the same address has just been refused.
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task New_accounts_from_one_address_are_limited_but_existing_ones_still_log_in()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.Settings["RateLimits:AccountsPerAddress"] = "3");

        // Creates device-0 to device-2 and so spends the allowance of 3; device-1 is used again
        // below.
        for (var i = 0; i < 3; i++)
            await service.LoginAsync("device-" + i);
        var refused = await SendAsync(service, Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-new", CreateAccount = true });
        // Comes after the refusal on purpose: logging in to an existing account has to work while
        // the address may make no new ones.
        var again = await service.LoginAsync("device-1");

        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal(ErrorNames.TooManyRequests, refused.Error!.Error);
        Assert.NotNull(refused.RetryAfter);
        Assert.False(again.NewlyCreated);
    }

    [Fact]
    public async Task Wrong_passwords_slow_down_then_lock_out_the_account_until_the_lockout_passes()
    {
        // Time moves by Advance alone, so the Retry-After values below can be compared exactly.
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Clock = clock;
            o.Settings["Logins:AccountFailuresBeforeDelay"] = "3";
            o.Settings["Logins:AccountFailuresBeforeLockout"] = "5";
            o.Settings["Logins:LockoutMinutes"] = "15";
        });
        var ticket = await service.NewPlayerAsync();
        await service.CallAsync<AddUsernamePasswordResult>(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest { Username = "chef_anna", Password = "right-pass", Email = "anna@example.com" }, ticket);

        // Three failures reach the threshold for delays. From there the account must wait 2
        // seconds, and after the fourth failure 4 seconds.
        var first = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
            first.Add((await LoginAsync(service, "chef_anna", "wrong-pass")).Status);
        // The right password is refused too while the delay runs, so a caller cannot learn from
        // the answer that it was right.
        var tooSoon = await LoginAsync(service, "chef_anna", "right-pass");
        clock.Advance(TimeSpan.FromSeconds(2));
        var fourth = await LoginAsync(service, "chef_anna", "wrong-pass");
        // No time has passed since the fourth failure, so this try is refused unchecked. It does
        // not count as a failure, or the lockout at 5 would already have begun here.
        var waitLonger = await LoginAsync(service, "chef_anna", "wrong-pass");
        clock.Advance(TimeSpan.FromSeconds(4));
        var fifth = await LoginAsync(service, "chef_anna", "wrong-pass");
        // The fifth failure started the 15-minute lockout; 10 minutes later 5 remain, which is the
        // 300 seconds asserted below.
        clock.Advance(TimeSpan.FromMinutes(10));
        var locked = await LoginAsync(service, "chef_anna", "right-pass");
        var byEmail = await SendAsync(service, Routes.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { Email = "anna@example.com", Password = "right-pass" });
        // Brings the clock to exactly 15 minutes after the fifth failure, so the lockout must be
        // over at its end and not a moment later.
        clock.Advance(TimeSpan.FromMinutes(5));
        var afterLockout = await LoginAsync(service, "chef_anna", "right-pass");

        Assert.All(first, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(((HttpStatusCode)429, 2), (tooSoon.Status, tooSoon.RetryAfter));
        Assert.Equal(HttpStatusCode.Unauthorized, fourth.Status);
        Assert.Equal(((HttpStatusCode)429, 4), (waitLonger.Status, waitLonger.RetryAfter));
        Assert.Equal(HttpStatusCode.Unauthorized, fifth.Status);
        // Locked: even the right password waits, through either log-in name of the account.
        Assert.Equal(((HttpStatusCode)429, 300), (locked.Status, locked.RetryAfter));
        Assert.Equal((HttpStatusCode)429, byEmail.Status);
        Assert.Equal(HttpStatusCode.OK, afterLockout.Status);
    }

    [Fact]
    public async Task Wrong_passwords_from_one_address_over_many_names_lock_the_address()
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Clock = clock;
            // Delay and lockout share the threshold of 4, so no delay step gets in between: the
            // four guesses are checked and the next is locked out.
            o.Settings["Logins:AddressFailuresBeforeDelay"] = "4";
            o.Settings["Logins:AddressFailuresBeforeLockout"] = "4";
        });

        var guesses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            guesses.Add((await LoginAsync(service, "nobody_" + i, "guess-pass")).Status);
        // A name not tried before has no failures of its own, so the refusal can come from the
        // address count alone.
        var refused = await LoginAsync(service, "nobody_9", "guess-pass");

        Assert.All(guesses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal(ErrorNames.TooManyRequests, refused.Error!.Error);
        // This test leaves the lockout length unset and expects 15 minutes; the clock has not
        // moved, so the full 900 seconds remain.
        Assert.Equal(15 * 60, refused.RetryAfter);
    }

    [Fact]
    public async Task Log_ins_beyond_the_hashing_queue_are_refused_as_busy_never_failed()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            // One hashing thread and no queue mean that log-ins arriving while a hash is running
            // find no place.
            o.Settings["Logins:HashingThreads"] = "1";
            o.Settings["Logins:HashingQueue"] = "0";
            // Sixteen wrong log-ins come from one address; with lower thresholds some would be
            // answered 429 and hide the busy answer.
            o.Settings["Logins:AddressFailuresBeforeDelay"] = "1000";
            o.Settings["Logins:AddressFailuresBeforeLockout"] = "1000";
        });

        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => LoginAsync(service, "flood_" + i, "guess-pass")));

        // Which log-ins get the thread depends on timing, so both answers are accepted for each;
        // the next line requires at least one busy answer.
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.ServiceUnavailable }));
        Assert.Contains(answers, a => a.Status == HttpStatusCode.ServiceUnavailable && a.Error!.Error == ErrorNames.ServiceBusy && a.RetryAfter == 1);
    }

    /// <summary>
    /// The first two cases are unknown keys, the third is no number, the fourth is below zero and
    /// the fifth names no known aggregation. The last column is the text the error must contain,
    /// which for some cases is just the end of the key.
    /// </summary>
    [Theory]
    [InlineData("RateLimits:PerAdress", "5", "RateLimits:PerAdress")]
    [InlineData("Storage:SqlitePth", "x.db", "Storage:SqlitePth")]
    [InlineData("Logins:LockoutMinutes", "soon", "LockoutMinutes")]
    [InlineData("RateLimits:PerPlayer", "-1", "PerPlayer")]
    [InlineData("Statistics:Aggregation:Coins", "average", "Statistics:Aggregation:Coins")]
    public async Task A_misspelt_or_bad_setting_stops_the_start_with_its_name(string key, string value, string named)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestService.StartAsync(TestService.Sqlite, o => o.Settings[key] = value));

        Assert.Contains(named, error.Message);
    }
}
