using System.Numerics;
using Headcount.Engine;

/// <summary>
/// One of the goal people. The runner's goal sequence sends it to its dance point and then makes it dance.
/// </summary>
public class GoalPeopleController : Script
{
    /// <summary>Walking speed to the dance point, units per second.</summary>
    public const float WALK_SPEED = 6f;

    public bool isTreasureDancePointMove = false;
    public bool isDancing = false;
    /// <summary>Which of the stage's dance points (in the order the scene lists them) is this person's.</summary>
    public int dancePointnumber = 0;
    public Animator animator;

    private bool _warnedNoPoint;
    /// <summary>The stage's dance points, filled again each frame of the walk without a new array.</summary>
    [NonCopied] private readonly List<GameObject> _points = new();

    public override void Start()
    {
        animator = GetComponent<Animator>();
    }

    public override void Update()
    {
        if (isTreasureDancePointMove) WalkToDancePoint();
        if (isDancing) animator?.SetBool("isGoalAction", true);
    }

    private void WalkToDancePoint()
    {
        var points = _points;
        GameObject.FindGameObjectsWithTag("DancePoint", points);
        if (dancePointnumber < 0 || dancePointnumber >= points.Count)
        {
            // Too few dance points on this stage: this person dances where it stands.
            if (!_warnedNoPoint)
            {
                Log.Warning($"goal person '{Name}' has no dance point {dancePointnumber} ({points.Count} on the stage); it stays where it stands");
                _warnedNoPoint = true;
            }
            return;
        }
        Transform.Position = Maths.MoveTowards(Transform.Position, points[dancePointnumber].Transform.Position, WALK_SPEED * Time.DeltaTime);
    }
}
