namespace Quillmere.Engine.Tests;

/// <summary>A component whose update is whatever the test wants this frame.</summary>
internal sealed class ActionComponent : Component
{
    public Action? onUpdate;
    protected override void Update() => onUpdate?.Invoke();
}
