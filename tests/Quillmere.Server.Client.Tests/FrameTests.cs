/*
 * Checks the machinery common to the library's calls: the HTTP request a call turns into, the
 * session a log-in leaves behind, waiting for a service that is still starting, and delivery on
 * the main thread. Calls go to a scripted local server when the wire form or the answer matters,
 * and to a closed port or a recorder when only the request body does. An answer is queued by the
 * thread that receives it, and the session, the log and the callbacks change only when MainThread
 * is drained. Settings and hooks are static, so a case that replaces a hook has to put it back.
 */
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

/// <summary>The shared frame seen from outside: the HTTP form of a call, the session, and main-thread delivery.</summary>
public sealed class FrameTests : ClientTest
{
    /// <summary>
    /// A complete log-in answer, served to whatever request arrives. The ticket is a distinctive
    /// text so that the tests can look for it in request headers and in the log.
    /// </summary>
    private const string LoginAnswer =
        """{"data":{"PlayerId":"p-42","SessionTicket":"secret-ticket-42","NewlyCreated":true,"TokenExpiration":"2030-01-01T00:00:00Z"}}""";

    [Fact]
    public void Log_in_stores_the_player_and_later_calls_carry_the_ticket()
    {
        using var server = FakeServer.Answering(200, "OK", "application/json", LoginAnswer);
        // The base address has a path of its own, to show that routes are appended to it: "/game/"
        // and the log-in route give "/game/client/LoginWithAndroidDeviceID".
        QuillmereServer.Settings.ServiceAddress = new Uri(server.Address, "/game/");
        QuillmereServer.Settings.TitleId = "T-1";
        QuillmereServer.Settings.DeviceId = () => "device-wire";
        var login = new Probe();

        QuillmereServer.Login.Android(login.Result, login.Error);
        // The ticket is stored when the answer is drained, so the read must not start before this
        // wait ends. The wait also fixes the order of the two recorded requests.
        login.Wait("the log-in");
        var read = new Probe<Dictionary<string, UserDataRecord>>();
        // The server answers this read with the log-in body too. Its outcome is therefore not
        // asserted, only the request it sent.
        QuillmereServer.Data.Client.GetUserData(read.ResultOf, read.Error);
        read.Wait("the read");

        login.AssertSucceeded();
        Assert.True(QuillmereServer.Login.isLogged);
        Assert.Equal("p-42", QuillmereServer.Login.playerID);
        var requests = server.Requests;
        Assert.StartsWith("POST /game/client/LoginWithAndroidDeviceID HTTP/1.1", requests[0]);
        // There is no ticket before the log-in has been answered, so the first request must go out
        // without the header.
        Assert.DoesNotContain("Authorization:", requests[0]);
        Assert.Contains("""{"TitleId":"T-1","AndroidDeviceId":"device-wire","CreateAccount":true}""", requests[0]);
        Assert.StartsWith("POST /game/client/GetUserData HTTP/1.1", requests[1]);
        Assert.Contains("Authorization: Bearer secret-ticket-42", requests[1]);
        Assert.Contains("Content-Type: application/json", requests[1]);
        // The log-in line names the player but never the session ticket.
        var line = Assert.Single(Infos, l => l.StartsWith("Login: ", StringComparison.Ordinal));
        Assert.Contains("p-42", line);
        Assert.DoesNotContain("secret-ticket-42", string.Join("\n", Log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void A_request_sent_while_the_service_starts_goes_out_once_it_is_ready_to_the_address_it_got()
    {
        using var server = FakeServer.Answering(200, "OK", "application/json", LoginAnswer);
        // This address must never be used. If the call took its address at the start instead of
        // after the wait, the request would miss the fake server.
        QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:9/");
        QuillmereServer.Settings.DeviceId = () => "device-starting";
        var ready = new TaskCompletionSource();
        QuillmereServer.Settings.ServiceReady = ready.Task;
        var login = new Probe();

        QuillmereServer.Login.Android(login.Result, login.Error);
        // Gives a call that wrongly ignores the readiness task time to reach the server or to
        // queue a failure, either of which the next two checks would catch.
        Thread.Sleep(100);
        Assert.Empty(server.Requests);
        Assert.Equal(0, MainThread.Pending);
        // The address has to be in place before the task completes, because completion releases
        // the waiting call, which then looks the address up.
        QuillmereServer.Settings.ServiceAddress = server.Address;
        ready.SetResult();
        login.Wait("the log-in");

        login.AssertSucceeded();
        Assert.StartsWith("POST /client/LoginWithAndroidDeviceID HTTP/1.1", Assert.Single(server.Requests));
    }

    [Fact]
    public void A_service_that_gets_ready_while_a_call_is_being_sent_is_reached_at_the_address_it_got()
    {
        // The embedded service can finish starting in the instant between a call's start and its
        // look at whether the service is ready; the call must then go to the new address.
        using var server = FakeServer.Answering(200, "OK", "application/json", LoginAnswer);
        QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:9/");
        QuillmereServer.Settings.DeviceId = () => "device-racing";
        var ready = new TaskCompletionSource();
        QuillmereServer.Settings.ServiceReady = ready.Task;
        // The hook runs while the call is being sent, which places the change of address and the
        // end of the start-up exactly in that gap, with no reliance on timing. TrySetResult does
        // not throw if the hook should run more than once.
        ServiceCall.Sending = (_, _) =>
        {
            QuillmereServer.Settings.ServiceAddress = server.Address;
            ready.TrySetResult();
        };
        var login = new Probe();
        // The hook is static, so it is cleared even when the wait fails. Left in place, it would
        // redirect the calls of later tests to a disposed server.
        try
        {
            QuillmereServer.Login.Android(login.Result, login.Error);
            login.Wait("the log-in");
        }
        finally { ServiceCall.Sending = null; }

        login.AssertSucceeded();
        Assert.StartsWith("POST /client/LoginWithAndroidDeviceID HTTP/1.1", Assert.Single(server.Requests));
    }

    [Fact]
    public void Callbacks_run_only_when_the_main_thread_drains()
    {
        using var server = FakeServer.Answering(200, "OK", "application/json", LoginAnswer);
        QuillmereServer.Settings.ServiceAddress = server.Address;
        QuillmereServer.Settings.DeviceId = () => "device-thread";
        var probe = new Probe();

        QuillmereServer.Login.Android(probe.Result, probe.Error);
        // The answer arrives on an HTTP thread and waits in the queue; nothing runs until a drain.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (MainThread.Pending == 0 && clock.Elapsed < Pump.Limit) Thread.Sleep(1);
        // One queue entry carries the whole outcome of the call. Until it is drained the callback,
        // the session flag and the log must all be untouched.
        Assert.Equal(1, MainThread.Pending);
        Assert.False(probe.Done);
        Assert.False(QuillmereServer.Login.isLogged);
        Assert.Empty(Log.Entries);

        // Drained from a thread of our own: the callback and the log-in step run there and nowhere else.
        var drainer = 0;
        var thread = new Thread(() => { drainer = Environment.CurrentManagedThreadId; MainThread.Drain(); });
        thread.Start();
        thread.Join();

        probe.AssertSucceeded();
        Assert.Equal(drainer, probe.CallbackThread);
        // Rules out that the drain ran on the test's own thread, in which case the check above
        // would say nothing about where callbacks run.
        Assert.NotEqual(Environment.CurrentManagedThreadId, drainer);
        Assert.True(QuillmereServer.Login.isLogged);
    }

    [Fact]
    public void Each_call_returns_at_once_and_several_may_be_outstanding()
    {
        using var server = FakeServer.Silent();
        QuillmereServer.Settings.ServiceAddress = server.Address;
        // The limits are chosen to tell the cases apart: five calls that each blocked until their
        // time-out would take about ten seconds, while calls that return at once stay well under
        // the one second allowed below.
        QuillmereServer.Settings.RequestTimeout = TimeSpan.FromSeconds(2);
        var probes = Enumerable.Range(0, 5).Select(_ => new Probe<Dictionary<string, UserDataRecord>>()).ToList();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var probe in probes) QuillmereServer.Data.Client.GetUserData(probe.ResultOf, probe.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the calls blocked for {clock.Elapsed}");

        Pump.Until(() => probes.All(p => p.Done), "all five time-outs");
        Assert.All(probes, p => p.AssertFailed());
        // All five requests reached the server, so the calls were really outstanding together and
        // not held back behind one another.
        Assert.Equal(5, server.Requests.Count);
    }

    /// <summary>
    /// Pairs a label with a call that takes a result and an error callback. The overloads with a
    /// create flag are listed separately, so both forms are covered.
    /// </summary>
    public static TheoryData<string, Action<Action, Action>> PlatformOperations => new()
    {
        { "iOS", (r, e) => QuillmereServer.Login.iOS(r, e) },
        { "iOS(create)", (r, e) => QuillmereServer.Login.iOS(true, r, e) },
        { "GameCenter", (r, e) => QuillmereServer.Login.GameCenter(r, e) },
        { "GameCenter(create)", (r, e) => QuillmereServer.Login.GameCenter(false, r, e) },
        { "GoogleAccount", (r, e) => QuillmereServer.Login.GoogleAccount(r, e) },
        { "GoogleAccount(create)", (r, e) => QuillmereServer.Login.GoogleAccount(true, r, e) },
        { "LinkGoogleAccount", (r, e) => QuillmereServer.Login.LinkGoogleAccount(r, e) },
        { "LinkGameCenterAccount", (r, e) => QuillmereServer.Login.LinkGameCenterAccount(r, e) },
        { "LinkiOSAccount", (r, e) => QuillmereServer.Login.LinkiOSAccount(r, e) },
    };

    [Theory]
    [MemberData(nameof(PlatformOperations))]
    public void Other_platforms_do_nothing(string name, Action<Action, Action> call)
    {
        var sent = RecordRequests();
        var probe = new Probe();
        // An identifier is supplied so that doing nothing cannot be put down to a missing device,
        // which would be reported as an error.
        QuillmereServer.Settings.DeviceId = () => "device-" + name;

        call(probe.Result, probe.Error);
        // Runs anything the call may have queued, so that a late callback or log line would show
        // in the checks below.
        MainThread.Drain();

        Assert.False(probe.Done);
        Assert.Empty(sent);
        Assert.Equal(0, MainThread.Pending);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Required_result_callback_missing_fails_at_the_call()
    {
        // The missing callback is reported by an exception at the call itself, on the caller's
        // thread, and not later through the queue or the error callback.
        var error = Assert.Throws<ArgumentNullException>(() => QuillmereServer.Data.Client.GetTitlesData(null!, () => { }));
        Assert.Equal("resultCallback", error.ParamName);
        Assert.Throws<ArgumentNullException>(() => QuillmereServer.Login.Android(null!));
    }

    [Fact]
    public void Settings_refuse_nonsense_and_reset_to_defaults()
    {
        var settings = QuillmereServer.Settings;
        // Refused values throw in the setter: an address with the ftp scheme, and a time-out of
        // zero.
        Assert.Throws<ArgumentException>(() => settings.ServiceAddress = new Uri("ftp://example.org/"));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.RequestTimeout = TimeSpan.Zero);

        // Each setting is moved away from its default first, as otherwise a Reset that skipped it
        // would go unnoticed.
        settings.ServiceAddress = new Uri("http://10.0.0.1:1234");
        settings.AnonymousCustomId = "x";
        settings.RequestTimeout = TimeSpan.FromSeconds(1);
        settings.DeviceId = () => "changed";
        // The default identifier source is static and belongs to the host, so it is saved here and
        // restored in the finally block whatever Reset does.
        var hostDefault = QuillmereServerSettings.DefaultDeviceId;
        QuillmereServerSettings.DefaultDeviceId = () => "host-device";
        try { settings.Reset(); }
        finally { QuillmereServerSettings.DefaultDeviceId = hostDefault; }

        Assert.Equal(new Uri("http://127.0.0.1:5080/"), settings.ServiceAddress);
        Assert.Equal("Anonymous", settings.AnonymousCustomId);
        Assert.Equal(TimeSpan.FromSeconds(10), settings.RequestTimeout);
        // The static default has already been restored by now, so "host-device" shows that Reset
        // took over the delegate in force at that moment and does not look it up on each use.
        Assert.Equal("host-device", settings.DeviceId!());
        Assert.Same(EngineJsonRecordSerializer.Instance, settings.Json);
    }

    [Fact]
    public void Request_bodies_name_only_the_fields_the_operation_fills()
    {
        var sent = RecordRequests();
        // Nothing listens here, so every call fails, but the bodies are recorded all the same.
        QuillmereServer.Settings.ServiceAddress = FakeServer.ClosedPort();

        QuillmereServer.Data.Client.GetTitlesData(_ => { });
        QuillmereServer.Statistics.Client.UpdateStatistic("Highest Score", 0, 120);
        QuillmereServer.Leaderboard.Client.GetLeaderboard("Highest Score", 3, _ => { });
        QuillmereServer.Leaderboard.Client.GetLeaderboardAroundPlayer("Highest Score", 50, _ => { });
        QuillmereServer.User.Client.GetProfile("p-1", _ => { });
        QuillmereServer.Content.Client.GetNews(_ => { });
        QuillmereServer.Cloud.CloudScript("age", false);
        QuillmereServer.PushNotification.Client.RegisterAndroidPushNotification("hi");
        // Six failures log at error level, the statistic's at information level, the cloud script's not at all.
        Pump.Until(() => Errors.Count() == 6 && Infos.Any(l => l.StartsWith("Could not reach", StringComparison.Ordinal)),
            "the failures of the sent calls");

        // The list is compared in the order of the calls. Fields the operation leaves unset are
        // missing, as in "{}" for the title data and for news without a limit, but zero and false
        // are still written, as in Version, StartPosition and ShowCreated. For the statistic, the
        // arguments 0 and 120 are the version and the value, in that order.
        Assert.Equal(
        [
            ("GetTitleData", "{}"),
            ("UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Highest Score","Value":120,"Version":0}]}"""),
            ("GetLeaderboard", """{"StatisticName":"Highest Score","StartPosition":0,"MaxResultsCount":3}"""),
            ("GetLeaderboardAroundPlayer", """{"StatisticName":"Highest Score","MaxResultsCount":50}"""),
            ("GetPlayerProfile", """{"PlayerId":"p-1","ProfileConstraints":{"ShowDisplayName":true,"ShowLastLogin":true,"ShowLocations":true,"ShowCreated":false}}"""),
            ("GetTitleNews", "{}"),
            ("ExecuteCloudScript", """{"FunctionName":"age","GeneratePlayStreamEvent":false}"""),
            ("AndroidDevicePushNotificationRegistration", """{"SendPushNotificationConfirmation":true,"ConfirmationMessage":"hi"}"""),
        ], sent);
    }

    [Fact]
    public void Records_are_written_under_their_owner_and_type_name()
    {
        var sent = RecordRequests();
        QuillmereServer.Settings.ServiceAddress = FakeServer.ClosedPort();

        QuillmereServer.Data.Client.SetUserData(new GoldManager.UserData { goldAmount = 120 });
        QuillmereServer.Cloud.CloudScript("age", new ServerManager.SaveData { year = 1990, month = 4, day = 30 }, false);
        // The failed cloud script logs nothing, so the line awaited here comes from the data call.
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Error: Could not reach");

        var (request, json) = sent[0];
        Assert.Equal("UpdateUserData", request);
        var data = JsonDocument.Parse(json).RootElement.GetProperty("Data");
        var entry = Assert.Single(data.EnumerateObject());
        // The key is the runtime name of the record's type, in which a plus sign separates the
        // nested type from its owner. Renaming or moving such a class would therefore change the
        // key its data is stored under.
        Assert.Equal("GoldManager+UserData", entry.Name);
        // The record is stored as a string that itself contains JSON, hence GetString before
        // comparing. With the amount 120 that string is exactly the one shown.
        Assert.Equal("""{"goldAmount":120}""", entry.Value.GetString());
        // A cloud script's parameter, by contrast, is embedded as a JSON object and not as a
        // string.
        Assert.Equal("""{"FunctionName":"age","FunctionParameter":{"year":1990,"month":4,"day":30},"GeneratePlayStreamEvent":false}""", sent[1].Json);
    }
}
