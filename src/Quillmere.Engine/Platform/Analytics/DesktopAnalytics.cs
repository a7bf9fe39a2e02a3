namespace Quillmere.Engine;

/// <summary>
/// Analytics on the desktop: every event is logged and handed to <see cref="Sink"/> (the backend's
/// analytics route once it is attached). A failing sink is logged; the game never notices.
/// </summary>
public sealed class DesktopAnalytics(Action<AnalyticsEvent>? sink = null) : IAnalytics
{
    public Action<AnalyticsEvent>? Sink { get; set; } = sink;

    public void LogCustomEvent(string eventName) => Send(AnalyticsEvents.Make(eventName, null));

    public void LogCustomEvent(string eventName, IDictionary<string, object> eventData) => Send(AnalyticsEvents.Make(eventName, eventData));

    private void Send(AnalyticsEvent analyticsEvent)
    {
        Debug.Log($"Analytics event {analyticsEvent}");
        try
        {
            Sink?.Invoke(analyticsEvent);
        }
        catch (Exception e)
        {
            Debug.LogError($"Analytics event {analyticsEvent.Name} could not be sent: {e.Message}");
        }
    }
}
