using System.Numerics;

namespace Headcount.Engine;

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
