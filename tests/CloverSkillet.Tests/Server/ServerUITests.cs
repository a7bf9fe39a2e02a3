/*
 * Drives the nickname panel through simulated taps and typing in a full scene connected to the
 * real service. OpenNamePanel builds the scene and passes the age panel on the way, since a new
 * player meets that one first. Each test then works the panel's input and buttons and steps the
 * host until the service's answer changes the panel or opens the menu. Static session, settings
 * and platform state is set in the constructor and reset in Dispose.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The nickname panel against the real service: the first screen, random names, refused and saved names.</summary>
[Collection("Backend client")]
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
        // A new device id makes each test a new player on the shared service; a known player with
        // a name would not be asked for one.
        var device = "nick-" + Guid.NewGuid().ToString("N");
        QuillmereServer.Settings.DeviceId = () => device;
        // Stores consent under the key ServerManager reads, so the age panel can come up without a
        // privacy answer.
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

    private bool StepUntil(Func<bool> condition) => UiInput.StepUntil(_host, condition, minFrames: 0);

    private ServerUI OpenNamePanel()
    {
        _builder = GameScene.Build(_host.scene, new GameOptions { serverUrl = _service.address.ToString() },
            new IScenePart[] { new PanelsScenePart(), new PanelRegistryScenePart() });
        Assert.True(StepUntil(() => _builder.agePanel!.activeSelf));
        UiInput.Settle(_host);
        var age = _builder.agePanel!.GetComponent<AgePanelUI>()!;
        // Index 30 leaves the current year, which stands first and would be refused, so the
        // continue button can lead on to the name panel.
        age.year!.value = 30;
        UiInput.Tap(_host, age.continueButton!);
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() == SceneNames.NamePanel));
        UiInput.Settle(_host);
        return _host.scene.AllObjects().First(g => g.name == SceneNames.NamePanel).GetComponent<ServerUI>()!;
    }

    [Fact]
    public void A_new_player_gets_the_nickname_panel_and_a_saved_name_opens_the_menu()
    {
        var panel = OpenNamePanel();
        UiInput.Tap(_host, panel.button!); // empty input: nothing happens
        Assert.True(panel.button!.interactable);
        Assert.Equal("", panel.error!.text);

        // Replaces the panel's word list with two words so that the pattern below can name each
        // possible result, such as "Dog_42".
        panel.nicknames = "Cat, Dog";
        UiInput.Tap(_host, panel.randomButton!);
        Assert.Matches(@"^(Cat|Dog)_\d{1,4}$", panel.inputText!.text);
        // The generated name must reach the manager as well as the input field, because saving
        // sends the manager's value.
        Assert.Equal(panel.inputText.text, ServerManager.nickName);

        UiInput.Tap(_host, panel.button);
        // The button is locked while the save is under way, so a second tap cannot send the name
        // again.
        Assert.False(panel.button.interactable);
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() == SceneNames.MainMenuPanel));
        Assert.False(ServerManager.firstTime);
        // The panel's object is removed some frames after the menu becomes current, so the host
        // steps on before the check.
        _host.Step(2);
        Assert.True(panel.gameObject.destroyed);
    }

    [Fact]
    public void A_refused_name_re_enables_the_save_button_and_shows_the_error_then_a_good_name_goes_through()
    {
        var panel = OpenNamePanel();
        UiInput.Tap(_host, panel.inputText!);
        Assert.True(panel.inputText!.isFocused);
        _host.scene.input.TypeText("Cat<3"); // the service refuses markup characters
        _host.Step();
        Assert.Equal("Cat<3", ServerManager.nickName);

        UiInput.Tap(_host, panel.button!);
        Assert.False(panel.button!.interactable);
        // The button becoming usable again is the sign that the refusal has arrived; only then is
        // the error text set and worth reading.
        Assert.True(StepUntil(() => panel.button.interactable));
        Assert.Equal(PanelTexts.EnglishText("Error"), panel.error!.text);
        Assert.Equal(SceneNames.NamePanel, ResourceManager.Instance!.GetCurrentPanel());

        // Typing again clears the complaint; the button works again.
        UiInput.Tap(_host, panel.inputText);
        // Two backspaces turn "Cat<3" into "Cat", and the suffix then makes a name such as
        // "Cat_1234" without the refused character.
        _host.scene.input.KeyPress(Key.Backspace);
        _host.scene.input.KeyPress(Key.Backspace);
        _host.scene.input.TypeText("_" + Random.Shared.Next(100, 9999));
        _host.Step();
        // Checked before the next save, so it is the typing that clears the error and not a new
        // answer from the service.
        Assert.Equal("", panel.error.text);
        UiInput.Tap(_host, panel.button);
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() == SceneNames.MainMenuPanel));
    }
}
