namespace Quillmere.Server.Service;

/// <summary>Who is calling (from the session ticket) and when.</summary>
public sealed class CallContext(HttpContext http, long playerSeq, string playerId, DateTimeOffset now)
{
    public HttpContext Http { get; } = http;
    public long PlayerSeq { get; } = playerSeq;
    public string PlayerId { get; } = playerId;
    public DateTimeOffset Now { get; } = now;
    public long NowMs => Now.ToUnixTimeMilliseconds();
}
