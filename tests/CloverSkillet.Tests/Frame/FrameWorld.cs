using Quillmere.Engine;

namespace CloverSkillet.Tests;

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
        deviceId = TestClient.UseNewPlayer("frame-", service);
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
            TestClient.AwaitAnswer();
            host.Step();
        }
        return until();
    }

    public void Dispose()
    {
        host.Dispose();
        TestClient.Reset();
        Platform.Reset();
    }

    private sealed class Part(Action<GameSceneBuilder> build) : IScenePart
    {
        public void Build(GameSceneBuilder builder) => build(builder);
    }
}
