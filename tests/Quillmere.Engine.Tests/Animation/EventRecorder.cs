namespace Quillmere.Engine.Tests;

/// <summary>Receives animation events by name and writes down what it got and where the animator was.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> calls = new();
    public readonly List<string> statesAtCall = new();

    private Animator? animator => GetComponent<Animator>();

    private void Note(string what)
    {
        calls.Add(what);
        statesAtCall.Add(animator?.GetCurrentStateName() ?? "");
    }

    // Private and public operations are both found by name.
    private void A() => Note("A");
    public void B() => Note("B");
    private void C() => Note("C");
    private void End() => Note("End");
    private void Tick() => Note("Tick");
    private void WithText(string s) => Note("text:" + s);
    private void WithNumber(int n) => Note("int:" + n);
    private void WithAmount(float f) => Note("float:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private void NoArgument() => Note("plain");
    private void Hide() { Note("Hide"); gameObject.SetActive(false); }
    private void Fail() => throw new InvalidOperationException("boom");
}
