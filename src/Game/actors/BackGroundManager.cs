using System.Numerics;
using Headcount.Engine;

/// <summary>
/// Scenery around the stage: copies of one piece scattered at random on a flat ring about a centre,
/// made once when the stage starts.
/// </summary>
public class BackGroundManager : Script
{
    public GameObject cube;
    public Vector3 center;
    public int num;
    /// <summary>Ring radius, from this (included)...</summary>
    public int radiusMin;
    /// <summary>...up to this (excluded).</summary>
    public int radiusMax;
    /// <summary>Angle in degrees, from this (included)...</summary>
    public int angleMin;
    /// <summary>...up to this (excluded).</summary>
    public int angleMax;

    public override void Start()
    {
        if (cube == null)
        {
            Log.Error($"scenery ring '{Name}' has no piece to copy");
            return;
        }
        for (int i = 1; i <= num; i++)
        {
            float radius = Rng.Range(radiusMin, radiusMax);
            var offset = CircleHorizon(radius);
            GameObject.Instantiate(cube, center + offset, Quaternion.Identity, Transform);
        }
        cube.SetActive(false);
    }

    private Vector3 CircleHorizon(float radius)
    {
        float angle = Rng.Range(angleMin, angleMax) * 0.017453292f;
        return new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }
}
