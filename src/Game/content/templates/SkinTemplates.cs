using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

/// <summary>
/// The 36 runner skins, "Prefab/Player/Player1" to "Player36": the same humanoid runner dressed from
/// <see cref="SkinLook"/>, each with its own body colour, trousers and headwear.
/// </summary>
public static class SkinTemplates
{
    public const string PATH = "Prefab/Player/Player";
    public const float RUNNER_SCALE = 1.12f;

    public static void Register(ResourceRegistry resources)
    {
        for (int n = 1; n <= SkinLook.Count; n++)
        {
            int item = n;
            resources.RegisterTemplate(PATH + item, () => BuildSkin(item));
        }
    }

    /// <summary>
    /// Skin n's runner: tagged "Player", the humanoid animator on its own object, a kinematic rigid body (the
    /// moving base and the runner's own code move it, never gravity), a trigger capsule through which it meets
    /// the track, the combat-time sparkle as an inactive child and the body under "Body".
    /// </summary>
    public static GameObject BuildSkin(int n)
    {
        var look = SkinLook.For(n);
        var go = new GameObject("Player" + n) { Tag = PlayerController.TAG };
        go.AddComponent<Animator>().Controller = HumanoidAnimator.Controller;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.45f;
        capsule.Height = 1.9f;
        capsule.Center = new Vector3(0, 0.95f, 0);

        var effect = new GameObject("CombatTimeEffect", go.Transform);
        effect.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var sparks = effect.AddComponent<ParticleEffect>();
        sparks.StartColor = new Vector4(1f, 0.85f, 0.25f, 1f);
        sparks.EmissionRate = 30f;
        sparks.StartSpeed = 2f;
        sparks.StartLifetime = 0.45f;
        sparks.StartSize = 0.16f;
        effect.SetActive(false);

        var model = new GameObject("Body", go.Transform);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh(look.MeshName) { LocalScale = new Vector3(RUNNER_SCALE) };
        renderer.SharedMaterial = new Material(look.Body);

        go.AddComponent<PlayerController>().combatTimeObject = effect;
        return go;
    }
}
