using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Server;

namespace CloverSkillet.Tests.Frame;

/// <summary>
/// A headless scene with the frame's managers, pointed at a service address (or a closed port),
/// with a fresh device id so every test is a new player. Disposing resets the platform and client.
/// </summary>
public sealed class FrameWorld : IDisposable
{
    public FrameWorld(Uri? service, IPreferences? preferences = null)
    {
        Platform.UseTestDoubles(7);
        if (preferences != null) Platform.Preferences = preferences;
        QuillmereServer.ResetSession();
        deviceId = "frame-" + Guid.NewGuid().ToString("N");
        QuillmereServer.Settings.DeviceId = () => deviceId;
        QuillmereServer.Settings.RequestTimeout = TimeSpan.FromSeconds(10);
        QuillmereServer.Settings.ServiceAddress = service ?? ClosedPort();
        host = new HeadlessHost(fixedStep: 1f / 30f);
    }

    public string deviceId { get; }
    public HeadlessHost host { get; }
    public Scene scene => host.scene;
    public GameSceneBuilder? built { get; private set; }

    /// <summary>Builds the scene with the given manager assets only (no other owner's parts).</summary>
    public GameSceneBuilder Build(Action<GameSceneBuilder> part)
    {
        built = GameScene.Build(scene, new GameOptions { headless = true }, new[] { new Part(part) });
        return built;
    }

    /// <summary>
    /// Steps frames until the condition holds. Backend answers come in real time, so a frame waits a
    /// moment for them while none is queued.
    /// </summary>
    public bool Pump(Func<bool> until, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            for (var w = 0; w < 20 && MainThread.Pending == 0; w++) Thread.Sleep(1);
            host.Step();
        }
        return until();
    }

    public static Uri ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public void Dispose()
    {
        host.Dispose();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    private sealed class Part(Action<GameSceneBuilder> build) : IScenePart
    {
        public int order => 0;
        public void Build(GameSceneBuilder builder) => build(builder);
    }
}
