/*
 * Runs two service processes on one SQLite file or PostgreSQL schema and checks that what one
 * records binds the other. Database prepares the storage and yields the settings both processes
 * start with; ConsoleAsync and PostAsync then talk to a chosen process, and ScalarAsync looks into
 * the tables directly when a test must wait for counts to be shared. Further tests cover the
 * connection budget check at start and making or resetting the owner from the command line. The
 * owner has to be created before a test can sign in to the console.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>Two real service processes on one database are one service: console sessions, limits and lock-outs hold across them.</summary>
public sealed partial class SharedStateTests
{
    private const string OwnerName = "First Owner";
    private const string OwnerPassword = "first-owner-password";

    /// <summary>A fresh database for processes: a temp SQLite file or a new PostgreSQL schema; removed on dispose.</summary>
    private sealed class Database : IAsyncDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("quillmere-shared-");
        /// <summary>
        /// Null for SQLite; a set name selects PostgreSQL in ScalarAsync and tells DisposeAsync
        /// that there is a schema to drop.
        /// </summary>
        private string? _schema;

        public string Provider { get; private init; } = TestService.Sqlite;
        public string SqlitePath => Path.Combine(_dir.FullName, "service.db");
        public Dictionary<string, string> Settings { get; } = new();

        public static async Task<Database> CreateAsync(string provider)
        {
            var db = new Database { Provider = provider };
            if (provider == TestService.Postgres)
            {
                var baseConnection = TestService.PostgresConnectionString ?? throw new InvalidOperationException($"{TestService.PostgresVariable} is not set");
                // Sixteen hex digits of a GUID keep parallel runs apart. An identifier cannot be a
                // command parameter, so this generated name is put into the SQL text.
                db._schema = "test_" + Guid.NewGuid().ToString("N")[..16];
                await using var connection = new NpgsqlConnection(baseConnection);
                await connection.OpenAsync();
                await using (var command = new NpgsqlCommand($"CREATE SCHEMA {db._schema}", connection))
                    await command.ExecuteNonQueryAsync();
                db.Settings["Storage:Provider"] = "postgres";
                // The search path makes unqualified table names resolve to the new schema, both
                // for the service and for ScalarAsync.
                db.Settings["Storage:ConnectionString"] = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = db._schema }.ToString();
                db.Settings["Storage:PoolSize"] = "6";
            }
            return db;
        }

        public IEnumerable<string> Arguments() =>
            Settings.Select(s => $"--{s.Key}={s.Value}").Prepend("--Storage:SqlitePath=" + SqlitePath).Append("--Title:DataSeedPath=");

        /// <summary>
        /// Runs one query on a connection of its own, outside the service. No row counts as 0, but
        /// a database NULL would throw in the conversion, so a sum needs COALESCE.
        /// </summary>
        public async Task<long> ScalarAsync(string sql)
        {
            if (_schema is null)
            {
                // Without pooling the file handle is released with the connection, and nothing
                // holds the file when the folder is deleted.
                await using var sqlite = new SqliteConnection($"Data Source={SqlitePath};Pooling=False");
                await sqlite.OpenAsync();
                await using var command = sqlite.CreateCommand();
                command.CommandText = sql;
                return Convert.ToInt64(await command.ExecuteScalarAsync() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
            }
            await using var connection = new NpgsqlConnection(Settings["Storage:ConnectionString"]);
            await connection.OpenAsync();
            await using var pg = new NpgsqlCommand(sql, connection);
            return Convert.ToInt64(await pg.ExecuteScalarAsync() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        }

        public async ValueTask DisposeAsync()
        {
            if (_schema is not null && TestService.PostgresConnectionString is { } baseConnection)
            {
                // Idle pooled connections still pointing at the schema are closed before it is
                // dropped.
                NpgsqlConnection.ClearAllPools();
                await using var connection = new NpgsqlConnection(baseConnection);
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
                await command.ExecuteNonQueryAsync();
            }
            SqliteConnection.ClearAllPools();
            // A file still in use leaves the folder behind instead of failing a test that has
            // already finished.
            try { _dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Cookies and redirects are left to the caller, so that tests can send one process's cookie to
    /// the other and inspect Set-Cookie and Location themselves. The response is returned
    /// undisposed for its headers; its body has been read into the string.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> ConsoleAsync(ServiceProcess service, HttpMethod method,
        string path, string? cookie, Dictionary<string, string>? form = null)
    {
        using var client = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = service.BaseAddress };
        using var message = new HttpRequestMessage(method, path);
        if (cookie is not null)
            message.Headers.Add("Cookie", cookie);
        if (form is not null)
            message.Content = new FormUrlEncodedContent(form);
        var response = await client.SendAsync(message);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Returns just the status: a redirect means signed in, 401 a wrong password and 429 a
    /// back-off.
    /// </summary>
    private static async Task<HttpStatusCode> SignInAsync(ServiceProcess service, string password) =>
        (await ConsoleAsync(service, HttpMethod.Post, "console/sign-in", null, new() { ["operator"] = OwnerName, ["password"] = password })).Status;

    private static async Task<HttpStatusCode> PostAsync(ServiceProcess service, string request, object body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(request))
        {
            Content = new StringContent(JsonSerializer.Serialize(body, WireJson.Options), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        using var response = await service.Http.SendAsync(message);
        return response.StatusCode;
    }

    /// <summary>
    /// A new custom id per call, so a repeated request counts as another account.
    /// </summary>
    private static LoginWithCustomIDRequest NewAccount() =>
        new() { TitleId = "CloverSkillet", CustomId = "custom-" + Guid.NewGuid().ToString("N"), CreateAccount = true };

    [Theory, SqliteData, PostgresData]
    public async Task Two_processes_share_console_sessions_new_account_limits_sign_in_back_off_and_request_counts(string provider)
    {
        await using var db = await Database.CreateAsync(provider);
        db.Settings["RateLimits:AccountsPerAddress"] = "10";
        db.Settings["RateLimits:PerPlayer"] = "20";
        // One window for the whole test (windows are aligned to the clock; a day's is crossed only at midnight).
        db.Settings["RateLimits:WindowSeconds"] = "86400";
        db.Settings["RateLimits:AccountWindowSeconds"] = "86400";
        // Three wrong sign-ins lock the address out for 15 minutes: no wait that could run out on a slow machine.
        db.Settings["Console:OperatorFailuresBeforeDelay"] = "100";
        // The operator threshold of 100 stays out of reach, so the lock-out below can come from
        // the address count alone.
        db.Settings["Console:AddressFailuresBeforeDelay"] = "3";
        db.Settings["Console:AddressFailuresBeforeLockout"] = "3";
        db.Settings["Console:SignInAttemptsPerMinute"] = "1000";
        // The arguments begin with --create-owner and the name, followed by the storage settings;
        // the password goes through standard input. The command has ended before either service
        // opens the database.
        var (created, createdOutput) = await ServiceProcess.RunToEndAsync(db.Arguments().Prepend(OwnerName).Prepend("--create-owner"), OwnerPassword);
        Assert.True(created == 0, createdOutput);
        await using var a = await ServiceProcess.StartAsync(db.SqlitePath, db.Settings);
        await using var b = await ServiceProcess.StartAsync(db.SqlitePath, db.Settings);

        // A session made by one process is known to the other, and signing out in one ends it in both.
        var signIn = await ConsoleAsync(a, HttpMethod.Post, "console/sign-in", null, new() { ["operator"] = OwnerName, ["password"] = OwnerPassword });
        // Keeps the name=value pair and drops attributes such as Path, which a client does not
        // send back.
        var cookie = Assert.Single(signIn.Response.Headers.GetValues("Set-Cookie")).Split(';')[0];
        var onB = await ConsoleAsync(b, HttpMethod.Get, "console", cookie);
        // The token stands in an HTML attribute, so it is decoded before being posted back.
        var csrf = WebUtility.HtmlDecode(Csrf().Match(onB.Body).Groups[1].Value);
        var signOutOnB = await ConsoleAsync(b, HttpMethod.Post, "console/sign-out", cookie, new() { ["csrf"] = csrf });
        var onAAfter = await ConsoleAsync(a, HttpMethod.Get, "console", cookie);

        Assert.Equal(HttpStatusCode.Redirect, signIn.Status);
        Assert.Equal(HttpStatusCode.OK, onB.Status);
        Assert.Contains(OwnerName, onB.Body);
        Assert.Equal(HttpStatusCode.Redirect, signOutOnB.Status);
        // The cookie is still sent, but the session is gone: process a sends the browser to the
        // sign-in page.
        Assert.StartsWith("/console/sign-in", onAAfter.Response.Headers.Location?.ToString());

        // Ten new accounts from one address, counted by both processes together (the player below is the first).
        var ticket = await NewPlayerAsync(a);
        var signUps = new List<HttpStatusCode>();
        // The tries alternate, six on b and five on a. With the player above, the allowance of 10
        // leaves room for nine, and two are refused. Had each process counted for itself, neither
        // would have reached its limit.
        for (var i = 0; i < 11; i++)
            signUps.Add(await PostAsync(i % 2 == 0 ? b : a, Routes.LoginWithCustomID, NewAccount()));
        Assert.Equal(9, signUps.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(2, signUps.Count(s => s == (HttpStatusCode)429));

        // Wrong passwords on either process count together: the address is locked out on both.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(a, "wrong-password-one"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(b, "wrong-password-two"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(a, "wrong-password-three"));
        // The right password is refused on b, which has itself seen one wrong try; the other two
        // were made on a.
        Assert.Equal((HttpStatusCode)429, await SignInAsync(b, OwnerPassword));

        // A player's requests are counted in memory and shared through the database: once the second
        // process has read the first's count, the two together keep to the allowance of 20.
        const string playerHits = "SELECT COALESCE(SUM(hits), 0) FROM limit_counts WHERE limit_key LIKE 'player:%'";
        for (var i = 0; i < 15; i++)
            Assert.Equal(HttpStatusCode.OK, await PostAsync(a, Routes.GetUserData, new GetUserDataRequest(), ticket));
        // Process a shares its count with some delay, so b is not asked before the 15 hits are in
        // the table.
        await Eventually.Until(async () => await db.ScalarAsync(playerHits) >= 15, "the first process to share its count");
        Assert.Equal(HttpStatusCode.OK, await PostAsync(b, Routes.GetUserData, new GetUserDataRequest(), ticket));
        // 15 from a and 1 from b make 16, which shows that b has exchanged its count with the
        // database.
        await Eventually.Until(async () => await db.ScalarAsync(playerHits) >= 16, "the second process to share its count and read the first's");
        var more = 0;
        while (await PostAsync(b, Routes.GetUserData, new GetUserDataRequest(), ticket) == HttpStatusCode.OK)
            more++;
        // 20 less the 16 already used leaves 4 for b; the fifth try ends the loop.
        Assert.Equal(4, more);
    }

    [Theory, PostgresData]
    public async Task Pools_that_together_could_take_more_connections_than_the_database_allows_stop_the_start(string provider)
    {
        // The test connection string caps each pool at 8; a thousand processes of 8 are more than any test server allows.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestService.StartAsync(provider, o => o.Settings["Storage:Processes"] = "1000"));
        // The message has to name both sides of the sum: the server's limit and the setting that
        // can be lowered.
        Assert.Contains("max_connections", error.Message);
        Assert.Contains("Storage:PoolSize", error.Message);
    }

    [Fact]
    public async Task The_first_owner_is_made_and_reset_from_the_command_line_without_a_word_of_the_password()
    {
        await using var db = await Database.CreateAsync(TestService.Sqlite);
        // One list serves all four runs, so the same command first makes the owner and later
        // resets the password.
        var args = db.Arguments().Prepend(OwnerName).Prepend("--create-owner").ToList();

        // The refused runs come first; the third then reports the owner as created, not reset, so
        // neither of them had left one behind.
        var weak = await ServiceProcess.RunToEndAsync(args, "short");
        var none = await ServiceProcess.RunToEndAsync(args, "");
        var made = await ServiceProcess.RunToEndAsync(args, OwnerPassword);
        await using var service = await ServiceProcess.StartAsync(db.SqlitePath, db.Settings);
        var signIn = await ConsoleAsync(service, HttpMethod.Post, "console/sign-in", null, new() { ["operator"] = OwnerName, ["password"] = OwnerPassword });
        var cookie = Assert.Single(signIn.Response.Headers.GetValues("Set-Cookie")).Split(';')[0];
        const string newPassword = "the-new-owner-password";
        // Runs while the service is up, with no input and the password in the environment, so it
        // covers the other way of passing it.
        var reset = await ServiceProcess.RunToEndAsync(args, null, new Dictionary<string, string> { ["QUILLMERE_OWNER_PASSWORD"] = newPassword });
        // Uses the cookie from before the reset, to show that a new password also ends sessions
        // that are already open.
        var oldSession = await ConsoleAsync(service, HttpMethod.Get, "console", cookie);

        Assert.Equal(2, weak.ExitCode);
        Assert.Contains("at least", weak.Output);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("QUILLMERE_OWNER_PASSWORD", none.Output);
        Assert.True(made.ExitCode == 0, made.Output);
        Assert.Contains($"Owner {OwnerName} created.", made.Output);
        Assert.DoesNotContain(OwnerPassword, made.Output);
        Assert.Equal(HttpStatusCode.Redirect, signIn.Status);
        Assert.True(reset.ExitCode == 0, reset.Output);
        Assert.Contains("reset", reset.Output);
        Assert.DoesNotContain(newPassword, reset.Output);
        Assert.StartsWith("/console/sign-in", oldSession.Response.Headers.Location?.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(service, OwnerPassword));
        Assert.Equal(HttpStatusCode.Redirect, await SignInAsync(service, newPassword));
    }

    /// <summary>
    /// Makes an account and returns its session ticket. The account counts towards the address's
    /// new-account allowance, which the first test includes in its numbers.
    /// </summary>
    private static async Task<string> NewPlayerAsync(ServiceProcess service)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.LoginWithCustomID))
        {
            Content = new StringContent(JsonSerializer.Serialize(NewAccount(), WireJson.Options), Encoding.UTF8, "application/json"),
        };
        using var response = await service.Http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonSerializer.Deserialize<ServiceResult<LoginResult>>(text, WireJson.Options)!.Data!.SessionTicket;
    }

    /// <summary>
    /// Captures the value of the hidden csrf field; it relies on the name attribute standing
    /// directly before value.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex Csrf();
}
