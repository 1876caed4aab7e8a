using System.Numerics;
using Headcount.Engine;
using Varnet;

/// <summary>
/// The runner: steered sideways inside the moving base by dragging, it gathers the crowd, starts the
/// fights, combat time and the goal dance when it touches things, and walks or flees at the end.
/// The timed sequences it starts live in PlayerController.Sequences.cs.
/// </summary>
public partial class PlayerController : Script
{
    public const string TAG = "Player";
    public const string GOAL_TREASURES = "GoalTreasures";
    public const string PLAYER_DANCE_POINT = "PlayerDancePoint";
    public const float GOAL_WALK_SPEED = 6f;
    public const float ESCAPE_STEP = 0.15f;
    public const float FAILED_DELAY = 2f;

    private SpGroupScript spGroupScript;
    private CameraMove cameraMoveScript;
    public GameObject coinObject;
    /// <summary>The effect the runner shows during combat time; inactive otherwise.</summary>
    public GameObject combatTimeObject;
    private MovementBaseScript movementBaseScript;
    /// <summary>The head-count: followers gained minus the strength of every opponent fought.</summary>
    public int getSpValue;
    /// <summary>True while the runner travels and may be steered; the moving base only moves while it holds.</summary>
    public bool unEnemyBattle;
    public bool isGoalRun;
    public bool isDancePointMove;
    private Vector3 previousPos;
    private Vector3 currentPos;
    private const float SENSITIVITY = 230.0f;
    private const float MOVE_MAX = 3.0f;
    private Animator animator;
    private bool isRunning;
    private bool islose;
    /// <summary>A bomb has ended the run.</summary>
    internal bool IsLost => islose;
    public bool isGoalDance;
    /// <summary>Combat time (the star power-up) is running.</summary>
    public bool isCombat;
    private bool isEscaping;
    public bool winEnemyBattleTime;
    /// <summary>The crowd, in joining order.</summary>
    public List<SpController> spList;

    public PlayerController()
    {
        unEnemyBattle = true;
        spList = new List<SpController>();
    }

    public override void Start()
    {
        animator = GetComponent<Animator>();
        movementBaseScript = Transform.Parent?.GameObject.GetComponent<MovementBaseScript>();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (unEnemyBattle)
        {
            if (Pointer.Pressed) previousPos = new Vector3(Pointer.Position, 0);
            if (Pointer.Held)
            {
                currentPos = new Vector3(Pointer.Position, 0);
                float x = Transform.LocalPosition.X + dt * ((currentPos.X - previousPos.X) / Math.Max(1, Screen.Width) * SENSITIVITY);
                x = Math.Clamp(x, -MOVE_MAX, MOVE_MAX);
                Transform.LocalPosition = new Vector3(x, 0, 0);
                previousPos = currentPos;
            }
            isRunning = true;
        }

        if (movementBaseScript != null && movementBaseScript.startGame) animator?.SetBool("IsRunning", isRunning);

        if (isGoalRun)
        {
            // a stage without its goal leaves the runner where it is
            var goal = GameObject.Find(GOAL_TREASURES);
            if (goal != null) Transform.Position = Maths.MoveTowards(Transform.Position, goal.Transform.Position, GOAL_WALK_SPEED * dt);
        }

        if (isDancePointMove)
        {
            var point = GameObject.FindWithTag(PLAYER_DANCE_POINT);
            if (point != null)
            {
                Transform.LookAt(point.Transform.Position);
                Transform.Position = Maths.MoveTowards(Transform.Position, point.Transform.Position, GOAL_WALK_SPEED * dt);
            }
        }

        if (isEscaping)
        {
            // a fixed step per frame, back along the moving base
            Transform.LocalEulerAngles = new Vector3(0, -180, 0);
            Transform.Position += Transform.Forward * ESCAPE_STEP;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (other.CompareTag(SpGroupScript.TAG)) JoinGroup(go.GetComponent<SpGroupScript>());
        if (other.CompareTag("Enemy")) TouchEnemy(go);
        if (other.CompareTag("BossEnemy")) StartSequence(BattleBoss(go));
        if (go.Tag == "GoalTreasureGroup") StartSequence(goalDanceTime(other));
        if (other.CompareTag("Bomb") && !isCombat)
        {
            unEnemyBattle = false;
            islose = true;
            animator?.SetBool("IsLose", true);
            foreach (var sp in GameObject.FindGameObjectsWithTag(SpController.TAG_SP)) GameObject.Destroy(sp);
            Invoke(nameof(CallFailed), FAILED_DELAY);
        }
        if (other.CompareTag("Star"))
        {
            isCombat = true;
            animator?.SetBool("IsCombat", true);
            StartSequence(waitCombatTime(other));
        }
    }

    private void JoinGroup(SpGroupScript group)
    {
        // a group joins once; touching it again brings nobody new
        if (group == null || group.IsJoined) return;
        spGroupScript = group;
        if (isCombat) group.FollowPlayerInCombat(this);
        else group.FollowPlayer(this);
        getSpValue += group.GetSPValue();
    }

    /// <summary>A follower joins the crowd.</summary>
    public void AddSP(SpController sp) => spList.Add(sp);

    /// <summary>The boss is beaten: walk to the goal treasure.</summary>
    public void RunGoal()
    {
        animator?.SetBool("IsSupport", false);
        isRunning = true;
        isGoalRun = true;
    }

    /// <summary>The boss has won and no follower is left: the runner backs away.</summary>
    public void Backtracking()
    {
        animator?.SetBool("IsSupport", false);
        if (animator != null) animator.ApplyRootMotion = true;
        animator?.SetBool("IsBacktracking", true);
        OnBacktracking();
    }

    /// <summary>A winning enemy has caught up: the runner flees and the stage is lost.</summary>
    public void Escape()
    {
        animator?.SetBool("IsEscaping", true);
        bool first = !isEscaping;
        isEscaping = true;
        if (first) OnFirstEscape();
        CallFailed();
    }

    private void CallFailed() => GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED;
}
