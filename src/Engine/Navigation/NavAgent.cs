using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// A navigation agent: steers its object over the walkable ground towards <see cref="Destination"/>,
/// at most <see cref="Speed"/>, changing speed by at most <see cref="Acceleration"/> per second and
/// turning by at most <see cref="AngularSpeed"/> degrees per second to face the way it moves. Agents keep
/// <see cref="Radius"/> apart from each other (their circles do not overlap), so a crowd spreads out
/// instead of collapsing onto its destination. It stops within <see cref="StoppingDistance"/>.
/// While enabled it owns its object's position; a rigid body on the same object waits.
/// </summary>
/// <example><code>
/// var agent = follower.AddComponent&lt;NavAgent&gt;();
/// agent.Speed = 8; agent.Radius = 0.4f;
/// agent.Destination = runner.Position + runner.Forward * 4;   // every frame
/// </code></example>
public sealed class NavAgent : Behaviour
{
    [NonCopied] internal NavigationSystem System;
    [NonCopied] internal Vector3 CurrentVelocity;
    // a square of the ground (as GroundMap.TryGetHeightIn gives it) in which every point has this height,
    // for the ground map at this revision
    [NonCopied] internal GroundMap SquareMap;
    [NonCopied] internal int SquareRevision;
    [NonCopied] internal Vector4 Square;
    [NonCopied] internal float SquareHeight;
    private Vector3 _destination;
    private bool _hasDestination;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 720f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>How strongly neighbours push each other apart while steering (0 turns the push off; overlaps are still resolved).</summary>
    public float SeparationWeight { get; set; } = 1f;
    /// <summary>Turn the object to face its motion.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Brakes to a stop and holds its place while true.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination
    {
        get => _destination;
        set { _destination = value; _hasDestination = true; }
    }

    public bool HasDestination => _hasDestination;

    public void SetDestination(Vector3 target) => Destination = target;

    public void ResetDestination() => _hasDestination = false;

    /// <summary>World velocity of the last step.</summary>
    public Vector3 Velocity => CurrentVelocity;

    /// <summary>Horizontal distance to the destination (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0f;
            var d = _destination - Transform.Position;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    /// <summary>Moves the agent to a point at once (kept on the ground), with no velocity.</summary>
    public void Warp(Vector3 position)
    {
        var ground = Runtime.GetSystem<PhysicsWorld>()?.Ground;
        Transform.Position = ground == null || ground.IsEmpty ? position : ground.Clamp(position);
        CurrentVelocity = Vector3.Zero;
    }

    protected internal override void OnAttached()
    {
        System = Runtime.GetSystem<NavigationSystem>();
        System?.Add(this);
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Agent = this;
    }

    protected internal override void OnDetached()
    {
        System?.Remove(this);
        var rb = GetComponent<Rigidbody>();
        if (rb != null && rb.Agent == this) rb.Agent = null;
    }

    internal override void LiveChanged(bool live)
    {
        if (!live) CurrentVelocity = Vector3.Zero;
        System?.LiveChanged();
    }
}
