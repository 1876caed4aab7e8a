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
    [NonCopied] private NavAgent _agent;
    /// <summary>Place in the physics world's creation order (-1 once it left), and whether the step looks at it (awake, at rest, off).</summary>
    [NonCopied] internal int Slot = -1;
    [NonCopied] internal byte StepState;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _maxAngularVelocity = DefaultMaxAngularVelocity;
    private float _mass = 1f;
    private bool _useGravity = true, _isKinematic;
    private float _drag, _angularDrag = 0.05f;
    [NonCopied] private Vector3 _pendingAcceleration;
    // a body left where it was by its last step, at rest on the ground: what that step worked from, so that
    // while nothing it depends on changes, the next step can work out its answer without the transforms
    [NonCopied] private bool _resting;
    [NonCopied] private TransformStamp _restChain;
    [NonCopied] private Vector3 _restStart, _restEnd;
    [NonCopied] private float _restOffset, _restHeight;
    [NonCopied] private Collider _restCollider;
    [NonCopied] private int _restShape, _restGround;
    // a rest step that left the body's motion as it found it: the settings it worked with. While they, the motion and
    // the rest hold, the next step would do the same again, and is left out
    [NonCopied] private bool _still;
    [NonCopied] private float _stillDt, _stillDrag, _stillAngularDrag, _stillMaxAngular;
    [NonCopied] private Vector3 _stillGravity, _stillVelocity, _stillAngular;
    [NonCopied] private bool _stillUseGravity;
    // the object's colliders for the runtime's structure revision below: the first one, and whether there are more
    [NonCopied] private Collider _firstCollider;
    [NonCopied] private bool _moreColliders, _collidersKnown;
    [NonCopied] private int _collidersAt;

    /// <summary>The navigation agent on this object that moves the body while it is switched on.</summary>
    internal NavAgent Agent
    {
        get => _agent;
        set
        {
            if (_agent != null && _agent.MovesBody == this) _agent.MovesBody = null;
            _agent = value;
            if (value != null) value.MovesBody = this;
            Wake();
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get => _velocity; set { _velocity = value; Wake(); } }

    /// <summary>World angular velocity in radians per second; clamped to <see cref="MaxAngularVelocity"/>.</summary>
    public Vector3 AngularVelocity { get => _angularVelocity; set { _angularVelocity = ClampAngular(value); Wake(); } }

    /// <summary>Upper bound of the angular speed, radians per second (default 7).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { _maxAngularVelocity = MathF.Max(0f, value); _angularVelocity = ClampAngular(_angularVelocity); Wake(); }
    }

    public float Mass { get => _mass; set => _mass = value > 1e-6f ? value : 1e-6f; }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; Wake(); } }
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; Wake(); } }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get => _drag; set { _drag = value; Wake(); } }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; Wake(); } }

    /// <summary>True when the last step left the body at rest, its motion as it found it: it would do the same again.</summary>
    internal bool IsStill => _still;

    /// <summary>Something the body's step works from changed: the physics step moves it again.</summary>
    internal void Wake() => World?.Wake(this);

    /// <summary>True when the last physics step left the body resting on ground.</summary>
    public bool IsGrounded { get; internal set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Wake();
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
        if (_still && StillStill(dt, gravity, ground)) return;
        _still = false;
        var accel = _pendingAcceleration;
        bool pushed = !SameBits(accel, Vector3.Zero);
        var velocityBefore = _velocity;
        var angularBefore = _angularVelocity;
        _pendingAcceleration = Vector3.Zero;
        if (MovedByOthers) { IsGrounded = false; _resting = false; return; }
        if (UseGravity) accel += gravity;
        _velocity += accel * dt;
        if (Drag > 0) _velocity /= 1f + Drag * dt;
        if (AngularDrag > 0) _angularVelocity /= 1f + AngularDrag * dt;
        _angularVelocity = ClampAngular(_angularVelocity);

        var t = Transform;
        float w = _angularVelocity.Length();
        if (_resting && w <= 1e-9f && StillResting(t, ground))
        {
            var velocity = _velocity;
            // the step would put the body back where it stands: setting the same position again changes nothing
            if (Settle(_restStart, _restOffset, _restHeight, dt) == _restEnd)
            {
                if (!pushed && SameBits(_velocity, velocityBefore) && SameBits(_angularVelocity, angularBefore))
                    KeepStill(dt, gravity);
                return;
            }
            _velocity = velocity;
        }
        _resting = false;
        var start = t.Position;
        var pos = start + _velocity * dt;
        if (w > 1e-9f)
        {
            var spin = Quaternion.CreateFromAxisAngle(_angularVelocity / w, w * dt);
            t.Rotation = Quaternion.Normalize(spin * t.Rotation);
        }

        IsGrounded = false;
        if (ground != null && ground.TryGetHeight(pos.X, pos.Z, out float h))
        {
            var collider = BottomCollider();
            float offset = collider != null ? ShapeNow(collider).Min.Y - start.Y : 0f;
            pos = Settle(start, offset, h, dt);
            if (IsGrounded && w <= 1e-9f && _velocity == Vector3.Zero)
            {
                var before = t.LocalPosition;
                t.Position = pos;
                // at rest where it stood: the next steps can tell that they would do the same
                if (t.LocalPosition == before) Rest(t, ground, collider, start, pos, offset, h);
                return;
            }
        }
        t.Position = pos;
    }

    private static WorldShape ShapeNow(Collider c) => c.World != null ? c.World.ShapeNow(c) : c.ComputeShape();

    private void KeepStill(float dt, Vector3 gravity)
    {
        _still = true;
        _stillDt = dt; _stillGravity = gravity; _stillUseGravity = UseGravity;
        _stillDrag = Drag; _stillAngularDrag = AngularDrag; _stillMaxAngular = _maxAngularVelocity;
        _stillVelocity = _velocity; _stillAngular = _angularVelocity;
    }

    /// <summary>True while everything the last (still) step worked from is as it was, to the bit.</summary>
    private bool StillStill(float dt, Vector3 gravity, GroundMap ground) =>
        SameBits(_pendingAcceleration, Vector3.Zero) && !MovedByOthers
        && SameBits(dt, _stillDt) && SameBits(gravity, _stillGravity) && UseGravity == _stillUseGravity
        && SameBits(Drag, _stillDrag) && SameBits(AngularDrag, _stillAngularDrag) && SameBits(_maxAngularVelocity, _stillMaxAngular)
        && SameBits(_velocity, _stillVelocity) && SameBits(_angularVelocity, _stillAngular)
        && _resting && StillResting(Transform, ground);

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    /// <summary>Where a step from start ends over ground of height h; sets <see cref="IsGrounded"/> and stops the fall on landing.</summary>
    private Vector3 Settle(Vector3 start, float offset, float h, float dt)
    {
        var pos = start + _velocity * dt;
        IsGrounded = false;
        float bottom = pos.Y + offset;
        float tolerance = 0.25f + MathF.Max(0f, -_velocity.Y) * dt;
        if (bottom <= h + 1e-4f && bottom >= h - tolerance)
        {
            pos.Y = h - offset;
            if (_velocity.Y < 0) _velocity.Y = 0;
            IsGrounded = true;
        }
        return pos;
    }

    private void Rest(Transform t, GroundMap ground, Collider collider, Vector3 start, Vector3 end, float offset, float h)
    {
        _resting = true;
        _restChain.Take(t);
        _restStart = start; _restEnd = end; _restOffset = offset; _restHeight = h;
        _restCollider = collider;
        _restShape = collider?.ShapeRevision ?? 0;
        _restGround = ground.Revision;
    }

    /// <summary>True while the body, its parents, its lowest collider and the ground are as they were when it came to rest.</summary>
    private bool StillResting(Transform t, GroundMap ground)
    {
        if (ground == null || ground.Revision != _restGround || !_restChain.Holds(t)) return false;
        var collider = BottomCollider();
        return collider == _restCollider && (collider?.ShapeRevision ?? 0) == _restShape;
    }

    /// <summary>The collider whose lowest point is the body's: its first enabled one, or null.</summary>
    private Collider BottomCollider()
    {
        int revision = GameObject.Runtime.StructureRevision;
        if (!_collidersKnown || _collidersAt != revision) FindColliders(revision);
        if (!_moreColliders) return _firstCollider != null && _firstCollider.IsActiveAndEnabled ? _firstCollider : null;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsActiveAndEnabled) return c;
        return null;
    }

    private void FindColliders(int revision)
    {
        _firstCollider = null;
        _moreColliders = false;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c) continue;
            if (_firstCollider == null) _firstCollider = c;
            else { _moreColliders = true; break; }
        }
        _collidersAt = revision;
        _collidersKnown = true;
    }

    protected internal override void OnAttached()
    {
        World = Runtime.GetSystem<PhysicsWorld>();
        World?.Add(this);
        Agent = GetComponent<NavAgent>();
        // the colliders here and below are carried by this body now
        Transform.WakeSleepers();
    }

    protected internal override void OnDetached()
    {
        World?.Remove(this);
        if (_agent != null && _agent.MovesBody == this) _agent.MovesBody = null;
        Transform.WakeSleepers();
    }

    internal override void ActiveChanged(bool activeInHierarchy) => Wake();
}
