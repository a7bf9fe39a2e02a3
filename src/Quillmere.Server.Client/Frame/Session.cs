namespace Quillmere.Server.Client;

/// <summary>The service client's log-in state: the session ticket every call after a log-in carries.</summary>
internal static class Session
{
    private static volatile string? _ticket;

    public static string? Ticket
    {
        get => _ticket;
        set => _ticket = value;
    }

    public static void Clear() => _ticket = null;
}
