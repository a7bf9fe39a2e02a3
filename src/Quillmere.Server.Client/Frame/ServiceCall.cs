using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

/// <summary>
/// Sends one request to the game service and hands its outcome to the main thread. Returns at once;
/// the HTTP work runs on pool threads and never touches game state.
/// </summary>
internal static class ServiceCall
{
    // One connection pool for the whole run; per-request timeouts come from the settings.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Test hook: sees every request name and JSON body as it is sent.</summary>
    internal static Action<string, string>? Sending;

    // Answers belong to the session (and scene) that asked: once either ends, late answers are dropped
    // instead of reaching whatever runs next. A scene's end drops its queue; Forget drops the rest.
    /// <summary>Drops the answers of every request still in flight to this thread's queue.</summary>
    public static void Forget() => MainThread.UseOwnQueue().Forget();

    // The answer goes to the queue of the thread that asked, taken when it asked: a scene that has
    // ended since drains that queue no more, so its late answers reach nothing.
    private static void Deliver(WorkQueue queue, int generation, Action deliver) =>
        queue.PostOwed(() => { if (generation == queue.generation) deliver(); });

    public static void Send<TRequest, TAnswer>(string request, TRequest body,
        Action<TAnswer> onSuccess, Action<ServiceErrorReport> onFailure)
        where TRequest : class where TAnswer : class
    {
        var settings = QuillmereServer.Settings;
        var queue = MainThread.queue;
        var timeout = settings.RequestTimeout;
        var ticket = Session.Ticket;

        // Written now, on the caller's thread, so later changes to the caller's maps do not leak in.
        string json;
        try
        {
            json = JsonSerializer.Serialize(body, WireJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            PostFailure(ServiceErrorReport.Client(ServiceErrorReport.BadRequest,
                $"The {request} request could not be written: {e.Message}"), onFailure);
            return;
        }

        Sending?.Invoke(request, json);
        // From here the request always posts one outcome: the asking thread can tell an answer is coming.
        queue.Owe();
        var ready = settings.ServiceReady;
        if (ready is { IsCompleted: false })
        {
            _ = RunWhenReadyAsync(queue, ready, queue.generation, request, json, timeout, ticket, onSuccess, onFailure);
            return;
        }
        // The address is read only now: a service that got ready since the call began has written its
        // own address just before it said so, and the default one would be refused.
        _ = RunAsync(queue, queue.generation, request, json, settings.ServiceAddress, timeout, ticket, onSuccess, onFailure);
    }

    // The service is still starting: the request goes out once it listens, to the address it got.
    private static async Task RunWhenReadyAsync<TAnswer>(WorkQueue queue, Task ready, int generation, string request, string json, TimeSpan timeout, string? ticket,
        Action<TAnswer> onSuccess, Action<ServiceErrorReport> onFailure) where TAnswer : class
    {
        try { await ready.ConfigureAwait(false); }
        catch (Exception) { } // a service that failed to start is reported by the request itself
        await RunAsync(queue, generation, request, json, QuillmereServer.Settings.ServiceAddress, timeout, ticket, onSuccess, onFailure).ConfigureAwait(false);
    }

    /// <summary>A failure found before sending, reported the same way as the service's.</summary>
    public static void PostFailure(ServiceErrorReport error, Action<ServiceErrorReport> onFailure) =>
        MainThread.Post(() => onFailure(error));

    private static async Task RunAsync<TAnswer>(WorkQueue queue, int generation, string request, string json, Uri address, TimeSpan timeout, string? ticket,
        Action<TAnswer> onSuccess, Action<ServiceErrorReport> onFailure) where TAnswer : class
    {
        ServiceErrorReport? error;
        TAnswer? answer = null;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, RequestUri(address, request))
            {
                Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
            };
            if (ticket != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);

            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                (answer, error) = ReadAnswer<TAnswer>(request, text);
            else
                error = ReadError((int)response.StatusCode, response.ReasonPhrase, text);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            error = ServiceErrorReport.Client(ServiceErrorReport.TimedOut,
                $"Could not reach the game service at {Shown(address)}: timed out after {Seconds(timeout)}");
        }
        catch (HttpRequestException e)
        {
            error = ServiceErrorReport.Client(ServiceErrorReport.Unreachable,
                $"Could not reach the game service at {Shown(address)}: {Reason(e)}");
        }
        catch (Exception e)
        {
            // Anything else still has to reach the caller as a failure, never vanish on a pool thread.
            error = ServiceErrorReport.Client(ServiceErrorReport.Unreachable,
                $"Could not reach the game service at {Shown(address)}: {e.Message}");
        }

        if (error != null) Deliver(queue, generation, () => onFailure(error));
        else Deliver(queue, generation, () =>
        {
            onSuccess(answer!);
            QuillmereServer.RaiseAnswered();
        });
    }

    private static Uri RequestUri(Uri address, string request) =>
        new(address.AbsoluteUri.TrimEnd('/') + "/" + Routes.Client(request));

    private static string Shown(Uri address) => address.AbsoluteUri.TrimEnd('/');

    private static string Seconds(TimeSpan timeout) =>
        timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static string Reason(HttpRequestException e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is SocketException socket) return socket.Message;
        return e.Message;
    }

    private static (TAnswer?, ServiceErrorReport?) ReadAnswer<TAnswer>(string request, string text) where TAnswer : class
    {
        try
        {
            using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, BadAnswer(request, "the answer is not a JSON object"));
            // A call with nothing to return may answer without a payload.
            var payload = document.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                ? data.Deserialize<TAnswer>(WireJson.Options)
                : JsonSerializer.Deserialize<TAnswer>("{}", WireJson.Options);
            return payload == null ? (null, BadAnswer(request, "the answer holds no data")) : (payload, null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return (null, BadAnswer(request, e.Message));
        }
    }

    private static ServiceErrorReport BadAnswer(string request, string why) =>
        ServiceErrorReport.Client(ServiceErrorReport.BadAnswer, $"The game service's answer to {request} could not be read: {why}");

    private static ServiceErrorReport ReadError(int status, string? reason, string text)
    {
        try
        {
            var envelope = JsonSerializer.Deserialize<ServiceError>(text, WireJson.Options);
            if (envelope != null && (envelope.ErrorMessage.Length > 0 || envelope.Error.Length > 0))
            {
                var details = new Dictionary<string, IReadOnlyList<string>>();
                if (envelope.ErrorDetails != null)
                    foreach (var (field, messages) in envelope.ErrorDetails)
                        details[field] = messages ?? [];
                return new ServiceErrorReport(status, envelope.Code == 0 ? status : envelope.Code, envelope.Error,
                    envelope.ErrorMessage.Length > 0 ? envelope.ErrorMessage : envelope.Error, details);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Not the service's error form (a proxy page, a crash): fall through to the status line.
        }

        var message = $"The game service answered {status} {reason}".TrimEnd();
        var snippet = text.Trim();
        if (snippet.Length > 200) snippet = snippet[..200] + "...";
        return new ServiceErrorReport(status, status, "HttpError", snippet.Length == 0 ? message : message + ": " + snippet);
    }
}
