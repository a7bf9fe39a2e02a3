/*
 * Turns handler functions into POST routes that share one way of reading, refusing and answering.
 * A client call is authenticated, then its body is read, then the handler runs; a log-in skips the
 * first step, and an admin call checks the admin key instead and may add an audit entry after the
 * handler. The result is wrapped and serialized with the service's JSON options, and Describe adds
 * the API documentation. Refusals are thrown, so these routes rely on EdgeMiddleware running
 * outside them to turn them into responses.
 */
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Maps one request name to a handler: reads the body, checks the caller, wraps the answer in {"data": ...}.</summary>
public static class Endpoints
{
    /// <summary>A client call that needs a session ticket.</summary>
    public static RouteHandlerBuilder MapClient<TRequest, TResult>(this IEndpointRouteBuilder app, string name,
        Func<CallContext, TRequest, Task<TResult>> handler) where TRequest : notnull, new() =>
        app.MapClientValueTask<TRequest, TResult>(name, (call, request) => new ValueTask<TResult>(handler(call, request)));

    /// <summary>A client call that needs a session ticket, for answers usually ready at once (the leaderboards, from memory): no Task is made for them.</summary>
    public static RouteHandlerBuilder MapClientValueTask<TRequest, TResult>(this IEndpointRouteBuilder app, string name,
        Func<CallContext, TRequest, ValueTask<TResult>> handler) where TRequest : notnull, new() =>
        app.MapPost("/" + Routes.Client(name), async (HttpContext http) =>
        {
            // Comes before the body is read, so a caller without a valid ticket costs no buffering
            // or parsing.
            var call = await AuthenticateAsync(http);
            var request = await ReadBodyAsync<TRequest>(http);
            return Answer(await handler(call, request));
        }).Describe<TRequest, TResult>(name, "client");

    /// <summary>A client call without a session (the log-ins).</summary>
    public static RouteHandlerBuilder MapAnonymous<TRequest, TResult>(this IEndpointRouteBuilder app, string name,
        Func<HttpContext, TRequest, Task<TResult>> handler) where TRequest : notnull, new() =>
        app.MapPost("/" + Routes.Client(name), async (HttpContext http) =>
        {
            var request = await ReadBodyAsync<TRequest>(http);
            return Answer(await handler(http, request));
        }).Describe<TRequest, TResult>(name, "client");

    /// <summary>
    /// An admin call guarded by the admin key. A call that changes something (<paramref name="changes"/>)
    /// is written to the audit log as made by the admin key, with its request.
    /// </summary>
    public static RouteHandlerBuilder MapAdmin<TRequest, TResult>(this IEndpointRouteBuilder app, string name,
        Func<TRequest, Task<TResult>> handler, bool changes = true) where TRequest : notnull, new() =>
        app.MapPost("/" + Routes.Admin(name), async (HttpContext http) =>
        {
            await http.RequestServices.GetRequiredService<AdminKeyGuard>().CheckAsync(http, http.Request.Headers[Routes.AdminKeyHeader].ToString());
            var (request, text) = await ReadBodyTextAsync<TRequest>(http);
            var answer = Answer(await handler(request));
            // Runs after the handler, so a request that fails there leaves no entry, and before
            // the answer is sent, so the caller waits for the entry to be stored.
            if (changes)
                await AuditAdminAsync(http, name, text);
            return answer;
        }).Describe<TRequest, TResult>(name, "admin");

    /// <summary>
    /// Counts UTF-16 characters, 65,536 of them, not bytes. A request of 70,000 characters is
    /// stored as its first 65,536, and the note then opens with "request cut short; ".
    /// </summary>
    private const int MaxAuditedRequestChars = 64 * 1024;

    private static async Task AuditAdminAsync(HttpContext http, string name, string request)
    {
        // Auditing depends on the store: with one that does not implement IConsoleStore no entry
        // is written and the call still succeeds.
        if (http.RequestServices.GetRequiredService<IGameStore>() is not IConsoleStore console)
            return;
        await console.AddAuditAsync(new AuditEntry
        {
            At = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds(),
            Kind = "admin",
            Target = name,
            AfterValue = request.Length > MaxAuditedRequestChars ? request[..MaxAuditedRequestChars] : request,
            Operator = AdminKeyGuard.AuditName,
            Note = (request.Length > MaxAuditedRequestChars ? "request cut short; " : "") + "from " + RateLimits.AddressOf(http),
        });
    }

    private static RouteHandlerBuilder Describe<TRequest, TResult>(this RouteHandlerBuilder route, string name, string group) where TRequest : notnull =>
        route.WithName(group + "." + name)
            .WithTags(group)
            .AddOpenApiOperationTransformer(async (operation, context, ct) =>
            {
                // Described here rather than with Accepts, which would also make routing insist on the content type.
                var schema = await context.GetOrCreateSchemaAsync(typeof(TRequest), null, ct);
                operation.RequestBody = new Microsoft.OpenApi.OpenApiRequestBody
                {
                    Required = false,
                    Content = new Dictionary<string, Microsoft.OpenApi.OpenApiMediaType> { ["application/json"] = new() { Schema = schema } },
                };
            })
            .Produces<ServiceResult<TResult>>()
            .Produces<ServiceError>(StatusCodes.Status400BadRequest)
            .Produces<ServiceError>(StatusCodes.Status401Unauthorized)
            .Produces<ServiceError>(StatusCodes.Status403Forbidden)
            .Produces<ServiceError>(StatusCodes.Status404NotFound)
            .Produces<ServiceError>(StatusCodes.Status409Conflict)
            .Produces<ServiceError>(StatusCodes.Status413PayloadTooLarge)
            .Produces<ServiceError>(StatusCodes.Status429TooManyRequests);

    private static IResult Answer<TResult>(TResult result) =>
        Results.Json(new ServiceResult<TResult> { Data = result }, ServiceJson.Options);

    private static async Task<CallContext> AuthenticateAsync(HttpContext http)
    {
        var services = http.RequestServices;
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The test ignores case, so "bearer abc" passes, while a header of just the 7 scheme
        // characters holds no ticket and is refused.
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || header.Length == scheme.Length)
            throw Errors.NotAuthenticated("A session ticket is required: log in first and send Authorization: Bearer <SessionTicket>");
        // One reading of the clock serves the lookup, the expiry test and the CallContext, so the
        // handler sees the same instant at which the ticket was judged.
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow();
        // The lookup goes by the ticket's hash, so the ticket's own text is not handed to the
        // cache. Trimming drops extra spaces after the scheme.
        var session = await services.GetRequiredService<SessionCache>().FindAsync(Tokens.Hash(header[scheme.Length..].Trim()), now.ToUnixTimeMilliseconds())
            ?? throw Errors.NotAuthenticated("The session ticket is not valid");
        // Expires is the first millisecond at which the ticket no longer works: with Expires at
        // 5000, a call at 4999 passes and one at 5000 gets a 401.
        if (session.Expires <= now.ToUnixTimeMilliseconds())
            throw new ServiceException(401, ErrorNames.SessionExpired, "The session ticket has expired: log in again");
        services.GetRequiredService<RateLimits>().CheckPlayer(http, session.PlayerSeq);
        return new CallContext(http, session.PlayerSeq, session.PlayerId, now);
    }

    private static async Task<T> ReadBodyAsync<T>(HttpContext http) where T : new() => (await ReadBodyTextAsync<T>(http, keepText: false)).Request;

    private static async Task<(T Request, string Text)> ReadBodyTextAsync<T>(HttpContext http, bool keepText = true) where T : new()
    {
        // Refuses by the declared length before reading anything. A chunked body declares none,
        // and comparing null gives false, so that one goes on to the copy below.
        if (http.Request.ContentLength > ServiceLimits.MaxBodyBytes)
            throw new ServiceException(413, ErrorNames.RequestTooLarge, $"The request body is larger than {ServiceLimits.MaxBodyBytes} bytes");
        using var buffer = new MemoryStream();
        await http.Request.Body.CopyToAsync(buffer, http.RequestAborted);
        // An empty body counts as a request with nothing set, so handlers must check required
        // fields themselves; a JSON null is treated alike below.
        if (buffer.Length == 0)
            return (new T(), "");
        // GetBuffer hands out the whole backing array, which may be longer than the content, so
        // the span is cut to the bytes written.
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (NulCharacter.FindInJson(bytes) is { } withNul)
            throw Errors.InvalidParams(withNul, NulCharacter.Detail);
        try
        {
            var request = JsonSerializer.Deserialize<T>(bytes, ServiceJson.Options) ?? new T();
            return (request, keepText ? System.Text.Encoding.UTF8.GetString(bytes) : "");
        }
        catch (JsonException e)
        {
            // Turns a path such as $.Events[0].Timestamp into Events[0].Timestamp; a fault at the
            // root, or one without a path, is reported as Body.
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "Body" : e.Path.TrimStart('$', '.');
            throw Errors.InvalidParams(field, "The request body is not valid JSON for this request"
                + (e.LineNumber is long line ? $" (line {line + 1}, position {e.BytePositionInLine + 1})" : ""));
        }
    }
}
