using System.Numerics;

namespace Headcount.Content;

/// <summary>
/// One stage as its level file holds it, checked and ready to be built. Things on the track are placed by
/// <c>At</c>, the distance along the path from its start, and <c>X</c>, the offset across the track (right
/// of the direction of travel is positive). Goal pieces are placed relative to the goal's own spot, with
/// <c>Dx</c> across and <c>Dz</c> along the path.
/// </summary>
public sealed class LevelData
{
    /// <summary>"Stage" + number: the stage root is this name with "(Clone)" once instantiated.</summary>
    public string Name;
    /// <summary>The movement base's forward speed, world units per second.</summary>
    public float Speed;
    /// <summary>Width of the walkable strip laid along the path.</summary>
    public float TrackWidth;
    /// <summary>The path's control points on the ground, (x, z).</summary>
    public List<Vector2> Path = new();
    public CameraSetup Camera = new();
    public List<GroupPlacement> Groups = new();
    public List<EnemyPlacement> Enemies = new();
    public List<Placement> Bombs = new();
    public List<CoinLine> Coins = new();
    public List<Placement> Stars = new();
    public List<RopePlacement> Ropes = new();
    public BossPlacement Boss = new();
    public GoalSetup Goal = new();
    public List<SceneryRing> Scenery = new();

    /// <summary>Length of the control polygon; the smooth path through it is at least this long.</summary>
    public float PolygonLength
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Path.Count; i++) sum += Vector2.Distance(Path[i - 1], Path[i]);
            return sum;
        }
    }

    /// <summary>Nearest and farthest distance from a ground point to the path's control polygon.</summary>
    public (float Near, float Far) DistanceRange(Vector2 point)
    {
        float near = float.PositiveInfinity, far = 0;
        for (int i = 0; i < Path.Count; i++)
        {
            far = MathF.Max(far, Vector2.Distance(point, Path[i]));
            if (i == 0) { near = Vector2.Distance(point, Path[0]); continue; }
            var a = Path[i - 1];
            var ab = Path[i] - a;
            float t = Math.Clamp(Vector2.Dot(point - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            near = MathF.Min(near, Vector2.Distance(point, a + ab * t));
        }
        return (near, far);
    }

    public class Placement
    {
        public float At;
        public float X;
    }

    /// <summary>How a group's followers stand: a block a few wide, one row across, or one file along the track.</summary>
    public enum GroupLayout { Block, Row, File }

    public sealed class GroupPlacement : Placement
    {
        public int Count;
        public GroupLayout Layout;

        public const float Spacing = 0.8f;

        /// <summary>Followers across the track in one row of the layout.</summary>
        public int Across => Layout switch
        {
            GroupLayout.Row => Count,
            GroupLayout.File => 1,
            _ => Math.Min(Count, Count <= 6 ? 3 : Count <= 16 ? 4 : 5),
        };

        public int Rows => (Count + Across - 1) / Across;

        /// <summary>Half the group's width across the track, from its centre to its outermost follower's edge.</summary>
        public float HalfWidth => (Across - 1) * Spacing * 0.5f + 0.35f;

        /// <summary>Follower i's place inside the group: (across, along).</summary>
        public Vector2 Slot(int i)
        {
            int a = Across, row = i / a, col = i % a;
            int inRow = Math.Min(a, Count - row * a);
            float x = (col - (inRow - 1) * 0.5f) * Spacing;
            float z = (row - (Rows - 1) * 0.5f) * Spacing;
            return new Vector2(x, z);
        }
    }

    public sealed class EnemyPlacement : Placement
    {
        public int Life;
        /// <summary>Turn about the up axis relative to the direction of travel; 180 faces the oncoming runner.</summary>
        public float Facing = 180;
    }

    /// <summary>A line of coins along the track.</summary>
    public sealed class CoinLine : Placement
    {
        public int Count = 1;
        public float Gap = 1.5f;
    }

    /// <summary>A rope strung through markers: each point is (at, x, height).</summary>
    public sealed class RopePlacement
    {
        public List<Vector3> Points = new();
    }

    public sealed class BossPlacement : Placement
    {
        public int Life;
    }

    public sealed class CameraSetup
    {
        /// <summary>Height above the runner and depth behind it (negative), in the movement base's frame.</summary>
        public float Height, Depth;
        /// <summary>Downward tilt of the view in degrees.</summary>
        public float Angle;
        public float FieldOfView = 60;
    }

    public sealed class GoalSetup
    {
        public float At;
        /// <summary>People in the treasure group, who dance with the runner; 0 with no treasure group.</summary>
        public int People;
        public bool TreasureGroup;
        public bool Cage;
        public List<Vector2> DancePoints = new();
        public Vector2 PlayerDancePoint;
        /// <summary>Where the clear trigger stands, or null for none.</summary>
        public Vector2? ClearTrigger;
    }

    public sealed class SceneryRing
    {
        public string Piece;
        public Vector2 Center;
        public int Num, RadiusMin, RadiusMax, AngleMin, AngleMax;
    }
}
