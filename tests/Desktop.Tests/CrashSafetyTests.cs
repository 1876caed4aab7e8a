using System.Diagnostics;
using Headcount.Engine;
using Xunit.Abstractions;
using G = Varnet.GlobalDataScript;

namespace Headcount.Desktop.Tests;

/// <summary>
/// The real program, playing by itself on one save folder, killed outright (SIGKILL) again and again: at
/// random moments, and the moment it starts writing its save. After every kill the save file is a whole
/// save of one finished frame, progress never goes back, and the next start clears what the killed one
/// left behind without a word of complaint. HEADCOUNT_PROOF_KILLS sets the number of kills (20 by default,
/// 300 for the long run); HEADCOUNT_PROOF_SEED replays a run's kill moments.
/// </summary>
[Trait("Category", "Proof")]
public sealed class CrashSafetyTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _root = Directory.CreateTempSubdirectory("headcount-crash-").FullName;
    private string _saves;

    public CrashSafetyTests(ITestOutputHelper output)
    {
        _output = output;
        NewPlayer();
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Moves on to a save folder of its own. The built-in player banks its clears itself and never visits the
    /// screens a start with full progress or three stars opens, so a player who got that far is retired.
    /// </summary>
    private void NewPlayer()
    {
        _saves = Path.Combine(_root, $"player{Directory.GetDirectories(_root).Length + 1}");
        Directory.CreateDirectory(_saves);
    }

    private string SavePath => Path.Combine(_saves, SettingsStore.FileName);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var n) && n > 0 ? n : fallback;

    /// <summary>The temporary files a save in progress writes beside the save file.</summary>
    private string[] TempFiles() => Directory.GetFiles(_saves, ".save.json.*.tmp");

    private sealed class Figures
    {
        public int Kills, AtRandom, WhileSaving, MidWrite, BeforeFirstSave, Restarts, Players = 1;
        public int Level, HighestLevel;
        public readonly Stopwatch Time = Stopwatch.StartNew();
        public override string ToString() =>
            $"{Kills} kills survived ({AtRandom} at random moments, {WhileSaving} as a save began; {MidWrite} left a half-made save behind, " +
            $"{BeforeFirstSave} came before any save); {Restarts} starts cleaned up after a killed one; {Players} players, the furthest reached level {HighestLevel}; took {Time.Elapsed.TotalSeconds:0} s";
    }

    [Fact]
    public void Killed_at_any_moment_while_it_saves_the_game_keeps_a_whole_save_and_starts_again_cleanly()
    {
        int kills = Setting("HEADCOUNT_PROOF_KILLS", 20);
        int seed = Setting("HEADCOUNT_PROOF_SEED", Environment.TickCount & int.MaxValue);
        _output.WriteLine($"HEADCOUNT_PROOF_SEED={seed}");
        var random = new Random(seed);
        var figures = new Figures();

        for (int i = 0; i < kills; i++)
        {
            var stale = TempFiles();
            bool whileSaving = random.Next(2) == 0;
            var (run, pid) = whileSaving ? KillAsSaveBegins(random.Next(3), random.Next(3)) : KillAfter(random.Next(100, 1600));
            string what = $"kill {i + 1} (seed {seed}, {(whileSaving ? "as a save began" : "at random")})";
            if (whileSaving) figures.WhileSaving++; else figures.AtRandom++;
            figures.Kills++;

            var alarming = Alarming(run);
            Assert.True(alarming.Length == 0, $"{what}: the game complained: {string.Join("\n", alarming)}");
            // the start got as far as opening its save: whatever earlier kills left is gone, and it said so calmly
            var said = run.Out + run.Err;
            if (said.Contains("SystemLanguage") && stale.Length > 0)
            {
                figures.Restarts++;
                foreach (var file in stale)
                {
                    Assert.False(File.Exists(file), $"{what}: {file}, left by a killed run, is still there");
                    Assert.Contains($"removed {file}, left over from an earlier run", said);
                }
            }
            if (TempFiles().Any(f => f.Contains($".{pid}."))) figures.MidWrite++;
            Assert.Empty(Directory.GetFiles(_saves, "save.*-*.json")); // a kill never damages the save: nothing was kept aside

            int level = CheckSave(what, figures.Level, out bool retire);
            if (level == 0) figures.BeforeFirstSave++;
            figures.Level = Math.Max(figures.Level, level);
            figures.HighestLevel = Math.Max(figures.HighestLevel, level);
            if (retire && i < kills - 1)
            {
                NewPlayer();
                figures.Players++;
                figures.Level = 0;
            }
        }

        // a start that ends by itself: it cleans up, says nothing alarming, and leaves only its save
        var last = ProgramRun.Run(new[] { "--headless", "--frames", "30", "--save-dir", _saves });
        Assert.True(last.ExitCode == 0 && Alarming(last).Length == 0, last.Err);
        Assert.Empty(TempFiles());
        CheckSave("after the last start", figures.Level, out _);
        _output.WriteLine(figures.ToString());
        Assert.True(figures.HighestLevel > 1, $"the game never cleared a stage between kills, so little was saved: {figures}");
    }

    /// <summary>Lines that would worry a player: errors, warnings, a crash. (With --stages the calm lines go to stderr too.)</summary>
    private static string[] Alarming(ProgramRun.Result run) => run.ErrLines
        .Where(l => l.StartsWith("error:") || l.StartsWith("warning:") || l.StartsWith("Headcount:") || l.Contains("Exception")).ToArray();

    private static readonly string[] Play = { "--headless", "--autoplay", "--stages", "100000" };

    private (ProgramRun.Result, int pid) KillAfter(int milliseconds)
    {
        var running = ProgramRun.Start(Play.Concat(new[] { "--save-dir", _saves }));
        int pid = running.Process.Id;
        Thread.Sleep(milliseconds);
        Kill(running.Process);
        return (running.Finish(20000), pid);
    }

    /// <summary>Kills the program as soon as it starts its <paramref name="skip"/>+1-th save (or a few milliseconds later).</summary>
    private (ProgramRun.Result, int pid) KillAsSaveBegins(int skip, int lateMs)
    {
        using var watcher = new FileSystemWatcher(_saves, ".save.json.*.tmp") { NotifyFilter = NotifyFilters.FileName };
        using var saving = new ManualResetEventSlim();
        int seen = 0;
        watcher.Created += (_, _) => { if (Interlocked.Increment(ref seen) > skip) saving.Set(); };
        watcher.EnableRaisingEvents = true;
        var running = ProgramRun.Start(Play.Concat(new[] { "--save-dir", _saves }));
        int pid = running.Process.Id;
        saving.Wait(TimeSpan.FromSeconds(10));
        if (lateMs > 0) Thread.Sleep(lateMs);
        Kill(running.Process);
        return (running.Finish(20000), pid);
    }

    private static void Kill(Process process)
    {
        try { process.Kill(); } // SIGKILL: no handler runs, no exit save
        catch (InvalidOperationException) { } // it had already ended
    }

    /// <summary>
    /// Checks the save file a kill left: it reads without a complaint, is byte for byte what the game writes
    /// for the values it holds (so never half of one write and half of another), its values are ones a
    /// finished frame can have, and it is no older than the last one seen. Returns its level (0: no save yet).
    /// </summary>
    private int CheckSave(string what, int levelBefore, out bool metaScreenDue)
    {
        metaScreenDue = false;
        if (!File.Exists(SavePath))
        {
            Assert.True(levelBefore == 0, $"{what}: the save file is gone");
            return 0;
        }
        var bytes = File.ReadAllBytes(SavePath);
        var log = new Logger();
        var store = Open(bytes, log);
        Assert.True(log.Entries.All(e => e.Level == LogLevel.Info), $"{what}: {string.Join(" | ", log.Entries.Select(e => e.Text))}");
        Assert.True(bytes.SequenceEqual(Rewrite(store)), $"{what}: the save is not a whole save as the game writes it:\n{System.Text.Encoding.UTF8.GetString(bytes)}");

        int level = store.GetInt(G.SAVE_NOW_LEVEL, 1), stage = store.GetInt(G.SAVE_STAGE_NUM, 1);
        int stages = Directory.GetFiles(Path.Combine(ResourceRegistry.DefaultAssetsRoot(), "levels"), "Stage*.json").Length;
        Assert.InRange(store.GetInt(G.SAVE_COIN_COUNT), 0, G.COIN_MAX);
        Assert.InRange(store.GetInt(G.SAVE_STAR_COUNT), 0, G.STAR_MAX);
        Assert.InRange(store.GetInt(G.SAVE_GAME_PROGRESS), 0, G.PROGRESS_MAX);
        // the level and the stage are written in the same frame: the stage follows the level until the stages run out
        Assert.True(level <= stages ? stage == level : stage >= 1 && stage <= stages, $"{what}: level {level} with stage {stage}");
        var skin = store.GetString(G.SAVE_SELECT_OBJ, "ItemObj1");
        Assert.True(store.GetInt(skin, skin == "ItemObj1" ? 1 : 0) == 1, $"{what}: the runner wears {skin}, which is not owned");
        Assert.True(level >= levelBefore, $"{what}: progress went back from level {levelBefore} to {level}");
        metaScreenDue = store.GetInt(G.SAVE_GAME_PROGRESS) >= G.PROGRESS_MAX || store.GetInt(G.SAVE_STAR_COUNT) >= G.STAR_MAX;
        return level;
    }

    private static SettingsStore Open(byte[] bytes, Logger log)
    {
        var folder = Directory.CreateTempSubdirectory("headcount-crash-check-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), bytes);
            return new SettingsStore(log, folder);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>The file the game writes for the same values.</summary>
    private static byte[] Rewrite(SettingsStore from)
    {
        var folder = Directory.CreateTempSubdirectory("headcount-crash-check-").FullName;
        try
        {
            var store = new SettingsStore(new Logger(), folder);
            foreach (var key in from.Keys.ToList())
            {
                if (from.GetString(key, null) is string text) store.SetString(key, text);
                else store.SetInt(key, from.GetInt(key));
            }
            store.FlushNow();
            return File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName));
        }
        finally { Directory.Delete(folder, true); }
    }
}
