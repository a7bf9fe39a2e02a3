namespace Quillmere.Engine.Tests;

/// <summary>Another component on the same object: events reach every component that has the operation.</summary>
public sealed class SecondReceiver : Component
{
    public int bCalls;
    private void B() => bCalls++;
}
