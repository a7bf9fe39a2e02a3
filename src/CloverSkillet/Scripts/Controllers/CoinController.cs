using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A thrown coin: swallowed once by the collector at the gold counter.</summary>
public class CoinController : Component, ITriggerListener
{
    public const string CollectorTag = "Recolector";

    /// <summary>The coin may still be swallowed.</summary>
    public bool canAdd = true;

    /// <summary>
    /// Seconds of game time a thrown coin may fly before it is dropped. A coin that misses the
    /// collector would otherwise fly on for the rest of the run, and every frame's physics grows with them.
    /// </summary>
    public float maxLifetime = 6f;

    private float _thrownAt;

    protected override void OnEnable() => _thrownAt = Time.time;

    protected override void Update()
    {
        if (Time.time - _thrownAt < maxLifetime) return;
        canAdd = false;
        Destroy(gameObject);
        gameObject.SetActive(false);
    }

    /// <summary>Re-arms the coin for a new throw.</summary>
    public void SetValue(int value)
    {
        canAdd = true;
        _thrownAt = Time.time;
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
