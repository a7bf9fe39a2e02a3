/*
 * Makes a known mix of successful and refused calls and compares it with the request counter in
 * the metrics text. The counter lines are picked out by a regular expression and added up per
 * status code, so the expected numbers follow directly from the calls at the top of the test.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed partial class MetricsTests
{
    /// <summary>
    /// Group 1 is the status code, group 2 the endpoint and group 3 the value. Only POST series
    /// match, so reading the metrics with a GET would not change the result.
    /// </summary>
    [GeneratedRegex("""^http_requests_received_total\{code="(\d+)",method="POST",.*endpoint="([^"]*)"\} (\S+)$""", RegexOptions.Multiline)]
    private static partial Regex RequestCount();

    [Fact]
    public async Task Requests_are_counted_by_the_status_they_were_answered_with()
    {
        // An allowance of two lets the player's first two account calls through and makes the
        // third a 429.
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.RatePerPlayer = 2);
        var ticket = await service.NewPlayerAsync();
        await service.RefusedAsync(Routes.GetAccountInfo, new GetAccountInfoRequest(), null, HttpStatusCode.Unauthorized);
        await service.RefusedAsync(Routes.GetAccountInfo, new GetAccountInfoRequest(), "made-up", HttpStatusCode.Unauthorized);
        await service.RefusedAsync(Routes.LoginWithCustomID, "{not json", null, HttpStatusCode.BadRequest);
        await service.RefusedAsync("NoSuchRequest", new { }, null, HttpStatusCode.NotFound);
        await service.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket);
        await service.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket);
        await service.RefusedAsync(Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket, HttpStatusCode.TooManyRequests);

        // One status code can appear in several series, one per endpoint, so their values are
        // added up.
        var counts = RequestCount().Matches(await service.MetricsTextAsync())
            .GroupBy(m => m.Groups[1].Value)
            .ToDictionary(g => g.Key, g => g.Sum(m => double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

        // The log-in and the two calls within the player's allowance.
        Assert.Equal(3, counts.GetValueOrDefault("200"));
        // One call had no ticket and the other a made-up one.
        Assert.Equal(2, counts.GetValueOrDefault("401"));
        Assert.Equal(1, counts.GetValueOrDefault("400"));
        Assert.Equal(1, counts.GetValueOrDefault("404"));
        Assert.Equal(1, counts.GetValueOrDefault("429"));
    }
}
