using System.Numerics;
using System.Runtime.CompilerServices;
using Headcount.Engine;

namespace Headcount.Desktop.Render;

/// <summary>
/// Walks the scene once a frame and hands what it finds to the <see cref="SceneRenderer"/>: the main
/// camera and the sunlight, every mesh renderer (humanoids posed from their animators), every polyline
/// and every live particle. It reads the scene and writes nothing back.
/// </summary>
public sealed class SceneReader
{
    private readonly Runtime _runtime;
    private readonly SceneRenderer _renderer;
    private readonly HashSet<string> _unknownMeshes = new(StringComparer.Ordinal);
    private readonly PoseReader _poses;
    private Vector3[] _points = new Vector3[16];

    public SceneReader(Runtime runtime, SceneRenderer renderer)
    {
        _runtime = runtime;
        _renderer = renderer;
        _poses = new PoseReader(runtime.Log);
    }

    public void Collect()
    {
        _renderer.BeginFrame();
        var view = ViewSetup.Default;
        Camera camera = null, firstCamera = null;
        DirectionalLight light = null;

        var objects = _runtime.Objects;
        for (int o = 0; o < objects.Count; o++)
        {
            var go = objects[o];
            if (!go.Exists || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case MeshRenderer r when r.IsActiveAndEnabled && r.Mesh != null:
                        AddMesh(r);
                        break;
                    case LineRenderer l when l.IsActiveAndEnabled && l.PositionCount > 1:
                        AddLine(l);
                        break;
                    case ParticleEffect p when p.IsActiveAndEnabled && p.ParticleCount > 0:
                        AddParticles(p);
                        break;
                    case Camera cam when cam.IsActiveAndEnabled:
                        firstCamera ??= cam;
                        if (camera == null && cam.CompareTag("MainCamera")) camera = cam;
                        break;
                    case WalkableArea w when w.IsActiveAndEnabled:
                        AddTrack(w);
                        break;
                    case DirectionalLight dl when dl.IsActiveAndEnabled:
                        light ??= dl;
                        break;
                }
            }
        }

        camera ??= firstCamera;
        if (camera != null)
        {
            view.Position = camera.Transform.Position;
            view.Rotation = camera.Transform.Rotation;
            view.FieldOfView = camera.FieldOfView;
            view.Near = camera.Near;
            view.Far = camera.Far;
            var bg = camera.BackgroundColor;
            _renderer.Sky = new Vector3(bg.X, bg.Y, bg.Z);
        }
        else _renderer.Sky = null;
        if (light != null)
        {
            var d = light.Direction;
            if (d.LengthSquared() > 1e-8f) view.LightDirection = Vector3.Normalize(d);
            var lc = light.Color;
            view.LightColor = new Vector3(lc.X, lc.Y, lc.Z) * Math.Clamp(light.Intensity, 0f, 4f) * 0.95f;
        }
        _renderer.View = view;
    }

    private void AddMesh(MeshRenderer r)
    {
        var mesh = r.Mesh;
        var color = r.Color;
        var rgb = new Vector3(color.X, color.Y, color.Z);
        var world = Matrix4x4.CreateScale(mesh.LocalScale) * Matrix4x4.CreateTranslation(mesh.LocalOffset) * r.Transform.LocalToWorld;
        if (HumanoidLook.IsHumanoid(mesh.Name))
        {
            var animator = r.PoseSource;
            var state = _poses.Of(animator);
            float t = animator?.StateTime ?? (float)_runtime.TotalTime;
            if (Loops(state))
            {
                // followers of one crowd start their states together: shift each by its own phase
                t += (RuntimeHelpers.GetHashCode(r.GameObject) % 997) / 997f * 3f;
            }
            _renderer.AddHumanoid(world, rgb, state, t, HumanoidLook.Of(mesh.Name));
            return;
        }
        if (!_renderer.AddMesh(mesh.Name, world, rgb) && _unknownMeshes.Add(mesh.Name))
            _runtime.Log.Warning($"renderer: no shape called '{mesh.Name}' (on '{r.Name}'); it is not drawn");
    }

    public static readonly Vector3 TrackColor = new(0.93f, 0.89f, 0.80f);
    public static readonly Vector3 CurbRed = new(0.93f, 0.33f, 0.30f);
    public static readonly Vector3 CurbWhite = new(0.98f, 0.97f, 0.95f);

    /// <summary>
    /// The walkable ground drawn as the track: a pale slab for each piece with a low kerb on both edges, the
    /// kerbs red and white by turns.
    /// </summary>
    private void AddTrack(WalkableArea area)
    {
        var toWorld = area.Transform.LocalToWorld;
        var pieces = area.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var d = p.To - p.From;
            float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (len < 1e-4f) continue;
            // a strip's pieces reach half the width past their ends so that turns leave no gap: draw the
            // segment itself, a little long, or the kerbs of neighbours would lie over each other
            if (len > 2f * p.HalfWidth + 0.2f) len = len - 2f * p.HalfWidth + 0.08f;
            var turn = Matrix4x4.CreateFromQuaternion(Maths.YawTowards(d.X, d.Z)) * Matrix4x4.CreateTranslation((p.From + p.To) * 0.5f) * toWorld;
            _renderer.AddMesh("Box", Matrix4x4.CreateScale(p.HalfWidth * 2f, 0.12f, len) * Matrix4x4.CreateTranslation(0, -0.05f, 0) * turn, TrackColor);
            var kerb = i % 2 == 0 ? CurbRed : CurbWhite;
            foreach (float side in Sides)
                _renderer.AddMesh("Box", Matrix4x4.CreateScale(0.3f, 0.22f, len) * Matrix4x4.CreateTranslation(side * (p.HalfWidth + 0.1f), 0.02f, 0) * turn, kerb);
        }
    }

    private static readonly float[] Sides = { -1f, 1f };

    private static bool Loops(PoseState s) => s is PoseState.Idle or PoseState.Run or PoseState.Dance or PoseState.Panic or PoseState.BackAway or PoseState.Flee;

    private void AddLine(LineRenderer l)
    {
        int n = l.PositionCount;
        if (_points.Length < n) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
        for (int i = 0; i < n; i++) _points[i] = l.GetWorldPosition(i);
        var c = l.Color;
        _renderer.AddPolyline(new ReadOnlySpan<Vector3>(_points, 0, n), MathF.Max(0.01f, l.Width), new Vector3(c.X, c.Y, c.Z));
    }

    private void AddParticles(ParticleEffect p)
    {
        var parts = p.Particles;
        int n = Math.Min(p.ParticleCount, parts.Length);
        for (int i = 0; i < n; i++)
        {
            ref readonly var q = ref parts[i];
            float life = q.Lifetime > 0 ? Math.Clamp(q.Age / q.Lifetime, 0f, 1f) : 0f;
            // shrink and fade over the last part of the particle's life
            float size = q.Size * (1f - 0.5f * life);
            float alpha = q.Color.W * (life < 0.6f ? 1f : 1f - (life - 0.6f) / 0.4f);
            _renderer.AddParticle(q.Position, size, new Vector3(q.Color.X, q.Color.Y, q.Color.Z), alpha);
        }
    }
}
