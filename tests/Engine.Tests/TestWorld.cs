namespace Headcount.Engine.Tests;

/// <summary>
/// A few lines to get a headless world with an empty scene and a record of what happened. Any error
/// line in its log fails the test unless the test declared it first with <c>host.ExpectError</c>.
/// </summary>
internal static class TestWorld
{
    public static HeadlessHost Create(Action build = null, int seed = 1)
    {
        var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(seed) }) { FailOnErrors = true };
        host.Runtime.Scenes.Register("Test", build ?? (() => { }));
        host.LoadScene("Test");
        return host;
    }
}

/// <summary>A script that writes each of its steps into a shared journal.</summary>
internal class Recorder : Script
{
    public List<string> Journal;
    public string Label = "r";
    public Action OnStart;
    public Action OnUpdate;

    private void Note(string what) => Journal?.Add($"{Label}.{what}@{Runtime.FrameCount}");

    public override void OnEnable() => Note("enable");
    public override void Start() { Note("start"); OnStart?.Invoke(); }
    public override void Update() { Note("update"); OnUpdate?.Invoke(); }
    public override void OnDisable() => Note("disable");
    public override void OnDestroy() => Note("destroy");
    public void Ping() => Note("ping");
}
