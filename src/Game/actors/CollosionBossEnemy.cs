using Headcount.Engine;

/// <summary>A number kept on the boss's hit volume; no fight reads it.</summary>
public class CollosionBossEnemy : Script
{
    public int enemyLife;
}
