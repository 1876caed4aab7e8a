/*
 * Drives SettingsStore against folders where saving goes wrong and checks what it logs, what it
 * leaves on disk and how it recovers. Most tests build a host through Host, play frames with
 * EarnCoins so that there is something new to save each frame, then remove the obstacle and play
 * on. Retry pacing follows game time, so a minute of failures passes without waiting a real
 * minute. What reached the disk is judged by opening a second store on the same folder. The test
 * for leftover temporary files needs no host, since the clean-up happens in the store's
 * constructor.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Headcount.Engine.Tests;

/// <summary>Save folders that fight back: writes that fail, disks that fill, runs that were killed mid-save.</summary>
public sealed class SettingsStoreFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-store-fail-").FullName;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// Stays null unless a mount succeeded; Dispose uses it to decide whether there is something to
    /// unmount.
    /// </summary>
    private string _mounted;

    public SettingsStoreFailureTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        // Unmounting comes first, because a folder that is still a mount point cannot be deleted.
        if (_mounted != null) Run("umount", _mounted);
        Directory.Delete(_dir, true);
    }

    /// <summary>A host whose save lives in folder, and whose store's retry clock is the game's own time.</summary>
    private static HeadlessHost Host(string folder)
    {
        var log = new Logger();
        HeadlessHost host = null;
        // The store is built before the host that owns its clock, so the lambda captures the
        // variable and not its value. It can be called only once host has been assigned on the
        // next line; a call before that would hit null.
        var store = new SettingsStore(log, folder, () => host.Runtime.TotalTime);
        host = new HeadlessHost(new RuntimeOptions { Log = log, Settings = store });
        host.Runtime.Scenes.Register("S", () => { });
        host.LoadScene("S");
        return host;
    }

    /// <summary>Plays seconds of game time in which a coin is won every frame.</summary>
    private static void EarnCoins(HeadlessHost host, float seconds)
    {
        // Counts on 60 frames a second, and the cast drops any part of a frame: 0.1 seconds gives
        // 6 frames, 31 seconds gives 1860.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The value differs in each frame, so there is unsaved data throughout and a store
            // that stops trying cannot pass for one with nothing to do.
            host.Runtime.Settings.SetInt("CoinCount", host.Runtime.Settings.GetInt("CoinCount") + 1);
            host.RunFrame();
        }
    }

    [Fact]
    public void AFileGivenAsTheFolderFailsOnceInTheLogRetriesCalmlyAndRecoversWhenTheFolderIsThere()
    {
        var folder = Path.Combine(_dir, "save-here");
        File.WriteAllText(folder, "not a folder");
        using var host = Host(folder);

        // 3600 frames with a change in each: a store that logged every failed attempt would leave
        // far more than the single error line allowed below.
        EarnCoins(host, 60);
        Assert.True(host.Runtime.Settings.SaveFailing);
        Assert.Single(host.Log.Lines(LogLevel.Error)); // not one a frame

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // Only six frames: the folder is usable again, but the next retry must not be due yet.
        EarnCoins(host, 0.1f);
        Assert.False(File.Exists(Path.Combine(folder, SettingsStore.FileName)), "retries wait longer after a minute of failures");
        // Long enough for a retry to come round even at the slower pace reached after a minute of
        // failures. Recovery adds one info line and no second error.
        EarnCoins(host, 31);
        Assert.False(host.Runtime.Settings.SaveFailing);
        Assert.Single(host.Log.Lines(LogLevel.Error));
        Assert.Single(host.Log.Lines(LogLevel.Info), l => l.Contains("saving works again"));
        Assert.Equal(host.Runtime.Settings.GetInt("CoinCount"), new SettingsStore(new Logger(), folder).GetInt("CoinCount"));
    }

    [Fact]
    public void AFailedRenameLeavesNoTemporaryFileAndTheExitSaveStillTries()
    {
        // a folder where the save should be: the temporary file is written, the rename over it fails
        Directory.CreateDirectory(Path.Combine(_dir, SettingsStore.FileName));
        using (var host = Host(_dir))
        {
            EarnCoins(host, 2);
            Assert.True(host.Runtime.Settings.LastSaveFailed);
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
            Directory.Delete(Path.Combine(_dir, SettingsStore.FileName));
            // Changed without running another frame, so that only the save made during Shutdown
            // can bring 500 to the disk.
            host.Runtime.Settings.SetInt("CoinCount", 500);
            host.Runtime.Shutdown(); // at once, whatever the pace of retries
            Assert.False(host.Runtime.Settings.SaveFailing);
        }
        Assert.Equal(500, new SettingsStore(new Logger(), _dir).GetInt("CoinCount"));
    }

    [Fact]
    public void StaleTemporaryFilesOfKilledRunsAreRemovedAtStartAndALiveRunsFileIsLeftAlone()
    {
        // The id of a process that has already ended stands for a run that was killed in the
        // middle of a save.
        int gone = FinishedProcessId();
        // The process id in the name is what lets the store tell a dead run's leftovers from a
        // file that is still being written.
        string Temp(int pid) => Path.Combine(_dir, $".save.json.{pid}.tmp");
        File.WriteAllText(Temp(gone), "{ half a sa");
        // This process has not saved anything yet, so a file under its own id can only come from
        // an earlier run that had the same id, and it must go as well.
        File.WriteAllText(Temp(Environment.ProcessId), "{ half a sa");
        using var live = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        File.WriteAllText(Temp(live.Id), "being written");
        File.WriteAllText(Path.Combine(_dir, "notes.tmp"), "not ours");

        var log = new Logger();
        new SettingsStore(log, _dir);
        // Killed only after the store has been built: the process has to be alive while the
        // constructor looks at the files, or its file would count as stale.
        live.Kill();

        Assert.False(File.Exists(Temp(gone)));
        Assert.False(File.Exists(Temp(Environment.ProcessId)));
        Assert.True(File.Exists(Temp(live.Id)));
        Assert.True(File.Exists(Path.Combine(_dir, "notes.tmp")));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AFullDiskKeepsTheOldSaveWholeLeavesNoTemporaryFileAndSavesOnceThereIsRoomAgain()
    {
        var disk = Path.Combine(_dir, "small-disk");
        Directory.CreateDirectory(disk);
        if (!MountSmallDisk(disk, out var why))
        {
            // only root can mount; CI runs as root, so there this case always runs
            _out.WriteLine($"NOT RUN: a full file system needs a mount, and {why}");
            return;
        }
        using var host = Host(disk);
        // A good save has to be on the disk before it is filled, as the test is about that older
        // file surviving.
        EarnCoins(host, 0.1f);
        var before = File.ReadAllBytes(Path.Combine(disk, SettingsStore.FileName));
        var filler = Path.Combine(disk, "filler");
        FillUp(filler);

        EarnCoins(host, 10);
        Assert.True(host.Runtime.Settings.SaveFailing);
        Assert.Single(host.Log.Lines(LogLevel.Error), l => l.Contains("could not be written"));
        // Compared byte for byte, so a save that was cut off or partly overwritten when the room
        // ran out would show.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(disk, SettingsStore.FileName)));
        Assert.Empty(Directory.GetFiles(disk, "*.tmp"));

        File.Delete(filler);
        EarnCoins(host, 31);
        Assert.False(host.Runtime.Settings.SaveFailing);
        Assert.Equal(host.Runtime.Settings.GetInt("CoinCount"), new SettingsStore(new Logger(), disk).GetInt("CoinCount"));
    }

    /// <summary>
    /// Mounts a 64 KB in-memory file system at the given folder. It returns false with the reason
    /// in why when the system is not Linux or mount fails, and the caller then skips its checks.
    /// The folder is noted in _mounted only on success.
    /// </summary>
    private bool MountSmallDisk(string at, out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "this is not Linux"; return false; }
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at);
        if (code != 0) { why = $"mount said: {err.Trim()}"; return false; }
        _mounted = at;
        return true;
    }

    private static void FillUp(string path)
    {
        using var fs = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        // The loop has no other way out than the IOException of a full disk. Flushing after each
        // 4096-byte block hands it to the system at once, so the failure comes up inside the try;
        // 64 KB holds at most 16 such blocks.
        try { while (true) { fs.Write(block); fs.Flush(); } }
        catch (IOException) { }
    }

    private static int FinishedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // Waiting for the end is what makes the returned id that of a finished process.
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>
    /// Runs a program and gives its exit code and its error text. A program that cannot be started,
    /// for example because it is not installed, gives -1 with the system's message instead of an
    /// exception, so callers need to check only the code.
    /// </summary>
    private static (int, string) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: a child that fills the error pipe blocks until
            // someone reads it and would not exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}
