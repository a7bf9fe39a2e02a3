namespace Quillmere.Engine;

/// <summary>Game time follows the time scale; real time does not.</summary>
public enum TimeKind
{
    Game,
    Real,
}
