using System.Numerics;
using Headcount.Engine;

/// <summary>A coin that jumps up, spins fast and is gone after half a second.</summary>
public class CoinController : Script
{
    private float speed = 100f;
    private float lifeTime = 0.5f;
    [NonCopied] private SpinStep spin;

    public override void Start()
    {
        Transform.Position += Maths.Up * 3f;
    }

    public override void Update()
    {
        spin.Turn(Transform, new Vector3(0, speed * 10f * Time.DeltaTime, 0), worldSpace: true);
        lifeTime -= Time.DeltaTime;
        if (lifeTime <= 0f) GameObject.Destroy(GameObject);
    }
}
