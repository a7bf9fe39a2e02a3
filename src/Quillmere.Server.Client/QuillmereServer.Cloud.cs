using System.Text.Json;
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    /// <summary>Server-side functions and the server time.</summary>
    public static class Cloud
    {
        /// <summary>The last server time received, UTC.</summary>
        public static DateTime date { get; private set; }

        /// <summary>True once <see cref="date"/> holds a received time, until <see cref="ResetDate"/>.</summary>
        public static bool dateGotten { get; private set; }

        /// <summary>Runs a server-side function with a record as its argument (its public fields as one JSON object).
        /// The answer's content is not examined; failures are not logged.</summary>
        public static void CloudScript(string functionName, object data, bool showEvent,
            Action<ExecuteCloudScriptResult>? resultCallback = null, Action? errorCallback = null, int? revision = null)
        {
            ArgumentNullException.ThrowIfNull(data);
            JsonElement argument;
            try
            {
                using var document = JsonDocument.Parse(Settings.Json.ToJson(data));
                argument = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                // Nothing is logged for cloud script failures; the caller learns through its error callback.
                ServiceCall.PostFailure(ServiceErrorReport.Client(ServiceErrorReport.BadRequest, "The argument is not JSON"),
                    _ => errorCallback?.Invoke());
                return;
            }
            Execute(new ExecuteCloudScriptRequest
            {
                FunctionName = functionName,
                FunctionParameter = argument,
                GeneratePlayStreamEvent = showEvent,
                SpecificRevision = revision,
            }, resultCallback, errorCallback);
        }

        /// <summary>The same without an argument.</summary>
        public static void CloudScript(string functionName, bool showEvent,
            Action<ExecuteCloudScriptResult>? resultCallback = null, Action? errorCallback = null, int? revision = null) =>
            Execute(new ExecuteCloudScriptRequest
            {
                FunctionName = functionName,
                GeneratePlayStreamEvent = showEvent,
                SpecificRevision = revision,
            }, resultCallback, errorCallback);

        /// <summary>Asks for the server time and keeps it in <see cref="date"/>.</summary>
        public static void Time(Action<DateTime>? timeCallback = null) =>
            ServiceCall.Send<GetTimeRequest, GetTimeResult>(Routes.GetTime, new GetTimeRequest(),
                result =>
                {
                    var time = result.Time.Kind switch
                    {
                        DateTimeKind.Utc => result.Time,
                        DateTimeKind.Local => result.Time.ToUniversalTime(),
                        _ => DateTime.SpecifyKind(result.Time, DateTimeKind.Utc),
                    };
                    date = time;
                    dateGotten = true;
                    timeCallback?.Invoke(time);
                },
                error => Debug.LogError(error.ErrorMessage));

        /// <summary>Marks the cached time as stale; <see cref="date"/> keeps its value.</summary>
        public static void ResetDate() => dateGotten = false;

        internal static void ForgetDate()
        {
            date = default;
            dateGotten = false;
        }

        private static void Execute(ExecuteCloudScriptRequest body, Action<ExecuteCloudScriptResult>? resultCallback, Action? errorCallback) =>
            ServiceCall.Send<ExecuteCloudScriptRequest, ExecuteCloudScriptResult>(Routes.ExecuteCloudScript, body,
                result => resultCallback?.Invoke(result),
                _ => errorCallback?.Invoke());
    }
}
