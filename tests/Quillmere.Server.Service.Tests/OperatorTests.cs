/*
 * Exercises the web console as named operators. Tests create an operator in the service, sign in
 * through a ConsoleClient that keeps the session, then request pages or post changes and judge
 * mainly by status: Redirect for a sign-in or a completed change, Forbidden for a role that may
 * not, and a redirect to the sign-in page once a session has ended. The remaining tests cover
 * audit names, session revoking, the rules for managing operators, and the waits after wrong
 * passwords.
 */
using System.Net;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>Named operators: roles on every console route, their own sessions, audit names, sign-in back-off.</summary>
public sealed class OperatorTests
{
    /// <summary>
    /// The plus sign is why paths pass this name through Uri.EscapeDataString: it must travel as
    /// %2B to reach the server unambiguously.
    /// </summary>
    private const string Board = "LeaderboardManager+TitleData";
    private const string Password = "a-long-enough-password";

    /// <summary>
    /// The operator has to exist before the sign-in, which answers with a redirect on success. The
    /// caller owns the returned client and disposes it.
    /// </summary>
    private static async Task<ConsoleClient> SignedInAsAsync(TestService service, string name, OperatorRole role, string? forwardedFor = null)
    {
        await service.CreateOperatorAsync(name, role, Password);
        var console = new ConsoleClient(service, forwardedFor);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync(Password, name));
        return console;
    }

    /// <summary>
    /// Drops the page body for tests that need only the status and the redirect target.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Location)> PostAsync(ConsoleClient console, string path, params (string, string)[] fields)
    {
        var (status, _, location) = await console.PostAsync(path, fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        return (status, location);
    }

    /// <summary>
    /// Each row is a role, a path and whether the role may post there. NOPLAYER does not exist, so
    /// an allowed post need not succeed; it only has to get past the role check.
    /// </summary>
    public static TheoryData<OperatorRole, string, bool> Changes => new()
    {
        // Title data, leaderboards: designers and owners.
        { OperatorRole.ReadOnly, "/console/title-data/" + Uri.EscapeDataString(Board) + "/preview", false },
        { OperatorRole.Support, "/console/title-data/" + Uri.EscapeDataString(Board) + "/preview", false },
        { OperatorRole.Designer, "/console/title-data/" + Uri.EscapeDataString(Board) + "/preview", true },
        { OperatorRole.Support, "/console/leaderboards/new-version", false },
        // Players: support and owners.
        { OperatorRole.ReadOnly, "/console/players/NOPLAYER/readonly", false },
        { OperatorRole.Designer, "/console/players/NOPLAYER/readonly", false },
        { OperatorRole.Support, "/console/players/NOPLAYER/readonly", true },
        // Moderation: support bans and renames; only owners remove what a player stored.
        { OperatorRole.Support, "/console/players/NOPLAYER/ban", true },
        { OperatorRole.Support, "/console/players/NOPLAYER/rename", true },
        { OperatorRole.Designer, "/console/players/NOPLAYER/ban", false },
        { OperatorRole.ReadOnly, "/console/players/NOPLAYER/rename", false },
        { OperatorRole.Support, "/console/players/NOPLAYER/reset", false },
        { OperatorRole.Owner, "/console/players/NOPLAYER/reset", true },
        { OperatorRole.Support, "/console/players/NOPLAYER/remove-entry", true },
        { OperatorRole.Support, "/console/players/NOPLAYER/reset-statistics", false },
        { OperatorRole.Support, "/console/players/NOPLAYER/delete", false },
        { OperatorRole.Designer, "/console/players/NOPLAYER/delete", false },
        { OperatorRole.Owner, "/console/players/NOPLAYER/delete", true },
        // Operators: owners only.
        { OperatorRole.Designer, "/console/operators/add", false },
        { OperatorRole.Support, "/console/operators/add", false },
        { OperatorRole.Owner, "/console/operators/add", true },
        // A change the console does not know is closed to all but owners, before it is even looked up.
        { OperatorRole.Designer, "/console/no-such-change", false },
    };

    /// <summary>
    /// Every row starts its own service, so no change or session carries over from one role to the
    /// next.
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public async Task Each_role_makes_only_its_own_changes(OperatorRole role, string path, bool allowed)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        using var console = await SignedInAsAsync(service, "Someone", role);

        // One dummy field serves all paths. An allowed role may still be told that the input is
        // bad or the player unknown, so only Forbidden counts as the role's refusal.
        var (status, _) = await PostAsync(console, path, ("name", "x"));

        if (allowed)
            Assert.NotEqual(HttpStatusCode.Forbidden, status);
        else
            Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    [Theory]
    [InlineData(OperatorRole.ReadOnly, false)]
    [InlineData(OperatorRole.Designer, false)]
    [InlineData(OperatorRole.Support, true)]
    public async Task Only_support_and_owners_export_a_player(OperatorRole role, bool allowed)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        // Unlike the changes above, the allowed case here must answer OK, which takes a player who
        // really exists.
        var login = await service.LoginAsync("exported-player");
        using var console = await SignedInAsAsync(service, "Someone", role);

        var export = await console.GetAsync($"/console/players/{login.PlayerId}/export");

        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Forbidden, export.Status);
        if (allowed)
            Assert.Contains(login.PlayerId, export.Body);
    }

    /// <summary>
    /// The admin key writes the title data and a signed-in designer then edits it, so the two audit
    /// entries must carry different names for the same key.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Pages_follow_the_role_and_every_audit_entry_names_its_operator(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        using var reader = await SignedInAsAsync(service, "Rita Reader", OperatorRole.ReadOnly);
        using var designer = await SignedInAsAsync(service, "Dana Designer", OperatorRole.Designer);
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = Board, Value = "{\"version\":0,\"refreshTime\":60}" });

        var readerOperators = await reader.GetAsync("/console/operators");
        var readerTitle = await reader.GetAsync("/console/title-data");
        var page = await designer.GetAsync("/console/title-data/" + Uri.EscapeDataString(Board));
        // The console's edit takes two posts, each built from the form on the page before it, so
        // that whatever the form carries is sent back. Here only the refresh time changes, from 60
        // to 90.
        var form = ConsoleClient.With(ConsoleClient.FormOf(page.Body, "/console/title-data/" + Uri.EscapeDataString(Board) + "/preview"), "f.refreshTime", "90");
        var preview = await designer.PostAsync("/console/title-data/" + Uri.EscapeDataString(Board) + "/preview", form);
        // Taken from the preview's answer and not from the first page, since the save form is
        // offered only after a preview.
        var save = ConsoleClient.FormOf(preview.Body, "/console/title-data/" + Uri.EscapeDataString(Board) + "/save");
        var saved = await designer.PostAsync("/console/title-data/" + Uri.EscapeDataString(Board) + "/save", save);
        // Asked without filters, newest first. Exactly two entries are expected, so the preview
        // must not leave one of its own.
        var audit = await ((IConsoleStore)service.Service.Services.GetService(typeof(IGameStore))!).ListAuditAsync(null, null, 10);

        Assert.Equal(HttpStatusCode.Forbidden, readerOperators.Status);
        Assert.Equal(HttpStatusCode.OK, readerTitle.Status);
        // The closing quote limits the match to a link that ends there: a page must not offer a
        // reader the operators page, which would refuse them.
        Assert.DoesNotContain("/console/operators\"", readerTitle.Body);
        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        Assert.Collection(audit,
            e => Assert.Equal(("title", "Dana Designer"), (e.Kind, e.Operator)),
            e => Assert.Equal(("title", "admin key", Board), (e.Kind, e.Operator, e.Target)));
        // Index 1 is the older entry, the admin key's, and its note records the loopback address
        // that the test client called from.
        Assert.Contains("from 127.0.0.1", audit[1].Note);
    }

    /// <summary>
    /// The support operator signs in twice and the owner once, giving three sessions. Support ends
    /// its other session, then the owner ends the one support is using.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task An_operator_sees_and_revokes_their_own_sessions_and_an_owner_everyones(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        using var owner = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await owner.SignInAsync());
        using var support = await SignedInAsAsync(service, "Sam Support", OperatorRole.Support);
        using var supportElsewhere = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await supportElsewhere.SignInAsync(Password, "Sam Support"));
        var store = (ISharedStateStore)service.Service.Services.GetService(typeof(ISharedStateStore))!;
        // A null name lists the sessions of all operators, which gives the test the IDs that the
        // support page must not show.
        var sessions = await store.ListConsoleSessionsAsync(null);
        var ownerSession = sessions.Single(s => s.OperatorName == TestService.OwnerName).SessionId;
        var otherSupport = sessions.Where(s => s.OperatorName == "Sam Support").Select(s => s.SessionId).ToList();

        var supportPage = (await support.GetAsync("/console/sessions")).Body;
        var ownerPage = (await owner.GetAsync("/console/sessions")).Body;
        // Someone else's session answers NotFound, not Forbidden, so the reply does not confirm
        // that the ID exists.
        var revokeOwners = await PostAsync(support, $"/console/sessions/{ownerSession}/revoke");
        // The support page offers a revoke action for the operator's other session but not for the
        // one viewing it, so the ID with such a link is the one in supportElsewhere.
        var revokeOwn = await PostAsync(support, $"/console/sessions/{otherSupport.First(id => supportPage.Contains($"sessions/{id}/revoke"))}/revoke");
        var afterOwn = await supportElsewhere.GetAsync("/console");
        // The opposite test picks the ID without a link, the session that the support client is
        // using itself.
        var ownerRevokes = await PostAsync(owner, $"/console/sessions/{otherSupport.First(id => !supportPage.Contains($"sessions/{id}/revoke"))}/revoke");
        var afterOwner = await support.GetAsync("/console");

        Assert.DoesNotContain(ownerSession, supportPage);
        Assert.All(otherSupport, id => Assert.Contains(id, ownerPage));
        Assert.Equal(HttpStatusCode.NotFound, revokeOwners.Status);
        Assert.Equal(HttpStatusCode.Redirect, revokeOwn.Status);
        Assert.Equal(HttpStatusCode.Redirect, afterOwn.Status);
        // The target matters as well as the redirect: a live session gets the console page with
        // OK, an ended one is sent to sign in.
        Assert.StartsWith("/console/sign-in", afterOwn.Response.Headers.Location?.ToString());
        Assert.Equal(HttpStatusCode.Redirect, ownerRevokes.Status);
        Assert.StartsWith("/console/sign-in", afterOwner.Response.Headers.Location?.ToString());
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync("/console")).Status);
    }

    /// <summary>
    /// The steps build on each other: Pat must be added before signing in, and must hold a live
    /// session before the owner sets the new password.
    /// </summary>
    [Fact]
    public async Task Owners_add_operators_but_the_last_owner_stays_and_a_new_password_ends_the_old_sessions()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        using var owner = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await owner.SignInAsync());

        var weak = await PostAsync(owner, "/console/operators/add", ("name", "Pat"), ("role", "support"), ("password", "short"));
        var added = await PostAsync(owner, "/console/operators/add", ("name", "Pat"), ("role", "support"), ("password", Password));
        // Names are compared without regard to case, so "pat" clashes with "Pat". The refusal also
        // keeps Pat from becoming a second owner, on which the next checks depend.
        var again = await PostAsync(owner, "/console/operators/add", ("name", "pat"), ("role", "owner"), ("password", Password));
        using var pat = new ConsoleClient(service);
        // Signs in with yet another casing, which must find the same operator.
        var patIn = await pat.SignInAsync(Password, "PAT");
        // The only owner can be neither demoted nor deleted, since no one would be left to manage
        // operators; both attempts answer Conflict.
        var demoteLast = await PostAsync(owner, $"/console/operators/{TestService.OwnerName}/role", ("role", "designer"));
        var deleteLast = await PostAsync(owner, $"/console/operators/{TestService.OwnerName}/delete");
        // Setting a password also ends the sessions opened with the old one, so Pat's next request
        // is sent to the sign-in page.
        var newPassword = await PostAsync(owner, "/console/operators/Pat/password", ("password", "another-long-password"));
        var patAfter = await pat.GetAsync("/console");
        using var patAgain = new ConsoleClient(service);

        Assert.Equal(HttpStatusCode.BadRequest, weak.Status);
        Assert.Equal(HttpStatusCode.Redirect, added.Status);
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal(HttpStatusCode.Redirect, patIn);
        Assert.Equal(HttpStatusCode.Conflict, demoteLast.Status);
        Assert.Equal(HttpStatusCode.Conflict, deleteLast.Status);
        Assert.Equal(HttpStatusCode.Redirect, newPassword.Status);
        Assert.StartsWith("/console/sign-in", patAfter.Response.Headers.Location?.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, await patAgain.SignInAsync(Password, "Pat"));
        Assert.Equal(HttpStatusCode.Redirect, await patAgain.SignInAsync("another-long-password", "Pat"));
    }

    /// <summary>
    /// Failures count both per operator name and per address. The guessers use up both allowances,
    /// and a support operator at an unused address must still get in.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Wrong_sign_ins_from_many_addresses_slow_the_guessers_but_lock_no_one_else_out(string provider)
    {
        // The clock stands still: the waits the guessers earned cannot run out while the test goes on, however slow the machine.
        await using var service = await TestService.StartAsync(provider, o =>
        {
            o.Clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 10, 30, 30, TimeSpan.Zero));
            // The test's connections come from loopback. Naming it as a known proxy makes the
            // service take the forwarded address as the client's, so one machine can play several.
            o.Settings["Proxy:KnownProxies"] = "127.0.0.1";
            // Far above the sixty attempts made here, so the 429 answers come from the failure
            // delays below and not from this limit.
            o.Settings["Console:SignInAttemptsPerMinute"] = "1000";
            o.Settings["Console:OperatorFailuresBeforeDelay"] = "3";
            o.Settings["Console:AddressFailuresBeforeDelay"] = "5";
        });
        await service.CreateOperatorAsync("Sam Support", OperatorRole.Support, Password);

        // Sixty wrong sign-ins a minute from six addresses, for made-up names and for the owner.
        var statuses = new List<HttpStatusCode>();
        for (var address = 1; address <= 6; address++)
        {
            using var attacker = new ConsoleClient(service, $"198.51.100.{address}");
            // Even rounds aim at the owner and odd ones at a made-up name. Each address thus makes
            // five tries of each kind, and the owner's name gets thirty in all, past both
            // thresholds.
            for (var i = 0; i < 10; i++)
                statuses.Add(await attacker.SignInAsync("guess-" + i, i % 2 == 0 ? TestService.OwnerName : "nobody" + i));
        }
        // A new client with no history of its own but the address of the first guesser, which
        // shows that the wait belongs to the address.
        using var fromAttacker = new ConsoleClient(service, "198.51.100.1");
        using var support = new ConsoleClient(service, "203.0.113.7");
        using var ownerElsewhere = new ConsoleClient(service, "203.0.113.8");

        Assert.Contains((HttpStatusCode)429, statuses);
        Assert.DoesNotContain(HttpStatusCode.OK, statuses);
        // The guessing address waits even for a name it never tried, and the owner's name waits too ...
        Assert.Equal((HttpStatusCode)429, await fromAttacker.SignInAsync(Password, "Sam Support"));
        // The full response is needed for its Retry-After header. This address has not failed
        // before, so the wait comes from the owner's name alone.
        var owner = await ownerElsewhere.SignInResponseAsync();
        Assert.Equal((HttpStatusCode)429, owner.StatusCode);
        // A missing header counts as 0 and so fails the range; a wait must lie between one second
        // and fifteen minutes.
        Assert.InRange(owner.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 15 * 60);
        // ... but everyone else signs in at once from their own address.
        Assert.Equal(HttpStatusCode.Redirect, await support.SignInAsync(Password, "Sam Support"));
    }
}
