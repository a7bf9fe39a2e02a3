using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Shows a language text in the UI text on its object and follows every language change.</summary>
public class UpdateTextAlwaysLanguage : Component
{
    public string textId = string.Empty;
    public string preText = string.Empty;
    public string postText = string.Empty;

    /// <summary>The UI text it writes to.</summary>
    public Text? text;

    protected override void Start()
    {
        Listen(LanguageManager.onLanguageChanged, UpdateUI);
        text = GetComponent<Text>();
        if (text == null) Debug.LogError($"UpdateTextAlwaysLanguage on \"{name}\" needs a Text on the same object.");
        UpdateUI();
    }

    public void UpdateUI()
    {
        var languages = LanguageManager.Instance;
        if (text == null || languages == null) return;
        text.text = languages.GetText(preText, textId, postText);
    }
}
