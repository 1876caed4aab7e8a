using Headcount.Autoplay;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Bench;

/// <summary>
/// One stage of the game, headless on fixed 1/60 s steps, played by the built-in player from the game scene
/// to its clear or failure, on a save folder of its own that goes with it. The seed and the steps are fixed,
/// so the same stage plays the same frames every time.
/// </summary>
public sealed class StageRun : IDisposable
{
    public const int Seed = 1;
    /// <summary>Longest a stage may take before the run counts as stuck, in frames (five minutes of game time).</summary>
    public const int FrameLimit = 5 * 60 * 60;

    private readonly string _folder;
    private readonly AutoPlayer _player;

    public HeadlessHost Host { get; }
    /// <summary>Frames played since the stage was built.</summary>
    public int Frames { get; private set; }

    /// <summary>Builds the stage and runs its first frame; nothing has been touched yet.</summary>
    public StageRun(int stage)
    {
        _folder = Path.Combine(Path.GetTempPath(), "headcount-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Host = HeadlessHost.WithSaveFolder(_folder, Seed, new ManualLocalClock(new DateTime(2024, 5, 1, 12, 0, 0)), new TestPlatform { SystemLanguage = "English" });
        GameContent.Register(Host.Runtime);
        _player = new AutoPlayer(Host.Runtime) { BankResults = false };
        GlobalDataScript.NowLevel = stage;
        Host.LoadScene(GameContent.FirstScene);
        Host.RunFrame();
    }

    public StageReport Report => _player.Reports.Count > 0 ? _player.Reports[0] : null;

    /// <summary>Plays frames until the stage has ended; throws when it does not end within <see cref="FrameLimit"/>.</summary>
    public StageReport PlayToEnd(Action<HeadlessHost> eachFrame = null)
    {
        while (_player.Reports.Count == 0)
        {
            if (Frames >= FrameLimit) throw new TimeoutException($"stage {GlobalDataScript.StageNum} did not end within {FrameLimit} frames");
            if (eachFrame != null) eachFrame(Host); else Host.RunFrame();
            Frames++;
        }
        return _player.Reports[0];
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally { try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } }
    }

    /// <summary>What one stage gives when played through once: its report and its frames.</summary>
    public static (StageReport report, int frames) PlayOnce(int stage)
    {
        using var run = new StageRun(stage);
        var report = run.PlayToEnd();
        return (report, run.Frames);
    }
}
