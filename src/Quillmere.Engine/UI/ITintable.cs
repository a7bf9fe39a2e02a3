namespace Quillmere.Engine;

/// <summary>Something with a colour that animations and tweens may change (UI graphics).</summary>
public interface ITintable
{
    Color color { get; set; }
}
