/*
 * Registers the player for push notifications on iOS or Android, with or without a confirmation
 * message. The public methods pick the route, body and log line, and Register sends them. Callers
 * get no callback: success and failure show only in the log.
 */
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class PushNotification
    {
        /// <summary>Push registration; no device token is sent.</summary>
        public static class Client
        {
            public static void RegisterIOSPushNotification() =>
                Register(Routes.RegisterForIOSPushNotification, new PushNotificationRegistrationRequest(), "Registered iOS Notification");

            /// <summary>
            /// Giving a message also sets the flag that asks for a confirmation; the overload
            /// without one leaves both at their defaults.
            /// </summary>
            public static void RegisterIOSPushNotification(string message) =>
                Register(Routes.RegisterForIOSPushNotification,
                    new PushNotificationRegistrationRequest { SendPushNotificationConfirmation = true, ConfirmationMessage = message },
                    "Registered iOS Notification");

            public static void RegisterAndroidPushNotification() =>
                Register(Routes.AndroidDevicePushNotificationRegistration, new PushNotificationRegistrationRequest(), "Registered Android Notification");

            public static void RegisterAndroidPushNotification(string message) =>
                Register(Routes.AndroidDevicePushNotificationRegistration,
                    new PushNotificationRegistrationRequest { SendPushNotificationConfirmation = true, ConfirmationMessage = message },
                    "Registered Android Notification");

            /// <summary>
            /// Both platforms share one request type and one answer type, so only the route and the
            /// log line differ. The answer's content is ignored.
            /// </summary>
            private static void Register(string request, PushNotificationRegistrationRequest body, string successLine) =>
                ServiceCall.Send<PushNotificationRegistrationRequest, PushNotificationRegistrationResult>(request, body,
                    _ => Debug.Log(successLine),
                    error => LogError("Error: ", error));
        }
    }
}
