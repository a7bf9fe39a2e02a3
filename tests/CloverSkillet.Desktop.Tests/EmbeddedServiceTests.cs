/*
 * Checks that the embedded service accepts the game's own statistic even when the database it
 * opens declares none. A plain ServiceHost first creates that database and empties its statistics
 * through the admin route, then is disposed of. EmbeddedService starts on the same file, and a
 * newly logged-in player posts scores to it over HTTP. The first host must be gone before the
 * second one opens the file.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The game's own service takes the game's scores whatever title data its database holds.</summary>
public class EmbeddedServiceTests
{
    [Fact]
    public async Task The_embedded_service_declares_the_games_statistic_itself_and_no_other()
    {
        using var temp = new TempFolder("embedded-statistics");
        var folder = temp.Path;
        try
        {
            // A database whose title data declares no statistic at all.
            await using (var earlier = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                Provider = "sqlite", SqlitePath = Path.Combine(folder, EmbeddedService.DatabaseFileName), QuietLogs = true, AdminKey = "embedded-test-admin-key",
                TitleDataSeedPath = "",
            }))
            using (var admin = new HttpClient { BaseAddress = earlier.BaseAddress })
            {
                // Must equal the AdminKey given to the host above, or the title data could not be
                // set.
                admin.DefaultRequestHeaders.Add(Routes.AdminKeyHeader, "embedded-test-admin-key");
                using var set = await admin.PostAsJsonAsync(Routes.Admin(Routes.SetTitleData),
                    new SetTitleDataRequest { Key = "Statistics", Value = "{\"statistics\":[]}" }, WireJson.Options);
                // Checked here because the rest proves nothing unless the empty list was really
                // stored.
                Assert.Equal(HttpStatusCode.OK, set.StatusCode);
            }

            await using var service = await EmbeddedService.StartAsync(folder, writable: true, CancellationToken.None);
            Assert.NotNull(service);
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            // The database holds no player for this device yet, so the log-in asks for the account
            // to be created.
            using var login = await http.PostAsJsonAsync(Routes.Client(Routes.LoginWithAndroidDeviceID),
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "embedded-device", CreateAccount = true }, WireJson.Options);
            var ticket = JsonSerializer.Deserialize<ServiceResult<LoginResult>>(await login.Content.ReadAsStringAsync(), WireJson.Options)!.Data!.SessionTicket;

            // Posts one value for one statistic as the logged-in player and returns only the
            // status code, which is what the checks compare. It builds a new message at each call,
            // because an HttpRequestMessage cannot be sent twice.
            async Task<HttpStatusCode> PostAsync(string statistic, int value)
            {
                using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.UpdatePlayerStatistics))
                {
                    Content = JsonContent.Create(new UpdatePlayerStatisticsRequest
                    {
                        Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value, Version = 0 }],
                    }, options: WireJson.Options),
                };
                message.Headers.Authorization = new("Bearer", ticket);
                using var answer = await http.SendAsync(message);
                return answer.StatusCode;
            }

            Assert.Equal(HttpStatusCode.OK, await PostAsync(StatisticNames.HighestScore, 40));
            // A score lower than the 40 before it is still answered with OK; the test does not
            // look at which of the two is kept.
            Assert.Equal(HttpStatusCode.OK, await PostAsync(StatisticNames.HighestScore, 10));
            // The other half of the rule: a name that was not declared is refused with 400, so the
            // service does not simply accept every statistic.
            Assert.Equal(HttpStatusCode.BadRequest, await PostAsync("Anything Else", 1));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the service has
            // stopped, so they are closed before the folder is removed. This clears the pools of
            // the whole test process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            TempFolder.Remove(folder);
        }
    }
}
