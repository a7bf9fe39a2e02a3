using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Server.Client;

namespace CloverSkillet.Tests;

/// <summary>Points the backend client at a test service as a brand-new player, and waits for its answers.</summary>
public static class TestClient
{
    /// <summary>
    /// Forgets any session and takes a fresh device id (so the service sees a new player); without a
    /// service the client talks to a closed port, where every request fails at once. Returns the device id.
    /// </summary>
    public static string UseNewPlayer(string devicePrefix, Uri? service)
    {
        QuillmereServer.ResetSession();
        var deviceId = devicePrefix + Guid.NewGuid().ToString("N");
        QuillmereServer.Settings.DeviceId = () => deviceId;
        QuillmereServer.Settings.RequestTimeout = TimeSpan.FromSeconds(10);
        QuillmereServer.Settings.ServiceAddress = service ?? ClosedPort();
        return deviceId;
    }

    public static Uri ClosedPort() => ReservedPort.Closed;

    /// <summary>Backend answers come in real time: gives one a moment to arrive while none is queued.</summary>
    public static void AwaitAnswer()
    {
        for (var w = 0; w < 20 && MainThread.Pending == 0; w++) Thread.Sleep(1);
    }

    /// <summary>
    /// Hands queued backend answers to their callbacks (and runs <paramref name="frame"/>) until the condition
    /// holds; gives up with a timeout naming <paramref name="what"/> after 30 s.
    /// </summary>
    public static void Pump(Func<bool> done, string what, Action? frame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            MainThread.Drain();
            frame?.Invoke();
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Forgets the session and every client setting a test changed.</summary>
    public static void Reset()
    {
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
    }
}
