using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Load;

/// <summary>
/// How fast a guesser gets answers, and how many guesses are really checked, once the throttles hold:
/// wrong admin keys, console passwords and players' passwords, from one address and spread over many
/// (forwarded by a proxy the service knows). In-process service on a fresh SQLite file.
/// </summary>
public static class GuessingBench
{
    private const string AdminKey = "guessing-bench-admin-key";

    public static async Task<int> RunAsync(BenchOptions options)
    {
        var guesses = options.Int("guesses", 2000);
        var concurrency = options.Int("concurrency", 16);
        options.RejectUnknown();
        var dir = Directory.CreateTempSubdirectory("quillmere-guessing-bench-");
        try
        {
            await using var service = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                SqlitePath = Path.Combine(dir.FullName, "guessing.db"), QuietLogs = true, AdminKey = AdminKey, TitleDataSeedPath = "",
                RatePerAddress = 0, RatePerPlayer = 0,
                Settings = { ["Proxy:KnownProxies"] = "127.0.0.1", ["Console:SignInAttemptsPerMinute"] = "10000" },
            });
            await service.Services.GetRequiredService<OperatorAccounts>().CreateOrResetAsync("Owner", OperatorRole.Owner, "the-owner-password");
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, AllowAutoRedirect = false, UseCookies = false })
            {
                BaseAddress = service.BaseAddress,
            };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{guesses} guesses each, {concurrency} at once"));
            await RunAsync("admin key, one address", guesses, concurrency, i => AdminGuess(i, "192.0.2.1"), http);
            await RunAsync("admin key, a new address each", guesses, concurrency, i => AdminGuess(i, Spread(i)), http);
            await RunAsync("console sign-in, one address", guesses, concurrency, i => SignInGuess(i, "192.0.2.2", "Owner"), http);
            await RunAsync("console sign-in, a new address each", guesses, concurrency, i => SignInGuess(i, Spread(i + guesses), "Owner"), http);
            await RunAsync("player password, one address", guesses, concurrency, i => PlayerGuess(i, "192.0.2.3"), http);
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    private static string Spread(int i) => $"10.{(i >> 16) & 255}.{(i >> 8) & 255}.{i & 255}";

    private static HttpRequestMessage AdminGuess(int i, string address)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, Routes.Admin(Routes.ListPlayers)) { Content = new StringContent("{}") };
        message.Headers.Add(Routes.AdminKeyHeader, $"wrong-admin-key-{i:D8}");
        message.Headers.Add("X-Forwarded-For", address);
        return message;
    }

    private static HttpRequestMessage SignInGuess(int i, string address, string name)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, "console/sign-in")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["operator"] = name, ["password"] = $"guess-{i:D8}" }),
        };
        message.Headers.Add("X-Forwarded-For", address);
        return message;
    }

    private static HttpRequestMessage PlayerGuess(int i, string address)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.LoginWithUsername))
        {
            Content = new StringContent($"{{\"TitleId\":\"CloverSkillet\",\"Username\":\"victim\",\"Password\":\"guess-{i:D8}\"}}", Encoding.UTF8, "application/json"),
        };
        message.Headers.Add("X-Forwarded-For", address);
        return message;
    }

    private static async Task RunAsync(string name, int guesses, int concurrency, Func<int, HttpRequestMessage> make, HttpClient http)
    {
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < guesses)
            {
                using var message = make(i);
                using var response = await http.SendAsync(message);
                statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        // A refusal that says "wait" (429) checked nothing; 401/403 are wrong guesses that were checked.
        var checkedGuesses = statuses.Where(s => s.Key is 401 or 403).Sum(s => s.Value);
        var answers = string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-40} {guesses / elapsed,8:0} answers/s   checked {checkedGuesses,5} ({checkedGuesses / elapsed,7:0.0}/s)   {answers}"));
    }
}
