using System.Collections;
using Headcount.Engine;

// The runner's timed sequences: the ordinary fight, the boss fight, combat time and the goal dance.
public partial class PlayerController
{
    private void TouchEnemy(GameObject enemy)
    {
        StartSequence(BattleEnemy(enemy));
    }

    private IEnumerator BattleEnemy(GameObject target)
    {
        yield break;
    }

    private IEnumerator BattleBoss(GameObject target)
    {
        yield break;
    }

    private IEnumerator waitCombatTime(Collider other)
    {
        yield break;
    }

    private IEnumerator goalDanceTime(Collider other)
    {
        yield break;
    }

    /// <summary>A lost fight: the camera stays where it is while the runner flees.</summary>
    private void FreezeCamera(GameObject cameraObject)
    {
        cameraMoveScript = cameraObject?.GetComponent<CameraMove>();
        if (cameraMoveScript != null) cameraMoveScript.loseEscapeCamera = true;
    }

    private void OnBacktracking() { }

    private void OnFirstEscape() { }
}
