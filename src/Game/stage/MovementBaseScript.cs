using System.Numerics;
using Headcount.Engine;

/// <summary>
/// Carries the runner (and the stage camera) along the stage's path: it waits for the first touch,
/// hides the help panel and then travels at <see cref="speed"/>, standing still while a battle holds the runner.
/// </summary>
public class MovementBaseScript : Script
{
    public PathComponent pathCreator;
    /// <summary>World units per second; combat time runs it at 7 and leaves it at 6.</summary>
    public float speed = 6f;
    public Vector3 endPos;
    public float moveDistance;
    public PlayerController playerScript;
    public GameObject helpUI;
    public bool startGame;

    public override void Start()
    {
        var canvas = GameObject.Find("Canvas");
        helpUI = canvas?.Transform.Find("HelpUI")?.GameObject;
        helpUI?.SetActive(true);

        pathCreator = GameObject.Find("PathCreator")?.GetComponent<PathComponent>();
        if (pathCreator == null) Log.Error($"'{Name}' finds no PathCreator: the stage has no path to run along");
        else endPos = pathCreator.GetPoint(pathCreator.NumPoints - 1);
    }

    public override void Update()
    {
        if (Pointer.Held)
        {
            startGame = true;
            helpUI?.SetActive(false);
        }
        if (!startGame) return;

        playerScript = GetComponentInChildren<PlayerController>();
        if (playerScript != null && !playerScript.unEnemyBattle) return;
        if (pathCreator == null) return;

        moveDistance += speed * Time.DeltaTime;
        Transform.Position = pathCreator.GetPointAtDistance(moveDistance, EndOfPathInstruction.Stop);
        Transform.Rotation = pathCreator.GetRotationAtDistance(moveDistance, EndOfPathInstruction.Stop);
    }
}
