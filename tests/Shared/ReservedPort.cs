using System.Net;
using System.Net.Sockets;

namespace Quillmere.Testing;

/// <summary>
/// A loopback address where nothing answers, for as long as the test process runs. The port is held by a
/// socket that is bound but never listens: a connection is refused at once, and no other program (a
/// service another test starts on a free port) can be given that port meanwhile, as it could be given
/// one that was only found free and let go.
/// </summary>
public static class ReservedPort
{
    private static readonly Lazy<(Socket Socket, Uri Address)> Held = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (socket, new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/"));
    });

    /// <summary>http://127.0.0.1:PORT/ on the held port: every call there is refused.</summary>
    public static Uri Closed => Held.Value.Address;
}
