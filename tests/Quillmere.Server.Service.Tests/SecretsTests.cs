/*
 * Runs log-ins, refusals and admin calls with logging opened to Trace, then searches the captured
 * text for the secrets used. CaptureProvider hands out loggers that write into its one shared
 * queue, which the test joins into a single string after its last call. A secret that reaches a
 * message or an exception text therefore fails the test.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class SecretsTests
{
    private sealed class CaptureProvider : ILoggerProvider
    {
        /// <summary>
        /// Requests are logged from several threads, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Capture(this, categoryName);

        public void Dispose() { }

        private sealed class Capture(CaptureProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The exception is written out as well as the message, since a secret could appear in
            /// either.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue($"{category} {formatter(state, exception)} {exception}");
        }
    }

    [Fact]
    public async Task Tickets_passwords_and_the_admin_key_never_reach_the_log()
    {
        var capture = new CaptureProvider();
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.QuietLogs = false;
            o.ConfigureLogging = logging =>
            {
                logging.AddProvider(capture);
                // Opens the filter to the lowest level, so that detailed lines reach the capture
                // too.
                logging.SetMinimumLevel(LogLevel.Trace);
            };
        });
        const string password = "pa55-word-xyz";
        var login = await service.LoginAsync("secret-device");
        await service.CallAsync<AddUsernamePasswordResult>(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest { Username = "chef", Password = password, Email = "chef@example.com" }, login.SessionTicket);
        var second = await service.CallAsync<LoginResult>(Routes.LoginWithUsername,
            new LoginWithUsernameRequest { Username = "chef", Password = password }, null);
        // The wrong password, and below the wrong ticket and key, contain the real one, so logging
        // a rejected value would also be caught by the search.
        await service.RefusedAsync(Routes.LoginWithUsername, new LoginWithUsernameRequest { Username = "chef", Password = "wrong-" + password }, null,
            HttpStatusCode.Unauthorized);
        await service.RefusedAsync(Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket + "x", HttpStatusCode.Unauthorized);
        await service.AdminAsync<ListPlayersResult>(Routes.ListPlayers, new ListPlayersRequest());
        await service.SendAsync(Routes.Admin(Routes.ListPlayers), new ListPlayersRequest(), adminKey: "guess-" + TestService.AdminKey);

        var log = string.Join("\n", capture.Lines);
        // Proves that the capture received lines about this player; an empty log would pass the
        // checks below without meaning anything.
        Assert.Contains(login.PlayerId, log);
        foreach (var secret in new[] { login.SessionTicket, second.SessionTicket, password, TestService.AdminKey })
            Assert.DoesNotContain(secret, log);
    }
}
