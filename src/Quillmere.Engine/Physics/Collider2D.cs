using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A 2D shape on an object, at <see cref="offset"/> from its origin (in the object's own units).
/// Colliders only overlap-test: a trigger area reports bodies entering it, and a body's collider
/// reports the trigger areas it enters. At least one side needs a simulated <see cref="Rigidbody2D"/>.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;

    internal readonly int id = Interlocked.Increment(ref _nextId);
    internal int bodyVersion = -1;
    internal Rigidbody2D? cachedBody;

    public Vector2 offset { get; set; }
    public bool isTrigger { get; set; }

    /// <summary>Whether this collider's object has the tag (the collector is tagged "Recolector").</summary>
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>The body this collider moves with: on its object or the nearest parent.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The world point the shape is centred on.</summary>
    public Vector2 worldCenter => transform.TransformPoint(offset);

    /// <summary>True when this collider's shape overlaps the other's now.</summary>
    public bool Overlaps(Collider2D other) => ColliderShape.Overlap(WorldShape(), other.WorldShape());

    /// <summary>True when the world point is inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => ColliderShape.Overlap(WorldShape(), ColliderShape.Circle(point, 1e-4f));

    internal abstract ColliderShape WorldShape();

    /// <summary>Rotational inertia of this shape for a mass of 1.</summary>
    internal abstract float UnitInertia();

    protected internal override void OnEnable() => scene.physics.Add(this);
    protected internal override void OnDisable() => scene.physics.Remove(this);
}
