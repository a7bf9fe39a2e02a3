namespace Quillmere.Engine;

/// <summary>
/// An analytics event waiting to be sent: its own id (so the service can tell a batch sent twice),
/// the moment it happened and its parameters as one JSON object text.
/// </summary>
public sealed record QueuedAnalyticsEvent(string Id, string Name, DateTime TimeUtc, string ParametersJson);
