using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace CloverSkillet.Tests;

/// <summary>
/// A loopback front over the real service: it answers a round's start with the seeds a test gives
/// (or as a service without seeds does), can answer score posts with a refusal the verifier would
/// give, and passes everything else through. It keeps each post's body for the test to read.
/// </summary>
public sealed class RoundFront : IDisposable
{
    private static readonly HttpClient Forward = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly HttpListener _listener = new();
    private readonly Uri _service;
    private readonly Queue<int> _seeds = new();
    private readonly List<string> _posts = new();
    private readonly CancellationTokenSource _stop = new();
    private int _starts;

    public RoundFront(Uri service)
    {
        _service = service;
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            address = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(address.AbsoluteUri);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { } // the port was taken in between
        }
        _ = Task.Run(ServeAsync);
    }

    public Uri address { get; private set; } = null!;

    /// <summary>Whether a round's start hands out seeds; false answers as a service without the route.</summary>
    public bool handsOutSeeds { get; set; } = true;

    /// <summary>Refuses each score post with this error while set (status, error name).</summary>
    public (int status, string error)? refusePosts { get; set; }

    /// <summary>Seeds the next round starts get, in order; one is made up when none is left.</summary>
    public void Issue(params int[] seeds)
    {
        lock (_seeds) foreach (var s in seeds) _seeds.Enqueue(s);
    }

    public int roundStarts => Volatile.Read(ref _starts);

    /// <summary>The bodies of the score posts seen so far, refused ones too.</summary>
    public string[] posts { get { lock (_posts) return _posts.ToArray(); } }

    /// <summary>The replay file a post carried, or null.</summary>
    public static byte[]? ReplayOf(string post)
    {
        using var body = JsonDocument.Parse(post);
        var update = body.RootElement.GetProperty("Statistics")[0];
        return update.TryGetProperty("Replay", out var replay) && replay.ValueKind == JsonValueKind.String ? Convert.FromBase64String(replay.GetString()!) : null;
    }

    public static int ValueOf(string post)
    {
        using var body = JsonDocument.Parse(post);
        return body.RootElement.GetProperty("Statistics")[0].GetProperty("Value").GetInt32();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            if (path == Routes.Client(Routes.StartRound))
            {
                Interlocked.Increment(ref _starts);
                if (!handsOutSeeds)
                {
                    await Write(context, 404, Error(404, ErrorNames.UnknownRequest, "Unknown request StartRound"));
                    return;
                }
                int seed;
                lock (_seeds) seed = _seeds.Count > 0 ? _seeds.Dequeue() : Random.Shared.Next();
                await Write(context, 200, $"{{\"data\":{{\"Seed\":{seed}}}}}");
                return;
            }
            if (path == Routes.Client(Routes.UpdatePlayerStatistics))
            {
                lock (_posts) _posts.Add(body);
                if (refusePosts is { } refusal)
                {
                    await Write(context, refusal.status, Error(refusal.status, refusal.error, "refused by the test's front"));
                    return;
                }
            }
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(_service, path))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            if (context.Request.Headers["Authorization"] is { } ticket) message.Headers.TryAddWithoutValidation("Authorization", ticket);
            using var answer = await Forward.SendAsync(message);
            await Write(context, (int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or HttpListenerException or IOException or ObjectDisposedException or TaskCanceledException)
        {
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    private static string Error(int status, string error, string message) =>
        JsonSerializer.Serialize(new ServiceError { Code = status, Error = error, ErrorMessage = message });

    private static async Task Write(HttpListenerContext context, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        _stop.Dispose();
    }
}
