using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Load;

/// <summary>The service's wire form over one shared HttpClient: POST /client/{Request}, JSON in and out.</summary>
public sealed class WireClient : IDisposable
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");
    private readonly HttpClient _http;

    public WireClient(Uri baseAddress, int connections)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(1, connections),
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
            UseCookies = false,
        };
        _http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri BaseAddress => _http.BaseAddress!;

    public async Task<TResult> CallAsync<TRequest, TResult>(string request, TRequest body, string? ticket, CancellationToken ct = default)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(request));
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, WireJson.Options));
        content.Headers.ContentType = Json;
        message.Content = content;
        if (ticket is not null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await _http.SendAsync(message, ct);
        var bytes = await response.Content.ReadAsByteArrayAsync(ct);
        if (!response.IsSuccessStatusCode)
            throw new CallFailedException(request, (int)response.StatusCode, System.Text.Encoding.UTF8.GetString(bytes));
        var envelope = JsonSerializer.Deserialize<ServiceResult<TResult>>(bytes, WireJson.Options);
        return envelope is { Data: { } data } ? data : throw new CallFailedException(request, (int)response.StatusCode, "answer without data");
    }

    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            using var response = await _http.GetAsync(Routes.Health, ct);
            return response.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    public void Dispose() => _http.Dispose();
}

public sealed class CallFailedException(string request, int status, string body)
    : Exception($"{request} answered {status}: {(body.Length > 300 ? body[..300] : body)}")
{
    public int Status { get; } = status;
}
