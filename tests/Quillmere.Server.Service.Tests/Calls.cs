/*
 * Posts JSON to the service and unwraps its answers, keeping no state of its own: the caller
 * supplies the client and the ticket. PostAsync returns any status for the caller to judge,
 * CallAsync adds the demand for 200 and takes the data out of the envelope, and LoginAsync uses
 * that to obtain the ticket other calls need.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>Client calls over any HttpClient (a service process, one hosted here), for tests that run several services.</summary>
public static class Calls
{
    /// <summary>Settings that lift every rate limit, for tests that load the service hard.</summary>
    public static readonly IReadOnlyDictionary<string, string> NoLimits = new Dictionary<string, string>
    {
        ["RateLimits:PerAddress"] = "0",
        ["RateLimits:PerPlayer"] = "0",
        ["RateLimits:AccountsPerAddress"] = "0",
    };

    /// <summary>
    /// A string body is sent exactly as given, so a test can post text that is not valid JSON;
    /// anything else is serialized with the wire options.
    /// </summary>
    public static async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpClient http, string request, object body, string? ticket,
        CancellationToken ct = default)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(request))
        {
            Content = new StringContent(body as string ?? JsonSerializer.Serialize(body, WireJson.Options), Encoding.UTF8, "application/json"),
        };
        // A null ticket sends the call without an Authorization header, as a login needs.
        if (ticket is not null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(message, ct);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(ct));
    }

    /// <summary>A call that must succeed; its data.</summary>
    public static async Task<T> CallAsync<T>(HttpClient http, string request, object body, string? ticket = null)
    {
        var (status, text) = await PostAsync(http, request, body, ticket);
        Assert.True(status == HttpStatusCode.OK, $"{request} answered {(int)status}: {text}");
        return JsonSerializer.Deserialize<ServiceResult<T>>(text, WireJson.Options)!.Data!;
    }

    /// <summary>
    /// CreateAccount makes the first login with a device create the player; later logins with the
    /// same device return to that player.
    /// </summary>
    public static async Task<string> LoginAsync(HttpClient http, string device) =>
        (await CallAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true })).SessionTicket;
}
