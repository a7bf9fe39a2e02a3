/*
 * Shapes the push registration exchange: all request fields are nullable, so one left out arrives
 * as null, and the result has no fields.
 */
namespace Quillmere.Server.Contracts;

/// <summary>Used by RegisterForIOSPushNotification and AndroidDevicePushNotificationRegistration.</summary>
public sealed record PushNotificationRegistrationRequest
{
    public string? DeviceToken { get; init; }
    public bool? SendPushNotificationConfirmation { get; init; }
    public string? ConfirmationMessage { get; init; }
}

public sealed record PushNotificationRegistrationResult;
