namespace Quillmere.Engine;

/// <summary>
/// A move to <see cref="to"/> when its trigger is set (and used up) or its bool has the wanted value.
/// With no <see cref="from"/> states it applies from any state.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string to, string[] from, string? trigger, string? boolName, bool boolValue)
    {
        this.to = to;
        this.from = from;
        this.trigger = trigger;
        this.boolName = boolName;
        this.boolValue = boolValue;
    }

    public string to { get; }
    public IReadOnlyList<string> from { get; }
    public bool fromAnyState => from.Count == 0;
    public string? trigger { get; }
    public string? boolName { get; }
    public bool boolValue { get; }

    // Filled when the controller is compiled.
    internal int toIndex;
    internal int triggerIndex = -1;
    internal int boolIndex = -1;

    public override string ToString() =>
        $"{(fromAnyState ? "any state" : string.Join("|", from))} -> {to} on {(trigger != null ? $"trigger \"{trigger}\"" : $"\"{boolName}\" = {boolValue}")}";
}
