/*
 * Checks the rules for display names, account details and friends by calling a running service as
 * a player would. Each test starts its own service through TestService, takes session tickets from
 * NewPlayerAsync or LoginAsync, makes its calls in order and asserts at the end. CallAsync is used
 * where a typed result is expected, RefusedAsync where a given error status is. Tests marked
 * SqliteData and PostgresData run the same body once for each provider, so a rule has to hold on
 * both databases.
 */
using System.Net;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Accepts null as well, so the refusal test can send a request without a usable name.
    /// </summary>
    private static UpdateUserTitleDisplayNameRequest Name(string? name) => new() { DisplayName = name };

    /// <summary>
    /// Blank and missing names, one character more than the 25 accepted in the next test, a control
    /// character, a line break, an invisible zero-width space, angle brackets and a leading blank.
    /// Each must be refused, not trimmed or cleaned into something acceptable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz")] // 26
    [InlineData("bell\u0007")]
    [InlineData("line\nbreak")]
    [InlineData("zero\u200Bwidth")]
    [InlineData("<script>")]
    [InlineData(" padded")]
    public async Task Bad_display_names_are_refused_and_the_old_name_stays(string? name)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var ticket = await service.NewPlayerAsync();
        // A good name goes in first; without it the last assertion could not tell a name that was
        // kept from one that was never set.
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, Name("Kitty_42"), ticket);

        var error = await service.RefusedAsync(Routes.UpdateUserTitleDisplayName, Name(name), ticket, HttpStatusCode.BadRequest);
        var account = await service.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket);

        // The error has to name the field at fault, not just carry a 400.
        Assert.Contains("DisplayName", error.ErrorDetails!.Keys);
        Assert.Equal("Kitty_42", account.AccountInfo.TitleInfo.DisplayName);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_display_name_held_by_another_player_is_refused_whatever_its_case(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var first = await service.NewPlayerAsync();
        var second = await service.NewPlayerAsync();
        // Exactly 25 characters, so it also shows that the longest name is accepted. Its capital B
        // is what makes the lower-case claim below a different string.
        const string longest = "Bunny_1234567890123456789"; // 25

        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, Name(longest), first);
        // A player claiming the name they already hold must succeed, so the check for a taken name
        // may not count the caller's own account.
        var again = await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, Name(longest), first);
        var taken = await service.RefusedAsync(Routes.UpdateUserTitleDisplayName, Name(longest.ToLowerInvariant()), second, HttpStatusCode.Conflict);
        // The refused player can still take another name, and letters outside ASCII are allowed in
        // it.
        var unicode = await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, Name("Конфетка_ñ"), second);

        Assert.Equal(longest, again.DisplayName);
        Assert.Equal(ErrorNames.NameNotAvailable, taken.Error);
        Assert.Equal("Конфетка_ñ", unicode.DisplayName);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Simultaneous_claims_of_one_name_leave_one_owner_and_the_writes_beside_them_whole(string provider)
    {
        // On SQLite these writes share commits: a refused one must undo only itself.
        await using var service = await TestService.StartAsync(provider, o => o.Settings["RateLimits:AccountsPerAddress"] = "0");
        // All 32 accounts are made at once from this one machine, which is what the
        // AccountsPerAddress setting above makes room for.
        var tickets = await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => service.NewPlayerAsync()));

        // Select is lazy, so nothing is sent here. The requests start when Task.WhenAll walks the
        // joined sequence, which puts the name claims and the data writes in flight together.
        var claims = tickets.Select(t => service.SendAsync(Routes.Client(Routes.UpdateUserTitleDisplayName), Name("Popular"), t));
        var writes = tickets.Select((t, i) => service.SendAsync(Routes.Client(Routes.UpdateUserData),
            new UpdateUserDataRequest { Data = new() { ["Mine"] = "player " + i } }, t));
        // Results come back in the order of the tasks, whichever finishes first: 0 to 31 are the
        // claims, 32 to 63 the writes.
        var answers = await Task.WhenAll(claims.Concat(writes));
        var stored = await Task.WhenAll(tickets.Select(t =>
            service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), t)));

        // One winner and 31 conflicts add up to all 32 claims, so no claim may end in any other
        // status, such as a server error.
        Assert.Equal(1, answers[..32].Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(31, answers[..32].Count(a => a.Status == HttpStatusCode.Conflict));
        Assert.All(answers[32..], a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Both sides follow the order of the tickets: player 5 must read back "player 5". A write
        // lost with a refused claim, or stored for the wrong player, breaks the match.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => "player " + i), stored.Select(s => s.Data!["Mine"].Value));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Account_info_shows_the_private_part_only_to_its_owner(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        // LoginAsync is used here because the owner's player id is needed as well as the ticket.
        var owner = await service.LoginAsync("owner");
        var other = await service.NewPlayerAsync();
        // The contact address and the login address differ on purpose, so the assertion on
        // PrivateInfo can tell which of the two is shown.
        await service.CallAsync<AddOrUpdateContactEmailResult>(Routes.AddOrUpdateContactEmail,
            new AddOrUpdateContactEmailRequest { EmailAddress = "owner@example.com" }, owner.SessionTicket);
        await service.CallAsync<AddUsernamePasswordResult>(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest { Username = "owner_login", Password = "s3cret-pass", Email = "login@example.com" }, owner.SessionTicket);
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, Name("Owner"), owner.SessionTicket);
        // The other player befriends the owner, so that the friends list can be checked for the
        // login name too.
        await service.CallAsync<AddFriendResult>(Routes.AddFriend, new AddFriendRequest { FriendPlayerId = owner.PlayerId }, other);

        var own = await service.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest(), owner.SessionTicket);
        var seen = await service.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest { PlayerId = owner.PlayerId }, other);
        // Repeats the call for its raw text. The typed result would drop a field it does not know,
        // while the text shows private values under whatever name they are sent.
        var (_, seenText) = await service.SendAsync(Routes.Client(Routes.GetAccountInfo), new GetAccountInfoRequest { PlayerId = owner.PlayerId }, other);
        var friends = await service.CallAsync<GetFriendsListResult>(Routes.GetFriendsList, new GetFriendsListRequest(), other);
        var missing = await service.RefusedAsync(Routes.GetAccountInfo, new GetAccountInfoRequest { PlayerId = "0000000000000000" }, other,
            HttpStatusCode.NotFound);

        Assert.Equal(owner.PlayerId, own.AccountInfo.PlayerId);
        Assert.Equal("owner@example.com", own.AccountInfo.PrivateInfo?.Email);
        Assert.Equal("owner_login", own.AccountInfo.Username);
        Assert.NotNull(own.AccountInfo.TitleInfo.LastLogin);
        // Another player sees only what the leaderboards show: id, display name, creation date.
        Assert.Equal(owner.PlayerId, seen.AccountInfo.PlayerId);
        Assert.Equal("Owner", seen.AccountInfo.TitleInfo.DisplayName);
        // Compared with the owner's own view, because the exact creation time is not known to the
        // test.
        Assert.Equal(own.AccountInfo.Created, seen.AccountInfo.Created);
        Assert.Null(seen.AccountInfo.PrivateInfo);
        Assert.Null(seen.AccountInfo.Username);
        Assert.Null(seen.AccountInfo.TitleInfo.FirstLogin);
        Assert.Null(seen.AccountInfo.TitleInfo.LastLogin);
        Assert.DoesNotContain("owner_login", seenText, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("example.com", seenText, StringComparison.OrdinalIgnoreCase);
        // Being a friend does not open up the login name either.
        Assert.Null(friends.Friends.Single().Username);
        Assert.Equal(ErrorNames.AccountNotFound, missing.Error);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Friends_carry_tags_and_can_be_removed(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var me = await service.NewPlayerAsync();
        var friend = await service.LoginAsync("friend");

        await service.CallAsync<AddFriendResult>(Routes.AddFriend, new AddFriendRequest { FriendPlayerId = friend.PlayerId }, me);
        await service.CallAsync<SetFriendTagsResult>(Routes.SetFriendTags,
            new SetFriendTagsRequest { FriendPlayerId = friend.PlayerId, Tags = ["diner", "best"] }, me);
        var list = await service.CallAsync<GetFriendsListResult>(Routes.GetFriendsList, new GetFriendsListRequest(), me);
        await service.CallAsync<RemoveFriendResult>(Routes.RemoveFriend, new RemoveFriendRequest { FriendPlayerId = friend.PlayerId }, me);
        var after = await service.CallAsync<GetFriendsListResult>(Routes.GetFriendsList, new GetFriendsListRequest(), me);
        // The friend tries to add their own id, which must be refused as a bad parameter.
        var self = await service.RefusedAsync(Routes.AddFriend, new AddFriendRequest { FriendPlayerId = friend.PlayerId }, friend.SessionTicket,
            HttpStatusCode.BadRequest);

        // Tags come back in the order they were sent; sorting them would put "best" first.
        Assert.Equal(["diner", "best"], list.Friends.Single().Tags);
        Assert.Equal(friend.PlayerId, list.Friends[0].FriendPlayerId);
        Assert.Empty(after.Friends);
        Assert.Equal(ErrorNames.InvalidParams, self.Error);
    }
}
