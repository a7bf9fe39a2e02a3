/*
 * Lets a test assert which colliders entered or left and in what order, and can switch its own
 * object off in the middle of a notification.
 */
namespace Quillmere.Engine.Tests;

/// <summary>Counts trigger notifications, with the tag of the other side.</summary>
public sealed class TriggerCounter : Component, ITriggerListener
{
    public readonly List<string> entered = new();
    public readonly List<string> exited = new();
    public bool hideOnEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Recorded before hiding, so the entry is kept either way.
        entered.Add(other.gameObject.tag);
        if (hideOnEnter && other.CompareTag("Recolector")) gameObject.SetActive(false);
    }

    public void OnTriggerExit2D(Collider2D other) => exited.Add(other.gameObject.tag);
}
