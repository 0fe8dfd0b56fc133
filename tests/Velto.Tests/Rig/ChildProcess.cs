using System.Diagnostics;

namespace Velto.Tests;

/// <summary>
/// A program of this repository run as `dotnet DLL args…` in a child process (raylib wants its own
/// main thread, and a crash must not take the test run with it), on a fresh profile that touches
/// none of the user's data or keys, with two software-rendering threads.
/// </summary>
public static class ChildProcess
{
    /// <summary>Exit code and standard output followed by standard error; a run past the time-out is killed and throws, naming <paramref name="what"/>.</summary>
    public static (int code, string output) Run(string dll, IEnumerable<string> args, int timeoutMs, string what, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "velto-test-data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "velto-test-config");
        // Two software-rendering threads are plenty for a test picture and keep the CPU bill small.
        psi.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(what);
        }
        return (p.ExitCode, outp.Result + err.Result);
    }
}
