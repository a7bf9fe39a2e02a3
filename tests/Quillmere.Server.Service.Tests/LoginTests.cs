/*
 * Exercises accounts and sessions over HTTP: device, user name and email log-ins, linking, ticket
 * expiry and the sweep of old sessions. Tests marked with both data attributes run once per
 * database kind, and each starts a service of its own. Where time matters, a ManualClock is handed
 * to the service before it starts and moved by the test, so expiry is checked to the minute
 * without waiting.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class LoginTests
{
    [Theory, SqliteData, PostgresData]
    public async Task Device_log_in_creates_the_account_once_and_finds_it_again(string provider)
    {
        await using var service = await TestService.StartAsync(provider);

        var first = await service.LoginAsync("device-A");
        var second = await service.LoginAsync("device-A");

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        // A repeated log-in opens a further session; it does not hand out the earlier ticket
        // again.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayerId);
        // The logged form of the answer never carries the ticket.
        Assert.DoesNotContain(first.SessionTicket, first.ToString());
    }

    [Theory, SqliteData, PostgresData]
    public async Task Device_log_in_without_create_account_fails_for_an_unknown_device_and_creates_nothing(string provider)
    {
        await using var service = await TestService.StartAsync(provider);

        var error = await service.RefusedAsync(Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { TitleId = "t", AndroidDeviceId = "device-new", CreateAccount = false }, null, HttpStatusCode.NotFound);
        // The refusal alone would not show that nothing was stored, so the player count is read
        // through the admin call as well.
        var players = await service.AdminAsync<ListPlayersResult>(Routes.ListPlayers, new ListPlayersRequest());

        Assert.Equal(ErrorNames.AccountNotFound, error.Error);
        Assert.Equal(0, players.TotalCount);
    }

    /// <summary>
    /// The cases are no header at all, a scheme without a ticket, an unknown ticket and a different
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer not-a-real-ticket")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Calls_without_a_valid_ticket_are_refused(string? authorization)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.GetUserData)) { Content = new StringContent("{}") };
        // The unvalidated form puts the text into the header as it stands, even where it is not a
        // well-formed credential.
        if (authorization is not null)
            message.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var response = await service.Http.SendAsync(message);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains(ErrorNames.NotAuthenticated, await response.Content.ReadAsStringAsync());
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_ticket_stops_working_when_its_lifetime_is_over(string provider)
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(provider, o =>
        {
            o.Clock = clock;
            o.SessionLifetime = TimeSpan.FromHours(2);
        });
        var login = await service.LoginAsync("device-A");
        // The log-in at 12:00 plus the lifetime of two hours gives 14:00.
        Assert.Equal(new DateTime(2030, 1, 1, 14, 0, 0, DateTimeKind.Utc), login.TokenExpiration);

        // The clock now shows 13:59, the last minute in which the ticket must work.
        clock.Advance(TimeSpan.FromMinutes(119));
        await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket);
        // At exactly 14:00 the ticket is already refused, so the expiry time itself lies outside
        // the lifetime.
        clock.Advance(TimeSpan.FromMinutes(1));
        var error = await service.RefusedAsync(Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket, HttpStatusCode.Unauthorized);

        Assert.Equal(ErrorNames.SessionExpired, error.Error);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Each_log_in_answers_the_time_of_the_one_before(string provider)
    {
        var start = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new ManualClock(start);
        await using var service = await TestService.StartAsync(provider, o => o.Clock = clock);

        var first = await service.LoginAsync("device-A");
        clock.Advance(TimeSpan.FromMinutes(5));
        var second = await service.LoginAsync("device-A");
        clock.Advance(TimeSpan.FromMinutes(7));
        var third = await service.LoginAsync("device-A");
        var other = await service.LoginAsync("device-B");

        // The third log-in, at 12:12, must answer 12:05 and not 12:00, which shows that the stored
        // time moves with each log-in. A first log-in has none before it, hence the null for
        // device-A and for device-B.
        Assert.Equal([null, start.UtcDateTime, start.AddMinutes(5).UtcDateTime, null],
            new[] { first, second, third, other }.Select(l => l.LastLoginTime));
        Assert.Equal([true, false, false, true], new[] { first, second, third, other }.Select(l => l.NewlyCreated));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Concurrent_first_log_ins_of_one_device_make_exactly_one_player(string provider)
    {
        await using var service = await TestService.StartAsync(provider);

        // Task.Run starts the 16 log-ins on pool threads so that they overlap. Several can then
        // find the device unknown at once, and creating the player must still succeed for one of
        // them only.
        var logins = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => service.LoginAsync("device-race"))));
        var players = await service.AdminAsync<ListPlayersResult>(Routes.ListPlayers, new ListPlayersRequest());

        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        // The callers that did not create the player must be told so, although they too asked
        // before the account was known to exist.
        Assert.Single(logins, l => l.NewlyCreated);
        Assert.Equal(16, logins.Select(l => l.SessionTicket).Distinct().Count());
        Assert.Equal(1, players.TotalCount);
        // Losing the race must not cost a caller its session, so each of the 16 tickets is used
        // once.
        foreach (var login in logins)
            await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket);
    }

    [Theory, SqliteData, PostgresData]
    public async Task The_sweep_removes_expired_sessions_only_and_a_swept_ticket_stays_refused(string provider)
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(provider, o =>
        {
            o.Clock = clock;
            o.SessionLifetime = TimeSpan.FromHours(2);
        });
        var store = service.Service.Services.GetRequiredService<IGameStore>();
        var early = await service.LoginAsync("device-A");
        var earlyAgain = await service.LoginAsync("device-A");
        clock.Advance(TimeSpan.FromMinutes(90));
        var late = await service.LoginAsync("device-B");
        // The clock reaches 14:01. The two sessions of device-A ended at 14:00, while that of
        // device-B, opened at 13:30, lasts until 15:30.
        clock.Advance(TimeSpan.FromMinutes(31));

        // The flush of the shared counts also carries out the sweep, so calling it here removes
        // the sessions without waiting for a timer.
        await service.Service.Services.GetRequiredService<SharedCounts>().FlushAsync();

        var kept = new List<bool>();
        // The store is asked directly, because over HTTP an expired session and a removed one
        // would both be refused. It looks sessions up by the hash of the ticket, so the ticket is
        // hashed first.
        foreach (var ticket in new[] { early.SessionTicket, earlyAgain.SessionTicket, late.SessionTicket })
            kept.Add(await store.FindSessionAsync(Tokens.Hash(ticket)) is not null);
        Assert.Equal([false, false, true], kept);
        // With the row gone the ticket is no longer known as expired, and the call must still be
        // refused.
        await service.RefusedAsync(Routes.GetUserData, new GetUserDataRequest(), early.SessionTicket, HttpStatusCode.Unauthorized);
        await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), late.SessionTicket);
        // The player whose sessions were swept logs in again as the same player.
        Assert.Equal(early.PlayerId, (await service.LoginAsync("device-A")).PlayerId);
    }

    [Theory, SqliteData, PostgresData]
    public async Task User_name_and_email_log_ins_check_the_password(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var device = await service.LoginAsync("device-A");
        // The name, email and password are added to the account that the device's ticket belongs
        // to, so later log-ins by either must lead to that player.
        await service.CallAsync<AddUsernamePasswordResult>(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest { Username = "chef_anna", Password = "s3cret-pass", Email = "anna@example.com" }, device.SessionTicket);

        // The name is given in other capitals than it was registered with, and must still match.
        var byName = await service.CallAsync<LoginResult>(Routes.LoginWithUsername,
            new LoginWithUsernameRequest { TitleId = "t", Username = "Chef_Anna", Password = "s3cret-pass" }, null);
        var byEmail = await service.CallAsync<LoginResult>(Routes.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = "t", Email = "anna@example.com", Password = "s3cret-pass" }, null);
        var wrong = await service.RefusedAsync(Routes.LoginWithUsername,
            new LoginWithUsernameRequest { TitleId = "t", Username = "chef_anna", Password = "wrong-pass" }, null, HttpStatusCode.Unauthorized);
        // An email that nobody registered is answered with the same kind of error as a failed
        // password check, not with an account-not-found error.
        var unknown = await service.RefusedAsync(Routes.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = "t", Email = "nobody@example.com", Password = "s3cret-pass" }, null, HttpStatusCode.Unauthorized);
        var other = await service.NewPlayerAsync();
        // A second player asks for the same name in capitals. Names are unique without regard to
        // case, so this is a conflict.
        var taken = await service.RefusedAsync(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest { Username = "CHEF_ANNA", Password = "another-pass", Email = "b@example.com" }, other, HttpStatusCode.Conflict);

        Assert.Equal(device.PlayerId, byName.PlayerId);
        Assert.Equal(device.PlayerId, byEmail.PlayerId);
        Assert.Equal(ErrorNames.InvalidUsernameOrPassword, wrong.Error);
        Assert.Equal(ErrorNames.InvalidEmailOrPassword, unknown.Error);
        Assert.Equal(ErrorNames.UsernameNotAvailable, taken.Error);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Linking_a_device_lets_it_log_in_to_the_same_account_and_refuses_a_device_of_another(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var first = await service.LoginAsync("device-A");
        await service.LoginAsync("device-B");

        await service.CallAsync<LinkAndroidDeviceIDResult>(Routes.LinkAndroidDeviceID,
            new LinkAndroidDeviceIDRequest { AndroidDeviceId = "device-C" }, first.SessionTicket);
        // With account creation off, this log-in can succeed only through the link just made.
        var viaC = await service.LoginAsync("device-C", createAccount: false);
        // device-B already logs in to a player of its own, and linking must not take it away from
        // that player.
        var claimed = await service.RefusedAsync(Routes.LinkAndroidDeviceID,
            new LinkAndroidDeviceIDRequest { AndroidDeviceId = "device-B" }, first.SessionTicket, HttpStatusCode.Conflict);

        Assert.Equal(first.PlayerId, viaC.PlayerId);
        Assert.Equal(ErrorNames.LinkedAccountAlreadyClaimed, claimed.Error);
    }
}
