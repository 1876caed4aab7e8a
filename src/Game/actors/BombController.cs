using Headcount.Engine;

/// <summary>
/// A bomb on the track. The runner or a follower touching it sets it off: the body vanishes at once,
/// the blast shows for a second, then the whole bomb goes. What the blast does to them is theirs to decide.
/// </summary>
public class BombController : Script
{
    public bool isDestroy;
    /// <summary>The blast, hidden until the bomb goes off.</summary>
    public GameObject particleObject;

    public override void OnTriggerEnter(Collider other)
    {
        var who = other.GameObject;
        if (!who.CompareTag("Player") && !who.CompareTag("SP")) return;

        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        if (particleObject != null)
        {
            particleObject.SetActive(true);
            particleObject.GetComponent<SoundSource>()?.Play();
        }
        var body = Transform.GetChild(0);
        if (body != null) GameObject.Destroy(body.GameObject);
        Invoke(nameof(CallDestroy), 1f);
    }

    private void CallDestroy() => GameObject.Destroy(GameObject);
}
