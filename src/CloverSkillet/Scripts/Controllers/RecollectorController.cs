using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The coin collector: sits on the gold counter and follows it whenever gold is added.
/// Coins and collector share one parent, so positions are taken in that parent's space.
/// </summary>
public class RecollectorController : Component
{
    /// <summary>Follow the gold counter every time gold is added.</summary>
    public bool update = true;
    /// <summary>The gold counter's on-screen element.</summary>
    public RectTransform? refPosition;
    public float offSetX;
    public float offSetY;

    private GoldManager? _wallet;

    protected override void Start()
    {
        UpdatePosition();
        _wallet = GoldManager.Instance;
        if (_wallet != null) Listen(_wallet.onGoldAdded, OnGoldAdded);
    }

    protected override void OnDestroy()
    {
        _wallet = null;
    }

    private void OnGoldAdded()
    {
        if (update) UpdatePosition();
    }

    /// <summary>Moves the collector onto the gold counter, plus the offsets.</summary>
    public void UpdatePosition()
    {
        if (refPosition == null || !refPosition)
        {
            Debug.LogError("Requiere un objetivo");
            return;
        }
        var offset = new Vector2(offSetX, offSetY);
        // On the interface the coins fly in their parent's space: take the counter's centre on
        // screen into that space. Elsewhere the counter's own position is the world position.
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent != null && parent.ScreenToLocal(refPosition.screenRect.center, out var local))
            transform.localPosition = local + offset;
        else
            transform.position = refPosition.transform.position + offset;
    }
}
