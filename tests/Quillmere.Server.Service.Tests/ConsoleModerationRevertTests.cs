/*
 * Checks that moderation entries in the audit log can be undone where an undo makes sense, and are
 * refused where it does not. Operators of several roles act through ConsoleClient, players log in
 * through the game's API, and a store opened on the service's own database supplies the sequence
 * numbers that the revert addresses need. Both tests first gather responses, log pages and entries
 * in a fixed order, then assert on them at the end. That order matters, since each snapshot must
 * be taken before the next change.
 */
using System.Net;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>Undoing moderation from the audit log: a ban lifted, a rename put back, under the operator who reverts; the rest offers no revert.</summary>
public sealed class ConsoleModerationRevertTests
{
    private const string Password = "a-long-enough-password";

    /// <summary>
    /// Logging in with the same custom ID again reaches the same player, which is how a test sees
    /// whether a ban holds.
    /// </summary>
    private static LoginWithCustomIDRequest LogIn(string customId) => new() { TitleId = "CloverSkillet", CustomId = customId, CreateAccount = true };

    /// <summary>
    /// Creates the operator first, then signs in as them and fails the test at once if that is
    /// refused. The caller owns the returned client.
    /// </summary>
    private static async Task<ConsoleClient> SignedInAsAsync(TestService service, string name, OperatorRole role)
    {
        await service.CreateOperatorAsync(name, role, Password);
        var console = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync(Password, name));
        return console;
    }

    private static async Task<HttpStatusCode> PostAsync(ConsoleClient console, string path, params (string, string)[] fields) =>
        (await console.PostAsync(path, fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)))).Status;

    /// <summary>
    /// Opens a second store on the database the service is using, picked by the same provider, so
    /// entries can be read without going through the console's pages. The caller disposes it.
    /// </summary>
    private static SqlGameStore StoreOf(TestService service) => service.Options.Provider == TestService.Sqlite
        ? new SqliteGameStore(service.Options.SqlitePath!)
        : new PostgresGameStore(service.Options.ConnectionString!);

    private static string Revert(long seq) => $"/console/audit/{seq}/revert-moderation";

    [Theory, SqliteData, PostgresData]
    public async Task A_ban_revert_lifts_that_ban_only_as_a_new_entry_under_the_operator(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        using var support = await SignedInAsAsync(service, "Sam Support", OperatorRole.Support);
        using var designer = await SignedInAsAsync(service, "Dee Designer", OperatorRole.Designer);
        var player = (await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("cheater"), null)).PlayerId;
        await using var store = StoreOf(service);

        // The two bans overlap, so lifting one must leave the other to refuse the login.
        Assert.Equal(HttpStatusCode.Redirect, await PostAsync(support, $"/console/players/{player}/ban", ("reason", "Impossible scores"), ("hours", "24")));
        Assert.Equal(HttpStatusCode.Redirect, await PostAsync(support, $"/console/players/{player}/ban", ("reason", "Abuse"), ("hours", "")));
        var bans = await store.ListAuditAsync("moderation", player, 10);
        // The recorded value begins with the reason, which is what tells the two entries apart.
        var first = bans.Single(e => e.AfterValue!.StartsWith("Impossible scores", StringComparison.Ordinal)).Seq;
        var second = bans.Single(e => e.AfterValue!.StartsWith("Abuse", StringComparison.Ordinal)).Seq;

        var supportLog = (await support.GetAsync("/console/audit")).Body;
        var designerLog = (await designer.GetAsync("/console/audit")).Body;
        // The roles that may not revert try first, while the ban is still in force, so their
        // refusal cannot come from a ban already lifted.
        var byDesigner = await PostAsync(designer, Revert(first));
        var byReadOnly = await PostAsync(await SignedInAsAsync(service, "Rae Reader", OperatorRole.ReadOnly), Revert(first));
        var reverted = await PostAsync(support, Revert(first));
        var stillBanned = await service.RefusedAsync(Routes.LoginWithCustomID, LogIn("cheater"), null, HttpStatusCode.Forbidden);
        // The second attempt also answers with a redirect. Its failure shows in the message on the
        // next page, so that page is fetched straight afterwards.
        var again = await PostAsync(support, Revert(first));
        var againFlash = (await support.GetAsync("/console/audit")).Body;
        // Taken before the second ban is lifted: two bans and one lift make the three entries
        // expected below. A later reading would also hold the second lift.
        var entriesAfterAgain = await store.ListAuditAsync("moderation", player, 10);
        Assert.Equal(HttpStatusCode.Redirect, await PostAsync(support, Revert(second)));
        var free = await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("cheater"), null);

        Assert.Contains($"action=\"/console/audit/{first}/revert-moderation\"", supportLog);
        Assert.Contains($"action=\"/console/audit/{second}/revert-moderation\"", supportLog);
        Assert.DoesNotContain("revert-moderation", designerLog);
        Assert.Equal(HttpStatusCode.Forbidden, byDesigner);
        Assert.Equal(HttpStatusCode.Forbidden, byReadOnly);
        Assert.Equal(HttpStatusCode.Redirect, reverted);
        // The other ban holds: the refusal now tells of it.
        Assert.Equal(["Abuse"], stillBanned.ErrorDetails!["Reason"]);
        Assert.Equal(HttpStatusCode.Redirect, again);
        Assert.Contains($"Change {first} could not be reverted: that ban is no longer in force.", againFlash);
        var lift = entriesAfterAgain.Single(e => e.Note == $"revert of change {first}");
        Assert.Equal(("lift ban", "Sam Support"), (lift.DataKey, lift.Operator));
        Assert.StartsWith("Impossible scores", lift.BeforeValue);
        Assert.Equal(3, entriesAfterAgain.Count);
        Assert.Equal(player, free.PlayerId);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_rename_revert_puts_the_old_name_back_unless_someone_took_it_and_undoable_entries_offer_no_revert(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        using var owner = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await owner.SignInAsync());
        using var support = await SignedInAsAsync(service, "Sam Support", OperatorRole.Support);
        var player = (await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("named"), null)).PlayerId;
        var other = (await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("other"), null)).PlayerId;
        await using var store = StoreOf(service);

        await PostAsync(support, $"/console/players/{player}/rename", ("name", "Chef Ana"));
        await PostAsync(support, $"/console/players/{player}/rename", ("name", "Rude Name"));
        // The resets and the deletion supply entries that cannot be undone. The deletion hits the
        // other player, because the renamed one is still needed further down.
        await PostAsync(owner, $"/console/players/{player}/reset", ("scope", "UserData"));
        await PostAsync(owner, $"/console/players/{player}/reset-statistics");
        await PostAsync(owner, $"/console/players/{other}/delete", ("confirm", other));
        var entries = await store.ListAuditAsync("moderation", null, 20);
        // This player had no name before the first rename, so there is none to put back and the
        // entry counts with those that offer no revert.
        var fromNoName = entries.Single(e => e.DataKey == "rename" && e.AfterValue == "Chef Ana").Seq;
        var rude = entries.Single(e => e.DataKey == "rename" && e.AfterValue == "Rude Name").Seq;
        var undoable = entries.Where(e => e.DataKey is "reset UserData" or "reset statistics" or "delete account").Select(e => e.Seq).ToList();
        var log = (await owner.GetAsync("/console/audit")).Body;
        var refusedUndoable = new List<HttpStatusCode>();
        // The log shows no button for these entries, so the address is posted directly to check
        // that the server refuses by itself.
        foreach (var seq in undoable.Append(fromNoName))
            refusedUndoable.Add(await PostAsync(owner, Revert(seq)));

        var reverted = await PostAsync(support, Revert(rude));
        var named = await store.FindPlayerByIdAsync(player);
        // The list is read as newest first: First() here, and the limit of 1 further down, both
        // pick the latest entry.
        var back = (await store.ListAuditAsync("moderation", player, 20)).First();

        // The old name taken by another player meanwhile: nothing changes, the operator is told why.
        await PostAsync(support, $"/console/players/{player}/rename", ("name", "Rude Again"));
        var rudeAgain = (await store.ListAuditAsync("moderation", player, 1)).Single().Seq;
        var thief = (await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("thief"), null)).PlayerId;
        // The player gave up "Chef Ana" in the rename to "Rude Again", so the name is free to be
        // taken before the revert is tried.
        await PostAsync(support, $"/console/players/{thief}/rename", ("name", "Chef Ana"));
        await PostAsync(support, Revert(rudeAgain));
        var takenFlash = (await support.GetAsync("/console/audit")).Body;
        var stillRude = await store.FindPlayerByIdAsync(player);

        // Guards the checks below: Assert.All would pass over an empty or short list without
        // testing every kind of entry.
        Assert.Equal(3, undoable.Count);
        Assert.All(undoable.Append(fromNoName), seq => Assert.DoesNotContain($"/console/audit/{seq}/revert-moderation", log));
        Assert.Contains($"/console/audit/{rude}/revert-moderation", log);
        Assert.All(refusedUndoable, s => Assert.Equal(HttpStatusCode.NotFound, s));
        Assert.Equal(HttpStatusCode.Redirect, reverted);
        Assert.Equal("Chef Ana", named!.DisplayName);
        // A revert is a rename of its own, with the before and after values of the entry it undoes
        // swapped.
        Assert.Equal(("rename", "Rude Name", "Chef Ana", "Sam Support", $"revert of change {rude}"),
            (back.DataKey, back.BeforeValue, back.AfterValue, back.Operator, back.Note));
        Assert.Contains($"Change {rudeAgain} could not be reverted:", takenFlash);
        Assert.Equal("Rude Again", stillRude!.DisplayName);
    }
}
