using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// Kestrel refuses a request it cannot parse (a NUL in a header, a malformed line) before any
/// middleware runs, with an empty 400 and "Connection: close". That answer is given the error
/// envelope on its way out, so even these refusals read like every other one.
/// </summary>
public static class RejectionEnvelope
{
    // Kestrel's own refusals are the only answers with an empty body that also close the connection;
    // every answer of the service carries a body.
    private static readonly byte[] Prefix = "HTTP/1.1 4"u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\nConnection: close\r\n"u8.ToArray();
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    public static ConnectionDelegate Wrap(ConnectionDelegate next) => connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new Duplex(transport.Input, new Writer(transport.Output));
        return next(connection);
    };

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>The head with the envelope in place of the empty body, or null when this is not such a refusal.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        if (!written.StartsWith(Prefix) || written.Length < 12)
            return null;
        var lineEnd = written.IndexOf("\r\n"u8);
        var headEnd = written.IndexOf(HeadEnd);
        if (lineEnd < 0 || headEnd < 0 || headEnd + HeadEnd.Length != written.Length
            || !written[lineEnd..(headEnd + 2)].StartsWith(EmptyBody))
            return null;
        if (!int.TryParse(Encoding.ASCII.GetString(written.Slice(9, 3)), out var status))
            return null;
        var refusal = status == 400
            ? new ServiceException(400, ErrorNames.InvalidRequest, "The request could not be read (malformed HTTP, or a header with a character HTTP does not allow)")
            : new ServiceException(status, status == 431 ? ErrorNames.RequestTooLarge : ErrorNames.InvalidRequest, "The request could not be read");
        var body = JsonSerializer.SerializeToUtf8Bytes(refusal.ToEnvelope(), WireJson.Options);
        var rest = written[(lineEnd + EmptyBody.Length)..];
        var head = Encoding.ASCII.GetString(written[..lineEnd])
            + $"\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. rest, .. body];
    }

    /// <summary>Passes every write through; only a refusal's head, written in one piece, is replaced.</summary>
    private sealed class Writer(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _last;

        public override void Advance(int bytes)
        {
            if (bytes >= 12 && _last.Length >= bytes && _last.Span[0] == (byte)'H'
                && Rewrite(_last.Span[..bytes]) is { } replaced)
            {
                // Nothing of the original was committed yet: write the replacement over it.
                var span = inner.GetSpan(replaced.Length);
                replaced.CopyTo(span);
                inner.Advance(replaced.Length);
                return;
            }
            inner.Advance(bytes);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => _last = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (_last = inner.GetMemory(sizeHint)).Span;

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default)
        {
            if (Rewrite(source.Span) is { } replaced)
                return inner.WriteAsync(replaced, cancellationToken);
            return inner.WriteAsync(source, cancellationToken);
        }

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
