/*
 * Answers the client calls a player makes about an account: names, log-in data, contact e-mail and
 * the friend list. Map binds the routes once at startup; after that a request runs one handler,
 * which checks the input, calls the store and builds the result. The acting player is taken from
 * the CallContext, while ids in the request only name whom to look up or befriend. Refusals leave
 * as exceptions built by Errors, so a returned result means the call was accepted. Friend tags are
 * kept as JSON text, written by SetFriendTags and read back by GetFriendsList.
 */
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Display name, account information, profile, user name and password, contact e-mail, friends and tags.</summary>
public sealed class AccountOperations(IGameStore store, LoginGuard guard, ILogger<AccountOperations> logger)
{
    /// <summary>
    /// Resolves one instance and binds its methods as the handlers, so these requests share that
    /// object. Keep per-request data in the CallContext or in locals, not in fields.
    /// GetRequiredService throws here, while routes are being mapped, if the class is not
    /// registered.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<AccountOperations>();
        app.MapClient<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, ops.UpdateDisplayName);
        app.MapClient<GetAccountInfoRequest, GetAccountInfoResult>(Routes.GetAccountInfo, ops.GetAccountInfo);
        app.MapClient<GetPlayerProfileRequest, GetPlayerProfileResult>(Routes.GetPlayerProfile, ops.GetPlayerProfile);
        app.MapClient<AddUsernamePasswordRequest, AddUsernamePasswordResult>(Routes.AddUsernamePassword, ops.AddUsernamePassword);
        app.MapClient<AddOrUpdateContactEmailRequest, AddOrUpdateContactEmailResult>(Routes.AddOrUpdateContactEmail, ops.AddOrUpdateContactEmail);
        app.MapClient<RemoveContactEmailRequest, RemoveContactEmailResult>(Routes.RemoveContactEmail, ops.RemoveContactEmail);
        app.MapClient<AddFriendRequest, AddFriendResult>(Routes.AddFriend, ops.AddFriend);
        app.MapClient<RemoveFriendRequest, RemoveFriendResult>(Routes.RemoveFriend, ops.RemoveFriend);
        app.MapClient<GetFriendsListRequest, GetFriendsListResult>(Routes.GetFriendsList, ops.GetFriendsList);
        app.MapClient<SetFriendTagsRequest, SetFriendTagsResult>(Routes.SetFriendTags, ops.SetFriendTags);
    }

    /// <summary>
    /// Hands the store two forms of the name: the one to show and the one NameRules derives. The
    /// store's false answer becomes the NameNotAvailable conflict, so there is no separate look-up
    /// beforehand that another request could overtake.
    /// </summary>
    public async Task<UpdateUserTitleDisplayNameResult> UpdateDisplayName(CallContext call, UpdateUserTitleDisplayNameRequest request)
    {
        var norm = NameRules.DisplayName(request.DisplayName);
        // Must follow the NameRules call, since the ! relies on a missing name having been refused
        // there. Normalize gives Unicode form C, so an "e" plus a combining accent is stored as
        // the single letter "é", and the result returns that stored form rather than the raw
        // input.
        var name = request.DisplayName!.Normalize();
        if (!await store.SetDisplayNameAsync(call.PlayerSeq, name, norm))
            throw Errors.Conflict(ErrorNames.NameNotAvailable, "This display name is taken by another player");
        logger.LogInformation("Player {PlayerId} set a display name", call.PlayerId);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    public async Task<GetAccountInfoResult> GetAccountInfo(CallContext call, GetAccountInfoRequest request)
    {
        // Counts the filled selectors, an empty string being the same as null. Two or more are
        // refused, one picks the player, and none means the caller's own account.
        var given = new[] { request.PlayerId, request.Email, request.Username }.Count(v => !string.IsNullOrEmpty(v));
        if (given > 1)
            throw Errors.InvalidParams("PlayerId", "Give at most one of PlayerId, Email and Username");
        // At most one selector is filled by now, so the order of the branches decides nothing.
        // E-mail and user name are looked up in invariant upper case, "Ann" as "ANN", whatever the
        // server's culture.
        PlayerRow? player;
        if (!string.IsNullOrEmpty(request.PlayerId))
            player = await store.FindPlayerByIdAsync(request.PlayerId);
        else if (!string.IsNullOrEmpty(request.Email))
            player = await store.FindPlayerByEmailAsync(request.Email.ToUpperInvariant());
        else if (!string.IsNullOrEmpty(request.Username))
            player = await store.FindPlayerByUsernameAsync(request.Username.ToUpperInvariant());
        else
            player = await store.FindPlayerAsync(call.PlayerSeq);
        if (player is null)
            throw Errors.AccountNotFound();
        // Compares the row that was found, not the way it was asked for, so callers who pass their
        // own id, e-mail or user name still get the full answer below.
        if (player.Seq != call.PlayerSeq)
        {
            // Player ids are public on the leaderboards: another player sees only what the boards show
            // anyway, never the user name (a log-in name to guess against) or log-in times.
            return new GetAccountInfoResult
            {
                AccountInfo = new UserAccountInfo
                {
                    PlayerId = player.PlayerId,
                    Created = Time.FromMs(player.Created),
                    TitleInfo = new UserTitleInfo { DisplayName = player.DisplayName, Created = Time.FromMs(player.Created) },
                },
            };
        }
        return new GetAccountInfoResult
        {
            AccountInfo = new UserAccountInfo
            {
                PlayerId = player.PlayerId,
                Created = Time.FromMs(player.Created),
                Username = player.Username,
                TitleInfo = new UserTitleInfo
                {
                    DisplayName = player.DisplayName,
                    Created = Time.FromMs(player.Created),
                    FirstLogin = Time.FromMs(player.FirstLogin),
                    LastLogin = Time.FromMs(player.LastLogin),
                },
                PrivateInfo = new UserPrivateAccountInfo { Email = player.ContactEmail },
            },
        };
    }

    public async Task<GetPlayerProfileResult> GetPlayerProfile(CallContext call, GetPlayerProfileRequest request)
    {
        var player = string.IsNullOrEmpty(request.PlayerId)
            ? await store.FindPlayerAsync(call.PlayerSeq)
            : await store.FindPlayerByIdAsync(request.PlayerId);
        if (player is null)
            throw Errors.AccountNotFound();
        // The default applies only when no constraints are sent at all. An object that is sent
        // replaces it whole, and its flags are taken as they stand. Fields not asked for are null,
        // which keeps "not requested" apart from the empty Locations list.
        var show = request.ProfileConstraints ?? new PlayerProfileViewConstraints { ShowDisplayName = true };
        return new GetPlayerProfileResult
        {
            PlayerProfile = new PlayerProfileModel
            {
                PlayerId = player.PlayerId,
                DisplayName = show.ShowDisplayName ? player.DisplayName : null,
                LastLogin = show.ShowLastLogin ? Time.FromMs(player.LastLogin) : null,
                Created = show.ShowCreated ? Time.FromMs(player.Created) : null,
                // No locations are recorded.
                Locations = show.ShowLocations ? [] : null,
            },
        };
    }

    /// <summary>
    /// The three input checks come before the hashing, so a request they refuse never reaches the
    /// guard or the password hash. The store gets the user name and e-mail both as typed and in
    /// normalised form, and the password only as its hash.
    /// </summary>
    public async Task<AddUsernamePasswordResult> AddUsernamePassword(CallContext call, AddUsernamePasswordRequest request)
    {
        var usernameNorm = NameRules.Username(request.Username);
        NameRules.Password(request.Password);
        var emailNorm = NameRules.Email(request.Email);
        var hash = await guard.HashAsync(call.Http, () => Passwords.Hash(request.Password!));
        await store.AddUsernamePasswordAsync(call.PlayerSeq, request.Username!, usernameNorm, request.Email!, emailNorm, hash);
        logger.LogInformation("Player {PlayerId} added a user name and password", call.PlayerId);
        return new AddUsernamePasswordResult { Username = request.Username! };
    }

    public async Task<AddOrUpdateContactEmailResult> AddOrUpdateContactEmail(CallContext call, AddOrUpdateContactEmailRequest request)
    {
        // Called only for its check: the normalised form it returns is dropped and the address is
        // stored as typed.
        NameRules.Email(request.EmailAddress, "EmailAddress");
        await store.SetContactEmailAsync(call.PlayerSeq, request.EmailAddress);
        return new AddOrUpdateContactEmailResult();
    }

    public async Task<RemoveContactEmailResult> RemoveContactEmail(CallContext call, RemoveContactEmailRequest request)
    {
        // Null clears the address through the same store call that sets it.
        await store.SetContactEmailAsync(call.PlayerSeq, null);
        return new RemoveContactEmailResult();
    }

    public async Task<AddFriendResult> AddFriend(CallContext call, AddFriendRequest request)
    {
        // The display name is counted too, although it cannot be used. Sent alone it gives a count
        // of 1 and reaches the specific message below; sent with an id it gives 2 and fails the
        // general check.
        var given = new[] { request.FriendPlayerId, request.FriendEmail, request.FriendUsername, request.FriendTitleDisplayName }
            .Count(v => !string.IsNullOrEmpty(v));
        if (given != 1)
            throw Errors.InvalidParams("FriendPlayerId", "Give exactly one of FriendPlayerId, FriendEmail and FriendUsername");
        if (!string.IsNullOrEmpty(request.FriendTitleDisplayName))
            throw Errors.InvalidParams("FriendTitleDisplayName", "Friends are found by FriendPlayerId, FriendEmail or FriendUsername");
        // Exactly one selector is filled and it is not the display name, so the last branch can
        // only mean a user name; that is why the ! holds there.
        var friend = !string.IsNullOrEmpty(request.FriendPlayerId) ? await store.FindPlayerByIdAsync(request.FriendPlayerId)
            : !string.IsNullOrEmpty(request.FriendEmail) ? await store.FindPlayerByEmailAsync(request.FriendEmail.ToUpperInvariant())
            : await store.FindPlayerByUsernameAsync(request.FriendUsername!.ToUpperInvariant());
        if (friend is null)
            throw Errors.AccountNotFound();
        // Checked after the look-up because an e-mail or user name may also lead back to the
        // caller, which only the row's Seq reveals.
        if (friend.Seq == call.PlayerSeq)
            throw Errors.InvalidParams("FriendPlayerId", "A player cannot be their own friend");
        // The store's answer goes out as Created instead of being turned into an error, unlike in
        // RemoveFriend and SetFriendTags.
        return new AddFriendResult { Created = await store.AddFriendAsync(call.PlayerSeq, friend.Seq, call.NowMs) };
    }

    public async Task<RemoveFriendResult> RemoveFriend(CallContext call, RemoveFriendRequest request)
    {
        // Finds a player, not a friendship. Whether the two are linked is known only from the
        // store's answer to the removal; both failures carry FriendNotFound and differ in their
        // message.
        var friend = await FindFriendAsync(request.FriendPlayerId);
        if (!await store.RemoveFriendAsync(call.PlayerSeq, friend.Seq))
            throw Errors.NotFound(ErrorNames.FriendNotFound, "This player is not in the friend list");
        return new RemoveFriendResult();
    }

    public async Task<GetFriendsListResult> GetFriendsList(CallContext call, GetFriendsListRequest request)
    {
        var rows = await store.GetFriendsAsync(call.PlayerSeq);
        // Tags must be read with the same WireJson.Options that SetFriendTags writes with. The
        // fallback to an empty list covers a stored JSON null, for which Deserialize returns null.
        return new GetFriendsListResult
        {
            Friends = rows.Select(r => new FriendInfo
            {
                FriendPlayerId = r.PlayerId,
                // A friend is added without their consent: their log-in name stays private, as in GetAccountInfo.
                TitleDisplayName = r.DisplayName,
                Tags = JsonSerializer.Deserialize<List<string>>(r.Tags, WireJson.Options) ?? [],
            }).ToList(),
        };
    }

    public async Task<SetFriendTagsResult> SetFriendTags(CallContext call, SetFriendTagsRequest request)
    {
        // Missing tags count as an empty list, which passes both checks and is sent to the store
        // as "[]".
        var tags = request.Tags ?? [];
        if (tags.Count > ServiceLimits.MaxFriendTags)
            throw Errors.InvalidParams("Tags", $"At most {ServiceLimits.MaxFriendTags} tags");
        // The IsNullOrEmpty test comes first so that a null element is refused before its Length
        // is read. Length counts UTF-16 units, so many emoji count as two.
        if (tags.Any(t => string.IsNullOrEmpty(t) || t.Length > ServiceLimits.MaxTagLength))
            throw Errors.InvalidParams("Tags", $"A tag must have 1 to {ServiceLimits.MaxTagLength} characters");
        var friend = await FindFriendAsync(request.FriendPlayerId);
        if (!await store.SetFriendTagsAsync(call.PlayerSeq, friend.Seq, JsonSerializer.Serialize(tags, WireJson.Options)))
            throw Errors.NotFound(ErrorNames.FriendNotFound, "This player is not in the friend list");
        return new SetFriendTagsResult();
    }

    /// <summary>
    /// Shared by RemoveFriend and SetFriendTags. An unknown id gives FriendNotFound here, not the
    /// AccountNotFound that AddFriend throws, so callers need not handle null.
    /// </summary>
    private async Task<PlayerRow> FindFriendAsync(string? friendPlayerId)
    {
        var id = Check.Required(friendPlayerId, "FriendPlayerId");
        return await store.FindPlayerByIdAsync(id) ?? throw Errors.NotFound(ErrorNames.FriendNotFound, "No such player");
    }
}
