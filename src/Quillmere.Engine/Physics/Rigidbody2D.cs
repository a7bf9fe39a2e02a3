using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A 2D body moved by the scene's physics world in game time: gravity × <see cref="gravityScale"/>,
/// forces, torque and drag, integrated in fixed steps. It moves its object's world position and rotation;
/// there is no collision response, only trigger notifications through its colliders.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private float _mass = 1f;
    private float? _inertia;
    private Vector2 _force;
    private float _torque;

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Mass of the body on \"{name}\" must be above 0, got {value}.");
            _mass = value;
        }
    }

    public float gravityScale { get; set; } = 1f;
    /// <summary>World units per second.</summary>
    public Vector2 velocity { get; set; }
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity { get; set; }
    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    /// <summary>A kinematic body ignores gravity and forces but still moves by its velocity and notifies triggers.</summary>
    public bool isKinematic { get; set; }
    /// <summary>Off: the body neither moves nor takes part in triggers.</summary>
    public bool simulated { get; set; } = true;

    /// <summary>Rotational inertia; by default from the first collider's shape and the mass.</summary>
    public float inertia
    {
        get => _inertia ?? DefaultInertia();
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Inertia of the body on \"{name}\" must be above 0, got {value}.");
            _inertia = value;
        }
    }

    public Vector2 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public float rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>The force waiting for the next physics step.</summary>
    public Vector2 pendingForce => _force;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y)) throw new ArgumentException($"Force on \"{name}\" is not a number: {force}.", nameof(force));
        if (mode == ForceMode2D.Impulse) velocity += force / _mass;
        else _force += force;
    }

    /// <summary>Torque counter-clockwise; spins the body by torque ÷ inertia (radians per second², shown in degrees).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(torque)) throw new ArgumentException($"Torque on \"{name}\" is not a number: {torque}.", nameof(torque));
        if (mode == ForceMode2D.Impulse) angularVelocity += torque / inertia * Mathf.Rad2Deg;
        else _torque += torque;
    }

    protected internal override void OnEnable() => scene.physics.Add(this);
    protected internal override void OnDisable() => scene.physics.Remove(this);

    /// <summary>One fixed step (semi-implicit Euler).</summary>
    internal void Integrate(Vector2 gravity, float h)
    {
        var v = velocity;
        var w = angularVelocity;
        if (!isKinematic)
        {
            v += (gravity * gravityScale + _force / _mass) * h;
            if (_torque != 0f) w += _torque / inertia * Mathf.Rad2Deg * h;
        }
        _force = Vector2.Zero;
        _torque = 0f;
        if (drag > 0f) v *= 1f / (1f + drag * h);
        if (angularDrag > 0f) w *= 1f / (1f + angularDrag * h);
        velocity = v;
        angularVelocity = w;
        var t = transform;
        if (v != Vector2.Zero) t.position += v * h;
        if (w != 0f) t.localRotation += w * h;
    }

    private float DefaultInertia()
    {
        var collider = GetComponent<Collider2D>();
        var i = collider?.UnitInertia() ?? 0f;
        return i > 0f ? _mass * i : _mass;
    }
}
