using System.Diagnostics;

namespace Velto.Desktop.Bridges;

/// <summary>Finding programs on PATH and running them with a time limit (no shell, arguments as a list).</summary>
public static class Tools
{
    public static string? Which(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Runs a program with bytes on standard input; returns its exit code and standard output, or null on time-out.</summary>
    public static (int code, string stdout, string stderr)? Run(string exe, IEnumerable<string> args, byte[]? stdin, int timeoutMs, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var deadline = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // Input is written aside: a program that does not read it must not hold the caller past the time limit.
        var inTask = Task.Run(() =>
        {
            try
            {
                if (stdin != null) p.StandardInput.BaseStream.Write(stdin);
                p.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The program closed its input early (or was ended); its output still tells what happened.
            }
        });
        // Output may end a moment after the exit: at least 1 s more for it.
        if (!p.WaitForExit(timeoutMs) || !Task.WaitAll([outTask, errTask], Math.Max(1000, timeoutMs - (int)deadline.ElapsedMilliseconds)))
        {
            try
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(1000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or AggregateException)
            {
            }
            return null;
        }
        inTask.Wait(1000);
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
