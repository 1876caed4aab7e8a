using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

/// <summary>
/// The goal's fanfare: plays once when the runner reaches the goal's spot after beating the boss. It listens
/// to the runner alone, so followers or a thrown cage passing by stay quiet.
/// </summary>
public class GoalFanfare : Script
{
    public const string CLIP = "Sound/fanfare";

    private bool _played;

    public override void OnTriggerEnter(Collider other)
    {
        if (_played || !other.CompareTag(PlayerController.TAG)) return;
        _played = true;
        GetComponent<SoundSource>()?.Play();
    }

    /// <summary>Puts the fanfare on the goal's spot: a trigger the runner walks into and the clip it plays.</summary>
    public static void AddTo(GameObject spot)
    {
        var trigger = spot.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2f;
        trigger.Center = new Vector3(0, 1f, 0);
        spot.AddComponent<SoundSource>().ClipPath = CLIP;
        spot.AddComponent<GoalFanfare>();
    }
}
