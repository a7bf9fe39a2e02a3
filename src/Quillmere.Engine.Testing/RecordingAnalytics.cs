/*
 * Turns both logging overloads into events through AnalyticsEvents.Make and appends them in call
 * order; Events is a live view, so later calls appear in it.
 */
namespace Quillmere.Engine.Testing;

/// <summary>Keeps every event sent, for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void LogCustomEvent(string eventName) => _events.Add(AnalyticsEvents.Make(eventName, null));

    public void LogCustomEvent(string eventName, IDictionary<string, object> eventData) => _events.Add(AnalyticsEvents.Make(eventName, eventData));
}
