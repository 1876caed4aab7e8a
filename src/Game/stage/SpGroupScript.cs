using Headcount.Engine;

/// <summary>A group of followers waiting on the track; they all join the runner's crowd when it touches the group.</summary>
public class SpGroupScript : Script
{
    public const string TAG = "SPGroup";

    private SpController[] spList = System.Array.Empty<SpController>();
    private bool joined;

    /// <summary>True once the group's followers have joined; a second touch of the group brings nobody new.</summary>
    public bool IsJoined => joined;

    public override void Start()
    {
        spList = GetComponentsInChildren<SpController>().ToArray();
    }

    public void FollowPlayer(PlayerController player) => Join(player, inCombat: false);

    public void FollowPlayerInCombat(PlayerController player) => Join(player, inCombat: true);

    /// <summary>The number of followers in the group.</summary>
    public int GetSPValue() => spList.Length;

    private void Join(PlayerController player, bool inCombat)
    {
        if (player == null) return;
        joined = true;
        foreach (var sp in spList)
        {
            if (sp == null || sp.IsDestroyed) continue;
            sp.Activate();
            sp.SetTarget(player.GameObject);
            player.AddSP(sp);
            if (inCombat) sp.SetBodyColor(SpController.COMBAT_COLOR);
        }
    }
}
