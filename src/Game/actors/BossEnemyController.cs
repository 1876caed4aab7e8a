using System.Collections;
using System.Numerics;
using Headcount.Engine;

/// <summary>
/// The boss before the goal. The runner always fights it, combat time or not. Won or lost, it first
/// strikes down every follower around it; a beaten boss is flung away and lets the runner on to the
/// goal, a winning boss makes the runner back away and chases it.
/// </summary>
public class BossEnemyController : Script
{
    public const float ATTACK_REACH = 5f;
    public const float CATCH_REACH = 6f;
    public const float CHASE_STEP = 0.2f;

    public int life;
    public GameObject weapon;
    public PlayerController player;
    public CameraMove cameraMove;
    public bool isChasePlayer = false;
    public Rigidbody rigid;
    public Animator animator;
    public bool isAttacking;
    public bool isDestroy;
    public bool isPlayerLose;
    public bool isRunAttacking;
    public GameObject particleObject;
    /// <summary>Hidden until the boss is beaten: it is tied up and flung away.</summary>
    public GameObject ropeObject;
    /// <summary>Hidden until the boss has won and the last follower is down.</summary>
    public GameObject threadObject;

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        isAttacking = false;
    }

    public override void Update()
    {
        if (!isChasePlayer || player == null) return;
        var target = player.Transform;
        Transform.Position += Transform.Forward * CHASE_STEP;
        Transform.LookAt(target.Position, Maths.Up);
        EnemyStrikes.CatchIfClose(this, player, CATCH_REACH);
    }

    public void SetLose(PlayerController player)
    {
        this.player = player;
        EnemyStrikes.CloseHitBox(this);
        StartSequence(LoseSequence());
    }

    public void SetWin(PlayerController player)
    {
        this.player = player;
        EnemyStrikes.CloseHitBox(this);
        StartSequence(WinSequence());
    }

    /// <summary>Strikes every follower in reach and knocks it away; the first one gets the boss's look and swing.</summary>
    private void AttackSp() =>
        EnemyStrikes.StrikeInReach(this, animator, ATTACK_REACH, sp => sp.GetComponent<SpController>()?.DamagedFromBoss(GameObject));

    private IEnumerator LoseSequence()
    {
        var r = Transform.Right;
        var p = player != null ? player.Transform.Position : Vector3.Zero;
        Vector3 dir = Vector3.Dot(r, Transform.Position - p) > 0 ? r : -r;

        yield return EnemyStrikes.StrikeWhileFollowersLeft(AttackSp);

        animator?.SetBool("isDestroy", true);
        weapon?.SetActive(false);
        ropeObject?.SetActive(true);
        if (rigid != null)
        {
            rigid.MaxAngularVelocity = 30f;
            rigid.AngularVelocity = new Vector3(0, 30f, 0);
        }
        yield return new WaitSeconds(0.6f);

        if (rigid != null) rigid.Velocity = dir * 5f;
        GameObject.Destroy(GameObject, 5f);
        yield return new WaitSeconds(1f);

        // The followers that won the fight make way for the runner's walk to the goal.
        foreach (var winner in GameObject.FindGameObjectsWithTag("SP_WIN")) GameObject.Destroy(winner);
        player?.RunGoal();
    }

    private IEnumerator WinSequence()
    {
        cameraMove = GameObject.FindWithTag("MainCamera")?.GetComponent<CameraMove>();

        yield return EnemyStrikes.StrikeWhileFollowersLeft(AttackSp);

        threadObject?.SetActive(true);
        if (player != null)
        {
            Transform.LookAt(player.Transform.Position, Maths.Up);
            player.Transform.LookAt(Transform.Position, Maths.Up);
            player.Backtracking();
        }
        yield return new WaitSeconds(0.5f);

        int n = Rng.Range(1, 4);
        animator?.SetTrigger("PlayerLose" + n);
        yield return new WaitSeconds(1.5f);
        yield return new WaitSeconds(0.5f);

        isChasePlayer = true;
        animator?.SetBool("isRunAttacking", true);
        GameObject.Destroy(GameObject, 5f);
    }
}
