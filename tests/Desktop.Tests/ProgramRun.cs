/*
 * Launches the built Headcount.dll under dotnet as a child process and returns its exit code,
 * standard output and standard error as a Result. Start joins the command line and environment;
 * Run, RunAsPlayer and TerminateAfterFirstSave call or receive a started Running and end in its
 * Finish, which waits, gathers the output and disposes the process. When the tests run as root,
 * RunAsPlayer puts a setpriv command in front and may use a copy of the program made once by
 * PlayerCopy. A test that calls Start itself must hand the Running on to be finished once, since
 * the process is disposed afterwards.
 */
using System.Diagnostics;

namespace Headcount.Desktop.Tests;

/// <summary>Starts the built game program as a player would, and collects what it prints.</summary>
internal static class ProgramRun
{
    public sealed record Result(int ExitCode, string Out, string Err)
    {
        /// <summary>
        /// Empty entries are dropped, so the newline at the end of a message does not count as a
        /// line: "a\n\nb\n" gives two.
        /// </summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The id an unprivileged player runs as when the tests run as root (root reads every file).</summary>
    public const int PlayerId = 65534;

    public static string ProgramDll()
    {
        var baseDir = AppContext.BaseDirectory; // tests/Desktop.Tests/bin/<Config>/net10.0/
        // Takes the configuration from the tests' own output path: in bin/Release/net10.0 the
        // parent of net10.0 is Release, so Release tests start the Release program.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(baseDir)).Parent!.Name;
        // Climbs from the output folder towards the root until a folder has the program below it,
        // so the result does not depend on the current directory. Parent is null at the root,
        // which ends the loop.
        for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "Headcount.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("the built program Headcount.dll was not found");
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string> env = null, int timeoutMs = 60000) =>
        Start(args, env).Finish(timeoutMs);

    /// <summary>
    /// Runs the program as a player without root's power over file permissions: as root, through
    /// setpriv with the id of nobody (the program is copied somewhere nobody can read it when its
    /// build folder is closed to others); as anyone else, as that user.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static Result RunAsPlayer(IEnumerable<string> args, string home, int timeoutMs = 60000)
    {
        // A null value tells Start to remove the variable, so an XDG_DATA_HOME inherited from the
        // test process cannot compete with the given home.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home, ["XDG_DATA_HOME"] = null };
        if (!Environment.IsPrivilegedProcess) return Run(args, env, timeoutMs);
        var setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("these tests run as root and need setpriv (util-linux) to run the game as an unprivileged player");
        // setpriv changes the ids and then runs the arguments that follow, so this has to come
        // before dotnet. Clearing the groups matters too: root's supplementary groups could still
        // open files to the child.
        var prefix = new[] { setpriv, $"--reuid={PlayerId}", $"--regid={PlayerId}", "--clear-groups" };
        return Start(args, env, prefix, PlayerCopy.Value).Finish(timeoutMs);
    }

    /// <summary>
    /// Evaluated on the first run as root and then shared, so the program is copied at most once
    /// per test process; the copy must therefore outlive any single test.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static readonly Lazy<string> PlayerCopy = new(() =>
    {
        var dll = ProgramDll();
        if (ReadableByOthers(dll)) return dll;
        var from = Path.GetDirectoryName(dll)!;
        var to = Directory.CreateTempSubdirectory("headcount-program-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(to, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // A new temporary folder is open to its owner alone, so without this the unprivileged
        // player could not enter it.
        File.SetUnixFileMode(to, open);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, open);
            File.Copy(file, target, true);
            File.SetUnixFileMode(target, open);
        }
        return Path.Combine(to, "Headcount.dll");
    });

    /// <summary>
    /// Reading a file takes read permission on it and execute permission on the folders above it,
    /// up to the root. A file with mode 644 below a folder with mode 700 therefore gives false.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool ReadableByOthers(string file)
    {
        if ((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) == 0) return false;
        for (var d = new DirectoryInfo(Path.GetDirectoryName(file)!); d != null; d = d.Parent)
            if ((d.UnixFileMode & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    /// <summary>A started program whose output is being collected.</summary>
    public sealed class Running
    {
        private readonly Task<string> _out, _err;

        public Running(Process process)
        {
            Process = process;
            // Both pipes are read from the start, before anyone waits for the exit. A child that
            // fills a pipe nobody reads blocks on its next write, and Finish would then time out.
            _out = process.StandardOutput.ReadToEndAsync();
            _err = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        public Result Finish(int timeoutMs = 60000)
        {
            using (Process)
            {
                // On a timeout the whole process tree is killed, so no child is left holding files
                // in a test's folder.
                if (!Process.WaitForExit(timeoutMs)) { Process.Kill(true); throw new TimeoutException("the program did not exit"); }
                // WaitForExit with a timeout does not wait for the redirected output; Result
                // blocks until both streams have ended. The exit code has to be read before the
                // using block disposes the process.
                return new Result(Process.ExitCode, _out.Result, _err.Result);
            }
        }
    }

    /// <summary>
    /// Returns 0 on success. Process.Kill is no substitute here, because it ends the program at
    /// once and leaves it no chance to save.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Waits for the running game's first save, removes it, and sends SIGTERM: a save.json that is
    /// there again afterwards can only come from the exit save.
    /// </summary>
    public static Result TerminateAfterFirstSave(Running run, string saveDir)
    {
        var save = Path.Combine(saveDir, "save.json");
        // Waiting ends on a save, after 60 seconds or when the game exits. The file is checked
        // again afterwards, so a save written just before an exit still counts.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(save) && DateTime.UtcNow < until && !run.Process.HasExited) Thread.Sleep(20);
        if (!File.Exists(save)) { run.Process.Kill(true); throw new InvalidOperationException("the game wrote no save in its first frames"); }
        File.Delete(save);
        if (kill(run.Process.Id, 15) != 0) throw new InvalidOperationException("SIGTERM could not be sent");
        return run.Finish();
    }

    public static Running Start(IEnumerable<string> args, IDictionary<string, string> env = null, string[] prefix = null, string dll = null)
    {
        var command = (prefix ?? Array.Empty<string>()).Concat(new[] { "dotnet", dll ?? ProgramDll() }).Concat(args).ToArray();
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The first element is the executable and the rest go in one by one, without shell
        // quoting, so paths with spaces and an empty argument arrive unchanged.
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        // Null removes an inherited variable, while an empty string is passed on as a value; the
        // DISPLAY cases in ProgramTests depend on the difference.
        if (env != null)
            foreach (var kv in env)
                if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
        return new Running(Process.Start(psi)!);
    }
}
