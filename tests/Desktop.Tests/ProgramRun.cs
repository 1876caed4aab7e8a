using System.Diagnostics;

namespace Headcount.Desktop.Tests;

/// <summary>Starts the built game program as a player would, and collects what it prints.</summary>
internal static class ProgramRun
{
    public sealed record Result(int ExitCode, string Out, string Err);

    public static string ProgramDll()
    {
        var baseDir = AppContext.BaseDirectory; // tests/Desktop.Tests/bin/<Config>/net10.0/
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(baseDir)).Parent!.Name;
        for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "Headcount.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("the built program Headcount.dll was not found");
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string> env = null, int timeoutMs = 60000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env)
                if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("the program did not exit"); }
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }
}
