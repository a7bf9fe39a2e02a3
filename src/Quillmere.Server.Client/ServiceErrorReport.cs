namespace Quillmere.Server.Client;

/// <summary>
/// A failed request: either the service's refusal (its error name, message and per-field details)
/// or a transport failure (service unreachable, timed out, unreadable answer).
/// </summary>
public sealed class ServiceErrorReport
{
    public ServiceErrorReport(int httpStatus, int code, string error, string errorMessage,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? errorDetails = null)
    {
        HttpStatus = httpStatus;
        Code = code;
        Error = error;
        ErrorMessage = errorMessage;
        ErrorDetails = errorDetails ?? new Dictionary<string, IReadOnlyList<string>>();
    }

    /// <summary>The HTTP status of the answer; 0 when no answer came.</summary>
    public int HttpStatus { get; }

    /// <summary>The service's numeric error code; 0 when the service gave none.</summary>
    public int Code { get; }

    /// <summary>The service's error name ("InvalidParams", ...), or a client-side name for transport failures.</summary>
    public string Error { get; }

    public string ErrorMessage { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>> ErrorDetails { get; }

    /// <summary>True when the service was never reached or never answered.</summary>
    public bool IsTransportFailure => HttpStatus == 0;

    /// <summary>The message followed by one line per field with its details: "Invalid input parameters\nKeys: too many keys".</summary>
    public string Report
    {
        get
        {
            if (ErrorDetails.Count == 0) return ErrorMessage;
            var text = new System.Text.StringBuilder(ErrorMessage);
            foreach (var (name, messages) in ErrorDetails)
                text.Append('\n').Append(name).Append(": ").Append(string.Join("; ", messages));
            return text.ToString();
        }
    }

    public override string ToString() => Report;

    internal const string Unreachable = "ServiceUnreachable";
    internal const string TimedOut = "ServiceTimedOut";
    internal const string BadAnswer = "ServiceAnswerUnreadable";
    internal const string BadRequest = "ClientRequestInvalid";

    internal static ServiceErrorReport Client(string error, string message) => new(0, 0, error, message);
}
