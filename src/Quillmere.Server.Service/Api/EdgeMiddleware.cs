/*
 * Wraps the rest of the pipeline so that a thrown exception becomes a status code and a JSON error
 * body. InvokeAsync first refuses NUL characters in query or form text, then runs the next step;
 * the catches pick an error name, count store faults and, unless the client has gone, hand a
 * ServiceException to WriteErrorAsync. The error name left in a local then decides the closing log
 * line: none set means success, logged at Debug only, and an unavailable store gets no line here.
 */
using System.Diagnostics;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// Outermost step of every request: turning refusals and faults into the
/// error envelope, and one log line per call (method, path, status; never headers or bodies).
/// </summary>
public sealed class EdgeMiddleware(RequestDelegate next, ServiceMetrics metrics, TimeProvider clock, ILogger<EdgeMiddleware> logger)
{
    /// <summary>
    /// One middleware instance serves all requests, so the repeat counts are shared by concurrent
    /// calls.
    /// </summary>
    private readonly RepeatedLog _repeated = new(clock);

    public async Task InvokeAsync(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        string? error = null;
        try
        {
            // Query and form text is checked here; JSON bodies where they are read.
            if ((http.Request.QueryString.HasValue || NulCharacter.IsPlainForm(http.Request))
                && await NulCharacter.FindInQueryOrFormAsync(http) is { } withNul)
                throw Errors.InvalidParams(withNul, NulCharacter.Detail);
            await next(http);
        }
        catch (ServiceException e)
        {
            error = e.Error;
            await WriteErrorAsync(http, e);
        }
        catch (BadHttpRequestException e)
        {
            // When the server itself stops an oversized body, the answer matches the one
            // ReadBodyTextAsync gives for a declared length over the limit (1,048,576 bytes), so
            // the client sees one error name for both.
            var refusal = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new ServiceException(413, ErrorNames.RequestTooLarge, $"The request body is larger than {ServiceLimits.MaxBodyBytes} bytes")
                : new ServiceException(e.StatusCode, ErrorNames.InvalidRequest, "The request could not be read");
            error = refusal.Error;
            await WriteErrorAsync(http, refusal);
        }
        catch (StoreBusyException e)
        {
            error = ErrorNames.ServiceBusy;
            metrics.StoreErrors.WithLabels("busy").Inc();
            if (_repeated.ShouldLog("busy " + http.Request.Path.Value, out var repeats))
                logger.LogWarning("Request {Method} {Path} gave up on a busy store: {Reason} ({Repeats} more since the last such line)",
                    http.Request.Method, http.Request.Path.Value, e.InnerException?.Message, repeats);
            // Headers are fixed once the response has started, and setting one then would throw.
            if (!http.Response.HasStarted)
                http.Response.Headers.RetryAfter = "1";
            // The text invites the client to send the call again, so StoreBusyException must only
            // come from work that left nothing behind.
            await WriteErrorAsync(http, new ServiceException(503, ErrorNames.ServiceBusy, "The service is busy: nothing was changed, try again"));
        }
        catch (StoreUnavailableException)
        {
            // The breaker logs the outage once with its counts; a line per refused call would flood the log.
            error = ErrorNames.ServiceUnavailable;
            metrics.StoreErrors.WithLabels("unavailable").Inc();
            if (!http.Response.HasStarted)
                http.Response.Headers.RetryAfter = "1";
            await WriteErrorAsync(http, new ServiceException(503, ErrorNames.ServiceUnavailable, "The storage does not answer: try again shortly"));
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // No body is written because the client has gone; a cancellation with any other cause
            // fails the filter and ends as a 500.
            error = "Aborted";
        }
        catch (Exception e)
        {
            error = ErrorNames.InternalServerError;
            if (e is System.Data.Common.DbException)
                metrics.StoreErrors.WithLabels("failed").Inc();
            // Repeats are grouped by exception type, throwing method and path, so one fault on two
            // paths gets a line for each.
            if (_repeated.ShouldLog(e.GetType().FullName + " " + e.TargetSite?.Name + " " + http.Request.Path.Value, out var repeats))
                logger.LogError(e, "Request {Method} {Path} failed ({Repeats} more alike since the last such line)",
                    http.Request.Method, http.Request.Path.Value, repeats);
            await WriteErrorAsync(http, new ServiceException(500, ErrorNames.InternalServerError, "The service failed to handle the request"));
        }
        var elapsedMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (error is null)
        {
            if (logger.IsEnabled(LogLevel.Debug))
                logger.LogDebug("{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms",
                    http.Request.Method, http.Request.Path.Value, http.Response.StatusCode, elapsedMs);
        }
        // Calls refused during an outage are counted by the breaker's lines instead.
        else if (error != ErrorNames.ServiceUnavailable)
            logger.LogInformation("{Method} {Path} refused {Status} {Error} in {ElapsedMs:0.0} ms",
                http.Request.Method, http.Request.Path.Value, http.Response.StatusCode, error, elapsedMs);
    }

    private static async Task WriteErrorAsync(HttpContext http, ServiceException e)
    {
        // With part of the answer already sent, status and body can no longer be replaced; the
        // client keeps what it got.
        if (http.Response.HasStarted)
            return;
        http.Response.StatusCode = e.Status;
        await http.Response.WriteAsJsonAsync(e.ToEnvelope(), ServiceJson.Options, contentType: "application/json");
    }
}
