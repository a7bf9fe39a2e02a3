using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>Forwards the frame hook to one manager asset, as the supervisor does, without the start-up sequence.</summary>
public sealed class ManagerDriver : Component
{
    public QuillmereSingleton? target;

    protected override void Update() => target?.Update();
}
