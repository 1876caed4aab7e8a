using System.Collections;
using Headcount.Engine;
using Varnet;

// The runner's timed sequences: the ordinary fight, the boss fight, combat time and the goal dance.
public partial class PlayerController
{
    public const float COMBAT_TIME = 3f;
    public const float COMBAT_SPEED = 7f;
    public const float RUN_SPEED = 6f;
    /// <summary>Followers leave for an ordinary enemy in bursts: six, then five after each pause.</summary>
    public const float BATTLE_BURST_WAIT = 0.03f;
    public const float BOSS_SEND_WAIT_MAX = 0.1f;

    /// <summary>The boss the crowd lost to; the lose shots of the camera look at it.</summary>
    private BossEnemyController bossEnemyControllerScript;
    private GoalPeopleController goalPeopleControllerScript;

    private void TouchEnemy(GameObject enemy)
    {
        // during combat time an enemy flees without a fight
        if (isCombat) enemy.GetComponent<EnemyController>()?.SetEscape(this);
        else StartSequence(BattleEnemy(enemy));
    }

    private IEnumerator BattleEnemy(GameObject target)
    {
        target.Transform.LookAt(Transform.Position);
        var enemy = target.GetComponent<EnemyController>();
        if (enemy == null) yield break;
        // one fight per enemy: the runner may graze the turned box again while the crowd is still leaving
        EnemyStrikes.CloseHitBox(enemy);
        getSpValue -= enemy.life;
        int cnt = Math.Min(enemy.life, spList.Count);
        for (int i = 0; i < cnt && spList.Count > 0; i++)
        {
            var sp = spList[0];
            if (sp != null && !sp.IsDestroyed)
            {
                if (getSpValue >= 0) sp.GameObject.Tag = SpController.TAG_SP_WIN;
                sp.SetTarget(target);
            }
            spList.RemoveAt(0);
            if (i > 0 && i % 5 == 0) yield return new WaitSeconds(BATTLE_BURST_WAIT);
        }

        if (getSpValue < 0)
        {
            LoseFight();
            unEnemyBattle = false;
            isRunning = false;
            enemy.SetWin(this);
            FreezeCamera(GameObject.FindWithTag(CameraMove.TAG));
        }
        else enemy.SetLose(this);
    }

    private IEnumerator BattleBoss(GameObject target)
    {
        unEnemyBattle = false;
        isRunning = false;
        target.Transform.LookAt(Transform.Position);
        var boss = target.GetComponent<BossEnemyController>();
        if (boss == null) yield break;
        EnemyStrikes.CloseHitBox(boss);
        getSpValue -= boss.life;
        animator?.SetBool("IsSupport", true);
        // the list is read again on every pass: followers that join meanwhile go too
        for (int i = 0; i < spList.Count; i++)
        {
            var sp = spList[i];
            if (sp != null && !sp.IsDestroyed)
            {
                if (i >= boss.life - 1) sp.GameObject.Tag = SpController.TAG_SP_WIN;
                sp.SetTarget(target);
            }
            yield return new WaitSeconds(Rng.Range(0f, BOSS_SEND_WAIT_MAX));
        }

        if (getSpValue < 0)
        {
            LoseFight();
            bossEnemyControllerScript = boss;
            boss.SetWin(this);
            FreezeCamera(GameObject.Find(CameraMove.NAME));
        }
        else boss.SetLose(this);
    }

    private IEnumerator waitCombatTime(Collider other)
    {
        movementBaseScript = Transform.Parent?.GameObject.GetComponent<MovementBaseScript>();
        if (movementBaseScript != null) movementBaseScript.speed = COMBAT_SPEED;
        combatTimeObject?.SetActive(true);
        foreach (var sp in spList.ToArray()) sp?.CombatTimeStart();

        yield return new WaitSeconds(COMBAT_TIME);

        if (movementBaseScript != null) movementBaseScript.speed = RUN_SPEED;
        combatTimeObject?.SetActive(false);
        foreach (var sp in spList.ToArray()) sp?.CombatTimeEnd();
        isCombat = false;
        animator?.SetBool("IsCombat", false);
    }

    private IEnumerator goalDanceTime(Collider other)
    {
        isGoalRun = false;
        isRunning = false;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
        yield return new WaitSeconds(0.5f);

        isRunning = true;
        animator?.SetBool("IsRunning", true);
        isDancePointMove = true;
        // the goal people are the group's direct children; dance points are handed out in child order
        var people = new List<GoalPeopleController>();
        foreach (var child in other.Transform.Children)
        {
            var person = child.GameObject.GetComponent<GoalPeopleController>();
            if (person != null) people.Add(person);
        }
        for (int k = 0; k < people.Count; k++)
        {
            goalPeopleControllerScript = people[k];
            goalPeopleControllerScript.isTreasureDancePointMove = true;
            goalPeopleControllerScript.dancePointnumber = k;
        }
        yield return new WaitSeconds(1f);

        isDancePointMove = false;
        isGoalDance = true;
        animator?.SetBool("IsGoalDance", true);
        foreach (var person in people)
        {
            if (person.IsDestroyed) continue;
            person.isTreasureDancePointMove = false;
            person.isDancing = true;
        }
        yield return new WaitSeconds(2f);

        // a clear trigger may have ended the stage already (bonus or review): its result stands
        if (GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY)
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
    }

    /// <summary>The crowd lost: the runner's trigger closes, so nothing else starts while the winner plays out.</summary>
    private void LoseFight()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
    }

    /// <summary>A lost fight: the camera stays where it is while the runner flees.</summary>
    private void FreezeCamera(GameObject cameraObject)
    {
        cameraMoveScript = cameraObject?.GetComponent<CameraMove>();
        if (cameraMoveScript != null) cameraMoveScript.loseEscapeCamera = true;
    }

    // The boss has cut the crowd down and the runner backs away: a low shot of the boss looming over it.
    private void OnBacktracking()
    {
        if (bossEnemyControllerScript != null) cameraMoveScript?.loseThreatCameraWork(this, bossEnemyControllerScript);
    }

    // The boss has caught the runner: one placement, on the boss or on the runner, held while the runner flees.
    private void OnFirstEscape()
    {
        if (bossEnemyControllerScript != null) cameraMoveScript?.loseEscapeCameraWork(this, bossEnemyControllerScript);
    }
}
