using Quillmere.Engine;

namespace Quillmere.Engine.Bench;

/// <summary>Receives the loop's animation event, like an animal's mouth operations.</summary>
public sealed class Chewer : Component
{
    public int chews;
    private void OpenMouth() => chews++;
    private void CloseMouth() => chews++;
}
