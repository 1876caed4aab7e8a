using System.Numerics;

namespace Headcount.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass × units/s²) applied over the next physics step.</summary>
    Force,
    /// <summary>An acceleration (units/s²) applied over the next physics step, mass ignored.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: velocity changes by the impulse divided by the mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics step: velocity, angular velocity (radians per second, at most
/// <see cref="MaxAngularVelocity"/>), gravity and impulses. The ground of the stage (every
/// <see cref="WalkableArea"/>) holds it up where there is ground; where there is none it falls.
/// A kinematic body, or one whose object has an enabled navigation agent, is moved by others and
/// only takes part in trigger events. Bodies do not push each other.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>The maximum angular speed a body starts with, in radians per second.</summary>
    public const float DefaultMaxAngularVelocity = 7f;

    [NonCopied] internal PhysicsWorld World;
    [NonCopied] internal NavAgent Agent;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _maxAngularVelocity = DefaultMaxAngularVelocity;
    private float _mass = 1f;
    [NonCopied] private Vector3 _pendingAcceleration;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>World angular velocity in radians per second; clamped to <see cref="MaxAngularVelocity"/>.</summary>
    public Vector3 AngularVelocity { get => _angularVelocity; set => _angularVelocity = ClampAngular(value); }

    /// <summary>Upper bound of the angular speed, radians per second (default 7).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { _maxAngularVelocity = MathF.Max(0f, value); _angularVelocity = ClampAngular(_angularVelocity); }
    }

    public float Mass { get => _mass; set => _mass = value > 1e-6f ? value : 1e-6f; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>True when the last physics step left the body resting on ground.</summary>
    public bool IsGrounded { get; internal set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
    }

    /// <summary>An instant change of angular velocity (radians per second), clamped as usual.</summary>
    public void AddAngularVelocity(Vector3 change) => AngularVelocity = _angularVelocity + change;

    private Vector3 ClampAngular(Vector3 w)
    {
        float len = w.Length();
        return len > _maxAngularVelocity && len > 0 ? w * (_maxAngularVelocity / len) : w;
    }

    /// <summary>True when something else moves this body this step: kinematic, or driven by an agent.</summary>
    internal bool MovedByOthers => IsKinematic || (Agent != null && Agent.IsActiveAndEnabled);

    internal void Integrate(float dt, Vector3 gravity, GroundMap ground)
    {
        var accel = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        if (MovedByOthers) { IsGrounded = false; return; }
        if (UseGravity) accel += gravity;
        _velocity += accel * dt;
        if (Drag > 0) _velocity /= 1f + Drag * dt;
        if (AngularDrag > 0) _angularVelocity /= 1f + AngularDrag * dt;
        _angularVelocity = ClampAngular(_angularVelocity);

        var t = Transform;
        var start = t.Position;
        var pos = start + _velocity * dt;
        float w = _angularVelocity.Length();
        if (w > 1e-9f)
        {
            var spin = Quaternion.CreateFromAxisAngle(_angularVelocity / w, w * dt);
            t.Rotation = Quaternion.Normalize(spin * t.Rotation);
        }

        IsGrounded = false;
        if (ground != null && ground.TryGetHeight(pos.X, pos.Z, out float h))
        {
            float offset = BottomOffset(start);
            float bottom = pos.Y + offset;
            float tolerance = 0.25f + MathF.Max(0f, -_velocity.Y) * dt;
            if (bottom <= h + 1e-4f && bottom >= h - tolerance)
            {
                pos.Y = h - offset;
                if (_velocity.Y < 0) _velocity.Y = 0;
                IsGrounded = true;
            }
        }
        t.Position = pos;
    }

    /// <summary>Height of the body's lowest point relative to its position now: from its first solid collider, else 0.</summary>
    private float BottomOffset(Vector3 position)
    {
        var go = GameObject;
        for (int i = 0; i < go.Components.Count; i++)
        {
            if (go.Components[i] is Collider c && c.IsActiveAndEnabled)
            {
                var s = c.ComputeShape();
                return s.Min.Y - position.Y;
            }
        }
        return 0f;
    }

    protected internal override void OnAttached()
    {
        World = Runtime.GetSystem<PhysicsWorld>();
        World?.Add(this);
        Agent = GetComponent<NavAgent>();
    }

    protected internal override void OnDetached() => World?.Remove(this);
}
