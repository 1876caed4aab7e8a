using System.Collections;
using System.Numerics;
using System.Runtime.Intrinsics;
using Headcount.Engine;
using Varnet;

/// <summary>
/// One follower: waits in its group, runs 4 units ahead of the runner once it has joined, charges the
/// enemies the crowd is sent at, and wipes the crowd out when it walks into a bomb.
/// </summary>
public class SpController : Script
{
    public const string TAG_SP = "SP";
    public const string TAG_SP_WIN = "SP_WIN";
    public const float FOLLOW_AHEAD = 4f;
    public const float ENEMY_RUN_SPEED = 15f;
    public const float BOSS_RUN_SPEED = 6f;
    public const float ENEMY_DESTROY_TIME = 2f;
    public const float BOSS_ATTACK_REACH = 2.5f;
    public const float KNOCK_BACK = 10f;
    public const float KNOCK_BACK_DELAY = 0.3f;
    /// <summary>The pink the crowd wears during combat time.</summary>
    public static readonly Color32 COMBAT_COLOR = new(255, 105, 180, 255);

    private NavAgent agent;
    private Animator animator;
    public GameObject particleObject;
    /// <summary>What the follower runs to: the runner, an enemy or the boss.</summary>
    internal GameObject TargetObject;
    private bool isRunning;
    public bool isDeath;
    public int isAttack;
    /// <summary>The combat-time effect; while it shows, the follower is safe from bombs.</summary>
    internal GameObject combatTimeObject;
    private Color32 prevSpCol;
    [NonCopied] private bool destroyScheduled;
    // what this follower last told its animator, and the animator's parameter version right after
    [NonCopied] private Animator toldAnimator;
    [NonCopied] private int toldVersion;
    [NonCopied] private bool toldRunning, toldDeath;
    // the animator whose changes wake this follower's per-frame step
    [NonCopied] private Animator heardAnimator;
    // the point ahead of the runner, shared by the whole crowd of this game
    [NonCopied] private AheadOfRunner ahead;

    public override void Start()
    {
        animator = GetComponent<Animator>();
        PlaceWithAnimator(true);
        agent = GetComponent<NavAgent>();
        ahead = AheadOfRunner.Of(Runtime);
        prevSpCol = BodyRenderer()?.Color32 ?? new Color32(255, 255, 255, 255);
        if (animator != null) { heardAnimator = animator; animator.ParametersChanged += WakeUp; }
    }

    public override void Update()
    {
        // a follower that has nowhere to run and whose animator holds what it was told has nothing to do
        // until it is sent somewhere, struck, or its animator's values change: it waits out of the frame's steps
        bool chasing = agent != null && agent.Enabled && GameObject.IsAlive(TargetObject);
        if (chasing)
        {
            isRunning = true;
            var target = TargetObject.Transform;
            switch (TargetObject.Tag)
            {
                case "Player":
                    agent.Destination = (ahead ??= AheadOfRunner.Of(Runtime)).Point(target);
                    break;
                case "Enemy":
                    agent.Speed = ENEMY_RUN_SPEED;
                    agent.Destination = target.Position;
                    // the first frame of the charge decides when the follower goes
                    if (!destroyScheduled)
                    {
                        destroyScheduled = true;
                        Invoke(nameof(CallDestroy), ENEMY_DESTROY_TIME);
                    }
                    break;
                case "BossEnemy":
                    agent.Speed = BOSS_RUN_SPEED;
                    agent.Destination = target.Position;
                    break;
            }
        }
        // the animator still holds what it was told last time: telling it again would change nothing
        if (animator != null && !(toldAnimator == animator && toldVersion == animator.ParameterVersion && toldRunning == isRunning && toldDeath == isDeath))
        {
            animator.SetBool("IsRunning", isRunning);
            animator.SetBool("IsDeath", isDeath);
            toldAnimator = animator; toldVersion = animator.ParameterVersion; toldRunning = isRunning; toldDeath = isDeath;
        }
        if (!chasing) Runtime.SleepUpdate(this);
    }

    private void WakeUp() => Runtime.WakeUpdate(this);

    // While this follower takes part in the frame, its animator puts it where the animation's root is after
    // every step, whether the root moved or not.
    public override void OnEnable() => PlaceWithAnimator(true);
    public override void OnDisable() => PlaceWithAnimator(false);
    public override void OnDestroy()
    {
        PlaceWithAnimator(false);
        if (heardAnimator != null) heardAnimator.ParametersChanged -= WakeUp;
    }

    private void PlaceWithAnimator(bool on)
    {
        if (animator != null) animator.PlacesRootEveryStep = on;
    }

    // only the boss is fought where it stands
    [OnlyFromTag("BossEnemy")]
    public override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("BossEnemy")
            && Vector3.Distance(other.Transform.Position, Transform.Position) < BOSS_ATTACK_REACH)
            PlayCombatAnim();
    }

    [OnlyFromTag("Bomb")]
    public override void OnTriggerEnter(Collider other)
    {
        // a bomb wipes out the whole crowd, unless combat time protects this follower
        if (!other.CompareTag("Bomb") || !CompareTag(TAG_SP)) return;
        if (combatTimeObject != null && combatTimeObject.ActiveSelf) return;
        var player = GameObject.FindWithTag("Player")?.GetComponent<PlayerController>();
        if (player != null)
        {
            player.getSpValue = 0;
            player.spList.Clear();
        }
        foreach (var sp in GameObject.FindGameObjectsWithTag(TAG_SP)) GameObject.Destroy(sp);
    }

    /// <summary>Joins the crowd: tagged "SP" and moved under the stage root.</summary>
    public void Activate()
    {
        GameObject.Tag = TAG_SP;
        var root = GameObject.Find("Stage" + GlobalDataScript.StageNum + "(Clone)")?.Transform ?? StageRootAbove();
        if (root != null && root != Transform) Transform.SetParent(root, true);
    }

    /// <summary>The stage this follower stands in when the stage was placed by hand: the object right under the loader, or the top one.</summary>
    private Transform StageRootAbove()
    {
        var t = Transform;
        while (t.Parent != null && t.Parent.GameObject.GetComponent<StageLevelControllerScript>() == null) t = t.Parent;
        return t;
    }

    public void SetTarget(GameObject target)
    {
        TargetObject = target;
        if (agent != null) agent.Enabled = true;
        WakeUp();
    }

    public void Damaged()
    {
        GameObject.Tag = GameObject.Untagged;
        if (agent != null) agent.Enabled = false;
        isDeath = true;
        WakeUp();
    }

    public void DamagedFromBoss(GameObject boss)
    {
        Damaged();
        var v = GetAngleVec(boss, GameObject);
        StartSequence(DamagedFromBossAddForce(v));
    }

    public void PlayCombatAnim()
    {
        isAttack = Rng.Range(1, 4);
        if (animator == null) return;
        animator.SetInteger("IsAttack", isAttack);
        animator.ApplyRootMotion = true;
    }

    public void CombatTimeStart()
    {
        combatTimeObject?.SetActive(true);
        SetBodyColor(COMBAT_COLOR);
    }

    public void CombatTimeEnd()
    {
        combatTimeObject?.SetActive(false);
        SetBodyColor(prevSpCol);
    }

    /// <summary>Tints this follower's body (its own material; the others keep theirs).</summary>
    public void SetBodyColor(Color32 color)
    {
        var body = BodyRenderer();
        if (body != null) body.Color32 = color;
    }

    /// <summary>The body colour as it is now.</summary>
    public Color32 BodyColor => BodyRenderer()?.Color32 ?? prevSpCol;

    private MeshRenderer BodyRenderer() => Transform.GetChild(1)?.GameObject.GetComponent<MeshRenderer>();

    /// <summary>Away from <paramref name="_from"/> in the ground plane, and up.</summary>
    private static Vector3 GetAngleVec(GameObject _from, GameObject _to)
    {
        var a = _from.Transform.Position; a.Y = 0;
        var b = _to.Transform.Position; b.Y = 0;
        var d = b - a;
        if (d.LengthSquared() > 0) d = Vector3.Normalize(d);
        return d + Vector3.UnitY;
    }

    private IEnumerator DamagedFromBossAddForce(Vector3 toVec)
    {
        yield return new WaitSeconds(KNOCK_BACK_DELAY);
        GetComponent<Rigidbody>()?.AddForce(toVec * KNOCK_BACK, ForceMode.Impulse);
    }

    private void CallDestroy() => GameObject.Destroy(GameObject);

    /// <summary>
    /// Where a follower of the runner runs to: <see cref="FOLLOW_AHEAD"/> in front of it. The whole crowd asks in
    /// turn while the runner stands as it was, so the point is worked out again only when its place or turn changes.
    /// </summary>
    internal sealed class AheadOfRunner
    {
        private Vector3 _position, _point;
        private Quaternion _rotation;
        private bool _known;

        public static AheadOfRunner Of(Runtime runtime) => runtime.GetOrAddService(static _ => new AheadOfRunner());

        public Vector3 Point(Transform runner)
        {
            var position = runner.Position;
            var rotation = runner.Rotation;
            if (!_known || !SameBits(position, _position) || !SameBits(rotation, _rotation))
            {
                _point = position + runner.Forward * FOLLOW_AHEAD;
                _position = position;
                _rotation = rotation;
                _known = true;
            }
            return _point;
        }

        // the same bits: the same place and turn give the same point
        private static bool SameBits(Vector3 a, Vector3 b) =>
            a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

        private static bool SameBits(Quaternion a, Quaternion b) =>
            a.AsVector128().AsInt32() == b.AsVector128().AsInt32();
    }
}
