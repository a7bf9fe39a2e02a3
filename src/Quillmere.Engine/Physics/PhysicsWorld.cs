using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The scene's 2D physics: moves the bodies in fixed steps of game time and reports trigger
/// overlaps that begin and end. The scene steps it once per frame, after Update; time frozen by a
/// time scale of 0 stops it.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<ColliderShape> _shapes = new();
    private readonly List<Rigidbody2D?> _owners = new();
    private readonly List<bool> _shapeKnown = new();
    private readonly List<int> _triggers = new();
    private readonly List<(Collider2D a, Collider2D b)> _entered = new();
    private readonly List<(Collider2D a, Collider2D b)> _exited = new();
    private Dictionary<long, (Collider2D a, Collider2D b)> _contacts = new();
    private Dictionary<long, (Collider2D a, Collider2D b)> _nextContacts = new();
    private double _accumulator;
    private int _bodyVersion;
    private float _fixedDeltaTime = 0.02f;

    public Vector2 gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Seconds of game time per physics step.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), $"The physics step must be above 0 seconds, got {value}.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Most steps run in one frame; time beyond that after a stall is dropped.</summary>
    public int maxStepsPerFrame { get; set; } = 20;

    public int bodyCount => _bodies.Count;
    public int colliderCount => _colliders.Count;

    internal void Add(Rigidbody2D body)
    {
        if (_bodies.Contains(body)) return;
        _bodies.Add(body);
        _bodyVersion++;
    }

    internal void Remove(Rigidbody2D body)
    {
        if (_bodies.Remove(body)) _bodyVersion++;
    }

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>Runs as many fixed steps as the frame's game time covers.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || (_bodies.Count == 0 && _colliders.Count == 0)) return;
        _accumulator += deltaTime;
        var h = _fixedDeltaTime;
        var steps = 0;
        while (_accumulator >= h - 1e-7 && steps < maxStepsPerFrame)
        {
            Simulate(h);
            _accumulator -= h;
            steps++;
        }
        if (_accumulator >= h) _accumulator = 0;
    }

    /// <summary>One physics step of <paramref name="h"/> seconds: move bodies, then report trigger changes.</summary>
    public void Simulate(float h)
    {
        var g = gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.simulated && !body.destroyed) body.Integrate(g, h);
        }
        DetectTriggers();
        // Listeners may add, remove or destroy anything; the lists are not being walked now.
        for (var i = 0; i < _entered.Count; i++)
        {
            var (a, b) = _entered[i];
            Notify(a, b, entered: true);
            Notify(b, a, entered: true);
        }
        for (var i = 0; i < _exited.Count; i++)
        {
            var (a, b) = _exited[i];
            Notify(a, b, entered: false);
            Notify(b, a, entered: false);
        }
        _entered.Clear();
        _exited.Clear();
    }

    private void DetectTriggers()
    {
        // Only pairs with a trigger in them can touch, so each collider is tested against the
        // triggers alone, in the same (first index, second index) order as a test of every pair.
        // Shapes are worked out the first time a pair needs them.
        var count = _colliders.Count;
        _shapes.Clear();
        _owners.Clear();
        _triggers.Clear();
        _shapeKnown.Clear();
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            _shapes.Add(default);
            _shapeKnown.Add(false);
            _owners.Add(BodyOf(c));
            if (c.isTrigger) _triggers.Add(i);
        }
        _nextContacts.Clear();
        if (_triggers.Count > 0)
        {
            var firstTrigger = 0; // the first entry of _triggers above i
            for (var i = 0; i < count; i++)
            {
                while (firstTrigger < _triggers.Count && _triggers[firstTrigger] <= i) firstTrigger++;
                if (_colliders[i].isTrigger)
                    for (var j = i + 1; j < count; j++) TestPair(i, j);
                else
                    for (var t = firstTrigger; t < _triggers.Count; t++) TestPair(i, _triggers[t]);
            }
        }
        foreach (var (key, pair) in _contacts)
            if (!_nextContacts.ContainsKey(key)) _exited.Add(pair);
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
    }

    private void TestPair(int i, int j)
    {
        var bodyA = _owners[i];
        var bodyB = _owners[j];
        if (bodyA == null && bodyB == null) return;
        if (bodyA == bodyB) return;
        if (!ColliderShape.Overlap(ShapeAt(i), ShapeAt(j))) return;
        var a = _colliders[i];
        var b = _colliders[j];
        var key = Key(a, b);
        _nextContacts[key] = (a, b);
        if (!_contacts.ContainsKey(key)) _entered.Add((a, b));
    }

    private ColliderShape ShapeAt(int i)
    {
        if (!_shapeKnown[i])
        {
            _shapes[i] = _colliders[i].WorldShape();
            _shapeKnown[i] = true;
        }
        return _shapes[i];
    }

    private Rigidbody2D? BodyOf(Collider2D c)
    {
        if (c.bodyVersion != _bodyVersion)
        {
            c.cachedBody = c.attachedRigidbody;
            c.bodyVersion = _bodyVersion;
        }
        var body = c.cachedBody;
        return body != null && body.simulated && !body.destroyed && body.isActiveAndEnabled ? body : null;
    }

    private static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private static void Notify(Collider2D self, Collider2D other, bool entered)
    {
        if (self.destroyed || self.gameObjectOrNull == null) return;
        var g = self.gameObject;
        NotifyObject(g, other, entered);
        var body = self.cachedBody;
        if (body != null && !body.destroyed && body.gameObjectOrNull != null && body.gameObject != g) NotifyObject(body.gameObject, other, entered);
    }

    private static void NotifyObject(GameObject g, Collider2D other, bool entered)
    {
        var components = g.components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener listener || components[i].destroyed) continue;
            try
            {
                if (entered) listener.OnTriggerEnter2D(other); else listener.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Debug.LogError($"{(entered ? "OnTriggerEnter2D" : "OnTriggerExit2D")} of {components[i]} failed: {e}");
            }
        }
    }
}
