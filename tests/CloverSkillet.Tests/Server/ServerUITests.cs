using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Server;
using Xunit;

namespace CloverSkillet.Tests.Server;

/// <summary>The nickname panel against the real service: the first screen, random names, refused and saved names.</summary>
[Collection("Scene")]
public sealed class ServerUITests : IClassFixture<LoopbackService>, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackService _service;
    private GameSceneBuilder? _builder;

    public ServerUITests(LoopbackService service)
    {
        _service = service;
        Platform.UseTestDoubles(9);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = service.address;
        var device = "nick-" + Guid.NewGuid().ToString("N");
        QuillmereServer.Settings.DeviceId = () => device;
        Platform.Preferences.SetInt("DA98U3289FJA0AEDF", 1);
    }

    public void Dispose()
    {
        _host.Dispose();
        foreach (var asset in _builder?.managers ?? Array.Empty<QuillmereSingleton>()) ScriptableObject.DestroyAsset(asset);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    private bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition()) return true;
            MainThread.Drain();
            _host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private ServerUI OpenNamePanel()
    {
        _builder = GameScene.Build(_host.scene, new GameOptions { serverUrl = _service.address.ToString() },
            new IScenePart[] { new PanelsScenePart(), new PanelRegistryScenePart() });
        Assert.True(StepUntil(() => _builder.agePanel!.activeSelf));
        _host.Step();
        var age = _builder.agePanel!.GetComponent<AgePanelUI>()!;
        age.yearIndex = 30;
        age.Continue();
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() == "NamePanelUI"));
        return _host.scene.AllObjects().First(g => g.name == "NamePanelUI").GetComponent<ServerUI>()!;
    }

    [Fact]
    public void A_new_player_gets_the_nickname_panel_and_a_saved_name_opens_the_menu()
    {
        var panel = OpenNamePanel();
        panel.SaveNameToServer(); // empty input: nothing happens
        Assert.True(panel.buttonInteractable);

        panel.nicknames = "Cat, Dog";
        panel.PutRandomName();
        Assert.Matches(@"^(Cat|Dog)_\d{1,4}$", panel.inputText);
        Assert.Equal(panel.inputText, ServerManager.nickName);

        panel.SaveNameToServer();
        Assert.False(panel.buttonInteractable);
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() == "MainMenuPanelUI"));
        Assert.False(ServerManager.firstTime);
        _host.Step(2);
        Assert.True(panel.gameObject.destroyed);
    }

    [Fact]
    public void A_refused_name_re_enables_the_button_and_shows_the_error()
    {
        var panel = OpenNamePanel();
        panel.SetInput(new string('x', 300));
        panel.SaveNameToServer();
        Assert.False(panel.buttonInteractable);
        Assert.True(StepUntil(() => panel.buttonInteractable));
        Assert.Equal("Error", panel.error);
        Assert.Equal("NamePanelUI", ResourceManager.Instance!.GetCurrentPanel());
    }
}
