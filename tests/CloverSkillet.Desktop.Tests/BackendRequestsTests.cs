/*
 * Checks that BackendRequests.AnswerComing is true from the sending of a request until its outcome
 * is posted to MainThread. SendAndPost plays the game's client, against a closed port for a quick
 * failure or a local listener for an answer held back. MainThread is static, so its queue is
 * cleared before and after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CloverSkillet.Desktop;
using Quillmere.Engine;

namespace CloverSkillet.Desktop.Tests;

/// <summary>What a headless loading frame waits for: a request sent and its outcome not yet posted.</summary>
[Collection("Backend client")]
public sealed class BackendRequestsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private static readonly HttpClient Http = new();

    public BackendRequestsTests() => MainThread.Clear();

    public void Dispose() => MainThread.Clear();

    private static Uri ClosedPort() => ReservedPort.Closed;

    /// <summary>Sends as the game's client does: the outcome, success or failure, is posted to the main thread.</summary>
    private static async Task SendAndPost(Uri address)
    {
        // A refused connection is an outcome too, so it is swallowed and the post below still
        // happens.
        try { (await Http.PostAsync(address, new StringContent("{}"))).Dispose(); }
        catch (HttpRequestException) { }
        MainThread.Post(() => { });
    }

    [Fact]
    public async Task A_request_counts_from_the_moment_it_is_sent_until_its_outcome_is_posted()
    {
        using var requests = new BackendRequests();
        Assert.False(requests.AnswerComing());

        // Nothing may be missed between sending and the end of the frame that sent it.
        var call = SendAndPost(ClosedPort());
        // Asked before the call is awaited, while its outcome may still be on the way.
        Assert.True(requests.AnswerComing());

        await call.WaitAsync(Patience);
        Assert.Equal(1, MainThread.Pending);
        // Posting alone ends the wait: the work is still pending here and has not been drained.
        Assert.False(requests.AnswerComing());
        MainThread.Drain();
        Assert.False(requests.AnswerComing());
    }

    [Fact]
    public async Task A_slow_answer_keeps_it_waiting_after_a_quick_one_is_posted()
    {
        // Port 0 lets the system pick a free port, which is read back for the address below.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var slowAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)server.LocalEndpoint).Port}/");
        // Holds the slow answer back until the test has seen the quick one arrive, so the order
        // does not rest on timing.
        var release = new TaskCompletionSource();
        var answering = Task.Run(async () =>
        {
            using var client = await server.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await release.Task;
            // A length of 0 makes the answer complete with its headers, so the client waits for no
            // body.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });

        using var requests = new BackendRequests();
        var slow = SendAndPost(slowAddress);
        var quick = SendAndPost(ClosedPort());
        await quick.WaitAsync(Patience);
        Assert.Equal(1, MainThread.Pending);
        MainThread.Drain();
        // One request is settled and one is open, so a single posted outcome must not end the wait
        // for both.
        Assert.True(requests.AnswerComing());

        release.SetResult();
        await answering.WaitAsync(Patience);
        await slow.WaitAsync(Patience);
        Assert.False(requests.AnswerComing());
    }
}
