/*
 * Stands in for a desktop notification service on a message bus, so that a test can read back what
 * a client sent. StartAsync connects, registers the handler and takes the service name; after that
 * the bus library passes incoming calls to HandleMethodAsync, which records and answers them. The
 * two lists and the id counter are shared between that handler and the reading test, under the
 * single lock on _notified. Dispose ends it by disposing the connection.
 */
using Tmds.DBus.Protocol;

namespace Quillmere.Engine.Tests;

/// <summary>A notification service of the test's own on a bus: takes the well-known name and records every call.</summary>
public sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record NotifyCall(string AppName, uint ReplacesId, string Icon, string Summary, string Body,
        IReadOnlyDictionary<string, string> Hints, int ExpireTimeout, uint AssignedId);

    private readonly DBusConnection _connection;
    private readonly List<NotifyCall> _notified = new();
    private readonly List<uint> _closed = new();
    private uint _lastId;

    private RecordingNotificationServer(DBusConnection connection) => _connection = connection;

    public static async Task<RecordingNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection);
        connection.AddMethodHandler(server);
        // The name is taken last, so a client that finds the service by its name meets a handler
        // that is already in place.
        await connection.RequestNameAsync(FreedesktopNotifications.ServiceName);
        return server;
    }

    /// <summary>
    /// Hands out a copy made under the lock, so a test can enumerate it while further calls are
    /// being recorded.
    /// </summary>
    public IReadOnlyList<NotifyCall> Notified { get { lock (_notified) return _notified.ToArray(); } }

    /// <summary>
    /// Guarded by the lock on _notified, the same one the handler holds when it adds to _closed.
    /// </summary>
    public IReadOnlyList<uint> Closed { get { lock (_notified) return _closed.ToArray(); } }

    public string Path => FreedesktopNotifications.ObjectPath;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != FreedesktopNotifications.InterfaceName) return default;
        // Matching the signature as well as the name ensures that the reads below fit the body.
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            case ("Notify", "susssasa{sv}i"):
            {
                var reader = request.GetBodyReader();
                var appName = reader.ReadString();
                var replaces = reader.ReadUInt32();
                var icon = reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                // Read only to move past the string array; without this the hints would be read
                // from the wrong position.
                reader.ReadArrayOfString();
                var hints = new Dictionary<string, string>();
                var end = reader.ReadDictionaryStart();
                while (reader.HasNext(end))
                {
                    var key = reader.ReadString();
                    var value = reader.ReadVariantValue();
                    hints[key] = value.Type switch
                    {
                        VariantValueType.String => value.GetString(),
                        VariantValueType.Byte => value.GetByte().ToString(System.Globalization.CultureInfo.InvariantCulture),
                        _ => value.ToString(),
                    };
                }
                var timeout = reader.ReadInt32();
                uint id;
                lock (_notified)
                {
                    // A non-zero id is kept and leaves the counter alone: two new calls get 1 and
                    // 2, a replacement of 1 gets 1, and the next new call gets 3.
                    id = replaces != 0 ? replaces : ++_lastId;
                    _notified.Add(new NotifyCall(appName, replaces, icon, summary, body, hints, timeout, id));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case ("CloseNotification", "u"):
            {
                var id = request.GetBodyReader().ReadUInt32();
                lock (_notified) _closed.Add(id);
                // This reply has no body; it only tells the caller that the call is done.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
