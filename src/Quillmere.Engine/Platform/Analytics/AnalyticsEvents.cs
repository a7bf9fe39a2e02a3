/*
 * Validates a custom event's name and parameter values and builds the event from them, so bad
 * input throws before anything is queued.
 */
namespace Quillmere.Engine;

internal static class AnalyticsEvents
{
    public static AnalyticsEvent Make(string eventName, IDictionary<string, object>? eventData)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(eventName);
        // Copied, so later changes to the caller's dictionary don't reach the event; null data
        // leaves it empty.
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        if (eventData != null)
        {
            foreach (var (name, value) in eventData)
            {
                // No conversion: a short, decimal or null throws, while NaN passes as a double.
                if (value is not (int or long or float or double or bool or string))
                    throw new ArgumentException($"Analytics parameter \"{name}\" of event \"{eventName}\" must be a number, bool or text, got {value?.GetType().Name ?? "null"}.", nameof(eventData));
                parameters[name] = value;
            }
        }
        return new AnalyticsEvent(eventName, parameters);
    }
}
