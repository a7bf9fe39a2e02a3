using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Puts a language text into the UI text on its object once, when it starts.</summary>
public class UpdateTextLanguage : Component
{
    public string textId = string.Empty;
    public string preText = string.Empty;
    public string postText = string.Empty;

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null)
        {
            Debug.LogError($"UpdateTextLanguage on \"{name}\" needs a Text on the same object.");
            return;
        }
        var languages = LanguageManager.Instance;
        if (languages == null) return;
        text.text = languages.GetText(preText, textId, postText);
    }
}
