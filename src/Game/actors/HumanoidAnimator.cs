using System.Numerics;
using Headcount.Engine;

/// <summary>
/// The state machine of the game's people (runner, followers, enemies, boss, goal people).
/// <para>States: "Idle" (start), "Run", "Dance", "Attack1", "Attack2", "Attack3" (0.8 s, a lunge
/// forward of 1.5 units/s), "Death" (held), "Panic", "Lose", "BackAway" (root motion back, 1.5 units/s),
/// "Flee". Each is drawn in the pose of the same name.</para>
/// <para>Parameters, all bools unless named otherwise, by priority:</para>
/// <list type="bullet">
/// <item>"IsDeath", "isDestroy" → Death (from any state);</item>
/// <item>"IsLose", trigger "PlayerLose1/2/3" → Lose;</item>
/// <item>"IsEscaping" → Flee; "IsBacktracking" → BackAway;</item>
/// <item>"IsGoalDance", "isGoalAction" → Dance; "isPanicing" → Panic;</item>
/// <item>int "IsAttack" 1, 2, 3 → Attack1..3; trigger "Attack" → Attack1; an attack plays through, then
/// goes back to Run (when "IsRunning" or "isRunAttacking") or Idle;</item>
/// <item>"IsRunning" or "isRunAttacking" → Run; Run → Idle when both are false.</item>
/// </list>
/// "IsCombat" and "IsSupport" exist for the runner's scripts and change no state.
/// </summary>
/// <example><code>
/// var animator = follower.AddComponent&lt;Animator&gt;();
/// animator.Controller = HumanoidAnimator.Controller;
/// animator.SetBool(HumanoidAnimator.IsRunning, true);
/// </code></example>
public static class HumanoidAnimator
{
    public const float AttackLength = 0.8f;
    public const float LungeSpeed = 1.5f;
    public const float BackAwaySpeed = 1.5f;

    // parameter names, as the game's scripts set them
    public const string IsRunning = "IsRunning";
    public const string IsDeath = "IsDeath";
    public const string IsLose = "IsLose";
    public const string IsCombat = "IsCombat";
    public const string IsSupport = "IsSupport";
    public const string IsBacktracking = "IsBacktracking";
    public const string IsEscaping = "IsEscaping";
    public const string IsGoalDance = "IsGoalDance";
    public const string IsPanicing = "isPanicing";
    public const string IsRunAttacking = "isRunAttacking";
    public const string IsDestroy = "isDestroy";
    public const string IsGoalAction = "isGoalAction";
    public const string IsAttack = "IsAttack";
    public const string Attack = "Attack";
    public const string PlayerLose1 = "PlayerLose1";
    public const string PlayerLose2 = "PlayerLose2";
    public const string PlayerLose3 = "PlayerLose3";

    private static readonly Lazy<AnimatorController> Shared = new(Create);

    /// <summary>One shared controller; animators keep their own parameter values.</summary>
    public static AnimatorController Controller => Shared.Value;

    public static AnimatorController Create()
    {
        var c = new AnimatorController();
        foreach (var b in new[] { IsRunning, IsDeath, IsLose, IsCombat, IsSupport, IsBacktracking, IsEscaping, IsGoalDance,
                     IsPanicing, IsRunAttacking, IsDestroy, IsGoalAction })
            c.AddParameter(b, AnimatorParameterType.Bool);
        c.AddParameter(IsAttack, AnimatorParameterType.Int);
        foreach (var t in new[] { Attack, PlayerLose1, PlayerLose2, PlayerLose3 }) c.AddParameter(t, AnimatorParameterType.Trigger);

        var lunge = new Vector3(0, 0, LungeSpeed);
        c.AddState(new AnimatorState("Idle", 2f, pose: "Idle"))
         .AddState(new AnimatorState("Run", 0.7f, pose: "Run"))
         .AddState(new AnimatorState("Dance", 1.6f, pose: "Dance"))
         .AddState(new AnimatorState("Attack1", AttackLength, false, lunge, "Attack1"))
         .AddState(new AnimatorState("Attack2", AttackLength, false, lunge, "Attack2"))
         .AddState(new AnimatorState("Attack3", AttackLength, false, lunge, "Attack3"))
         .AddState(new AnimatorState("Death", 1.2f, false, pose: "Death"))
         .AddState(new AnimatorState("Panic", 1f, pose: "Panic"))
         .AddState(new AnimatorState("Lose", 1.5f, false, pose: "Lose"))
         .AddState(new AnimatorState("BackAway", 1f, true, new Vector3(0, 0, -BackAwaySpeed), "BackAway"))
         .AddState(new AnimatorState("Flee", 0.6f, pose: "Flee"));

        static AnimatorCondition B(string p) => AnimatorCondition.BoolIs(p, true);
        c.AddAnyStateTransition("Death", B(IsDeath))
         .AddAnyStateTransition("Death", B(IsDestroy))
         .AddAnyStateTransition("Lose", B(IsLose));
        foreach (var t in new[] { PlayerLose1, PlayerLose2, PlayerLose3 }) c.AddAnyStateTransition("Lose", AnimatorCondition.TriggerSet(t));
        c.AddAnyStateTransition("Flee", B(IsEscaping))
         .AddAnyStateTransition("BackAway", B(IsBacktracking))
         .AddAnyStateTransition("Dance", B(IsGoalDance))
         .AddAnyStateTransition("Dance", B(IsGoalAction))
         .AddAnyStateTransition("Panic", B(IsPanicing));

        foreach (var from in new[] { "Idle", "Run" })
        {
            for (int i = 1; i <= 3; i++) c.AddTransition(from, "Attack" + i, AnimatorCondition.IntIs(IsAttack, i));
            c.AddTransition(from, "Attack1", AnimatorCondition.TriggerSet(Attack));
        }
        c.AddTransition("Idle", "Run", B(IsRunning))
         .AddTransition("Idle", "Run", B(IsRunAttacking))
         .AddTransition("Run", "Idle", AnimatorCondition.BoolIs(IsRunning, false), AnimatorCondition.BoolIs(IsRunAttacking, false));
        for (int i = 1; i <= 3; i++)
        {
            c.AddExitTransition("Attack" + i, "Run", B(IsRunning));
            c.AddExitTransition("Attack" + i, "Run", B(IsRunAttacking));
            c.AddExitTransition("Attack" + i, "Idle");
        }
        return c;
    }
}
