using System.Numerics;
using Headcount.Desktop.Diagnostics;
using Headcount.Engine;
using Raylib_cs;

namespace Headcount.Desktop.Render;

/// <summary>What the 3D view looks from: a pose in the game's frame and a lens.</summary>
public struct ViewSetup
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near, Far;
    /// <summary>Direction the light travels, in the game's frame.</summary>
    public Vector3 LightDirection;
    public Vector3 LightColor;

    public static ViewSetup Default => new()
    {
        Position = new Vector3(0, 9, -10),
        Rotation = Maths.Euler(18, 0, 0),
        FieldOfView = 60, Near = 0.1f, Far = 300,
        LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)),
        LightColor = new Vector3(0.95f, 0.92f, 0.85f),
    };
}

/// <summary>
/// The 3D half of a frame: a sky, every solid shape gathered for the frame, the ground, then the
/// see-through particles. Shapes reach the card by the frame's <see cref="RenderPath"/>: merged into
/// one mesh whatever their kind and colour, or one instanced call per mesh. Shapes are added in the
/// game's frame; the conversion to the graphics library's frame happens in <see cref="Space"/> and
/// nowhere else.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public static readonly Vector3 SkyTop = new(0.30f, 0.62f, 0.98f);
    public static readonly Vector3 Horizon = new(0.80f, 0.92f, 1.0f);
    public static readonly Vector3 GroundColor = new(0.47f, 0.80f, 0.38f);

    private readonly LitShader _shader, _groundShader;
    private readonly Dictionary<string, MeshData> _shapes = new(StringComparer.Ordinal);
    private readonly MeshData[] _humanoid;
    private readonly MeshData _groundMesh, _particle, _line;
    // the ground is one plane: merged whatever the path, with a shader of its own
    private readonly MergedMesh _ground = new();
    private readonly IShapeBatch _opaque, _transparent;
    private readonly Matrix4x4[] _pose = new Matrix4x4[Humanoid.PartCount];

    // the frame's solid shapes, kept until the view is known and then merged nearest first
    private struct Solid
    {
        public MeshData Mesh;
        public Matrix4x4 World;
        public Vector3 Rgb;
        public Vector3 Anchor;
        /// <summary>How far away the shape still matters (0 always); see <see cref="Detail"/>.</summary>
        public Detail Detail;
    }

    /// <summary>
    /// What of a humanoid is still drawn with distance: far from the eye the arms, the headwear and the head's
    /// facets go (a follower there is a few pixels tall), and farther still the legs; what a crowd costs
    /// is mostly its triangles under a software rasteriser.
    /// </summary>
    public enum Detail : byte { Always, Near, Middle }

    /// <summary>Beyond this distance from the eye shapes marked <see cref="Detail.Near"/> are left out; beyond the second, <see cref="Detail.Middle"/> too.</summary>
    public const float NearDetail = 16f, MiddleDetail = 34f;

    private readonly MeshData _farHead = Shapes.Octahedron("Humanoid.HeadFar", 0.22f);
    private Solid[] _solids = new Solid[256];
    private float[] _solidDepth = new float[256];
    private int[] _solidOrder = new int[256];
    private int _solidCount;

    public SceneRenderer(RenderPath path)
    {
        Path = path;
        bool instanced = path == RenderPath.Instanced;
        _opaque = instanced ? new InstancedShapes() : new MergedMesh();
        _transparent = instanced ? new InstancedShapes() : new MergedMesh();
        _shader = LitShader.ForShapes(instanced);
        _groundShader = LitShader.ForGround(2f);
        foreach (var shape in new[] { Shapes.Box(), Shapes.Sphere(), Shapes.Capsule(), Shapes.Cylinder(), Shapes.Cone(), Shapes.Plane() })
            _shapes[shape.Name] = shape;
        _humanoid = Humanoid.BuildParts();
        _groundMesh = Shapes.Plane("Ground", 1f);
        _particle = Shapes.Icosahedron("Particle", 0.5f);
        _line = Shapes.Box("Line");
    }

    public RenderPath Path { get; }

    public bool ShaderValid => _shader.Valid && _groundShader.Valid;

    /// <summary>The camera's background colour, which tints the sky; null for the game's own blue.</summary>
    public Vector3? Sky;
    public ViewSetup View = ViewSetup.Default;

    /// <summary>Number of draw calls the last frame made for shapes (the crowd included).</summary>
    public int LastDrawCalls { get; private set; }
    public int LastInstances { get; private set; }

    public bool Knows(string mesh) => mesh != null && (_shapes.ContainsKey(mesh) || mesh == "Humanoid");

    public void BeginFrame()
    {
        _opaque.Clear();
        _solidCount = 0;
        _transparent.Clear();
        _ground.Clear();
    }

    /// <summary>Adds a shape at a world matrix of the game's frame.</summary>
    private static void Put(IShapeBatch batch, MeshData mesh, in Matrix4x4 gameWorld, Vector3 rgb, float alpha = 1f) =>
        batch.Add(mesh, Space.Matrix(gameWorld), new Vector4(rgb, alpha));

    /// <summary>
    /// A solid shape at a world matrix of the game's frame; <paramref name="anchor"/> is where it counts
    /// as standing when shapes are put in order from the eye (a humanoid's parts share their body's).
    /// </summary>
    private void PutSolid(MeshData mesh, in Matrix4x4 gameWorld, Vector3 rgb, Vector3 anchor, Detail detail = Detail.Always)
    {
        if (_solidCount == _solids.Length)
        {
            Array.Resize(ref _solids, _solidCount * 2);
            Array.Resize(ref _solidDepth, _solidCount * 2);
            Array.Resize(ref _solidOrder, _solidCount * 2);
        }
        ref var s = ref _solids[_solidCount++];
        s.Mesh = mesh;
        s.World = gameWorld;
        s.Rgb = rgb;
        s.Anchor = anchor;
        s.Detail = detail;
    }

    /// <summary>
    /// Hands the solid shapes over nearest first. The card tests depth before it shades, so the crowd's
    /// back rows and the track under everyone's feet are mostly turned away unshaded.
    /// </summary>
    private void PutSolidsNearestFirst(in ViewSetup v, float aspect, float far)
    {
        var eye = v.Position;
        var forward = Vector3.Transform(Maths.Forward, v.Rotation);
        var right = Vector3.Transform(Maths.Right, v.Rotation);
        var up = Vector3.Transform(Maths.Up, v.Rotation);
        float tanY = MathF.Tan(Math.Clamp(v.FieldOfView, 5f, 150f) * MathF.PI / 360f), tanX = tanY * aspect;
        int kept = 0;
        for (int i = 0; i < _solidCount; i++)
        {
            var d = _solids[i].Anchor - eye;
            float depth = Vector3.Dot(d, forward);
            // what stands behind the eye, past the fog or well outside the view is not handed over at all; the
            // margin keeps big shapes (a tower, the boss) whose anchor is just out of view
            const float margin = 6f;
            if (depth < -margin || depth > far + margin) continue;
            float reach = MathF.Max(depth, 0f);
            if (MathF.Abs(Vector3.Dot(d, right)) > reach * tanX + margin || MathF.Abs(Vector3.Dot(d, up)) > reach * tanY + margin) continue;
            var detail = _solids[i].Detail;
            if (detail != Detail.Always && depth > (detail == Detail.Near ? NearDetail : MiddleDetail)) continue;
            _solidDepth[kept] = depth;
            _solidOrder[kept] = i;
            kept++;
        }
        Array.Sort(_solidDepth, _solidOrder, 0, kept);
        var head = _humanoid[Humanoid.Head];
        for (int k = 0; k < kept; k++)
        {
            ref readonly var s = ref _solids[_solidOrder[k]];
            var mesh = s.Mesh == head && _solidDepth[k] > NearDetail ? _farHead : s.Mesh;
            Put(_opaque, mesh, s.World, s.Rgb);
        }
    }

    /// <summary>A shape by mesh name at a world matrix of the game; false for an unknown name.</summary>
    public bool AddMesh(string mesh, in Matrix4x4 world, Vector3 rgb)
    {
        if (mesh == "Humanoid") { AddHumanoid(world, rgb, PoseState.Idle, 0f); return true; }
        if (mesh == null || !_shapes.TryGetValue(mesh, out var shape)) return false;
        PutSolid(shape, world, rgb, world.Translation);
        return true;
    }

    /// <summary>The humanoid posed for a state, <paramref name="t"/> seconds into it, dressed as its look says.</summary>
    public void AddHumanoid(in Matrix4x4 world, Vector3 rgb, PoseState state, float t, HumanoidLook look = null)
    {
        Humanoid.Pose(state, t, _pose);
        var anchor = world.Translation;
        for (int i = 0; i < Humanoid.PartCount; i++)
        {
            var color = look?.Trousers is { } legs && i is Humanoid.LegL or Humanoid.LegR ? legs : Humanoid.PartColor(i, rgb);
            var detail = i switch
            {
                Humanoid.ArmL or Humanoid.ArmR => Detail.Near,
                Humanoid.LegL or Humanoid.LegR => Detail.Middle,
                _ => Detail.Always,
            };
            PutSolid(_humanoid[i], _pose[i] * world, color, anchor, detail);
        }
        if (look == null || look.Parts.Length == 0) return;
        var head = _pose[Humanoid.Head] * world;
        foreach (var part in look.Parts)
        {
            if (!_shapes.TryGetValue(part.Shape, out var shape)) continue;
            var color = part.Color ?? (part.BodyShade < 0 ? rgb * (1 + part.BodyShade) : rgb);
            PutSolid(shape, part.Local * head, color, anchor, Detail.Near);
        }
    }

    /// <summary>One particle: a small faceted ball.</summary>
    public void AddParticle(Vector3 position, float size, Vector3 rgb, float alpha)
    {
        var m = Matrix4x4.CreateScale(MathF.Max(size, 0.001f)) * Matrix4x4.CreateTranslation(position);
        if (alpha >= 0.99f) PutSolid(_particle, m, rgb, position);
        else Put(_transparent, _particle, m, rgb, Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>A polyline as flat bars from point to point, lying on the ground's plane where it can.</summary>
    public void AddPolyline(ReadOnlySpan<Vector3> points, float width, Vector3 rgb)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-5f) continue;
            var rot = Maths.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.95f ? Maths.Forward : Maths.Up);
            // a little longer than the gap so bends have no cracks
            var m = Matrix4x4.CreateScale(width, MathF.Max(width * 0.25f, 0.02f), len + width * 0.5f)
                    * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) / 2f);
            PutSolid(_line, m, rgb, (a + b) / 2f);
        }
    }

    /// <summary>The colour to clear the window with before <see cref="Draw"/>: the horizon's.</summary>
    public Color ClearColor => ToColor(Sky is { } s ? Vector3.Lerp(s, Vector3.One, 0.55f) : Horizon);

    /// <summary>Paints the bars around the canvas black, after everything else.</summary>
    public static void DrawBars(Headcount.Engine.Letterbox box, int windowWidth, int windowHeight)
    {
        var a = box.CanvasArea;
        int x = (int)MathF.Round(a.X), y = (int)MathF.Round(a.Y);
        int w = (int)MathF.Round(a.Width), h = (int)MathF.Round(a.Height);
        if (x > 0) Raylib.DrawRectangle(0, 0, x, windowHeight, Color.Black);
        if (x + w < windowWidth) Raylib.DrawRectangle(x + w, 0, windowWidth - x - w, windowHeight, Color.Black);
        if (y > 0) Raylib.DrawRectangle(0, 0, windowWidth, y, Color.Black);
        if (y + h < windowHeight) Raylib.DrawRectangle(0, y + h, windowWidth, windowHeight - y - h, Color.Black);
    }

    /// <summary>Draws the gathered frame into the canvas area of the window.</summary>
    public void Draw(Headcount.Engine.Letterbox box, int windowWidth, int windowHeight)
    {
        var area = box.CanvasArea;
        int x = (int)MathF.Round(area.X), y = (int)MathF.Round(area.Y);
        int w = Math.Max(1, (int)MathF.Round(area.Width)), h = Math.Max(1, (int)MathF.Round(area.Height));

        // the sky: deeper overhead, pale at the horizon, which the fog fades into
        var top = Sky is { } sky ? sky * 0.8f : SkyTop;
        var horizon = Sky is { } s2 ? Vector3.Lerp(s2, Vector3.One, 0.55f) : Horizon;
        var v = View;
        // only the part above the horizon needs painting: the clear colour below is the horizon's,
        // which is also what the ground fades into far away
        var look = Vector3.Transform(Maths.Forward, v.Rotation);
        float pitch = MathF.Asin(Math.Clamp(-look.Y, -1f, 1f));
        float halfFov = Math.Clamp(v.FieldOfView, 5f, 150f) * MathF.PI / 360f;
        float horizonY = y + h * 0.5f - MathF.Tan(pitch) / MathF.Tan(halfFov) * h * 0.5f;
        int skyH = (int)Math.Clamp(MathF.Ceiling(horizonY - y) + 2, 0, h);
        if (skyH > 0 && !FrameProfile.Skip("sky")) Raylib.DrawRectangleGradientV(x, y, w, skyH, ToColor(top), ToColor(horizon));
        FrameProfile.Mark("sky");

        var eye = Space.Point(v.Position);
        var forward = Space.Direction(Vector3.Transform(Maths.Forward, v.Rotation));
        var up = Space.Direction(Vector3.Transform(Maths.Up, v.Rotation));
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        float near = v.Near > 0 ? v.Near : 0.1f, far = v.Far > near ? v.Far : 500f;
        var proj = Space.Perspective(Math.Clamp(v.FieldOfView, 5f, 150f), w / (float)h, near, far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, windowHeight - y - h, w, h);
        Rlgl.SetMatrixProjection(Space.ToGpu(proj));
        Rlgl.SetMatrixModelView(Space.ToGpu(view));
        Rlgl.EnableDepthTest();

        float fogEnd = MathF.Min(far, 140f);
        var lightDir = Space.Direction(v.LightDirection);
        var skyAmbient = new Vector3(0.52f, 0.56f, 0.66f);
        var groundAmbient = new Vector3(0.36f, 0.34f, 0.30f);
        _shader.SetFrame(lightDir, v.LightColor, skyAmbient, groundAmbient, horizon, eye, fogEnd * 0.35f, fogEnd);
        _groundShader.SetFrame(lightDir, v.LightColor, skyAmbient, groundAmbient, horizon, eye, fogEnd * 0.35f, fogEnd);

        int calls = 0;
        // the shapes are wound for the game's frame; mirrored into the library's frame their outsides
        // face the other way, so the 3D pass culls front faces (and the 2D pass gets its usual culling back)
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        PutSolidsNearestFirst(v, w / (float)h, fogEnd);
        if (!FrameProfile.Skip("shapes")) calls += _opaque.Draw(_shader.Material);
        FrameProfile.Mark("shapes");
        // the ground: a wide plane under the view, with a faint checker; drawn after the shapes, so
        // the pixels they cover (the track, the crowd) fail the depth test before they are shaded
        var groundAt = new Vector3(MathF.Round(v.Position.X / 4f) * 4f, -0.02f, MathF.Round(v.Position.Z / 4f) * 4f);
        Put(_ground, _groundMesh, Matrix4x4.CreateScale(600f, 1f, 600f) * Matrix4x4.CreateTranslation(groundAt), GroundColor);
        if (!FrameProfile.Skip("ground")) calls += _ground.Draw(_groundShader.Material);
        FrameProfile.Mark("ground");
        if (_transparent.ShapeCount > 0)
        {
            Rlgl.DisableDepthMask();
            calls += _transparent.Draw(_shader.Material);
            Rlgl.EnableDepthMask();
            FrameProfile.Mark("see-through");
        }
        int instances = _opaque.ShapeCount + _transparent.ShapeCount;
        LastDrawCalls = calls;
        LastInstances = instances;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        // back to the flat screen projection the 2D drawing expects
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowWidth, windowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    internal static Color ToColor(Vector3 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)255);

    public void Dispose()
    {
        _ground.Dispose();
        _opaque.Dispose();
        _transparent.Dispose();
        _shader.Dispose();
        _groundShader.Dispose();
    }
}
