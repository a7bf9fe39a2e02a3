/*
 * Writes malformed HTTP requests straight onto a TCP socket and checks that the 400 answer still
 * carries the JSON error envelope. The socket is used so that the header bytes reach the server
 * exactly as given, with no client library to check or re-encode them. RawAsync sends the text,
 * collects bytes until one whole answer has arrived and returns its head and body for the test to
 * inspect.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>Requests that the web server itself cannot read still get the error envelope.</summary>
public sealed class EdgeTests
{
    [Theory]
    [InlineData("Authorization: Bearer abc\0def")]
    [InlineData("Authorization: Bearer \0")]
    [InlineData("X-Admin-Key: key\0")]
    [InlineData("Authorization: Bearer caf\u00ff")]
    public async Task A_header_with_a_character_http_forbids_gets_the_error_envelope(string header)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);

        var (head, body) = await RawAsync(service, "POST /client/GetAccountInfo HTTP/1.1\r\nHost: x\r\n" + header + "\r\nContent-Length: 2\r\n\r\n{}");

        Assert.StartsWith("HTTP/1.1 400", head);
        Assert.Contains("Content-Type: application/json", head);
        var error = JsonSerializer.Deserialize<ServiceError>(body, WireJson.Options)!;
        Assert.Equal((400, ErrorNames.InvalidRequest), (error.Code, error.Error));
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
    }

    // Writes raw bytes (latin-1, so "\u00ff" is one byte that is not UTF-8) and reads the last answer.
    private static async Task<(string Head, string Body)> RawAsync(TestService service, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(service.Service.BaseAddress.Host, service.Service.BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        var received = new StringBuilder();
        var buffer = new byte[8192];
        // One 20 second limit covers the whole loop, not a single read, so a server that trickles
        // bytes still ends in a cancellation.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var text = received.ToString();
            // Searching from the end skips an interim answer that may precede the final one.
            var last = text.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal);
            if (last >= 0 && text.IndexOf("\r\n\r\n", last, StringComparison.Ordinal) is var end and > 0)
            {
                var head = text[last..end];
                // The prefix "Content-Length:" is 15 characters long. Single throws when the
                // header is missing, so a chunked answer fails here.
                var length = int.Parse(head.Split("\r\n").Single(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim());
                // Latin-1 turns one byte into one character, so text length can be compared with a
                // length in bytes. The 4 skips the blank line that ends the head.
                if (text.Length >= end + 4 + length)
                    return (head, text.Substring(end + 4, length));
            }
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0)
                throw new IOException("The connection closed before a whole answer: " + text);
            received.Append(Encoding.Latin1.GetString(buffer, 0, read));
        }
    }
}
