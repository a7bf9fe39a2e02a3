using Tmds.DBus.Protocol;

namespace Quillmere.Engine;

/// <summary>One notification as the desktop's notification service takes it.</summary>
public sealed record DesktopNotification(
    string AppName,
    string Summary,
    string Body,
    string Icon = "",
    string Category = "",
    byte Urgency = 1,
    uint ReplacesId = 0,
    int ExpireTimeoutMs = -1);

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications) on a session bus: show or
/// replace a notification, withdraw one. The ids are the service's own.
/// </summary>
public sealed class FreedesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";

    private readonly DBusConnection _connection;

    private FreedesktopNotifications(DBusConnection connection) => _connection = connection;

    /// <summary>The session bus named by DBUS_SESSION_BUS_ADDRESS, or null when there is none.</summary>
    public static string? SessionBusAddress => DBusAddress.Session;

    /// <summary>Connects to the bus at <paramref name="address"/>; fails with a D-Bus exception when it cannot be reached.</summary>
    public static async Task<FreedesktopNotifications> ConnectAsync(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return new FreedesktopNotifications(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Shows the notification (replacing <see cref="DesktopNotification.ReplacesId"/> when it is still shown); returns its id.</summary>
    public Task<uint> NotifyAsync(DesktopNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        return _connection.CallMethodAsync(CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
                member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(notification.AppName);
            writer.WriteUInt32(notification.ReplacesId);
            writer.WriteString(notification.Icon);
            writer.WriteString(notification.Summary);
            writer.WriteString(notification.Body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(notification.Urgency);
            if (notification.Category.Length > 0)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString("category");
                writer.WriteVariantString(notification.Category);
            }
            if (notification.Icon.Length > 0)
            {
                // Servers that ignore app_icon for a file path still read this hint.
                writer.WriteDictionaryEntryStart();
                writer.WriteString("image-path");
                writer.WriteVariantString(notification.Icon);
            }
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(notification.ExpireTimeoutMs);
            return writer.CreateMessage();
        }
    }

    /// <summary>Withdraws a shown notification; an id the service no longer knows is ignored by it.</summary>
    public Task CloseAsync(uint id)
    {
        return _connection.CallMethodAsync(CreateMessage());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
                member: "CloseNotification", signature: "u");
            writer.WriteUInt32(id);
            return writer.CreateMessage();
        }
    }

    public void Dispose() => _connection.Dispose();
}
