/*
 * Drives the studio console over HTTP for the tests. A cookie container carries the session, and
 * redirects are handed back instead of followed, so a test can assert on them. SignInAsync posts
 * the credentials and, on a redirect, reads the session's token from the console page into Csrf,
 * which the two posting methods then send along. FormOf turns a page's HTML into the fields of one
 * form, With edits that list, and PostAsync sends it back. Sign in before posting a change,
 * because Csrf is null until then.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Quillmere.Server.Service.Tests;

/// <summary>A browser-like client of the studio console: its own cookies, no automatic redirects, forms read from the pages.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    /// <param name="forwardedFor">Sent as X-Forwarded-For, as a proxy in front of the service would (believed only from a known proxy).</param>
    public ConsoleClient(TestService service, string? forwardedFor = null, string? forwardedProto = null)
    {
        Cookies = new CookieContainer();
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false, UseCookies = true })
        {
            // Both "console" and "/console" are used as paths; they meet at the same page as long
            // as this address has no path of its own.
            BaseAddress = service.Service.BaseAddress,
        };
        if (forwardedFor is not null)
            _http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        if (forwardedProto is not null)
            _http.DefaultRequestHeaders.Add("X-Forwarded-Proto", forwardedProto);
    }

    public CookieContainer Cookies { get; }

    /// <summary>The response to a sign-in, for its cookie.</summary>
    public async Task<HttpResponseMessage> SignInResponseAsync(string password = TestService.OwnerPassword, string name = TestService.OwnerName) =>
        await _http.PostAsync("console/sign-in", SignInForm(name, password));

    /// <summary>
    /// Set by SignInAsync after a redirect and by nothing else. Signing out or failing a later
    /// sign-in leaves the old token here.
    /// </summary>
    public string? Csrf { get; private set; }

    public void Dispose() => _http.Dispose();

    public async Task<HttpStatusCode> SignInAsync(string password = TestService.OwnerPassword, string name = TestService.OwnerName)
    {
        using var response = await _http.PostAsync("console/sign-in", SignInForm(name, password));
        // A redirect means the sign-in was accepted. The cookie is in the container by then, so
        // the page fetched here belongs to the new session.
        if (response.StatusCode == HttpStatusCode.Redirect)
            Csrf = CsrfOf((await GetAsync("console")).Body);
        return response.StatusCode;
    }

    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> GetAsync(string path)
    {
        // The response is returned undisposed so that callers can still read its headers, such as
        // Location.
        var response = await _http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public async Task<(HttpStatusCode Status, string Body, string? Location)> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields,
        bool withCsrf = true)
    {
        var all = fields.ToList();
        // A "csrf" field already in the list wins, so a test can send an old or altered token. To
        // send none, the field must be absent and withCsrf false.
        if (withCsrf && Csrf is not null && all.All(f => f.Key != "csrf"))
            all.Add(new("csrf", Csrf));
        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(all));
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Location?.ToString());
    }

    public async Task<(HttpStatusCode Status, string Body, string? Location)> PostMultipartAsync(string path,
        IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, string fileText)
    {
        using var content = new MultipartFormDataContent();
        // The token is appended without looking for an existing one, so callers strip "csrf" from
        // the fields first or it goes out twice.
        foreach (var (name, value) in fields.Append(new("csrf", Csrf ?? "")))
            content.Add(new StringContent(value), name);
        content.Add(new StringContent(fileText, System.Text.Encoding.UTF8, "text/html"), fileField, fileName);
        using var response = await _http.PostAsync(path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Location?.ToString());
    }

    public static FormUrlEncodedContent SignInForm(string name, string password) =>
        new(new Dictionary<string, string> { ["operator"] = name, ["password"] = password });

    /// <summary>
    /// Gives an empty string, not null, when the page holds no token.
    /// </summary>
    public static string CsrfOf(string html) => WebUtility.HtmlDecode(CsrfPattern().Match(html).Groups[1].Value);

    /// <summary>The values a browser would send from the first form posting to <paramref name="action"/>.</summary>
    public static List<KeyValuePair<string, string>> FormOf(string html, string action)
    {
        var start = html.IndexOf($"action=\"{action}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no form posts to {action}");
        var end = html.IndexOf("</form>", start, StringComparison.Ordinal);
        var form = html[start..end];
        var fields = new List<KeyValuePair<string, string>>();
        foreach (Match input in InputPattern().Matches(form))
        {
            var tag = input.Value;
            if (tag.Contains(" disabled", StringComparison.Ordinal))
                continue;
            var name = WebUtility.HtmlDecode(Attribute(tag, "name") ?? "");
            if (name.Length == 0)
                continue;
            var value = WebUtility.HtmlDecode(Attribute(tag, "value") ?? "");
            if (Attribute(tag, "type") == "checkbox" && !tag.Contains(" checked", StringComparison.Ordinal))
                continue;
            fields.Add(new(name, value));
        }
        // Text areas follow the inputs whatever their place on the page, so the list is not in
        // page order.
        foreach (Match area in TextAreaPattern().Matches(form))
            fields.Add(new(WebUtility.HtmlDecode(area.Groups[1].Value), WebUtility.HtmlDecode(area.Groups[2].Value)));
        return fields;
    }

    /// <summary>The form with one field set (added when missing, removed when null).</summary>
    public static List<KeyValuePair<string, string>> With(List<KeyValuePair<string, string>> form, string name, string? value)
    {
        // Works on a copy and puts the new field last: a=1, b=2 with a set to 3 becomes b=2, a=3.
        var copy = form.Where(f => f.Key != name).ToList();
        if (value is not null)
            copy.Add(new(name, value));
        return copy;
    }

    private static string? Attribute(string tag, string name)
    {
        // The leading whitespace keeps "name" from matching inside an attribute such as data-name.
        // The value is still HTML-encoded; FormOf decodes it where needed.
        var match = Regex.Match(tag, $"\\s{name}=\"([^\"]*)\"");
        return match.Success ? match.Groups[1].Value : null;
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfPattern();

    [GeneratedRegex("<input\\b[^>]*>", RegexOptions.Singleline)]
    private static partial Regex InputPattern();

    [GeneratedRegex("<textarea[^>]*name=\"([^\"]+)\"[^>]*>(.*?)</textarea>", RegexOptions.Singleline)]
    private static partial Regex TextAreaPattern();
}
