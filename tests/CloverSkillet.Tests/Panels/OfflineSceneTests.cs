using Quillmere.Engine;
using Quillmere.Server;

namespace CloverSkillet.Tests.Panels;

/// <summary>
/// Tests over the built game scene on the headless host, offline, on a device that logged in before.
/// Disposing destroys the built manager assets and resets the client and the platform.
/// </summary>
public abstract class OfflineSceneTests : IDisposable
{
    protected readonly HeadlessHost _host = new();
    protected GameSceneBuilder? _builder;

    protected OfflineSceneTests(int seed)
    {
        Platform.UseTestDoubles(seed);
        QuillmereServer.ResetSession();
        // Nothing listens here: every request is refused at once.
        QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:9/");
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
    }

    public void Dispose()
    {
        _host.Dispose();
        foreach (var asset in _builder?.managers ?? Array.Empty<QuillmereSingleton>()) ScriptableObject.DestroyAsset(asset);
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    protected ResourceManager Panels => ResourceManager.Instance!;

    protected T Live<T>(string name) where T : Component =>
        _host.scene.AllObjects(true).First(g => g.name == name && !g.destroyed).GetComponent<T>()!;
}
