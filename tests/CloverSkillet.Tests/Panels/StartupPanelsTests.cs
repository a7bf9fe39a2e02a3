using Quillmere.Engine;
using Quillmere.Server;
using Xunit;

namespace CloverSkillet.Tests.Panels;

/// <summary>The start-up panels in the built scene, offline, on a device that logged in before.</summary>
[Collection("Scene")]
public sealed class StartupPanelsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameSceneBuilder? _builder;

    public StartupPanelsTests()
    {
        Platform.UseTestDoubles(5);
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

    private ResourceManager Panels => ResourceManager.Instance!;

    private void Build(bool autoplay = false)
    {
        _builder = GameScene.Build(_host.scene, new GameOptions { offline = true, autoplay = autoplay, seed = 3 },
            new IScenePart[] { new PanelsScenePart(), new PanelRegistryScenePart() });
    }

    // Backend answers come on real time, so frames are stepped until the condition or a real-time limit.
    private bool StepUntil(Func<bool> condition, int minFrames = 600)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < minFrames || clock.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition()) return true;
            MainThread.Drain();
            _host.Step();
            if (i >= minFrames) Thread.Sleep(1);
        }
        return condition();
    }

    private T Live<T>(string name) where T : Component =>
        _host.scene.AllObjects(true).First(g => g.name == name && !g.destroyed).GetComponent<T>()!;

    [Fact]
    public void First_start_asks_privacy_then_age_then_opens_the_menu()
    {
        Build();
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == "PrivacyPanelUI"));
        Live<PrivacyPanelUI>("PrivacyPanelUI").Accept();
        Assert.True(StepUntil(() => _builder!.agePanel!.activeSelf));
        _host.Step();
        Assert.Equal(1, Platform.Preferences.GetInt("DA98U3289FJA0AEDF"));

        var age = Live<AgePanelUI>("AgePanelUI");
        Assert.Equal(101, age.year.Length);
        age.Continue(); // the preselected current year
        Assert.True(age.ageError);
        Assert.True(age.gameObject.activeSelf);

        age.yearIndex = 30;
        age.monthIndex = 3;
        age.dayIndex = 30; // 31 April
        using (var log = Debug.Capture())
        {
            age.Continue();
            Assert.True(log.Contains(LogLevel.Info, "Age not valid"));
        }
        Assert.True(age.ageError);

        age.dayIndex = 29;
        age.Continue();
        Assert.False(age.ageError);
        Assert.False(age.gameObject.activeSelf);
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == "MainMenuPanelUI"));
    }

    [Fact]
    public void Accepted_privacy_skips_the_privacy_panel()
    {
        Platform.Preferences.SetInt("DA98U3289FJA0AEDF", 1);
        var opened = new List<string>();
        Build();
        Panels.onPanelChanged += n => opened.Add(n);
        Assert.True(StepUntil(() => _builder!.agePanel!.activeSelf));
        Assert.DoesNotContain("PrivacyPanelUI", opened);
        Assert.Equal("LoadingPanelUI", Panels.GetCurrentPanel());
    }

    [Fact]
    public void Autoplay_answers_privacy_and_age_and_presses_play()
    {
        Build(autoplay: true);
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == "MainMenuPanelUI", 2000));
        Assert.True(StepUntil(() => Live<MainMenuPanelUI>("MainMenuPanelUI").plays > 0, 200));
    }

    [Fact]
    public void Loading_bar_never_goes_back_and_shows_version_and_error_states()
    {
        var bar = new GameObject("LoadingPanelUI", null, _host.scene).AddComponent<LoadUI>();
        _host.Step();
        Assert.Equal("v" + Platform.Device.ApplicationVersion, bar.versionText);
        Assert.Equal(0.1f, bar.loadSlider, 3);
        Manager.loadValue = 0.5f;
        Manager.loadValue = 0.3f;
        _host.RunSeconds(0.2f);
        Assert.InRange(bar.loadSlider, 0.2f, 0.4f);
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, bar.loadSlider, 3);

        Manager.loginError = true;
        Assert.Equal("Error Server", bar.errorText);
        Manager.loginError = false;
        Assert.Equal("Error Reconnect", bar.errorText);
        Manager.loginError = false;
        Assert.Equal("", bar.errorText);
    }
}
