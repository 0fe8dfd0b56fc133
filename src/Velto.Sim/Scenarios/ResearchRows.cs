using System.Text.Json;

namespace Velto.Sim.Scenarios;

/// <summary>The research log rows a run left, for the report: the first ones whole, and how many there were.</summary>
public static class ResearchRows
{
    /// <summary>Rows copied into a report; the rest are counted (the run's data directory keeps them with --keep-data).</summary>
    public const int MaxRows = 500;

    public sealed record Result(List<string> Lines, int Total);

    /// <summary>Every complete JSON row of the logs under <paramref name="dataDirectory"/>, files in name order; at most <paramref name="max"/> kept.</summary>
    public static Result Read(string dataDirectory, int max)
    {
        var lines = new List<string>();
        int total = 0;
        var dir = Path.Combine(dataDirectory, "research_logs");
        if (!Directory.Exists(dir)) return new Result(lines, 0);
        foreach (var f in Directory.GetFiles(dir, "*.jsonl").OrderBy(x => x, StringComparer.Ordinal))
            foreach (var line in File.ReadLines(f))
            {
                try
                {
                    using var _ = JsonDocument.Parse(line);
                }
                catch (JsonException)
                {
                    continue;
                }
                total++;
                if (lines.Count < max) lines.Add(line);
            }
        return new Result(lines, total);
    }
}

/// <summary>A data directory a scenario run keeps for its caller.</summary>
public static class KeptData
{
    /// <summary>Creates the directory (private to the user) or accepts an empty one; one that holds anything is refused.</summary>
    public static string Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new IOException("--keep-data " + path + " is a file, not a folder");
        if (Directory.Exists(full))
        {
            if (Directory.EnumerateFileSystemEntries(full).Any())
                throw new IOException("--keep-data " + path + " is not empty; each run keeps its data in a folder of its own");
            return full;
        }
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
        else Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return full;
    }
}
