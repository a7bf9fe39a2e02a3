namespace Quillmere.Engine;

public enum AnimatorParameterKind
{
    /// <summary>Set by <c>SetTrigger</c>, cleared when a transition uses it.</summary>
    Trigger,
    Bool,
}
