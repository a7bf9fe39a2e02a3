/*
 * Holds the parent and child links of the scene tree and turns each object's local placement into
 * a world placement. A changed local value only marks the cached world matrix dirty, down through
 * the children; localToWorld rebuilds it on the next read, asking the parent for its matrix first.
 * The position and point conversions go through that matrix, while rotation and lossyScale walk up
 * the parents instead. Both sides of a parent link change together, and the scene's root list
 * takes the place of the parent's child list for objects without one.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Place of an object in its parent: position, rotation (degrees, counter-clockwise) and scale.
/// World units for world objects; canvas objects lay themselves out with <c>RectTransform</c>.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    // The world matrix is kept until this transform or one above it changes. A dirty transform's
    // descendants are all dirty too, so marking stops at the first one that already is.
    private Matrix3x2 _localToWorld;
    private bool _worldDirty = true;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Vector2 localPosition
    {
        get => _localPosition;
        set
        {
            var same = Same(_localPosition, value);
            _localPosition = value;
            if (!same) Invalidate();
        }
    }

    public float localRotation
    {
        get => _localRotation;
        set
        {
            var same = BitConverter.SingleToInt32Bits(_localRotation) == BitConverter.SingleToInt32Bits(value);
            _localRotation = value;
            if (!same) Invalidate();
        }
    }

    public Vector2 localScale
    {
        get => _localScale;
        set
        {
            var same = Same(_localScale, value);
            _localScale = value;
            if (!same) Invalidate();
        }
    }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering a child inside a foreach over
    /// it makes the loop throw.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;
    public string name => gameObject.name;

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"\"{gameObject.name}\" has {_children.Count} children; there is no child {index}.");
        return _children[index];
    }

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        // Each path part takes the first child of that name and does not go back: with two
        // children named a, the path a/b looks for b only under the first.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene.RootIndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene.SetRootIndex(gameObject, index); return; }
        // Removal comes first, so the index counts the remaining siblings: moving A in A, B, C to
        // 1 gives B, A, C. The clamp lets int.MaxValue mean last.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A transform counts as its own child here, so SetParent also refuses to put an object under
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Moves under a new parent (null: the scene root). By default the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot put \"{name}\" under its own descendant \"{newParent.name}\".");
        var world = worldPositionStays ? localToWorld : default;
        var wasActive = gameObject.activeInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else gameObject.scene.RemoveRoot(gameObject);
        _parent = newParent;
        if (_parent != null) _parent._children.Add(this); else gameObject.scene.AddRoot(gameObject);
        ForceInvalidate();
        gameObject.RefreshActiveInHierarchy();
        if (worldPositionStays)
        {
            // Local is world times the parent's inverse: an object at world (12, 0) put under an
            // unrotated, unscaled parent at (10, 0) gets local (2, 0). A parent with zero scale
            // has no inverse, and then the world values become the local ones.
            var parentInverse = _parent != null && Matrix3x2.Invert(_parent.localToWorld, out var inv) ? inv : Matrix3x2.Identity;
            Decompose(world * parentInverse);
        }
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Vectors are rows in System.Numerics, so the factors apply left to right. With scale 2,
    /// rotation 90 and position (5, 0), the point (1, 0) goes to (2, 0), then (0, 2), then (5, 2).
    /// </summary>
    public Matrix3x2 localMatrix =>
        Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(_localPosition);

    public Matrix3x2 localToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's property cleans the parent first, so a clean transform has
                // only clean ancestors; the early return in Invalidate relies on that.
                _localToWorld = _parent == null ? localMatrix : localMatrix * _parent.localToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    private void Invalidate()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    /// <summary>
    /// Clearing the flag first gets past the early return in Invalidate, so the walk reaches the
    /// children even when this transform was already dirty.
    /// </summary>
    private void ForceInvalidate()
    {
        _worldDirty = false;
        Invalidate();
    }

    /// <summary>
    /// Compares bits, not values: setting the same NaN again counts as unchanged, while 0 and -0
    /// count as different.
    /// </summary>
    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, localToWorld);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            localPosition = Matrix3x2.Invert(_parent.localToWorld, out var inv) ? Vector2.Transform(value, inv) : value;
        }
    }

    /// <summary>
    /// Sums the local angles up the parents without wrapping: 350 under a parent at 20 reads 370.
    /// </summary>
    public float rotation
    {
        get => _parent == null ? localRotation : localRotation + _parent.rotation;
        set => localRotation = _parent == null ? value : value - _parent.rotation;
    }

    public Vector2 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(localToWorld, out var inv) ? Vector2.Transform(world, inv) : world;

    /// <summary>
    /// Row lengths give the scale and the first row's direction gives the angle: rows (0, 2) and
    /// (-2, 0) become scale 2 and rotation 90. Scales come out zero or positive.
    /// </summary>
    private void Decompose(Matrix3x2 m)
    {
        localPosition = m.Translation;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        localRotation = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        localScale = new Vector2(sx, sy);
    }

    /// <summary>
    /// Unlike SetParent with null, this does not list the object among the scene's roots; its own
    /// children stay attached to it.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this); else gameObject.scene.RemoveRoot(gameObject);
        _parent = null;
        ForceInvalidate();
        gameObject.RefreshActiveInHierarchy();
    }

    internal void AttachOnCreate(Transform? parent)
    {
        _parent = parent;
        if (parent != null) parent._children.Add(this); else gameObject.scene.AddRoot(gameObject);
    }
}
