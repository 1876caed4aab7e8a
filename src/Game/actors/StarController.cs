using System.Numerics;
using Headcount.Engine;

/// <summary>
/// The star on the track spins slowly; once the runner's combat time begins, every star flies up
/// spinning fast and is gone, so a stage gives at most one star.
/// </summary>
public class StarController : Script
{
    private PlayerController playerControllerScript;
    private float speed = 100f;
    private float lifeTime = 0.2f;
    [NonCopied] private SpinStep slowSpin, fastSpin;

    public override void Start()
    {
        var players = GameObject.FindGameObjectsWithTag("Player");
        playerControllerScript = players.Length > 0 ? players[0].GetComponent<PlayerController>() : null;
    }

    public override void Update()
    {
        bool combat = playerControllerScript != null && playerControllerScript.isCombat;
        if (!combat)
        {
            slowSpin.Turn(Transform, new Vector3(0, speed * 2f * Time.DeltaTime, 0), worldSpace: true);
            return;
        }
        Transform.Position += Maths.Up * 0.1f;
        fastSpin.Turn(Transform, new Vector3(0, speed * 10f * Time.DeltaTime, 0), worldSpace: true);
        lifeTime -= Time.DeltaTime;
        if (lifeTime <= 0f) GameObject.Destroy(GameObject);
    }
}
