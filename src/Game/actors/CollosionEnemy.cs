using Headcount.Engine;

/// <summary>A number kept on an enemy's hit volume; no fight reads it.</summary>
public class CollosionEnemy : Script
{
    public int enemyLife;
}
