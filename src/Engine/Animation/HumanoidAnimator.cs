using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// The ready-made state machine of the game's people (runner, followers, enemies, boss, goal people).
/// <para>States: "Idle" (start), "Run", "Dance", "Attack1", "Attack2", "Attack3" (0.8 s, a lunge
/// forward of 1.5 units/s), "Death" (held), "Panic", "Lose", "BackAway" (root motion back, 1.5 units/s),
/// "Flee".</para>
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
public static class HumanoidAnimator
{
    public const float AttackLength = 0.8f;
    public const float LungeSpeed = 1.5f;
    public const float BackAwaySpeed = 1.5f;

    private static readonly Lazy<AnimatorController> Shared = new(Create);

    /// <summary>One shared controller; animators keep their own parameter values.</summary>
    public static AnimatorController Controller => Shared.Value;

    public static AnimatorController Create()
    {
        var c = new AnimatorController();
        foreach (var b in new[] { "IsRunning", "IsDeath", "IsLose", "IsCombat", "IsSupport", "IsBacktracking", "IsEscaping", "IsGoalDance",
                     "isPanicing", "isRunAttacking", "isDestroy", "isGoalAction" })
            c.AddParameter(b, AnimatorParameterType.Bool);
        c.AddParameter("IsAttack", AnimatorParameterType.Int);
        foreach (var t in new[] { "Attack", "PlayerLose1", "PlayerLose2", "PlayerLose3" }) c.AddParameter(t, AnimatorParameterType.Trigger);

        c.AddState(new AnimatorState("Idle", 2f))
         .AddState(new AnimatorState("Run", 0.7f))
         .AddState(new AnimatorState("Dance", 1.6f))
         .AddState(new AnimatorState("Attack1", AttackLength, false, new Vector3(0, 0, LungeSpeed)))
         .AddState(new AnimatorState("Attack2", AttackLength, false, new Vector3(0, 0, LungeSpeed)))
         .AddState(new AnimatorState("Attack3", AttackLength, false, new Vector3(0, 0, LungeSpeed)))
         .AddState(new AnimatorState("Death", 1.2f, false))
         .AddState(new AnimatorState("Panic", 1f))
         .AddState(new AnimatorState("Lose", 1.5f, false))
         .AddState(new AnimatorState("BackAway", 1f, true, new Vector3(0, 0, -BackAwaySpeed)))
         .AddState(new AnimatorState("Flee", 0.6f));

        static AnimatorCondition B(string p) => AnimatorCondition.BoolIs(p, true);
        c.AddAnyStateTransition("Death", B("IsDeath"))
         .AddAnyStateTransition("Death", B("isDestroy"))
         .AddAnyStateTransition("Lose", B("IsLose"));
        for (int i = 1; i <= 3; i++) c.AddAnyStateTransition("Lose", AnimatorCondition.TriggerSet("PlayerLose" + i));
        c.AddAnyStateTransition("Flee", B("IsEscaping"))
         .AddAnyStateTransition("BackAway", B("IsBacktracking"))
         .AddAnyStateTransition("Dance", B("IsGoalDance"))
         .AddAnyStateTransition("Dance", B("isGoalAction"))
         .AddAnyStateTransition("Panic", B("isPanicing"));

        foreach (var from in new[] { "Idle", "Run" })
        {
            for (int i = 1; i <= 3; i++) c.AddTransition(from, "Attack" + i, AnimatorCondition.IntIs("IsAttack", i));
            c.AddTransition(from, "Attack1", AnimatorCondition.TriggerSet("Attack"));
        }
        c.AddTransition("Idle", "Run", B("IsRunning"))
         .AddTransition("Idle", "Run", B("isRunAttacking"))
         .AddTransition("Run", "Idle", AnimatorCondition.BoolIs("IsRunning", false), AnimatorCondition.BoolIs("isRunAttacking", false));
        for (int i = 1; i <= 3; i++)
        {
            c.AddExitTransition("Attack" + i, "Run", B("IsRunning"));
            c.AddExitTransition("Attack" + i, "Run", B("isRunAttacking"));
            c.AddExitTransition("Attack" + i, "Idle");
        }
        return c;
    }
}
