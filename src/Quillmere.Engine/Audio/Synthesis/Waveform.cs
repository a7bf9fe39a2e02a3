namespace Quillmere.Engine;

/// <summary>The basic oscillator shapes of the synthesiser.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>A narrow square (25 %): reedy, chip-like.</summary>
    Pulse,
}
