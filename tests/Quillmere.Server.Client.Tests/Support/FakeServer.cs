/*
 * Runs a small TCP listener on a loopback port so a client can be pointed at a service that
 * misbehaves in a chosen way. The constructor starts listening and launches the accept loop, which
 * hands each connection to its own unawaited handler. A handler reads one request, records it,
 * then either writes the fixed answer and closes or leaves the connection open. These background
 * tasks share the held clients and recorded requests with the test thread, so both lists are used
 * under their own locks. Disposing ends the loop, the reads and the connections still open.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Server.Client.Tests;

/// <summary>
/// A loopback socket standing in for a broken service: it either never answers or answers with
/// fixed raw HTTP, and keeps the text of every request it read.
/// </summary>
public sealed class FakeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Null means silent: the request is still read and recorded, but nothing is written back.
    /// </summary>
    private readonly string? _answer;
    /// <summary>
    /// Keeps accepted connections referenced until Dispose, so a silent one stays open and its
    /// caller keeps waiting instead of seeing a close.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    private FakeServer(string? answer)
    {
        _answer = answer;
        _listener.Start();
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _ = AcceptLoop();
    }

    public Uri Address { get; }

    /// <summary>
    /// Hands out a copy, so a test can enumerate it while handlers go on adding.
    /// </summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>Accepts connections and never answers.</summary>
    public static FakeServer Silent() => new(null);

    /// <summary>Answers every request with this status and body.</summary>
    public static FakeServer Answering(int status, string reason, string contentType, string body) =>
        new($"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    /// <summary>An address where nothing listens (a port held closed for the whole test run).</summary>
    public static Uri ClosedPort() => ReservedPort.Closed;

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(client);
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            // Recorded before the answer is written, so a caller that has its answer will find its
            // request in the list.
            lock (_requests) _requests.Add(request);
            if (_answer == null) return;
            var bytes = Encoding.UTF8.GetBytes(_answer);
            await stream.WriteAsync(bytes, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>
    /// Reads until the headers and the announced body are in. With "Content-Length: 5" and two body
    /// bytes received, it loops for the other three; without that header the length stays 0 and the
    /// blank line ends the request. If the peer closes early, the partial text is returned.
    /// </summary>
    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[16384];
        var text = new StringBuilder();
        while (true)
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0) return text.ToString();
            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
            var all = text.ToString();
            var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var length = 0;
            foreach (var line in all[..end].Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(line["Content-Length:".Length..].Trim());
            if (Encoding.UTF8.GetByteCount(all[(end + 4)..]) >= length) return all;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var client in _held) client.Dispose();
    }
}
