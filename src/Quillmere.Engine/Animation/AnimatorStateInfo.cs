namespace Quillmere.Engine;

/// <summary>A snapshot of where an animator is: its state, the state's clip length and how far it has played.</summary>
public readonly record struct AnimatorStateInfo(string name, float length, float normalizedTime, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}
