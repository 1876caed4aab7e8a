using System.Collections;
using System.Numerics;
using Headcount.Engine;

/// <summary>
/// An ordinary enemy on the track. It waits until the runner touches it; the runner's fight then calls
/// <see cref="SetWin"/> or <see cref="SetLose"/>, or <see cref="SetEscape"/> during combat time.
/// A winner cuts down the followers sent at it and chases the runner; a loser or a fleer is flung away.
/// </summary>
public class EnemyController : Script
{
    /// <summary>Followers beyond this distance are out of the enemy's reach.</summary>
    public const float ATTACK_REACH = 3f;
    /// <summary>A chasing enemy catches the runner inside this distance.</summary>
    public const float CATCH_REACH = 5f;
    /// <summary>Units a chasing enemy moves each frame (a fixed step, so it follows the frame rate).</summary>
    public const float CHASE_STEP = 0.2f;

    /// <summary>How many followers the enemy is worth in a fight.</summary>
    public int life;
    public GameObject weapon;
    public PlayerController player;
    public bool isChasePlayer = false;
    public Rigidbody rigid;
    public Animator animator;
    public GameObject particleObject;
    public GameObject coinObject;
    /// <summary>Hidden until the enemy loses: it is tied up and flung away.</summary>
    public GameObject ropeObject;

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
    }

    public override void Update()
    {
        if (!isChasePlayer || player == null) return;
        var target = player.Transform;
        Transform.LookAt(target.Position, Maths.Up);
        Transform.Position += Transform.Forward * CHASE_STEP;
        animator?.SetBool("isRunAttacking", true);
        EnemyStrikes.CatchIfClose(this, player, CATCH_REACH);
    }

    public void SetLose(PlayerController player)
    {
        this.player = player;
        EnemyStrikes.CloseHitBox(this);
        animator?.SetBool("isPanicing", true);
        StartSequence(LoseSequence());
    }

    public void SetWin(PlayerController player)
    {
        this.player = player;
        EnemyStrikes.CloseHitBox(this);
        StartSequence(WinSequence());
    }

    public void SetEscape(PlayerController player)
    {
        this.player = player;
        EnemyStrikes.CloseHitBox(this);
        StartSequence(EscapeSequence());
    }

    /// <summary>Strikes every follower in reach; the first one gets the enemy's look and its swing.</summary>
    private void AttackSp() =>
        EnemyStrikes.StrikeInReach(this, animator, ATTACK_REACH, sp => sp.GetComponent<SpController>()?.Damaged());

    /// <summary>
    /// The side the enemy is knocked to, from where the runner stands: the difference of the two
    /// positions taken as unit vectors from the world origin, against the enemy's right.
    /// </summary>
    private float KnockSide(out Vector3 right)
    {
        right = Transform.Right;
        var d = StageVectors.UnitOrZero(Transform.Position) - StageVectors.UnitOrZero(player != null ? player.Transform.Position : Vector3.Zero);
        return Vector3.Dot(right, d);
    }

    /// <summary>An enemy placed turned round (facing back down the track) counts as reversed.</summary>
    private bool IsReversed()
    {
        float y = Transform.Rotation.Y;
        return y > 0.9f && y <= 1f;
    }

    private IEnumerator LoseSequence()
    {
        float s = KnockSide(out var r);
        Vector3 dir = IsReversed() ? (s > 0 ? r : -r) : (s > 0 ? -r : r);
        yield return new WaitSeconds(0.5f);

        weapon?.SetActive(false);
        ropeObject?.SetActive(true);
        if (rigid != null)
        {
            rigid.MaxAngularVelocity = 30f;
            rigid.AngularVelocity = new Vector3(0, 30f, 0);
        }
        yield return new WaitSeconds(0.2f);

        if (rigid != null) rigid.Velocity = dir * 5f;
        yield return new WaitSeconds(2f);

        GameObject.Destroy(GameObject);
    }

    private IEnumerator WinSequence()
    {
        // Followers out of reach keep the enemy here until they are gone.
        yield return EnemyStrikes.StrikeWhileFollowersLeft(AttackSp);
        yield return new WaitSeconds(1f);

        isChasePlayer = true;
        GameObject.Destroy(GameObject, 5f);
    }

    private IEnumerator EscapeSequence()
    {
        float s = KnockSide(out var r);
        Vector3 dir = s > 0 ? r : -r;
        Transform.LookAt(IsReversed() ? Transform.TransformPoint(-dir) : dir, Maths.Up);
        animator?.SetBool("isRunAttacking", true);
        if (rigid != null) rigid.Velocity = dir * 10f;
        yield return new WaitSeconds(2f);

        GameObject.Destroy(GameObject);
    }
}
