/*
 * Checks what the caller and the log see when a call fails: refused connections, time-outs, broken
 * answers, a missing device identifier and a session reset while a call is under way. Each case
 * points the static settings at a closed port or a scripted local server, or leaves nothing to
 * send, then makes one call. Probes and Pump wait for the outcome, which reaches callbacks and log
 * when the main-thread queue is drained. Log-in failures must also leave the session empty, with
 * no flag and no player identifier.
 */
using Quillmere.Engine;

namespace Quillmere.Server.Client.Tests;

/// <summary>How failures that never reach a working service are reported: readable text, error callback, no retry.</summary>
public sealed class FailureReportTests : ClientTest
{
    [Fact]
    public void Refused_connection_is_reported_with_the_address()
    {
        var address = FakeServer.ClosedPort();
        QuillmereServer.Settings.ServiceAddress = address;
        // A device identifier is needed to get as far as the connection, since a blank one fails
        // before anything is sent.
        QuillmereServer.Settings.DeviceId = () => "device-refused";
        var probe = new Probe();

        QuillmereServer.Login.Android(probe.Result, probe.Error);
        probe.Wait("the refused log-in");

        probe.AssertFailed();
        // The address is reported without the trailing slash of its URI form.
        Assert.Equal([$"Login Error: Could not reach the game service at http://127.0.0.1:{address.Port}: Connection refused"], Errors);
        Assert.False(QuillmereServer.Login.isLogged);
        Assert.Null(QuillmereServer.Login.playerID);
    }

    [Fact]
    public void Silent_service_times_out_after_the_configured_time()
    {
        using var server = FakeServer.Silent();
        QuillmereServer.Settings.ServiceAddress = server.Address;
        // 300 ms is short enough for a quick test and appears in the report as "0.3 s".
        QuillmereServer.Settings.RequestTimeout = TimeSpan.FromMilliseconds(300);
        var probe = new Probe<Dictionary<string, Contracts.UserDataRecord>>();

        QuillmereServer.Data.Client.GetUserData(probe.ResultOf, probe.Error);
        probe.Wait("the timed-out read");

        probe.AssertFailed();
        Assert.Equal([$"Error: Could not reach the game service at {server.Address.AbsoluteUri.TrimEnd('/')}: timed out after 0.3 s"], Errors);
        // The request did arrive, so the time ran out while waiting for the answer and not while
        // connecting. A single entry also rules out a second attempt.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Each row gives the status, reason, content type and body to serve, then the expected start
    /// of the log line. In the first row "Data" has two messages, which are joined by "; " on one
    /// line, while "Keys" gets a line of its own. An empty body, as in the 500 row, leaves out the
    /// colon and the excerpt.
    /// </summary>
    public static TheoryData<int, string, string, string, string> BrokenAnswers => new()
    {
        // The service's own error form: message, then one line per field.
        { 400, "Bad Request", "application/json",
          """{"code":400,"error":"InvalidParams","errorMessage":"Invalid input parameters","errorDetails":{"Keys":["too many keys"],"Data":["key too long","value too long"]}}""",
          "Error: Invalid input parameters\nKeys: too many keys\nData: key too long; value too long" },
        { 401, "Unauthorized", "application/json",
          """{"code":401,"error":"NotAuthenticated","errorMessage":"Session ticket missing or unknown"}""",
          "Error: Session ticket missing or unknown" },
        // Something in between that is not the service: status line and the start of the body.
        { 502, "Bad Gateway", "text/html", "<html>upstream down</html>",
          "Error: The game service answered 502 Bad Gateway: <html>upstream down</html>" },
        { 500, "Internal Server Error", "text/plain", "",
          "Error: The game service answered 500 Internal Server Error" },
        // A success status whose body cannot be read is still a failure.
        { 200, "OK", "application/json", "{\"data\": [1, 2",
          "Error: The game service's answer to GetUserData could not be read: " },
        // A player-data answer without its map must not leave the caller waiting for a callback.
        { 200, "OK", "application/json", """{"data":{"PlayerId":"p-1","Data":null}}""",
          "Error: The game service's answer to GetUserData holds no data map" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void Broken_answers_become_a_readable_report_and_the_error_callback(int status, string reason, string type, string body, string expected)
    {
        using var server = FakeServer.Answering(status, reason, type, body);
        QuillmereServer.Settings.ServiceAddress = server.Address;
        var probe = new Probe<Dictionary<string, Contracts.UserDataRecord>>();

        QuillmereServer.Data.Client.GetUserData(probe.ResultOf, probe.Error);
        probe.Wait("the failed read");

        probe.AssertFailed();
        var line = Assert.Single(Errors);
        // Only the start is compared, because the row with the truncated JSON goes on with details
        // that the table does not fix.
        Assert.StartsWith(expected, line);
        // Sent once: the library never retries.
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task Answers_to_a_forgotten_session_are_dropped()
    {
        QuillmereServer.Settings.ServiceAddress = FakeServer.ClosedPort();
        QuillmereServer.Settings.DeviceId = () => "device-forgotten";
        var probe = new Probe();

        QuillmereServer.Login.Android(probe.Result, probe.Error);
        // No drain has happened since the call, so its failure cannot have been delivered yet.
        // Resetting now makes it an answer to a session that no longer exists.
        QuillmereServer.ResetSession();
        // The refusal comes back within moments; give it ample time, then drain what arrived.
        var until = DateTime.UtcNow.AddSeconds(2);
        // A dropped answer gives no signal to wait for, so the loop keeps draining for two
        // seconds. A single drain might run before the refusal arrives and would then prove
        // nothing.
        while (DateTime.UtcNow < until)
        {
            MainThread.Drain();
            await Task.Delay(20);
        }

        Assert.False(probe.Done);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Failure_without_error_callback_only_logs()
    {
        QuillmereServer.Settings.ServiceAddress = FakeServer.ClosedPort();
        QuillmereServer.Settings.DeviceId = () => "device-no-callback";

        QuillmereServer.Login.Android(() => Assert.Fail("the result callback ran"));
        // With no error callback the log is the only place where the failure shows, so the wait is
        // on its text.
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Login Error: Could not reach the game service");

        // The failure must leave nothing behind in the queue.
        Assert.Equal(0, MainThread.Pending);
        Assert.False(QuillmereServer.Login.isLogged);
    }

    [Fact]
    public void Log_in_without_device_identifier_fails_without_sending()
    {
        var sent = RecordRequests();
        var probe = new Probe();
        // An identifier of blanks counts as none. The failure still comes through the callback and
        // the log like any other, but no request is recorded.
        QuillmereServer.Settings.DeviceId = () => "  ";

        QuillmereServer.Login.Android(probe.Result, probe.Error);
        probe.Wait("the log-in without a device");

        probe.AssertFailed();
        Assert.Equal(["Login Error: No device identifier is available"], Errors);
        Assert.Empty(sent);
    }

    [Fact]
    public void Log_in_answer_without_ticket_is_a_failure()
    {
        // The answer has a success status and a player identifier but no session ticket, without
        // which later calls could not identify themselves.
        using var server = FakeServer.Answering(200, "OK", "application/json", """{"data":{"PlayerId":"p-1"}}""");
        QuillmereServer.Settings.ServiceAddress = server.Address;
        QuillmereServer.Settings.DeviceId = () => "device-no-ticket";
        var probe = new Probe();

        QuillmereServer.Login.Android(probe.Result, probe.Error);
        probe.Wait("the log-in");

        probe.AssertFailed();
        Assert.False(QuillmereServer.Login.isLogged);
        // The identifier was in the answer, yet it must not be kept: a log-in takes effect as a
        // whole or not at all.
        Assert.Null(QuillmereServer.Login.playerID);
        Assert.StartsWith("Login Error: ", Assert.Single(Errors));
    }

    [Fact]
    public void Failed_server_time_logs_the_service_message_alone()
    {
        // The body carries field details as well, so the test can tell the bare message from the
        // full report.
        using var server = FakeServer.Answering(400, "Bad Request", "application/json",
            """{"code":400,"error":"InvalidParams","errorMessage":"Invalid input parameters","errorDetails":{"X":["y"]}}""");
        QuillmereServer.Settings.ServiceAddress = server.Address;

        QuillmereServer.Cloud.Time(_ => Assert.Fail("the callback ran"));
        // Server time differs from the data calls: the expected text has no "Error: " prefix and
        // no "X: y" line, and the single log entry shows that the details are not logged
        // separately either.
        Pump.UntilLogged(Log, LogLevel.Error, "Invalid input parameters");

        Assert.Single(Log.Entries);
        Assert.False(QuillmereServer.Cloud.dateGotten);
    }
}
