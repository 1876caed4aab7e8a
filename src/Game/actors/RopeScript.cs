using Headcount.Engine;

/// <summary>A rope drawn as a line through its marker objects, following them every frame.</summary>
public class RopeScript : Script
{
    /// <summary>The rope's points in order; the markers themselves are hidden.</summary>
    public GameObject[] vertices = new GameObject[20];
    public LineRenderer line;

    public override void Start()
    {
        line = GetComponent<LineRenderer>();
        vertices ??= System.Array.Empty<GameObject>();
        if (line != null) line.PositionCount = vertices.Length;
        int empty = 0;
        foreach (var v in vertices)
        {
            if (v == null) { empty++; continue; }
            var mesh = v.GetComponent<MeshRenderer>();
            if (mesh != null) mesh.Enabled = false;
        }
        if (empty > 0) Log.Warning($"rope '{Name}' has {empty} empty point(s); each keeps the last place it had");
    }

    public override void Update()
    {
        if (line == null) return;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (GameObject.IsAlive(v)) line.SetPosition(i, v.Transform.Position);
        }
    }
}
