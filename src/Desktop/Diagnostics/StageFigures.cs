using System.Globalization;
using Headcount.Engine;

namespace Headcount.Desktop.Diagnostics;

/// <summary>
/// What a long run measures at each stage's start, to show that nothing piles up from stage to stage: the
/// managed heap after a forced collection, the live scene objects, and those of them outside the stage
/// (the canvas, the loader, the camera rig: the same figure at every start unless something leaks).
/// Objects already on their way out are not counted.
/// </summary>
public sealed class StageFigures
{
    private GameObject _stage, _waiting;

    public long HeapBytes { get; private set; } = -1;
    public int Objects { get; private set; } = -1;
    public int ShellObjects { get; private set; } = -1;
    /// <summary>The other screens (scenes) the player went through before this stage started, in order.</summary>
    public IReadOnlyList<string> ScenesBefore => _scenesBefore;

    private readonly List<string> _scenes = new(), _scenesBefore = new();
    private string _scene;

    /// <summary>
    /// Call between frames. A new stage is measured after its first whole frame, when the creation steps of what
    /// it holds have run (a stage built in the middle of a frame runs them in the next); true when it was measured.
    /// </summary>
    public bool TakeIfNewStage(Runtime runtime)
    {
        if (runtime.ActiveSceneName != _scene)
        {
            _scene = runtime.ActiveSceneName;
            if (runtime.FindComponent<StageLevelControllerScript>() == null) _scenes.Add(_scene);
        }
        var stage = runtime.FindComponent<StageLevelControllerScript>()?.LevelStage;
        if (stage == null || stage == _stage || !stage.Exists) return false;
        if (stage != _waiting)
        {
            _waiting = stage;
            return false;
        }
        _stage = stage;
        _scenesBefore.Clear();
        _scenesBefore.AddRange(_scenes);
        _scenes.Clear();
        // what is on its way out (a coin of the last clear's flight lingers a second) does not count
        _leaving.Clear();
        runtime.CollectLeavingObjects(_leaving);
        int objects = 0, shell = 0;
        foreach (var go in runtime.Objects)
        {
            if (!go.Exists || Leaving(go.Transform)) continue;
            objects++;
            if (!Under(go.Transform, stage.Transform)) shell++;
        }
        Objects = objects;
        ShellObjects = shell;
        // a full, compacting collection (large objects too), so what is left is what the game holds, not free space between
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        HeapBytes = GC.GetTotalMemory(forceFullCollection: false);
        return true;
    }

    private readonly HashSet<GameObject> _leaving = new();

    private bool Leaving(Transform t)
    {
        if (_leaving.Count == 0) return false;
        for (; t != null; t = t.Parent) if (_leaving.Contains(t.GameObject)) return true;
        return false;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    /// <summary>A stage's JSON line with the figures taken at its start added at the end.</summary>
    public string AddTo(string json)
    {
        if (HeapBytes < 0 || !json.EndsWith('}')) return json;
        var scenes = string.Join(",", _scenesBefore.Select(n => System.Text.Json.JsonSerializer.Serialize(n)));
        return string.Create(CultureInfo.InvariantCulture,
            $"{json[..^1]},\"heapBytes\":{HeapBytes},\"objects\":{Objects},\"shellObjects\":{ShellObjects},\"scenesBefore\":[{scenes}]}}");
    }
}
