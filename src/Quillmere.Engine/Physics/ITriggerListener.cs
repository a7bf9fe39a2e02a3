namespace Quillmere.Engine;

/// <summary>
/// A component told when a collider of its object starts (or stops) overlapping a trigger area, or
/// when its own trigger area is entered. <paramref name="other"/> is the collider on the other side.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other) { }
}
