using System.Collections;
using System.Numerics;
using Headcount.Engine;

/// <summary>What the enemy and the boss do alike when a fight has begun.</summary>
public static class EnemyStrikes
{
    /// <summary>Closes the fighter's hit box, so the runner cannot start a second fight with it.</summary>
    public static void CloseHitBox(Component fighter)
    {
        var box = fighter.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }

    /// <summary>
    /// One round of blows: every follower closer than the reach is struck; the first of them (in the
    /// scene's order) gets the fighter's look, its swing and the sound of the blow.
    /// </summary>
    public static void StrikeInReach(Component fighter, Animator animator, float reach, Action<GameObject> strike)
    {
        bool first = true;
        var here = fighter.Transform.Position;
        foreach (var sp in GameObject.FindGameObjectsWithTag("SP"))
        {
            if (Vector3.Distance(sp.Transform.Position, here) >= reach) continue;
            if (first)
            {
                fighter.Transform.LookAt(sp.Transform.Position, Maths.Up);
                animator?.SetTrigger("Attack");
                fighter.GetComponent<SoundSource>()?.Play();
                first = false;
            }
            strike(sp);
        }
    }

    /// <summary>Strikes every half second for as long as any follower of the crowd is alive, near or not.</summary>
    public static IEnumerator StrikeWhileFollowersLeft(Action strikeOnce)
    {
        while (GameObject.FindWithTag("SP") != null)
        {
            strikeOnce();
            yield return new WaitSeconds(0.5f);
        }
    }

    /// <summary>The fighter catches the runner when it comes closer than the reach (every such frame).</summary>
    public static void CatchIfClose(Component fighter, PlayerController player, float reach)
    {
        if (Vector3.Distance(fighter.Transform.Position, player.Transform.Position) < reach) player.Escape();
    }
}
