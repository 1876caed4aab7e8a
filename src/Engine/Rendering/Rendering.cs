using System.Numerics;

namespace Headcount.Engine;

/// <summary>A colour as four 8-bit components.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>From 0..1 floats, rounded to the nearest step.</summary>
    public static Color32 FromColor(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
    public Vector4 ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// A shape the renderer builds procedurally, known by name: "Box", "Sphere", "Capsule", "Humanoid",
/// "Cylinder", "Plane", "Cone". <see cref="LocalScale"/> and <see cref="LocalOffset"/> place it within
/// its object.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name) { Name = name ?? "Box"; }
    public string Name { get; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public Vector3 LocalOffset { get; set; }
    public override string ToString() => $"Mesh({Name})";
}

/// <summary>Surface look: a colour, red, green, blue and alpha from 0 to 1.</summary>
public sealed class Material
{
    public Material(Vector4 color) { Color = color; }
    public Material() : this(Vector4.One) { }
    public Vector4 Color { get; set; }
    public Color32 Color32 { get => Color32.FromColor(Color); set => Color = value.ToColor(); }
    public Material Clone() => new(Color);
}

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

/// <summary>A polyline through points (world space unless told otherwise), drawn as a band of <see cref="Width"/>.</summary>
/// <example><code>
/// var line = rope.AddComponent&lt;LineRenderer&gt;();
/// line.PositionCount = markers.Length;
/// for (int i = 0; i &lt; markers.Length; i++) line.SetPosition(i, markers[i].Transform.Position);
/// </code></example>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public float Width { get; set; } = 0.1f;
    public Vector4 Color { get; set; } = new(0.3f, 0.2f, 0.1f, 1f);
    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Sets point i; an index outside the line is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length) { Runtime.Log.Warning($"line on '{Name}' has no point {index}"); return; }
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Length ? _points[index] : Vector3.Zero;

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        PositionCount = positions?.Count ?? 0;
        for (int i = 0; i < _points.Length; i++) _points[i] = positions[i];
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));
}

/// <summary>A perspective camera at its object's transform, looking along its forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Vector4 BackgroundColor { get; set; } = new(0.55f, 0.8f, 0.95f, 1f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera Main
    {
        get
        {
            Camera first = null;
            foreach (var c in Runtime.Current.FindComponents<Camera>())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }
}

/// <summary>Sunlight: shines along its object's forward axis with a colour.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Vector4 Color { get; set; } = Vector4.One;
    public float Intensity { get; set; } = 1f;
    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;
}
