namespace Quillmere.Engine;

/// <summary>Named custom events; sending is fire and forget.</summary>
public interface IAnalytics
{
    void LogCustomEvent(string eventName);
    void LogCustomEvent(string eventName, IDictionary<string, object> eventData);
}
