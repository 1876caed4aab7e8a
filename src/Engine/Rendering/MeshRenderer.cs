using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a material at its object's transform. <see cref="SharedMaterial"/>
/// may be shared by many renderers; reading <see cref="Material"/> (or setting <see cref="Color"/>)
/// gives this renderer its own copy first, so tinting one object never tints another. A "Humanoid" mesh
/// is posed from the <see cref="Animator"/> on its object or the nearest parent (<see cref="PoseSource"/>).
/// </summary>
/// <example><code>
/// var body = new GameObject("Body", follower.Transform);
/// var r = body.AddComponent&lt;MeshRenderer&gt;();
/// r.Mesh = new Mesh("Humanoid");
/// r.Color = new Vector4(0.2f, 0.6f, 1f, 1f);
/// Color32 c = r.Color32;   // (51, 153, 255, 255)
/// </code></example>
public sealed class MeshRenderer : Behaviour
{
    private Material _shared;
    [NonCopied] private Material _own;

    public Mesh Mesh { get; set; }

    public Material SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own material instance, made from the shared one on first use.</summary>
    public Material Material
    {
        get => _own ??= (_shared?.Clone() ?? new Material());
        set => _own = value?.Clone();
    }

    public Vector4 Color { get => SharedMaterial?.Color ?? Vector4.One; set => Material.Color = value; }
    public Color32 Color32 { get => Color32.FromColor(Color); set => Material.Color = value.ToColor(); }

    /// <summary>Whether the renderer draws shadows; the renderer may ignore it.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The animator that poses this mesh: on the object or the nearest parent that has one.</summary>
    public Animator PoseSource => GetComponentInParent<Animator>();

    protected internal override void OnCopied(Component original)
    {
        if (original is MeshRenderer o && o._own != null) _own = o._own.Clone();
    }
}
