using System.Numerics;
using Headcount.Engine;

/// <summary>
/// The stage camera: rides on the moving base and eases after the runner's place inside it, following
/// 70 % of its sideways offset. It freezes when a fight is lost and when the goal dance begins.
/// </summary>
public class CameraMove : Script
{
    public const string NAME = "Main Camera";
    public const string TAG = "MainCamera";
    public const float SIDE_FOLLOW = 0.7f;
    public const float FOLLOW_RATE = 4f;
    public const float DANCE_POINT_DEPTH = -3f;

    /// <summary>The runner.</summary>
    public GameObject target;
    /// <summary>Set by a lost fight: the camera stops following and stays where it is.</summary>
    public bool loseEscapeCamera;
    private PlayerController playerControllerScript;
    /// <summary>Height above the runner in the moving base's frame: the camera's own local height in the stage.</summary>
    internal float yOffset;
    /// <summary>Depth from the runner in the moving base's frame: the camera's own local depth in the stage.</summary>
    private float zOffset;

    public override void Start()
    {
        yOffset = Transform.LocalPosition.Y;
        zOffset = Transform.LocalPosition.Z;
        target = Transform.Parent?.Find(StageLevelControllerScript.PLAYER_NAME)?.GameObject;
        playerControllerScript = target?.GetComponent<PlayerController>();
    }

    public override void Update()
    {
        if (loseEscapeCamera) return;
        if (!GameObject.IsAlive(target)) return;
        if (playerControllerScript != null && playerControllerScript.isGoalDance) return;

        var p = target.Transform.LocalPosition;
        float depth = p.Z + zOffset;
        if (playerControllerScript != null && playerControllerScript.isDancePointMove) depth += DANCE_POINT_DEPTH;
        var destination = new Vector3(SIDE_FOLLOW * p.X, p.Y + yOffset, depth);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, destination, MathF.Min(1f, FOLLOW_RATE * Time.DeltaTime));
    }

    /// <summary>A low shot of the boss, tilted upwards, most of the way from where the camera stands.</summary>
    public void loseThreatCameraWork(PlayerController _player, BossEnemyController _bossEnemy)
    {
        if (_bossEnemy == null) return;
        var boss = _bossEnemy.Transform.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, boss - new Vector3(0, 3, 0), 0.65f);
        Transform.LookAt(boss);
        Transform.Rotate(new Vector3(-30, 0, 0));
    }

    /// <summary>One of two placements, drawn anew on every call: above and behind the boss, or low behind the runner.</summary>
    public void loseEscapeCameraWork(PlayerController _player, BossEnemyController _bossEnemy)
    {
        if (Rng.Range(1, 3) == 1)
        {
            if (_bossEnemy == null) return;
            var boss = _bossEnemy.Transform.Position;
            Transform.Position = boss + new Vector3(0, 7, 1);
            Transform.LookAt(boss);
            Transform.Rotate(new Vector3(-40, 0, 0));
        }
        else
        {
            if (_player == null) return;
            var runner = _player.Transform.Position;
            Transform.Position = runner + new Vector3(0, 1, -7);
            Transform.LookAt(runner);
            Transform.Rotate(new Vector3(-30, 0, 0));
        }
    }
}
