// The pages' handlers pass through one helper, so they are made at start, as before (the console runs in the full service only).
#pragma warning disable RDG002

using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;

namespace Quillmere.Server.Service;

/// <summary>
/// The studio's web console under /console: server-rendered pages over the service's own operations.
/// Off unless an admin key is configured; every page but the sign-in needs a signed-in session, and
/// every change a session's CSRF token.
/// </summary>
public sealed partial class ConsoleApp
{
    public const string Root = "/console";

    private readonly IGameStore _store;
    private readonly IConsoleStore _console;
    private readonly IAnalyticsStore _analytics;
    private readonly ConsoleSessions _sessions;
    private readonly ConsoleSettings _settings;
    private readonly ServiceSettings _service;
    private readonly AdminOperations _admin;
    private readonly StatisticsOperations _statistics;
    private readonly LeaderboardIndex _index;
    private readonly RequestMeter _meter;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly TitleDataWriter _titleData;
    private readonly StatisticDeclarations _declarations;
    private readonly ISharedStateStore _shared;
    private readonly FailureThrottle _throttle;
    private readonly LoginGuard _guard;
    private readonly ThrottlePolicy _operatorFailures;
    private readonly ThrottlePolicy _addressFailures;
    private readonly Lazy<ModerationOperations> _moderation;

    /// <summary>
    /// Runs once at start, from Map. It throws when the game store is not also an IConsoleStore, so
    /// a wrong pairing of admin key and store stops the start instead of failing on a page.
    /// </summary>
    private ConsoleApp(IServiceProvider services, ConsoleSettings settings, RequestMeter meter)
    {
        _store = services.GetRequiredService<IGameStore>();
        _console = _store as IConsoleStore ?? throw new InvalidOperationException("The console needs one of the SQL stores");
        _analytics = services.GetRequiredService<IAnalyticsStore>();
        _settings = settings;
        _service = services.GetRequiredService<ServiceSettings>();
        _admin = services.GetRequiredService<AdminOperations>();
        _statistics = services.GetRequiredService<StatisticsOperations>();
        _index = services.GetRequiredService<LeaderboardIndex>();
        _clock = services.GetRequiredService<TimeProvider>();
        _logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmere.Server.Service.Console");
        _shared = services.GetRequiredService<ISharedStateStore>();
        // Lazy, so the moderation operations are resolved at their first use rather than while the
        // console is being built.
        _moderation = new Lazy<ModerationOperations>(services.GetRequiredService<ModerationOperations>);
        _throttle = services.GetRequiredService<FailureThrottle>();
        _guard = services.GetRequiredService<LoginGuard>();
        _sessions = new ConsoleSessions(settings, _clock, _shared, services.GetRequiredService<SharedCounts>());
        // Failures are remembered for at least 15 minutes, and for the lockout's length when that
        // is longer: a lockout of 10 minutes gives 15, one of 60 gives 60. A count forgotten
        // sooner would let a lockout outlive the failures behind it.
        var forget = settings.SignInLockout > TimeSpan.FromMinutes(15) ? settings.SignInLockout : TimeSpan.FromMinutes(15);
        // An operator's own count only ever delays (never locks): whoever guesses at a name cannot shut its owner out for long.
        _operatorFailures = new ThrottlePolicy(settings.OperatorFailuresBeforeDelay, int.MaxValue, settings.SignInLockout, forget);
        // Unlike an operator's count, an address's count can reach a real lockout, because its
        // threshold comes from the settings and is not int.MaxValue.
        _addressFailures = new ThrottlePolicy(settings.AddressFailuresBeforeDelay, settings.AddressFailuresBeforeLockout, settings.SignInLockout, forget);
        _meter = meter;
        _titleData = services.GetRequiredService<TitleDataWriter>();
        _declarations = services.GetRequiredService<StatisticDeclarations>();
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds the console (when an admin key is configured) and the request meter its health page reads.</summary>
    public static void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<ServiceSettings>();
        // Without an admin key nothing is mapped, neither routes nor meter, so paths under the
        // console root are unknown to the app.
        if (service.AdminKey is null)
            return;
        var settings = ConsoleSettings.From(service.Console);
        var meter = new RequestMeter(app.Services.GetRequiredService<TimeProvider>());
        // The middleware and the console get the same meter instance: one fills it, the other
        // reads it. Two instances would leave the health page with nothing to show.
        app.UseMiddleware<RequestMeter.Middleware>(meter);
        var console = new ConsoleApp(app.Services, settings, meter);
        console.MapRoutes(app);
        app.Logger.LogInformation("Studio console at {Root}", Root);
    }

    private void MapRoutes(WebApplication app)
    {
        // Assets and the sign-in routes are mapped directly, without Guard, because the sign-in
        // page and its stylesheet must load before there is a session. Each of their handlers
        // therefore sets the security headers itself. Sign-out is a change like others and does
        // pass Guard.
        app.MapGet(Root + "/assets/{name}", Asset).ExcludeFromDescription();
        app.MapGet(Root + "/sign-in", (HttpContext http) => SignInPage(http, null, 200)).ExcludeFromDescription();
        app.MapPost(Root + "/sign-in", D(SignIn)).ExcludeFromDescription();
        app.MapPost(Root + "/sign-out", D(http => Guard(http, async (_, _) =>
        {
            await _sessions.SignOutAsync(http);
            return Results.Redirect(Root + "/sign-in");
        }))).ExcludeFromDescription();
        Page(app, "", HealthPage);
        MapTitleData(app);
        MapPlayers(app);
        MapLeaderboards(app);
        MapAnalytics(app);
        MapOperators(app);
        // Anything else under /console is refused the same way, signed in or not.
        app.MapMethods(Root + "/{**rest}", ["GET", "POST"], D(http => Guard(http, (_, _) =>
            Task.FromResult(NotFound(http, "There is no such page in the console."))))).WithOrder(1000).ExcludeFromDescription();
    }

    /// <summary>
    /// Registers a GET page behind Guard. Pages mapped here get the session and role checks without
    /// repeating them; a page mapped straight on the app would have none.
    /// </summary>
    private void Page(WebApplication app, string path, Func<HttpContext, ConsoleSessions.Session, Task<IResult>> handler) =>
        app.MapGet(Root + path, D(http => Guard(http, (s, _) => handler(http, s)))).ExcludeFromDescription();

    /// <summary>
    /// Registers a POST behind Guard. The form is never null here, since Guard reads it for every
    /// POST before it calls the handler. Pass upload for a route that takes files, so that the
    /// larger body limit applies.
    /// </summary>
    private void Change(WebApplication app, string path, Func<HttpContext, ConsoleSessions.Session, IFormCollection, Task<IResult>> handler,
        bool upload = false) =>
        app.MapPost(Root + path, D(http => Guard(http, (s, form) => handler(http, s, form!), upload))).ExcludeFromDescription();

    // A handler of the context alone would be taken for a request delegate and its result dropped.
    private static Delegate D(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Lets a request through only with a live session; a change also needs the session's CSRF token
    /// and, when the browser names one, this site as its origin.
    /// </summary>
    private async Task<IResult> Guard(HttpContext http, Func<ConsoleSessions.Session, IFormCollection?, Task<IResult>> handler, bool upload = false)
    {
        // Headers come first so that the refusals below carry them too: Refused does not set them
        // itself.
        SecurityHeaders(http);
        // The schema must be in place before the session lookup, which already reads the database.
        await _titleData.EnsureSchemaAsync();
        var session = await _sessions.FindAsync(http);
        var isChange = HttpMethods.IsPost(http.Request.Method);
        if (session is null)
        {
            // A page view can be repeated after signing in, so its path and query travel along as
            // "next". A posted change cannot be replayed by a redirect, so it gets a plain 401.
            if (!isChange)
                return Results.Redirect(Root + "/sign-in?next=" + Html.Url(http.Request.Path + http.Request.QueryString));
            return Refused(http, 401, "You are not signed in (or the session has expired): sign in again.");
        }
        // Roles are looked up by the path below the root: "/console/players" gives "/players", and
        // "/console" itself gives the empty path of the health page.
        var path = http.Request.Path.Value is { } full && full.Length > Root.Length ? full[Root.Length..] : "";
        var needed = Roles.For(path, isChange);
        if (!Roles.Allows(session.Role, needed))
            return Refused(http, 403, $"Your role ({Roles.Name(session.Role)}) may not {(isChange ? "make this change" : "see this page")}.");
        IFormCollection? form = null;
        if (isChange)
        {
            // Session, role and origin are settled before the body is read, so a request refused
            // on those grounds never has its form parsed.
            if (!SameOrigin(http))
                return Refused(http, 403, "The change came from another site and was refused.");
            // The limit can only be changed until reading of the body begins, hence its place
            // before ReadFormAsync. The extra 64 KB (65,536 bytes) leaves room for the other form
            // fields and the multipart framing around a report of the largest size.
            if (upload && http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = _settings.MaxReportBytes + 64 * 1024;
            try
            {
                // A POST without a form content type gets an empty form, so it can still pass by
                // sending its token in the header.
                form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : FormCollection.Empty;
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                return Refused(http, 400, $"The form could not be read: {e.Message}");
            }
            // The form field wins; the header is consulted only when the field is missing or
            // empty.
            var given = form[ConsoleSessions.CsrfField].ToString();
            if (given.Length == 0)
                given = http.Request.Headers[ConsoleSessions.CsrfHeader].ToString();
            if (!ConsoleSessions.CsrfMatches(session, given))
                return Refused(http, 403, "This form has expired (its security token is stale): reload the page and try again.");
        }
        var result = await handler(session, form);
        // Must follow the handler: Layout clears the flash it shows and a change may set a new
        // one, and only then is it known whether the stored message differs. When a handler
        // throws, the stored flash stays as it was.
        await _sessions.SaveFlashAsync(session);
        return result;
    }

    /// <summary>
    /// Compares host and port only, not the scheme. A request without an Origin header passes, and
    /// so does the origin "null" when the browser marks the request as same-origin.
    /// </summary>
    private static bool SameOrigin(HttpContext http)
    {
        var origin = http.Request.Headers.Origin.ToString();
        if (origin.Length == 0 || origin == "null" && http.Request.Headers["Sec-Fetch-Site"] == "same-origin")
            return true;
        return Uri.TryCreate(origin, UriKind.Absolute, out var uri)
            && string.Equals(uri.Authority, http.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The policy allows scripts and styles only from this site's own files, so inline script or
    /// style attributes in a page will not work: behaviour goes into console.js, driven by data
    /// attributes. The "data:" image source covers the empty icon in Document. Asset replaces the
    /// no-store value afterwards.
    /// </summary>
    private static void SecurityHeaders(HttpContext http)
    {
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy =
            "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
    }

    // ---- Sign-in

    private IResult SignInPage(HttpContext http, string? error, int status)
    {
        SecurityHeaders(http);
        var next = SafeNext(http.Request.Query["next"].ToString());
        var body = Html.Of($"""
            <main><div class="panel signin">
              <h1>Clover Skillet Diner · studio console</h1>
              {Html.When(error is not null, Html.Of($"<div class=\"errors\" role=\"alert\">{error}</div>"))}
              <form method="post" action="{Root}/sign-in">
                <input type="hidden" name="next" value="{next}">
                <label for="operator">Operator</label>
                <input id="operator" name="operator" type="text" autocomplete="username" maxlength="{OperatorAccounts.MaxNameLength}" required autofocus>
                <label for="password">Password</label>
                <input id="password" name="password" type="password" autocomplete="current-password" maxlength="{OperatorPasswords.MaximumLength}" required>
                <button type="submit">Sign in</button>
              </form>
            </div></main>
            """);
        return Document("Sign in", body, status);
    }

    /// <summary>
    /// Checks run from cheap to costly: origin, the address's allowance per minute, waits from
    /// earlier failures, then the password hash. Guard is not involved, as there is no session yet,
    /// so headers and schema are seen to here.
    /// </summary>
    private async Task<IResult> SignIn(HttpContext http)
    {
        SecurityHeaders(http);
        await _titleData.EnsureSchemaAsync();
        if (!SameOrigin(http))
            return Refused(http, 403, "The sign-in came from another site and was refused.");
        var address = RateLimits.AddressOf(http);
        // Each attempt uses up allowance, whether the password turns out right or wrong.
        if (!_sessions.TryCountAttempt(http, out var retryAfter))
        {
            _logger.LogWarning("Console sign-in refused: too many attempts from {Address}", address);
            return TooManySignIns(http, retryAfter);
        }
        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : FormCollection.Empty;
        var name = form["operator"].ToString();
        var password = form["password"].ToString();
        // A name that cannot be normalized becomes empty; it skips the operator lookup but still
        // goes through the password check and the failure counts.
        var nameNorm = OperatorAccounts.Normalize(name) ?? "";
        var operatorKey = "console-operator:" + nameNorm;
        var addressKey = "console-address:" + address;
        // Checked before the password, so during a wait even the right one is turned away. An
        // attempt refused here is not recorded as another failure.
        var (wait, _) = await _throttle.WaitAsync((operatorKey, _operatorFailures), (addressKey, _addressFailures));
        if (wait > TimeSpan.Zero)
        {
            _logger.LogWarning("Console sign-in refused: too many wrong passwords for this operator or from {Address}", address);
            return TooManySignIns(http, wait);
        }
        var op = nameNorm.Length == 0 ? null : await _shared.FindOperatorAsync(nameNorm);
        // An empty or overlong password is swapped for a one-character text, so the hash step
        // still runs, on an input of bounded length.
        var checkedPassword = password.Length is > 0 and <= OperatorPasswords.MaximumLength ? password : "\0";
        var right = await _guard.HashAsync(http, () => OperatorPasswords.Verify(checkedPassword, op?.PasswordHash));
        // An unknown name, a wrong password and an unreadable role all get the same answer, so the
        // page does not tell which it was. The role matters because FindAsync rejects a session
        // whose role does not parse.
        if (!right || op is null || Roles.Parse(op.Role) is null)
        {
            await _throttle.FailedAsync(operatorKey, _operatorFailures);
            await _throttle.FailedAsync(addressKey, _addressFailures);
            _logger.LogWarning("Console sign-in with a wrong name or password from {Address}", address);
            return SignInPage(http, "That operator name and password do not match.", 401);
        }
        // Only the operator's count is cleared. The address keeps its failures, so signing in to
        // one account does not wipe out guesses made at others.
        await _throttle.ClearAsync(operatorKey);
        var session = await _sessions.SignInAsync(http, op);
        _logger.LogInformation("Console session {Session} of {Operator} signed in from {Address}", session.Id, op.Name, address);
        // Checked again because the hidden field comes back from the browser and may hold
        // anything.
        return Results.Redirect(SafeNext(form["next"].ToString()));
    }

    private IResult TooManySignIns(HttpContext http, TimeSpan wait)
    {
        // Rounded up so that the caller is not told to return too early: 12.3 s becomes 13, and
        // anything below a second becomes 1.
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SignInPage(http, $"Too many sign-in attempts: wait {seconds} s and try again.", 429);
    }

    // Only a path inside the console, so the sign-in cannot be used to send the studio elsewhere.
    private static string SafeNext(string next) =>
        next.StartsWith(Root, StringComparison.Ordinal) && !next.StartsWith("//", StringComparison.Ordinal) && !next.Contains('\\')
            && (next.Length == Root.Length || next[Root.Length] is '/' or '?')
            ? next : Root;

    // ---- Assets

    private static readonly Assembly Self = typeof(ConsoleApp).Assembly;

    private static IResult Asset(string name, HttpContext http)
    {
        SecurityHeaders(http);
        // Only these two extensions are served; for others no resource is looked up and the answer
        // is 404. A new kind of asset needs its type added here.
        var type = Path.GetExtension(name) switch { ".css" => "text/css; charset=utf-8", ".js" => "text/javascript; charset=utf-8", _ => null };
        using var stream = type is null ? null : Self.GetManifestResourceStream("console/" + name);
        if (stream is null)
            return Results.NotFound();
        using var reader = new StreamReader(stream);
        // Overrides the no-store set by SecurityHeaders, so a browser may reuse the file for five
        // minutes; a changed asset can take that long to appear.
        http.Response.Headers.CacheControl = "private, max-age=300";
        return Results.Text(reader.ReadToEnd(), type);
    }

    // ---- Page chrome

    private static readonly (string Path, string Label)[] Navigation =
    [
        ("", "Health"), ("/title-data", "Title data"), ("/players", "Players"), ("/leaderboards", "Leaderboards"),
        ("/analytics", "Analytics"), ("/audit", "Audit log"), ("/sessions", "Sessions"), ("/operators", "Operators"),
    ];

    private IResult Layout(HttpContext http, ConsoleSessions.Session session, string title, string section, Markup content, int status = 200)
    {
        // Taking the flash off the session is what makes it show once: Guard then sees that it
        // differs from the stored one and saves the null.
        var flash = session.Flash;
        session.Flash = null;
        // Uses the same role rule as Guard does for page views, so the menu offers just the pages
        // that the role may open. The empty path stands for the health page.
        var nav = Html.Each(Navigation.Where(n => Roles.Allows(session.Role, Roles.For(n.Path, false))), n => Html.Of(
            $"<a href=\"{Root}{n.Path}\"{Html.Raw(n.Path == section ? " class=\"current\" aria-current=\"page\"" : "")}>{n.Label}</a>"));
        var body = Html.Of($"""
            <header class="bar"><div class="inner">
              <a class="brand" href="{Root}"><span class="coin" aria-hidden="true"></span>Clover Skillet · console</a>
              <nav aria-label="Console">{nav}</nav>
              <span class="muted small" id="signed-in-as">{session.Operator} · {Roles.Name(session.Role)}</span>
              <form method="post" action="{Root}/sign-out">{Csrf(session)}<button class="quiet small" type="submit">Sign out</button></form>
            </div></header>
            <main>
              {Html.When(flash is not null, Html.Of($"<div class=\"flash\" role=\"status\">{flash}</div>"))}
              {content}
            </main>
            """);
        return Document(title, body, status);
    }

    private static IResult Document(string title, Markup body, int status = 200) => Results.Content(Html.Of($"""
        <!DOCTYPE html>
        <html lang="en"><head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{title} · Clover Skillet console</title>
        <link rel="icon" href="data:,">
        <link rel="stylesheet" href="{Root}/assets/console.css">
        <script src="{Root}/assets/console.js" defer></script>
        </head><body>
        {body}
        </body></html>
        """).Value, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>
    /// Every form that posts to a guarded route needs this field, under the name Guard reads;
    /// without it, or the header, the change is refused with 403.
    /// </summary>
    private static Markup Csrf(ConsoleSessions.Session session) =>
        Html.Of($"<input type=\"hidden\" name=\"{ConsoleSessions.CsrfField}\" value=\"{session.Csrf}\">");

    private static IResult Refused(HttpContext http, int status, string message)
    {
        var body = Html.Of($"""
            <main><div class="panel signin">
              <h1>Refused</h1>
              <div class="errors" role="alert">{message}</div>
              <p><a class="button" href="{Root}">Back to the console</a></p>
            </div></main>
            """);
        return Document("Refused", body, status);
    }

    private IResult NotFound(HttpContext http, string message) => Refused(http, 404, message);

    /// <summary>
    /// An empty list gives empty markup, so a page can include the result unconditionally. The
    /// heading says nothing was saved, so use it only for errors found before any write.
    /// </summary>
    private static Markup Errors(IEnumerable<string> errors)
    {
        var list = errors.ToList();
        return list.Count == 0 ? Markup.Empty : Html.Of($"""
            <div class="errors" role="alert"><strong>Nothing was saved.</strong>
            <ul>{Html.Each(list, e => Html.Of($"<li>{e}</li>"))}</ul></div>
            """);
    }

    // A stored text is shown as it is stored, except that its escaped letters read as letters
    // ("Don't", not "Don\u0027t"); the page escapes them again for HTML.
    private static Markup Value(string? value) =>
        value is null ? Html.Of($"<span class=\"muted\">(none)</span>") : Html.Of($"<pre>{Readable(value)}</pre>");

    internal static string Readable(string json) => EscapedLetter().Replace(json, m =>
    {
        // Four hex digits always fit a char: "0027" is 39, the apostrophe.
        var c = (char)int.Parse(m.Groups[2].ValueSpan, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Control characters, surrogate halves, quotes and backslashes stay escaped, as unescaping
        // them could break the JSON or the text. Group 1 puts back the escaped backslashes that
        // stood before the escape.
        return char.IsControl(c) || char.IsSurrogate(c) || c is '"' or '\\' ? m.Value : m.Groups[1].Value + c;
    });

    // \uXXXX after an even number of backslashes (an escaped backslash before "u" is not an escape).
    [GeneratedRegex(@"(?<!\\)((?:\\\\)*)\\u([0-9A-Fa-f]{4})")]
    private static partial Regex EscapedLetter();
}
