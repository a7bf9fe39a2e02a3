using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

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

    /// <summary>Builds the scene; offline the age is asked at every start: answers it and waits for the main menu.</summary>
    protected MainMenuUI ReachMenu(Func<GameSceneBuilder> build)
    {
        _builder = build();
        Assert.True(UiInput.StepUntil(_host, () => _builder.agePanel!.activeSelf));
        UiInput.Settle(_host);
        var age = _builder.agePanel!.GetComponent<AgePanelUI>()!;
        age.year!.value = 25;
        UiInput.Tap(_host, age.continueButton!);
        Assert.True(UiInput.StepUntil(_host, () => Panels.GetCurrentPanel() is MainMenuUI.PanelName or DailyRewardManager.PanelName));
        UiInput.Settle(_host);
        // A fresh player's first day of the calendar is due: left for later.
        if (Panels.GetCurrentPanel() == DailyRewardManager.PanelName)
        {
            Live<DailyRewardPanelUI>(DailyRewardManager.PanelName).Close();
            Assert.True(UiInput.StepUntil(_host, () => Panels.GetCurrentPanel() == MainMenuUI.PanelName));
            UiInput.Settle(_host);
        }
        return Live<MainMenuUI>(MainMenuUI.PanelName);
    }

    protected T Live<T>(string name) where T : Component =>
        _host.scene.AllObjects(true).First(g => g.name == name && !g.destroyed).GetComponent<T>()!;
}
