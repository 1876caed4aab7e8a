using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests;

/// <summary>
/// A game on a save folder of its own: a headless host whose settings store is the real save file,
/// the game's content registered, a hand-set local clock and a test platform. The game's shared
/// state belongs to the host's runtime, so each start (and each restart) reads it from the store
/// afresh, as a new process would. Any error line in the log fails the test
/// unless the test declared it first with <see cref="ExpectError"/>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(string language = "English", DateTime? now = null, int seed = 1)
    {
        Folder = Path.Combine(Path.GetTempPath(), "headcount-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clock = new ManualLocalClock(now ?? new DateTime(2024, 5, 1, 12, 0, 0));
        Platform = new TestPlatform { SystemLanguage = language };
        Seed = seed;
        Open();
    }

    public string Folder { get; }
    public ManualLocalClock Clock { get; }
    public TestPlatform Platform { get; }
    public int Seed { get; }
    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host.Runtime;
    public Logger Log => Host.Log;
    public SettingsStore Store => Host.Runtime.Settings;
    public string SaveFile => Path.Combine(Folder, SettingsStore.FileName);

    private readonly List<string> _expectedErrors = new();

    /// <summary>Allows error lines containing this text, in this game and after any restart.</summary>
    public void ExpectError(string part)
    {
        _expectedErrors.Add(part);
        Host.ExpectError(part);
    }

    /// <summary>Quits the game (the save file is written on the way out) and starts it again on the same folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Open();
    }

    /// <summary>The save file as a freshly started game would read it, without disturbing the running one.</summary>
    public SettingsStore ReadSaveFile() => new SettingsStore(new Logger(), Folder);

    /// <summary>Starts the first scene of the game and runs one frame, so its creation steps have run.</summary>
    public void StartGame()
    {
        Host.LoadScene(GameContent.FirstScene);
        Host.RunFrame();
    }

    private void Open()
    {
        Host = HeadlessHost.WithSaveFolder(Folder, Seed, Clock, Platform);
        Host.FailOnErrors = true;
        foreach (var part in _expectedErrors) Host.ExpectError(part);
        GameContent.Register(Host.Runtime);
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        // the save folder goes even when the host reports error lines on the way out
        finally { try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } }
    }
}

/// <summary>A script that runs what a test hands it in its per-frame step.</summary>
public sealed class FrameProbe : Script
{
    public Action OnUpdate;
    public override void Update()
    {
        var a = OnUpdate;
        OnUpdate = null;
        a?.Invoke();
    }
}
