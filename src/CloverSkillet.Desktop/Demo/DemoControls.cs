using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>The demo's button and slider with the texts that show what they did.</summary>
internal sealed class DemoControls : Component
{
    public Button? button;
    public Text? buttonLabel;
    public Slider? slider;
    public Text? sliderLabel;

    public int taps { get; private set; }

    // The demo has no screen to go back to or field to type in: it reports the keys instead.
    protected override void Update()
    {
        var input = scene.input;
        if (input.backPressed) Debug.Log("Demo back key");
        if (input.inputString.Length > 0) Debug.Log($"Demo typed: {input.inputString}");
    }

    public void Wire()
    {
        button?.onClick.AddListener(OnTap);
        slider?.onValueChanged.AddListener(OnSlide);
    }

    private void OnTap()
    {
        taps++;
        Debug.Log($"Demo button tapped: {taps}");
        if (buttonLabel != null) buttonLabel.text = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
    }

    private void OnSlide(float value)
    {
        Debug.Log($"Demo slider: {value:0}");
        if (sliderLabel != null) sliderLabel.text = $"Music {value:0}%";
    }
}
