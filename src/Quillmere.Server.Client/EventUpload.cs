using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

/// <summary>What became of one batch of analytics events.</summary>
public enum EventUploadResult
{
    /// <summary>Stored, or stored before (the service knows the ids).</summary>
    Stored,
    NotLoggedIn,
    /// <summary>No connection, a time-out, or the service busy or failing: worth trying again later.</summary>
    Unreachable,
    /// <summary>The service will never take this batch as it is.</summary>
    Refused,
}

/// <summary>
/// Sends analytics events in the background under the current session. Unlike the other calls it
/// is awaited off the main thread and delivers nothing to it: the game never waits for analytics.
/// </summary>
public static class EventUpload
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<(EventUploadResult Result, string Detail)> WriteEventsAsync(IReadOnlyList<EventContents> events, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (Session.Ticket is not { } ticket)
            return (EventUploadResult.NotLoggedIn, "not logged in");
        var settings = QuillmereServer.Settings;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(settings.RequestTimeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post,
                new Uri(settings.ServiceAddress.AbsoluteUri.TrimEnd('/') + "/" + Routes.Client(Routes.WriteEvents)))
            {
                Content = new StringContent(JsonSerializer.Serialize(new WriteEventsRequest { Events = [.. events] }, WireJson.Options),
                    System.Text.Encoding.UTF8, "application/json"),
            };
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = await Http.SendAsync(message, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
                return (EventUploadResult.Stored, "");
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var detail = $"{status} {(body.Length > 300 ? body[..300] : body)}";
            return response.StatusCode switch
            {
                HttpStatusCode.Unauthorized => (EventUploadResult.NotLoggedIn, detail),
                HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests => (EventUploadResult.Unreachable, detail),
                _ when status >= 500 => (EventUploadResult.Unreachable, detail),
                _ => (EventUploadResult.Refused, detail),
            };
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (EventUploadResult.Unreachable, "timed out");
        }
        catch (HttpRequestException e)
        {
            return (EventUploadResult.Unreachable, e.Message);
        }
    }
}
