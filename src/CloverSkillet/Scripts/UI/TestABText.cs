using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Shows the player's text experiment candidate in the selected language, on the UI text of its object.</summary>
public class TestABText : Component
{
    public Text? text;

    protected override void Start()
    {
        Listen(LanguageManager.onLanguageChanged, UpdateText);
        text = GetComponent<Text>();
        if (text == null) Debug.LogError("Error: TestABText needs a Text on " + gameObject.name);
        UpdateText();
    }

    // A kept menu shown again after a new draw shows the new candidate.
    protected override void OnEnable()
    {
        if (text != null) UpdateText();
    }

    public void UpdateText()
    {
        if (text != null) text.text = TestABManager.Instance?.GetTest() ?? string.Empty;
    }
}
