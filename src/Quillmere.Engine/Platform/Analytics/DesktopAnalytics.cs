using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Analytics on the desktop: every event is logged and queued for the service (see
/// <see cref="AnalyticsQueue"/>). The game only pays for building the event; disk and network
/// work happen on the queue's worker. Events are sent only while <paramref name="consent"/> says
/// so; until then they wait in the queue.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics, IDisposable
{
    private readonly IClock _clock;
    private readonly Func<bool> _consent;

    public DesktopAnalytics(AnalyticsQueue queue, IClock clock, Func<bool>? consent = null)
    {
        Queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _consent = consent ?? (() => false);
        Queue.SendingAllowed = _consent();
    }

    public AnalyticsQueue Queue { get; }

    public void LogCustomEvent(string eventName) => Send(AnalyticsEvents.Make(eventName, null));

    public void LogCustomEvent(string eventName, IDictionary<string, object> eventData) => Send(AnalyticsEvents.Make(eventName, eventData));

    private void Send(AnalyticsEvent analyticsEvent)
    {
        Debug.Log($"Analytics event {analyticsEvent}");
        Queue.Add(new QueuedAnalyticsEvent(Guid.NewGuid().ToString("N"), analyticsEvent.Name, _clock.UtcNow,
            ParametersJson(analyticsEvent.Parameters)));
        // Consent is read here, on the main thread, where the preferences live; after the event is in,
        // so that the event that comes with the consent leaves with the ones before it.
        Queue.SendingAllowed = _consent();
    }

    internal static string ParametersJson(IReadOnlyDictionary<string, object> parameters)
    {
        if (parameters.Count == 0) return "{}";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in parameters)
            {
                switch (value)
                {
                    case int i: json.WriteNumber(name, i); break;
                    case long l: json.WriteNumber(name, l); break;
                    case float f when float.IsFinite(f): json.WriteNumber(name, f); break;
                    case double d when double.IsFinite(d): json.WriteNumber(name, d); break;
                    case bool b: json.WriteBoolean(name, b); break;
                    // Not a number JSON can hold: kept as its text rather than lost.
                    default: json.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void Dispose() => Queue.Dispose();
}
