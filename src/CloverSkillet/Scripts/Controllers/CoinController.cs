using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A thrown coin: swallowed once by the collector at the gold counter.</summary>
public class CoinController : Component, ITriggerListener
{
    public const string CollectorTag = "Recolector";

    /// <summary>The coin may still be swallowed.</summary>
    public bool canAdd = true;

    /// <summary>Re-arms the coin for a new throw.</summary>
    public void SetValue(int value)
    {
        canAdd = true;
        var collider = GetComponent<Collider2D>();
        if (collider != null) collider.offset = Vector2.Zero;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!canAdd || other.gameObject.tag != CollectorTag) return;
        canAdd = false;
        Destroy(gameObject);
        gameObject.SetActive(false);
    }
}
