using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Headcount.Autoplay;
using Varnet;

namespace Headcount.Game.Tests.Replay;

/// <summary>A session of a player recorded as it goes, then played back into a fresh game from the same save.</summary>
public sealed class ReplayTests : IDisposable
{
    private const string Version = "test build";
    private readonly string _root = Directory.CreateTempSubdirectory("headcount-replay-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Folder(string name)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static byte[] SaveOf(string folder) => File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName));

    /// <summary>
    /// Starts the game on a save with coins in it, plays stage 1 to its end and taps the result screen's
    /// button, goes away for two days (a pause and a resume) and comes back to play on.
    /// </summary>
    private static ReplayFile RecordSession(string folder)
    {
        File.WriteAllText(Path.Combine(folder, SettingsStore.FileName),
            "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":40,\"NowTime\":1714564800},\"strings\":{}}");
        var file = new ReplayFile { GameVersion = Version, Seed = 7, Language = "Japanese", LineBreak = "\n", Scene = GameContent.FirstScene };
        file.StartSave = SaveOf(folder);
        var recorder = new ReplayRecorder(file);
        var clock = new ManualLocalClock(new DateTime(2024, 5, 3, 9, 30, 0));
        var log = new Logger();
        var host = new HeadlessHost(new RuntimeOptions
        {
            Log = log,
            Settings = new SettingsStore(log, folder),
            Random = new SeededRandom(file.Seed),
            LocalClock = recorder.Watch(clock),
            Platform = new TestPlatform { SystemLanguage = file.Language },
        });
        host.FailOnErrors = true;
        GameContent.Register(host.Runtime);
        recorder.Attach(host.Runtime);
        host.LoadScene(file.Scene);
        host.RunFrame();

        // the built-in player's finger steers the stage; the result screen's button is tapped by hand
        var finger = new AutoPlayer(host.Runtime) { BankResults = false };
        host.RunUntil("the end of stage 1", () => finger.StageOver, 120);
        host.Runtime.PointerSource = host.Pointer;
        host.RunSeconds(1);
        host.TapElement(host.Runtime.FindByName("ClearNext"));
        host.RunSeconds(1);
        clock.Advance(TimeSpan.FromDays(2));
        host.Runtime.SetApplicationPaused(true);
        clock.Advance(TimeSpan.FromMinutes(3));
        host.Runtime.SetApplicationPaused(false);
        host.Drag(new Vector2(400, 1400), new Vector2(600, 1400), 15);
        host.RunSeconds(2);
        recorder.Finish();
        host.Dispose();
        file.EndSave = SaveOf(folder);
        return file;
    }

    private static void Replay(ReplayFile file, string folder)
    {
        if (file.StartSave != null) File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), file.StartSave);
        var log = new Logger();
        var player = new ReplayPlayer(file, log);
        var host = new HeadlessHost(new RuntimeOptions
        {
            Log = log,
            Settings = new SettingsStore(log, folder),
            Random = player.NewRandom(),
            LocalClock = player.Clock,
            Platform = player.Platform,
        });
        host.FailOnErrors = true;
        GameContent.Register(host.Runtime);
        player.Begin(host.Runtime);
        host.LoadScene(file.Scene);
        Assert.True(player.Run(host.Runtime));
        Assert.Equal(0, player.ExtraClockReads);
        host.Dispose();
    }

    [Fact]
    public void A_recorded_session_played_back_from_its_file_ends_with_the_same_save_file_byte_for_byte()
    {
        var recorded = Folder("recorded");
        var file = RecordSession(recorded);

        var bytes = new MemoryStream();
        file.WriteTo(bytes);
        var read = ReplayFile.Read(bytes.ToArray(), Version, out var problem);
        Assert.True(read != null, problem);
        Assert.Equal(file.FrameCount, read.FrameCount);

        var replayed = Folder("replayed");
        Replay(read, replayed);

        // what the player did shows in the save: the stage cleared and banked on top of the coins they came with, the time they came back
        var save = new SettingsStore(new Logger(), replayed);
        Assert.Equal(2, save.GetInt(GlobalDataScript.SAVE_NOW_LEVEL));
        Assert.True(save.GetInt(GlobalDataScript.SAVE_COIN_COUNT) > 40);
        Assert.Equal(FirebaseAnalyticsScript.ToUnixDateTime(new DateTime(2024, 5, 5, 9, 33, 0)), save.GetInt(FirebaseAnalyticsScript.SAVE_NOW_TIME));
        Assert.Equal(file.EndSave, SaveOf(replayed));
    }
}
