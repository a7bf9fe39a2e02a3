/*
 * Gives clients the title's news and the addresses of content files, and records their devices for
 * push messages. News comes from the rows the studio adds. A content address is only put together
 * from the settings or the current request, with no check that the file exists. Both push routes
 * share one method and differ in the platform name.
 */
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Title news, content addresses and push registration.</summary>
public sealed class ContentOperations(IGameStore store, ServiceSettings settings)
{
    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<ContentOperations>();
        app.MapClient<GetTitleNewsRequest, GetTitleNewsResult>(Routes.GetTitleNews, ops.GetTitleNews);
        app.MapClient<GetContentDownloadUrlRequest, GetContentDownloadUrlResult>(Routes.GetContentDownloadUrl, ops.GetContentDownloadUrl);
        app.MapClient<PushNotificationRegistrationRequest, PushNotificationRegistrationResult>(
            Routes.RegisterForIOSPushNotification, (c, r) => ops.RegisterPushAsync(c, "ios", r));
        app.MapClient<PushNotificationRegistrationRequest, PushNotificationRegistrationResult>(
            Routes.AndroidDevicePushNotificationRegistration, (c, r) => ops.RegisterPushAsync(c, "android", r));
    }

    public async Task<GetTitleNewsResult> GetTitleNews(CallContext call, GetTitleNewsRequest request)
    {
        var count = Check.Count(request.Count, "Count", ServiceLimits.DefaultNewsCount, ServiceLimits.MaxNewsCount);
        var rows = await store.GetNewsAsync(count);
        return new GetTitleNewsResult
        {
            News = rows.Select(r => new TitleNewsItem { NewsId = r.NewsId, Title = r.Title, Body = r.Body, Timestamp = Time.FromMs(r.NewsTime) }).ToList(),
        };
    }

    /// <summary>The address of a content file: the configured content root (or this service) plus the escaped key.</summary>
    public Task<GetContentDownloadUrlResult> GetContentDownloadUrl(CallContext call, GetContentDownloadUrlRequest request)
    {
        var key = Check.Required(request.Key, "Key", 1024);
        // Without a configured root, the address uses the scheme and host the client itself
        // called.
        var root = settings.ContentBaseUrl ?? $"{call.Http.Request.Scheme}://{call.Http.Request.Host}/content/";
        // Without the slash, the key would run into the last part of the root.
        if (!root.EndsWith('/'))
            root += "/";
        // Each part is escaped by itself so that the slashes survive: "a b/c.png" becomes
        // "a%20b/c.png", whereas escaping the whole key would turn "/" into "%2F".
        var path = string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        return Task.FromResult(new GetContentDownloadUrlResult { URL = root + path });
    }

    public async Task<PushNotificationRegistrationResult> RegisterPushAsync(CallContext call, string platform, PushNotificationRegistrationRequest request)
    {
        // A missing or empty token is not refused; it reaches the store as null.
        var token = Check.Optional(request.DeviceToken, "DeviceToken", 4096);
        // The message counts only when a confirmation was asked for. Otherwise it is dropped
        // without a length check, and null is stored.
        var message = request.SendPushNotificationConfirmation == true
            ? Check.Optional(request.ConfirmationMessage, "ConfirmationMessage", 1024)
            : null;
        await store.RegisterPushAsync(call.PlayerSeq, platform, token, message, call.NowMs);
        return new PushNotificationRegistrationResult();
    }
}
