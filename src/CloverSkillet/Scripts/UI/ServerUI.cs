using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The nickname panel: an input, a random-name button, the save button and its error line.</summary>
public class ServerUI : Component
{
    public const string ErrorId = "Error";
    public const string DefaultNicknames = "Cat, Dog, Bunny, Fox, Panda, Koala, Owl, Penguin, Bear, Lion, Tiger, Frog, Duck, Pig, Cow, Sheep, Monkey";

    /// <summary>Words separated by commas.</summary>
    public string nicknames = DefaultNicknames;
    public string inputText = "";
    public string error = "";
    public bool buttonInteractable = true;

    /// <summary>Turns a text id into the player's language; ids are shown as they are until a table is bound.</summary>
    public Func<string, string> translate = id => id;

    /// <summary>Writes into the input; the input tells the manager, as typing does.</summary>
    public void SetInput(string text)
    {
        inputText = text ?? "";
        ServerManager.Instance?.NameChanged(inputText);
    }

    public void PutRandomName() => SetInput(GetCatName());

    public string GetCatName() => NicknameWords.RandomName(nicknames, Platform.Random);

    public void SaveNameToServer()
    {
        var server = ServerManager.Instance;
        if (server == null || string.IsNullOrEmpty(ServerManager.nickName)) return;
        buttonInteractable = false;
        server.SaveNameToServer(Correct, Error);
    }

    public void Correct()
    {
        ServerManager.Instance?.NameIntroduced();
        ResourceManager.Instance?.ManagePanel("MainMenuPanelUI");
        Destroy(gameObject);
    }

    public void Error()
    {
        buttonInteractable = true;
        error = translate(ErrorId);
    }
}
