using System.Numerics;
using Headcount.Engine;

namespace Headcount.Content;

/// <summary>
/// Builds a stage from its level: the stage root with the path and the walkable track, the moving base with
/// its camera, and everything the level places along the track, from the runner-side and actor templates.
/// </summary>
public static class StageAssembler
{
    public const string PATH_CREATOR = "PathCreator";
    public const string TRACK = "Track";

    public static readonly Vector4 TrackColor = new(0.93f, 0.90f, 0.84f, 1f);
    public static readonly Vector4 CurbColor = new(0.95f, 0.45f, 0.35f, 1f);

    /// <summary>The stage root, named after the level ("Stage3"); instantiating it adds "(Clone)".</summary>
    public static GameObject Build(LevelData level)
    {
        var root = new GameObject(level.Name);

        var pathObject = new GameObject(PATH_CREATOR, root.Transform);
        var path = pathObject.AddComponent<PathComponent>();
        path.SetControlPoints(level.Path.Select(p => new Vector3(p.X, 0, p.Y)));

        var track = new GameObject(TRACK, root.Transform);
        var ground = track.AddComponent<WalkableArea>();
        ground.AddPath(path, level.TrackWidth, 1f);
        // the track's look: the walkable area itself is drawn; a light holds the stage's sun
        var sun = new GameObject("Directional Light", root.Transform);
        sun.Transform.Rotation = Maths.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;

        var placer = new Placer(root.Transform, path);

        var movementBase = RunnerTemplates.BuildMovementBase(level.Speed);
        movementBase.Transform.SetParent(root.Transform, false);
        var cam = level.Camera;
        var camera = RunnerTemplates.BuildStageCamera(cam.Height, cam.Depth, cam.Angle, cam.FieldOfView);
        camera.Transform.SetParent(movementBase.Transform, false);

        foreach (var g in level.Groups)
        {
            var group = RunnerTemplates.BuildFollowerGroup(g.Count, g.Across, LevelData.GroupPlacement.Spacing);
            placer.Put(group, g.At, g.X);
        }

        StageActors.Place(level, placer);
        return root;
    }

    /// <summary>Puts things on the track: at a distance along the path, across it, facing along it.</summary>
    public sealed class Placer
    {
        private readonly Transform _root;

        public Placer(Transform root, PathComponent path)
        {
            _root = root;
            Path = path;
        }

        public PathComponent Path { get; }
        public Transform Root => _root;

        public Vector3 Point(float at, float x, float height = 0) =>
            Path.GetPointAtDistance(at) + Vector3.Transform(Maths.Right, Path.GetRotationAtDistance(at)) * x + new Vector3(0, height, 0);

        public Quaternion Facing(float at, float yaw = 0) => Path.GetRotationAtDistance(at) * Maths.Euler(0, yaw, 0);

        /// <summary>Sets the object under the stage root at (at, x), turned by yaw from the direction of travel.</summary>
        public GameObject Put(GameObject go, float at, float x, float yaw = 0, float height = 0)
        {
            go.Transform.SetParent(_root, false);
            go.Transform.Position = Point(at, x, height);
            go.Transform.Rotation = Facing(at, yaw);
            return go;
        }

        /// <summary>A point of the goal's frame: dx across and dz along the path from the goal's spot at distance at.</summary>
        public Vector3 GoalPoint(float at, Vector2 offset) =>
            Path.GetPointAtDistance(at) + Vector3.Transform(new Vector3(offset.X, 0, offset.Y), Path.GetRotationAtDistance(at));
    }
}
