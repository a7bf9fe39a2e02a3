
/*
 * Lets owners manage console operators, and lets operators see and revoke signed-in sessions.
 * Operators are looked up by the normalized name from OperatorAccounts, while pages and audit
 * entries show the name as written. The changing handlers validate first, write to the shared
 * store, record the change through AuditOperatorAsync, then set a flash message and redirect.
 * Demoting and deleting both count the owners first, so that the last one is kept.
 */
namespace Quillmere.Server.Service;

// Operators (owners only) and signed-in sessions (each operator their own; owners everyone's).
public sealed partial class ConsoleApp
{
    /// <summary>
    /// Handlers that act on one operator or session get its name or id from the route; the form
    /// carries only the new values.
    /// </summary>
    private void MapOperators(WebApplication app)
    {
        Page(app, "/sessions", SessionsPage);
        Change(app, "/sessions/{id}/revoke", (http, s, _) => RevokeSession(http, s, http.Request.RouteValues["id"]?.ToString() ?? ""));
        Page(app, "/operators", OperatorsPage);
        Change(app, "/operators/add", AddOperator);
        Change(app, "/operators/{name}/role", (http, s, form) => SetRole(http, s, OperatorName(http), form));
        Change(app, "/operators/{name}/password", (http, s, form) => SetPassword(http, s, OperatorName(http), form));
        Change(app, "/operators/{name}/delete", (http, s, _) => DeleteOperator(http, s, OperatorName(http)));
    }

    /// <summary>
    /// Returns the name as it stands in the route, or an empty string, which FindOperatorAsync
    /// turns into "no such operator".
    /// </summary>
    private static string OperatorName(HttpContext http) => http.Request.RouteValues["name"]?.ToString() ?? "";

    private async Task<IResult> SessionsPage(HttpContext http, ConsoleSessions.Session session)
    {
        var all = session.Role == OperatorRole.Owner;
        // Null asks for everyone's sessions; a normalized name limits the list to that operator.
        // RevokeSession passes the same kind of limit.
        var sessions = await _shared.ListConsoleSessionsAsync(all ? null : session.OperatorNorm);
        // The session showing the page gets a label in place of a revoke button, so nobody signs
        // themselves out from this list by mistake.
        var rows = Html.Each(sessions, s => Html.Of($"""
            <tr id="session-{s.SessionId}">
              <td>{s.OperatorName}</td><td>{Html.Time(s.Started)}</td><td>{Html.Time(s.LastSeen)}</td>
              <td class="mono">{s.Address}</td><td>{s.UserAgent}</td>
              <td>{(s.SessionId == session.Id ? Html.Of($"<span class=\"muted\">this session</span>") : Html.Of($"""
                <form method="post" action="{Root}/sessions/{Html.Url(s.SessionId)}/revoke">{Csrf(session)}
                  <button type="submit" class="quiet small">Revoke</button></form>
                """))}</td>
            </tr>
            """));
        var content = Html.Of($"""
            <h1>Sessions</h1>
            <p class="muted">{(all ? "Every operator's signed-in sessions." : "Your signed-in sessions.")} Revoking one signs it out at once, in every process.</p>
            <div class="table-wrap"><table id="sessions">
              <thead><tr><th>Operator</th><th>Signed in</th><th>Last seen</th><th>Address</th><th>Browser</th><th></th></tr></thead>
              <tbody>{rows}</tbody>
            </table></div>
            """);
        return Layout(http, session, "Sessions", "/sessions", content);
    }

    private async Task<IResult> RevokeSession(HttpContext http, ConsoleSessions.Session session, string id)
    {
        // The limit goes into the store call itself, so someone who is not an owner gets the same
        // answer for another operator's session as for one that does not exist. Ids over 64
        // characters do not reach the store.
        var revoked = id.Length <= 64 && await _shared.RevokeConsoleSessionAsync(id, session.Role == OperatorRole.Owner ? null : session.OperatorNorm);
        if (!revoked)
            return NotFound(http, "There is no such session of yours.");
        await AuditOperatorAsync(session, "session", id, null, "revoked");
        session.Flash = "The session was revoked.";
        return Results.Redirect(Root + "/sessions");
    }

    private async Task<IResult> OperatorsPage(HttpContext http, ConsoleSessions.Session session)
    {
        var operators = await _shared.ListOperatorsAsync();
        // Roles are stored as text, so the current one is found by comparing names. If a stored
        // role matched none of them, no option would be marked and the browser would show the
        // first.
        Markup RoleOptions(string current) => Html.Each(Roles.All, r => Html.Of(
            $"<option value=\"{Roles.Name(r)}\"{Html.Raw(Roles.Name(r) == current ? " selected" : "")}>{Roles.Name(r)}</option>"));
        // The form addresses carry the name as written, escaped because it may contain spaces;
        // FindOperatorAsync normalizes it again on the way in.
        var rows = Html.Each(operators, o => Html.Of($"""
            <tr id="operator-{Html.Url(o.NameNorm)}">
              <td>{o.Name}</td>
              <td><form method="post" action="{Root}/operators/{Html.Url(o.Name)}/role">{Csrf(session)}
                <select name="role" aria-label="Role of {o.Name}">{RoleOptions(o.Role)}</select>
                <button type="submit" class="quiet small">Set role</button></form></td>
              <td>{Html.Time(o.Created)}</td>
              <td><form method="post" action="{Root}/operators/{Html.Url(o.Name)}/password">{Csrf(session)}
                <input type="password" name="password" autocomplete="new-password" aria-label="New password of {o.Name}" required>
                <button type="submit" class="quiet small">Set password</button></form></td>
              <td><form method="post" action="{Root}/operators/{Html.Url(o.Name)}/delete" data-confirm="Remove operator {o.Name}?">{Csrf(session)}
                <button type="submit" class="quiet small">Remove</button></form></td>
            </tr>
            """));
        // The add form starts at read-only, so a role left untouched gives the new operator no
        // more than a look.
        var content = Html.Of($"""
            <h1>Operators</h1>
            <p class="muted">Owners manage operators; designers edit title data, leaderboards and experiments; support looks after players; read-only looks.
              Setting a password signs that operator out everywhere.</p>
            <div class="table-wrap"><table id="operators">
              <thead><tr><th>Name</th><th>Role</th><th>Since</th><th>Password</th><th></th></tr></thead>
              <tbody>{rows}</tbody>
            </table></div>
            <h2>Add an operator</h2>
            <form method="post" action="{Root}/operators/add" class="panel">{Csrf(session)}
              <label for="new-name">Name</label><input id="new-name" name="name" maxlength="{OperatorAccounts.MaxNameLength}" required>
              <label for="new-role">Role</label><select id="new-role" name="role">{RoleOptions("read-only")}</select>
              <label for="new-password">Password (at least {OperatorPasswords.MinimumLength} characters)</label>
              <input id="new-password" name="password" type="password" autocomplete="new-password" required>
              <button type="submit">Add</button>
            </form>
            """);
        return Layout(http, session, "Operators", "/operators", content);
    }

    private async Task<IResult> AddOperator(HttpContext http, ConsoleSessions.Session session, IFormCollection form)
    {
        // Trimmed here because this text is stored as the displayed name; Normalize trims only its
        // own copy.
        var name = form["name"].ToString().Trim();
        var role = Roles.Parse(form["role"]);
        var password = form["password"].ToString();
        // Reports the first problem only, in the order name, role, password. When it stays null,
        // the name has a normalized form and the role is known, which the null-forgiving operators
        // below rely on.
        var problem = OperatorAccounts.NameProblem(name) ?? (role is null ? "Choose one of the roles." : null) ?? OperatorPasswords.Problem(password);
        if (problem is null)
        {
            var now = NowMs;
            // Hashing waits until the input has passed the checks, so a refused form does not cost
            // a hash.
            var hash = await _guard.HashAsync(http, () => OperatorPasswords.Hash(password));
            // The insertion itself tells whether the name is taken, so no earlier lookup is
            // needed. Unlike CreateOrResetAsync, an existing operator is left as it is and the
            // form is refused.
            if (!await _shared.AddOperatorAsync(new OperatorRow
                {
                    NameNorm = OperatorAccounts.Normalize(name)!, Name = name, Role = Roles.Name(role!.Value), PasswordHash = hash,
                    Created = now, PasswordChanged = now,
                }))
                problem = $"There is already an operator named {name}.";
        }
        // Reached both by invalid input and by a taken name. Past this point the operator exists
        // and role is not null.
        if (problem is not null)
            return Layout(http, session, "Not added", "/operators", Html.Of($"""
                <h1>Not added</h1>{Errors([problem])}<p><a class="button" href="{Root}/operators">Back to the operators</a></p>
                """), 400);
        await AuditOperatorAsync(session, "operator", name, null, Roles.Name(role!.Value));
        session.Flash = $"Operator {name} added as {Roles.Name(role.Value)}.";
        return Results.Redirect(Root + "/operators");
    }

    private async Task<IResult> SetRole(HttpContext http, ConsoleSessions.Session session, string name, IFormCollection form)
    {
        // A name that breaks the naming rules ends here too, since FindOperatorAsync returns null
        // for it.
        if (await FindOperatorAsync(name) is not { } op)
            return NotFound(http, "There is no such operator.");
        if (Roles.Parse(form["role"]) is not OperatorRole role)
            return Refused(http, 400, "Choose one of the roles.");
        // Counts owners only when an owner would lose the role. With a single owner, a change to
        // support is refused with 409; with two it goes through, and setting an owner to owner
        // again needs no count.
        if (op.Role == Roles.Name(OperatorRole.Owner) && role != OperatorRole.Owner && await OwnerCountAsync() <= 1)
            return Refused(http, 409, "This is the only owner: make another owner first.");
        await _shared.SetOperatorRoleAsync(op.NameNorm, Roles.Name(role));
        // The old role comes from the row read before the update, so the entry shows both sides of
        // the change.
        await AuditOperatorAsync(session, "operator", op.Name, op.Role, Roles.Name(role));
        session.Flash = $"{op.Name} is now {Roles.Name(role)}.";
        return Results.Redirect(Root + "/operators");
    }

    private async Task<IResult> SetPassword(HttpContext http, ConsoleSessions.Session session, string name, IFormCollection form)
    {
        if (await FindOperatorAsync(name) is not { } op)
            return NotFound(http, "There is no such operator.");
        var password = form["password"].ToString();
        // Checked before hashing, with the same password rules as for a new operator.
        if (OperatorPasswords.Problem(password) is { } problem)
            return Refused(http, 400, problem);
        var hash = await _guard.HashAsync(http, () => OperatorPasswords.Hash(password));
        await _shared.SetOperatorPasswordAsync(op.NameNorm, hash, NowMs);
        // The entry says only that a password was set; neither the password nor its hash goes into
        // the log.
        await AuditOperatorAsync(session, "operator", op.Name, null, "password set");
        // Setting a password ends that operator's sessions. For one's own password that includes
        // the present session, so there is none left to show a message in and the way leads to
        // sign-in.
        if (op.NameNorm == session.OperatorNorm)
            return Results.Redirect(Root + "/sign-in");
        session.Flash = $"The password of {op.Name} was set; their sessions ended.";
        return Results.Redirect(Root + "/operators");
    }

    private async Task<IResult> DeleteOperator(HttpContext http, ConsoleSessions.Session session, string name)
    {
        if (await FindOperatorAsync(name) is not { } op)
            return NotFound(http, "There is no such operator.");
        // The same rule as in SetRole: without an owner nobody could reach these pages to appoint
        // another.
        if (op.Role == Roles.Name(OperatorRole.Owner) && await OwnerCountAsync() <= 1)
            return Refused(http, 409, "This is the only owner: make another owner first.");
        await _shared.DeleteOperatorAsync(op.NameNorm);
        // A null new value marks the removal, mirroring the null old value of an added operator.
        await AuditOperatorAsync(session, "operator", op.Name, op.Role, null);
        session.Flash = $"Operator {op.Name} removed.";
        return Results.Redirect(Root + "/operators");
    }

    /// <summary>
    /// Brings the name into the stored form first, so " anna " finds ANNA. An invalid name gives
    /// null without a store call.
    /// </summary>
    private async Task<OperatorRow?> FindOperatorAsync(string name) =>
        OperatorAccounts.Normalize(name) is { } norm ? await _shared.FindOperatorAsync(norm) : null;

    /// <summary>
    /// Counts afresh from the store on each call, comparing the stored role text with the owner
    /// role's name.
    /// </summary>
    private async Task<int> OwnerCountAsync() =>
        (await _shared.ListOperatorsAsync()).Count(o => o.Role == Roles.Name(OperatorRole.Owner));

    /// <summary>
    /// Leaves DataKey and Note unset. The kinds passed in are "operator" and "session", so
    /// RevertibleModeration, which asks for "moderation", does not accept these entries.
    /// </summary>
    private Task<long> AuditOperatorAsync(ConsoleSessions.Session session, string kind, string target, string? before, string? after) =>
        _console.AddAuditAsync(new AuditEntry
        {
            At = NowMs, Kind = kind, Target = target, BeforeValue = before, AfterValue = after, SessionId = session.Id, Operator = session.Operator,
        });
}
