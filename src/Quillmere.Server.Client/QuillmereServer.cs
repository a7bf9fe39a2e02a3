using Quillmere.Runtime;

namespace Quillmere.Server.Client;

/// <summary>
/// The studio's client library over the game service: one static call per operation, plain callbacks,
/// every callback run on the main thread. Families live in nested classes, one file each.
/// </summary>
public static partial class QuillmereServer
{
    public static QuillmereServerSettings Settings { get; } = new();

    /// <summary>Forgets the log-in, the player identifier and the server time (tests, a host being disposed).</summary>
    public static void ResetSession()
    {
        ServiceCall.Forget();
        Session.Clear();
        Login.ForgetPlayer();
        Cloud.ForgetDate();
    }

    /// <summary>
    /// The service answered a request (on the main thread, after that request's own callback):
    /// what was kept back while it could not be reached can go out now.
    /// </summary>
    public static readonly EventSource<Action> onAnswered = new();

    internal static void RaiseAnswered() => onAnswered.handlers?.Invoke();

    /// <summary>Drops the answers of every request still in flight (the host calls it when its scene ends).</summary>
    public static void ForgetAnswers() => ServiceCall.Forget();

    /// <summary>The usual failure line: the prefix, then the service error report.</summary>
    private static void LogError(string prefix, ServiceErrorReport error) => Debug.LogError(prefix + error.Report);

    private static void Require(Delegate? callback, string name)
    {
        if (callback == null) throw new ArgumentNullException(name, $"QuillmereServer needs a {name} for this call.");
    }
}
