/*
 * Describes a channel, which the store keys by its exact Id.
 */
namespace Quillmere.Engine;

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance = NotificationImportance.Default);
