using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velto.Tool.Research;

/// <summary>
/// Shared reading helpers of the research tools: which files a path names, which lines are not
/// whole rows, and plain text tables.
/// </summary>
public static class RunSummary
{
    /// <summary>The run logs named: one file, or every *.jsonl of a folder.</summary>
    public static List<string> Files(string path)
    {
        // A file named directly is taken whatever its extension; the *.jsonl filter applies only
        // to a folder, and not to its subfolders.
        if (File.Exists(path)) return [Path.GetFullPath(path)];
        if (Directory.Exists(path))
        {
            // Full paths in ordinal order make the list the same on every system, whatever order
            // the folder is read in.
            var list = Directory.GetFiles(path, "*.jsonl").Select(Path.GetFullPath).OrderBy(p => p, StringComparer.Ordinal).ToList();
            if (list.Count == 0) throw new UsageException("no .jsonl run logs in " + path);
            return list;
        }
        throw new UsageException("no such file or folder: " + path);
    }

    /// <summary>Lines that are not a whole JSON object, as "file: line N …" notes.</summary>
    public static List<string> DamagedLines(IEnumerable<string> files)
    {
        var notes = new List<string>();
        foreach (var f in files)
        {
            int n = 0;
            foreach (var line in File.ReadLines(f))
            {
                // Blank lines are counted before they are skipped, so the noted number is the one
                // a text editor shows.
                n++;
                if (line.Length == 0) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    // Caught just below, so valid JSON of the wrong kind, such as [1,2], gets the
                    // same note as a line cut in half.
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                }
                catch (JsonException)
                {
                    notes.Add(Path.GetFileName(f) + ": line " + n + " is not a complete row (a run cut short?) — skipped");
                }
            }
        }
        return notes;
    }

    /// <summary>A plain text table: a header, a rule, right-aligned numbers.</summary>
    public static string Table(string[] header, IEnumerable<string[]> rows)
    {
        // The header is row 0 of the same list, so it takes part in the width calculation and no
        // column is narrower than its title.
        var all = new List<string[]> { header };
        all.AddRange(rows);
        var w = new int[header.Length];
        // The header sets the number of columns: a row with fewer cells throws an index error, and
        // extra cells are ignored.
        foreach (var r in all)
            for (int i = 0; i < w.Length; i++) w[i] = Math.Max(w[i], r[i].Length);
        var b = new StringBuilder();
        for (int k = 0; k < all.Count; k++)
        {
            var r = all[k];
            for (int i = 0; i < w.Length; i++)
            {
                if (i > 0) b.Append("  ");
                // Alignment is decided cell by cell: the header, the first column and anything
                // that does not parse as a number go left. A site of "?" is therefore
                // left-aligned, while 12.5 goes right.
                bool left = i == 0 || k == 0 || !double.TryParse(r[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
                b.Append(left ? r[i].PadRight(w[i]) : r[i].PadLeft(w[i]));
            }
            b.Append('\n');
            // The rule covers the columns and the two-space gaps between them: widths 3, 4 and 2
            // give 9 + 2 * 2 = 13 dashes.
            if (k == 0) b.Append(new string('-', w.Sum() + 2 * (w.Length - 1))).Append('\n');
        }
        return b.ToString();
    }
}
