using System.Numerics;
using Headcount.Engine;

/// <summary>The goal cage: the runner reaching it throws it away and upwards.</summary>
public class GoalCageController : Script
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var v = GetAngleVec(other.GameObject, GameObject) + Maths.Up;
        GetComponent<Rigidbody>()?.AddForce(v * 10f, ForceMode.Impulse);
    }

    /// <summary>The horizontal direction from one object to another, unit length (zero when one stands above the other).</summary>
    private static Vector3 GetAngleVec(GameObject from, GameObject to) =>
        StageVectors.FlatDirection(from.Transform.Position, to.Transform.Position);
}
