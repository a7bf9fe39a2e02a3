/*
 * Logs players in by device id, custom id, e-mail address or user name, and links a device to a
 * player who already has a session. The public handlers check the input and choose the lookup and
 * the error wording; the work is done in LoginWithIdentityAsync and LoginWithPasswordAsync. A
 * known identity gets its session in a single store call, while password log-ins and new accounts
 * go on to OpenSessionAsync. On either path the store receives only a hash of the ticket, and the
 * client gets the ticket itself.
 */
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Log-ins (device, custom id, e-mail, user name) and linking a device.</summary>
public sealed class LoginOperations(IGameStore store, ServiceSettings settings, TimeProvider clock, RateLimits limits, LoginGuard guard,
    ModerationOperations moderation, ILogger<LoginOperations> logger)
{
    /// <summary>
    /// Kind and external id are passed to the store together, so the same text sent as a device id
    /// and as a custom id stays two identities. Changing a kind's text would cut identities already
    /// stored under it off from their players.
    /// </summary>
    internal const string AndroidKind = "android";
    private const string CustomKind = "custom";

    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<LoginOperations>();
        app.MapAnonymous<LoginWithAndroidDeviceIDRequest, LoginResult>(Routes.LoginWithAndroidDeviceID, ops.LoginWithAndroidDeviceID);
        app.MapAnonymous<LoginWithCustomIDRequest, LoginResult>(Routes.LoginWithCustomID, ops.LoginWithCustomID);
        app.MapAnonymous<LoginWithEmailAddressRequest, LoginResult>(Routes.LoginWithEmailAddress, ops.LoginWithEmailAddress);
        app.MapAnonymous<LoginWithUsernameRequest, LoginResult>(Routes.LoginWithUsername, ops.LoginWithUsername);
        app.MapClient<LinkAndroidDeviceIDRequest, LinkAndroidDeviceIDResult>(Routes.LinkAndroidDeviceID, ops.LinkAndroidDeviceID);
    }

    public Task<LoginResult> LoginWithAndroidDeviceID(HttpContext http, LoginWithAndroidDeviceIDRequest request)
    {
        CheckTitle(request.TitleId);
        var device = Check.Required(request.AndroidDeviceId, "AndroidDeviceId");
        // CreateAccount left out counts as false, so an unknown device is then refused. The last
        // argument is only wording for the log and the error message.
        return LoginWithIdentityAsync(http, AndroidKind, device, request.CreateAccount ?? false, "device");
    }

    public Task<LoginResult> LoginWithCustomID(HttpContext http, LoginWithCustomIDRequest request)
    {
        CheckTitle(request.TitleId);
        var custom = Check.Required(request.CustomId, "CustomId");
        return LoginWithIdentityAsync(http, CustomKind, custom, request.CreateAccount ?? false, "custom id");
    }

    public async Task<LoginResult> LoginWithEmailAddress(HttpContext http, LoginWithEmailAddressRequest request)
    {
        CheckTitle(request.TitleId);
        var email = NameRules.Email(request.Email);
        // The "e:" prefix keeps failed tries on an unknown address apart from those on a user name
        // ("u:") or a known player ("p:"). The lookup is passed as a function, so it runs only
        // after the password has passed its check.
        return await LoginWithPasswordAsync(http, request.Password, "e:" + email, () => store.FindPlayerByEmailAsync(email),
            ErrorNames.InvalidEmailOrPassword, "Invalid email address or password", "email");
    }

    public async Task<LoginResult> LoginWithUsername(HttpContext http, LoginWithUsernameRequest request)
    {
        CheckTitle(request.TitleId);
        // Invariant upper-casing makes the log-in ignore case in the same way under any server
        // culture: "wren7" and "Wren7" both look up "WREN7".
        var username = Check.Required(request.Username, "Username", ServiceLimits.MaxUsernameLength).ToUpperInvariant();
        return await LoginWithPasswordAsync(http, request.Password, "u:" + username, () => store.FindPlayerByUsernameAsync(username),
            ErrorNames.InvalidUsernameOrPassword, "Invalid user name or password", "user name");
    }

    public async Task<LinkAndroidDeviceIDResult> LinkAndroidDeviceID(CallContext call, LinkAndroidDeviceIDRequest request)
    {
        var device = Check.Required(request.AndroidDeviceId, "AndroidDeviceId");
        // ForceLink left out counts as false. The log line and the empty result are reached only
        // if this call does not throw.
        await store.LinkIdentityAsync(call.PlayerSeq, AndroidKind, device, request.ForceLink ?? false, call.NowMs);
        logger.LogInformation("Player {PlayerId} linked a device", call.PlayerId);
        return new LinkAndroidDeviceIDResult();
    }

    /// <summary>
    /// Without a title id in the settings any value passes, null included. With one, the match is
    /// exact, so a difference in case is refused.
    /// </summary>
    private void CheckTitle(string? titleId)
    {
        if (settings.TitleId is not null && !string.Equals(titleId, settings.TitleId, StringComparison.Ordinal))
            throw new ServiceException(400, ErrorNames.InvalidTitleId, "Unknown title id");
    }

    private async Task<LoginResult> LoginWithIdentityAsync(HttpContext http, string kind, string externalId, bool createAccount, string method)
    {
        // A player who has one (nearly every log-in) is found, checked for a ban and given the session in one call.
        var (ticket, now, expires) = NewTicket();
        // The ticket has to exist before the lookup, because its hash goes along in the same call.
        // When no identity matches, that ticket is dropped and OpenSessionAsync makes a new one;
        // only the time is used further on.
        if (await store.LoginByIdentityAsync(kind, externalId, Tokens.Hash(ticket), now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds())
            is { } login)
        {
            // The ban arrives together with the player, and throwing here keeps the ticket from
            // reaching the client.
            if (login.Ban is { } ban)
                throw ModerationOperations.Banned(ban);
            return LoggedIn(login.Player, ticket, expires, false, method);
        }
        if (!createAccount)
            throw new ServiceException(404, ErrorNames.AccountNotFound,
                $"No account is linked to this {method}; log in with CreateAccount true to create one");
        // Placed after the lookup and before the creation, so log-ins of known identities do not
        // reach this limit and a refused caller leaves no new account behind.
        await limits.CheckNewAccountAsync(http);
        // Another request may have created the same identity since the lookup above. Then created
        // is false, the reply does not claim a new account, and OpenSessionAsync does check for a
        // ban.
        var (player, created) = await store.FindOrCreatePlayerAsync(kind, externalId, Tokens.NewPlayerId(), now.ToUnixTimeMilliseconds());
        if (created)
            logger.LogInformation("Player {PlayerId} created by {Method} log-in", player.PlayerId, method);
        return await OpenSessionAsync(player, created, method);
    }

    // The hash is checked even when no player matched, so an unknown name answers no sooner than a wrong
    // password, and both get the same error. Wrong passwords are counted against the account when there
    // is one (whichever name reached it) and against the name tried when there is none.
    private async Task<LoginResult> LoginWithPasswordAsync(HttpContext http, string? password, string name, Func<Task<PlayerRow?>> findPlayer,
        string errorName, string message, string method)
    {
        // A password that fails this check throws before the lookup, the hashing and the failure
        // count.
        var checkedPassword = Check.Required(password, "Password", ServiceLimits.MaxPasswordLength);
        var player = await findPlayer();
        // Seq 42 gives "p:42" from either route, while an unknown user name "wren" is counted as
        // "u:WREN".
        var account = player is null ? name : "p:" + player.Seq.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Comes before the hash, so an attempt refused here costs no hashing.
        await guard.CheckAllowedAsync(http, account);
        var right = await guard.HashAsync(http, () => Passwords.Verify(checkedPassword, player?.PasswordHash));
        // The null test stands beside the hash result so that no outcome of Verify alone can open
        // a session without a player. The failure is recorded before the throw, which ends the
        // method.
        if (!right || player is null)
        {
            await guard.FailedAsync(http, account);
            throw new ServiceException(401, errorName, message);
        }
        // Reported before the ban check in OpenSessionAsync, so a banned player with the right
        // password still counts as a success for the guard.
        await guard.SucceededAsync(account);
        return await OpenSessionAsync(player, false, method);
    }

    /// <summary>
    /// An account created a moment ago skips the ban lookup; an existing player goes through it on
    /// every call.
    /// </summary>
    private async Task<LoginResult> OpenSessionAsync(PlayerRow player, bool created, string method)
    {
        // After the password (a wrong one says nothing about a ban), before any session is made.
        if (!created)
            await moderation.CheckNotBannedAsync(player.Seq);
        var (ticket, now, expires) = NewTicket();
        // The session is stored before the reply is built, so a client is not handed a ticket
        // whose session failed to be saved.
        await store.CreateSessionAsync(Tokens.Hash(ticket), player.Seq, now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds());
        return LoggedIn(player, ticket, expires, created, method);
    }

    /// <summary>
    /// Both times come from one reading of the clock, so a session lasts exactly SessionLifetime
    /// from its recorded start.
    /// </summary>
    private (string Ticket, DateTimeOffset Now, DateTimeOffset Expires) NewTicket()
    {
        var now = clock.GetUtcNow();
        return (Tokens.NewTicket(), now, now + settings.SessionLifetime);
    }

    /// <summary>
    /// Last step of both log-in paths; it only logs and builds the reply, so the session must
    /// already be stored. The log line names the player and the method, not the ticket.
    /// </summary>
    private LoginResult LoggedIn(PlayerRow player, string ticket, DateTimeOffset expires, bool created, string method)
    {
        logger.LogInformation("Player {PlayerId} logged in by {Method}", player.PlayerId, method);
        return new LoginResult
        {
            PlayerId = player.PlayerId,
            SessionTicket = ticket,
            NewlyCreated = created,
            LastLoginTime = Time.FromMs(player.LastLogin),
            TokenExpiration = expires.UtcDateTime,
        };
    }
}
