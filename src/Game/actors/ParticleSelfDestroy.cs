using Headcount.Engine;

/// <summary>Removes a one-shot effect's object once the effect has finished.</summary>
public class ParticleSelfDestroy : Script
{
    public ParticleEffect particle;

    public override void Start()
    {
        particle = GetComponent<ParticleEffect>();
    }

    public override void Update()
    {
        if (particle == null || particle.HasStopped) GameObject.Destroy(GameObject);
    }
}
