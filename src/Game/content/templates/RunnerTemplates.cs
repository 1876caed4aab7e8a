using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

/// <summary>
/// Templates of the runner's side: followers, follower groups, the moving base and the stage camera.
/// The runner's own body comes with its skin (SkinTemplates). Every builder returns a fresh hierarchy;
/// the level loader places it and sets the fields the level gives.
/// </summary>
public static class RunnerTemplates
{
    /// <summary>The colour a follower wears while it waits and follows.</summary>
    public static readonly Vector4 FollowerColor = new(0.23f, 0.70f, 0.94f, 1f);
    public const float FollowerSpeed = 9f;
    public const float FollowerRadius = 0.3f;
    /// <summary>Distance between neighbours in a follower group's grid.</summary>
    public const float GroupSpacing = 0.75f;

    public static void Register(ResourceRegistry resources)
    {
    }

    /// <summary>
    /// One follower: agent (off until it has somewhere to run), humanoid animator, rigid body for the boss's
    /// knock-back, a solid capsule that bombs and the boss see, the combat-time effect as child 0 and the
    /// body (whose colour combat time changes) as child 1.
    /// </summary>
    public static GameObject BuildFollower()
    {
        var go = new GameObject("SP");
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = FollowerSpeed;
        agent.Acceleration = 30f;
        agent.Radius = FollowerRadius;
        agent.StoppingDistance = 0.2f;
        agent.Enabled = false;
        var animator = go.AddComponent<Animator>();
        animator.Controller = HumanoidAnimator.Controller;
        var body = go.AddComponent<Rigidbody>();
        body.Drag = 1f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = FollowerRadius;
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0, 0.8f, 0);

        var effect = new GameObject("CombatTimeEffect", go.Transform);
        effect.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var sparks = effect.AddComponent<ParticleEffect>();
        sparks.StartColor = new Vector4(1f, 0.41f, 0.71f, 1f);
        sparks.EmissionRate = 8f;
        sparks.StartSpeed = 1f;
        sparks.StartLifetime = 0.5f;
        sparks.StartSize = 0.12f;
        effect.SetActive(false);

        var model = new GameObject("Body", go.Transform);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh("Humanoid");
        renderer.SharedMaterial = new Material(FollowerColor);

        var sp = go.AddComponent<SpController>();
        sp.combatTimeObject = effect;
        return go;
    }

    /// <summary>
    /// A follower group of <paramref name="followers"/> followers in rows of <paramref name="perRow"/>,
    /// centred on the group, the rows going forward (+z). The group's trigger box covers them all.
    /// </summary>
    public static GameObject BuildFollowerGroup(int followers, int perRow = 5, float spacing = GroupSpacing)
    {
        followers = Math.Max(0, followers);
        perRow = Math.Max(1, perRow);
        var group = new GameObject("SPGroup") { Tag = SpGroupScript.TAG };
        int rows = (followers + perRow - 1) / perRow;
        int cols = Math.Min(perRow, Math.Max(1, followers));
        for (int i = 0; i < followers; i++)
        {
            int row = i / perRow, col = i % perRow;
            var f = BuildFollower();
            f.Transform.SetParent(group.Transform, false);
            f.Transform.LocalPosition = new Vector3((col - (cols - 1) / 2f) * spacing, 0, (row - (rows - 1) / 2f) * spacing);
            f.Transform.LocalRotation = Maths.Euler(0, 180, 0);
        }
        var box = group.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(Math.Max(1.2f, cols * spacing), 2f, Math.Max(1.2f, rows * spacing));
        box.Center = new Vector3(0, 1f, 0);
        group.AddComponent<SpGroupScript>();
        return group;
    }

    /// <summary>The moving base that carries the runner and the camera along the stage's path.</summary>
    public static GameObject BuildMovementBase(float speed = 6f)
    {
        var go = new GameObject(StageLevelControllerScript.MOVEMENT_BASE);
        go.AddComponent<MovementBaseScript>().speed = speed;
        return go;
    }

    /// <summary>
    /// The stage camera, to sit under the moving base: its local height and depth are its follow offsets,
    /// its turn its viewing angle (pitch downwards in degrees).
    /// </summary>
    public static GameObject BuildStageCamera(float height = 9f, float depth = -11f, float pitch = 30f, float fieldOfView = 60f)
    {
        var go = new GameObject(CameraMove.NAME) { Tag = CameraMove.TAG };
        go.Transform.LocalPosition = new Vector3(0, height, depth);
        go.Transform.LocalRotation = Maths.Euler(pitch, 0, 0);
        go.AddComponent<Camera>().FieldOfView = fieldOfView;
        go.AddComponent<CameraMove>();
        return go;
    }
}
