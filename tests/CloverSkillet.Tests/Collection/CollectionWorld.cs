using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The whole game offline on the headless host, at the main menu. A restart saves as quitting does,
/// then builds a fresh scene over the same preferences.
/// </summary>
public sealed class CollectionWorld : IDisposable
{
    public const string MenuPanel = MainMenuUI.PanelName;

    private GameSceneBuilder? _builder;
    private readonly LogCapture _log = Debug.Capture();

    /// <summary>Failures of handlers so far (a failing button handler is logged, not thrown).</summary>
    public string[] failures => _log.Entries.Where(e => e.Level == LogLevel.Error && e.Text.Contains("failed", StringComparison.Ordinal)).Select(e => e.Text).ToArray();

    public CollectionWorld(int seed = 5)
    {
        RoundWorld.UseRepositoryArt();
        Platform.UseTestDoubles(seed);
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        QuillmereServer.ResetSession();
        // Nothing listens here: every request is refused at once.
        QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:9/");
        try { host = Start(); }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessHost host { get; private set; }

    public MainMenuUI menu => Live<MainMenuUI>(MenuPanel);
    public EditorMenuUI editor => host.scene.FindObjectOfType<EditorMenuUI>(includeInactive: true)!;

    public T Live<T>(string name) where T : Component =>
        host.scene.AllObjects(true).First(g => g.name == name && !g.destroyed).GetComponent<T>()!;

    private HeadlessHost Start()
    {
        var h = new HeadlessHost(fixedStep: 1f / 30f);
        host = h;
        _builder = GameScene.Build(h.scene, new GameOptions { offline = true, seed = 4 });
        Assert.True(UiInput.StepUntil(h, () => _builder.agePanel!.activeSelf), "no age question; panel: " + ResourceManager.Instance?.GetCurrentPanel());
        UiInput.Settle(h);
        var age = _builder.agePanel!.GetComponent<AgePanelUI>()!;
        age.year!.value = 25;
        UiInput.Tap(h, age.continueButton!);
        var panels = ResourceManager.Instance!;
        Assert.True(UiInput.StepUntil(h, () => panels.GetCurrentPanel() is MenuPanel or DailyRewardPanelUI.PanelName), "not at the menu: " + panels.GetCurrentPanel());
        LeaveCalendar(h);
        return h;
    }

    /// <summary>The day's reward shows over the menu whenever the menu is reached: left without claiming, as a player may.</summary>
    public void LeaveCalendar() => LeaveCalendar(host);

    private static void LeaveCalendar(HeadlessHost h)
    {
        var panels = ResourceManager.Instance!;
        UiInput.Settle(h);
        if (panels.GetCurrentPanel() == DailyRewardPanelUI.PanelName) h.scene.FindObjectOfType<DailyRewardPanelUI>()!.Close();
        Assert.True(UiInput.StepUntil(h, () => panels.GetCurrentPanel() == MenuPanel), "not at the menu: " + panels.GetCurrentPanel());
        UiInput.Settle(h);
    }

    /// <summary>Quits (every manager saves), then starts the game again on the same device.</summary>
    public void Restart()
    {
        host.Quit();
        host.Step();
        Stop();
        host = Start();
    }

    public void Tap(Component control) => UiInput.Tap(host, control);
    public void Settle() => UiInput.Settle(host);

    private void Stop()
    {
        host.Dispose();
        foreach (var asset in _builder?.managers ?? Array.Empty<QuillmereSingleton>()) ScriptableObject.DestroyAsset(asset);
        _builder = null;
    }

    public void Dispose()
    {
        Stop();
        _log.Dispose();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }
}
