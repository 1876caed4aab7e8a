using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Headcount.Autoplay;
using Headcount.Engine;

namespace Headcount.Desktop;

/// <summary>
/// <c>--record FILE</c> and <c>--replay FILE</c>. A recording keeps what a run took from outside the game
/// (see <see cref="ReplayFile"/>) and what it ended with; a replay plays it back headless from the same
/// save, prints the stage lines again and says whether they and the save file came out the same.
/// </summary>
internal static class ReplayRun
{
    /// <summary>Keys of a stage line that measure the process rather than the game; a replay does not compare them.</summary>
    private static readonly string[] Measurements = { "heapBytes" };

    /// <summary>The recording of this run, when <c>--record</c> asked for one.</summary>
    private static Recording _active;

    /// <summary>This build of the game: its version and a fingerprint of its code; a recording plays back on the same build only.</summary>
    public static string GameVersion { get; } = MakeGameVersion();

    private static string MakeGameVersion()
    {
        var game = typeof(AutoPlayer).Assembly;
        var engine = typeof(Runtime).Assembly;
        var version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? game.GetName().Version?.ToString() ?? "?";
        var ids = Encoding.ASCII.GetBytes(game.ManifestModule.ModuleVersionId.ToString() + engine.ManifestModule.ModuleVersionId);
        return $"{version} ({Convert.ToHexString(SHA256.HashData(ids), 0, 6).ToLowerInvariant()})";
    }

    /// <summary>What is wrong with these options for a replay, or null.</summary>
    public static string Conflict(Options o)
    {
        if (o.Record != null && o.Replay != null) return "--record and --replay cannot be used together";
        if (o.Replay == null) return null;
        var taken = new List<string>();
        if (o.Scene != null) taken.Add("--scene");
        if (o.Lang != null) taken.Add("--lang");
        if (o.Seed != null) taken.Add("--seed");
        if (o.Frames != null) taken.Add("--frames");
        if (o.Autoplay) taken.Add("--autoplay");
        if (o.Stages != null) taken.Add("--stages");
        if (o.Screenshot != null) taken.Add("--screenshot");
        if (o.Warp > 0) taken.Add("--warp");
        return taken.Count == 0 ? null : $"--replay takes the run from its file; it cannot be used with {string.Join(", ", taken)}";
    }

    // ----- recording -----

    /// <summary>
    /// Starts the recording <c>--record</c> asks for, before anything reads the save folder, so the file keeps
    /// the save as the run found it. Null without <c>--record</c>; null with the reason in
    /// <paramref name="problem"/> when the recording could not be written there.
    /// </summary>
    public static Recording BeginRecording(Options options, out string problem)
    {
        problem = null;
        if (options.Record == null) return null;
        problem = WindowHost.ScreenshotProblem(options.Record);
        if (problem != null) return null;
        var file = new ReplayFile
        {
            GameVersion = GameVersion,
            Scene = options.Scene ?? Content.GameContent.FirstScene,
            Autoplay = options.Autoplay,
            Stages = options.Stages ?? 0,
        };
        var savePath = Path.Combine(options.SaveDir ?? SettingsStore.DefaultFolder(), SettingsStore.FileName);
        try { file.StartSave = File.Exists(savePath) ? File.ReadAllBytes(savePath) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the save file {savePath} cannot be read to start the recording from ({e.Message.TrimEnd('.')})";
            return null;
        }
        return _active = new Recording(options.Record, file, savePath);
    }

    /// <summary>Records this runtime's frames when a recording is on; call it after the built-in player is attached.</summary>
    public static void Attach(Runtime runtime) => _active?.Attach(runtime);

    public sealed class Recording
    {
        private readonly string _path, _savePath;
        private readonly ReplayRecorder _recorder;

        internal Recording(string path, ReplayFile file, string savePath)
        {
            _path = path;
            _savePath = savePath;
            _recorder = new ReplayRecorder(file);
        }

        public ReplayFile File => _recorder.File;

        /// <summary>Takes the run's seed, language and line break, and puts a watch on its clock.</summary>
        public void Wrap(RuntimeOptions runtimeOptions)
        {
            var random = runtimeOptions.Random as SeededRandom ?? new SeededRandom();
            runtimeOptions.Random = random;
            File.Seed = random.Seed;
            File.Language = runtimeOptions.Platform?.SystemLanguage ?? "";
            File.LineBreak = runtimeOptions.Platform?.LineBreak ?? Environment.NewLine;
            runtimeOptions.LocalClock = _recorder.Watch(runtimeOptions.LocalClock ?? new SystemLocalClock());
        }

        internal void Attach(Runtime runtime)
        {
            _recorder.Attach(runtime);
            if (runtime.PointerSource is AutoPlayer player) player.StageBanked += r => File.StageLines.Add(r.ToJson());
        }

        /// <summary>The run is over and its save written: the recording goes to its file. Returns the exit code to end with.</summary>
        public int Finish(int code)
        {
            _recorder.Finish();
            File.ExitCode = code;
            try
            {
                File.EndSave = System.IO.File.Exists(_savePath) ? System.IO.File.ReadAllBytes(_savePath) : null;
                File.Save(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Headcount: the recording could not be written to {_path} ({e.Message.TrimEnd('.')}).");
                return code == 0 ? Program.RunFailed : code;
            }
            Console.Error.WriteLine($"recorded {File.FrameCount} frames and {File.StageLines.Count} stage lines to {_path}");
            return code;
        }
    }

    // ----- playing back -----

    /// <summary>Plays the recording back headless; 0 when the stage lines and the save file came out the same.</summary>
    public static int Play(Options options, Func<bool> stopRequested)
    {
        var file = ReplayFile.Load(options.Replay, GameVersion, out var problem);
        if (file == null)
        {
            Console.Error.WriteLine($"Headcount: --replay {options.Replay}: {problem}.");
            return Program.ReplayRejected;
        }
        string folder = options.SaveDir;
        bool ownFolder = folder == null;
        try
        {
            if (ownFolder) folder = Directory.CreateTempSubdirectory("headcount-replay-").FullName;
            else if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            {
                // the replay starts from the save it recorded: it never writes over a player's folder
                Console.Error.WriteLine($"Headcount: --save-dir {folder} is not empty; a replay starts from the save it recorded and needs an empty folder (or none, for a temporary one).");
                return Program.BadOption;
            }
            Directory.CreateDirectory(folder);
            if (file.StartSave != null) File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), file.StartSave);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Headcount: the replay's save folder {folder} cannot be made ({e.Message.TrimEnd('.')}).");
            return Program.BadOption;
        }
        try { return PlayInto(file, folder, stopRequested); }
        finally
        {
            if (ownFolder) try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int PlayInto(ReplayFile file, string folder, Func<bool> stopRequested)
    {
        var log = new Logger();
        log.Written += e => Console.Error.WriteLine(e.Level == LogLevel.Info ? e.Text : $"{(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Text}");
        var settings = new SettingsStore(log, folder);
        var player = new ReplayPlayer(file, log);
        var host = new HeadlessHost(new RuntimeOptions
        {
            Log = log,
            Settings = settings,
            Random = player.NewRandom(),
            LocalClock = player.Clock,
            Platform = player.Platform,
        });
        var lines = new List<string>();
        bool finished = false;
        try
        {
            if (!Program.Register(host.Runtime, file.Scene)) return Program.ReplayRejected;
            if (file.Autoplay)
            {
                // the built-in player banks its results by itself: it plays along, and its finger is checked against the recorded one
                var shadow = new AutoPlayer(host.Runtime) { LapseEvery = AutoplayRun.LapseEveryFor(file.Stages > 0) };
                shadow.StageBanked += r =>
                {
                    var line = r.ToJson();
                    lines.Add(line);
                    Console.Out.WriteLine(line);
                };
                player.Shadow = shadow;
            }
            player.Begin(host.Runtime);
            host.LoadScene(file.Scene);
            finished = player.Run(host.Runtime, stopRequested);
        }
        catch (Exception e)
        {
            log.Error($"the game stopped: {e}");
        }
        finally
        {
            host.Dispose(); // the exit save, as at the end of the recorded run
        }
        Console.Out.Flush();
        byte[] endSave = File.Exists(settings.FilePath) ? File.ReadAllBytes(settings.FilePath) : null;
        var differences = Differences(file, lines, endSave, player, finished);
        if (differences.Count == 0)
        {
            Console.Error.WriteLine($"replay: {player.FramesPlayed} frames; the {lines.Count} stage lines and the save file are the same as recorded");
            return 0;
        }
        Console.Error.WriteLine($"replay: not the same as recorded: {string.Join("; ", differences)}");
        return Program.ReplayDiffers;
    }

    private static List<string> Differences(ReplayFile file, List<string> lines, byte[] endSave, ReplayPlayer player, bool finished)
    {
        var found = new List<string>();
        if (!finished) found.Add($"stopped after {player.FramesPlayed} of {file.FrameCount} frames");
        if (player.Mismatches > 0) found.Add($"the built-in player's finger went another way from frame {player.FirstMismatch} on ({player.Mismatches} frames)");
        int n = Math.Min(lines.Count, file.StageLines.Count);
        for (int i = 0; i < n; i++)
        {
            if (Result(lines[i]) == Result(file.StageLines[i])) continue;
            found.Add($"stage line {i + 1} is {lines[i]}, recorded {file.StageLines[i]}");
            break;
        }
        if (lines.Count != file.StageLines.Count) found.Add($"{lines.Count} stage lines, recorded {file.StageLines.Count}");
        if (endSave == null != (file.EndSave == null)) found.Add(endSave == null ? "no save file at the end, recorded one" : "a save file at the end, recorded none");
        else if (endSave != null && !endSave.AsSpan().SequenceEqual(file.EndSave))
        {
            int at = 0;
            while (at < endSave.Length && at < file.EndSave.Length && endSave[at] == file.EndSave[at]) at++;
            found.Add($"the save file differs from byte {at} on ({endSave.Length} bytes, recorded {file.EndSave.Length})");
        }
        if (player.ExtraClockReads > 0) found.Add($"the clock was read {player.ExtraClockReads} more times");
        return found;
    }

    /// <summary>A stage line without what measures the process (the heap), for comparing.</summary>
    private static string Result(string line)
    {
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o) return line;
            foreach (var key in Measurements) o.Remove(key);
            return o.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { return line; }
    }
}
