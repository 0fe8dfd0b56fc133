/*
 * Turns run logs into figures per run, averages per group and plain text tables. Files resolves
 * the path to a list, PerRun queries that list through an in-memory DuckDB database,
 * PerConfiguration averages the resulting records, and RunTable and GroupTable lay them out
 * through Table. DamagedLines is a separate pass that only writes notes; the query does its own
 * skipping of bad lines. Nothing is kept between calls, so each step depends only on what it is
 * given.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using DuckDB.NET.Data;

namespace Velto.Tool.Research;

/// <summary>One run's figures: how long, how far, which sources carried it, how often it switched and left the route.</summary>
public sealed record RunFigures(
    string File, string Mode, string Site, string Config, double DurationS, double DistanceM, long Samples,
    double ShareVio, double ShareVorn, double SharePdr, double ShareNone, long Switches, long Checkpoints, long OffRouteEpisodes);

/// <summary>Averages of the runs of one configuration at one site.</summary>
public sealed record GroupFigures(
    string Mode, string Site, long Runs, double DurationS, double DistanceM, double ShareVio, double ShareVorn, double SharePdr,
    double Switches, double Checkpoints, double OffRouteEpisodes);

/// <summary>
/// Summaries of research run logs, computed by the embedded DuckDB engine reading the JSONL
/// files directly. A line that is not a complete JSON object (a run cut short by a crash) is
/// reported and skipped; it never stops the summary.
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

    // Every value is read as text and converted where it is used: events carry numbers as texts,
    // samples as numbers, and a key may appear in both.
    private static readonly string[] Columns =
    [
        "type", "event", "t", "selected_source", "eff_x", "eff_z", "off_route", "site_id", "mode", "algorithm_config_hash",
    ];

    /// <summary>
    /// Builds the read_json call used as the query's table. A quote in a path is doubled, since the
    /// path sits inside an SQL literal: o'neil becomes 'o''neil'. Naming the columns stops DuckDB
    /// from guessing types, and a key missing from a row reads as NULL. The filename column is what
    /// later tells the runs apart.
    /// </summary>
    private static string Source(IReadOnlyList<string> files)
    {
        var list = string.Join(", ", files.Select(f => "'" + f.Replace("'", "''", StringComparison.Ordinal) + "'"));
        var cols = string.Join(", ", Columns.Select(c => "'" + c + "': 'VARCHAR'"));
        return "read_json([" + list + "], format = 'newline_delimited', ignore_errors = true, filename = true, columns = {" + cols + "})";
    }

    /// <summary>Figures per run, in file order.</summary>
    public static List<RunFigures> PerRun(IReadOnlyList<string> files)
    {
        // The view exists only on this connection, so it has to be created and queried before db
        // is disposed.
        using var db = new DuckDBConnection("DataSource=:memory:");
        db.Open();
        Exec(db, "CREATE TEMP VIEW r AS SELECT * FROM " + Source(files));
        // In o, lag fetches the previous sample of the same file in time order, NULL for the
        // first. Positions (0,0), (3,4), (3,10) give 5 + 6 = 11 m, and a step with a missing end
        // adds nothing. Sources Vio, Vio, Pdr, Vio make 2 switches. Only the start of an off-route
        // stretch counts, so false, true, true, false, true is 2 episodes, and a run that starts
        // off route counts one. Unknown sources fall under none, so the four shares add up to 1.
        // The left join keeps a run without samples, with zeros. Duration spans all rows, not just
        // samples.
        const string sql = """
            WITH s AS (
                SELECT filename AS f, TRY_CAST(t AS DOUBLE) AS t, coalesce(selected_source, 'None') AS src,
                       TRY_CAST(eff_x AS DOUBLE) AS x, TRY_CAST(eff_z AS DOUBLE) AS z, coalesce(off_route = 'true', false) AS off
                FROM r WHERE type = 'sample'),
            o AS (
                SELECT *, lag(x) OVER w AS px, lag(z) OVER w AS pz, lag(off) OVER w AS poff, lag(src) OVER w AS psrc
                FROM s WINDOW w AS (PARTITION BY f ORDER BY t)),
            per AS (
                SELECT f, count(*) AS n,
                       coalesce(sum(sqrt((x - px) * (x - px) + (z - pz) * (z - pz))), 0) AS dist,
                       avg(CASE WHEN src = 'Vio' THEN 1.0 ELSE 0.0 END) AS vio,
                       avg(CASE WHEN src = 'Vorn' THEN 1.0 ELSE 0.0 END) AS vorn,
                       avg(CASE WHEN src = 'Pdr' THEN 1.0 ELSE 0.0 END) AS pdr,
                       avg(CASE WHEN src NOT IN ('Vio', 'Vorn', 'Pdr') THEN 1.0 ELSE 0.0 END) AS none,
                       sum(CASE WHEN psrc IS NOT NULL AND src <> psrc THEN 1 ELSE 0 END) AS switches,
                       sum(CASE WHEN off AND NOT coalesce(poff, false) THEN 1 ELSE 0 END) AS offs
                FROM o GROUP BY f),
            runs AS (
                SELECT filename AS f, max(TRY_CAST(t AS DOUBLE)) - min(TRY_CAST(t AS DOUBLE)) AS dur,
                       sum(CASE WHEN type = 'event' AND event = 'checkpoint' THEN 1 ELSE 0 END) AS cps,
                       max(CASE WHEN event = 'run_meta' THEN mode END) AS mode,
                       max(CASE WHEN event = 'run_meta' THEN site_id END) AS site,
                       max(CASE WHEN event = 'run_meta' THEN algorithm_config_hash END) AS cfg
                FROM r GROUP BY filename)
            SELECT runs.f, coalesce(mode, '?'), coalesce(site, '?'), coalesce(cfg, '?'), coalesce(dur, 0), coalesce(dist, 0), coalesce(n, 0),
                   coalesce(vio, 0), coalesce(vorn, 0), coalesce(pdr, 0), coalesce(none, 0), coalesce(switches, 0), cps, coalesce(offs, 0)
            FROM runs LEFT JOIN per ON per.f = runs.f
            ORDER BY runs.f
            """;
        var list = new List<RunFigures>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var rd = cmd.ExecuteReader();
        while (rd.Read())
        {
            // Columns are read by position, so the order of the final SELECT and these indexes
            // must change together. The shares stay fractions from 0 to 1 here.
            list.Add(new RunFigures(
                Path.GetFileName(rd.GetString(0)), rd.GetString(1), rd.GetString(2), rd.GetString(3),
                D(rd, 4), D(rd, 5), L(rd, 6), D(rd, 7), D(rd, 8), D(rd, 9), D(rd, 10), L(rd, 11), L(rd, 12), L(rd, 13)));
        }
        return list;
    }

    /// <summary>The comparison the presets exist for: averages per configuration and site.</summary>
    public static List<GroupFigures> PerConfiguration(IReadOnlyList<RunFigures> runs) =>
        [.. runs.GroupBy(r => (r.Mode, r.Site))
            .OrderBy(g => g.Key.Mode, StringComparer.Ordinal).ThenBy(g => g.Key.Site, StringComparer.Ordinal)
            .Select(g => new GroupFigures(g.Key.Mode, g.Key.Site, g.Count(), g.Average(r => r.DurationS), g.Average(r => r.DistanceM),
                g.Average(r => r.ShareVio), g.Average(r => r.ShareVorn), g.Average(r => r.SharePdr),
                g.Average(r => r.Switches), g.Average(r => r.Checkpoints), g.Average(r => r.OffRouteEpisodes)))];

    /// <summary>
    /// Converting the boxed value accepts whichever numeric type the engine returns, where
    /// GetDouble would insist on one.
    /// </summary>
    private static double D(System.Data.Common.DbDataReader rd, int i) => Convert.ToDouble(rd.GetValue(i), CultureInfo.InvariantCulture);
    // Sums of integers come back as 128-bit integers.
    private static long L(System.Data.Common.DbDataReader rd, int i) =>
        rd.GetValue(i) is System.Numerics.BigInteger b ? (long)b : Convert.ToInt64(rd.GetValue(i), CultureInfo.InvariantCulture);

    private static void Exec(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ----- Tables -----

    public static string RunTable(IReadOnlyList<RunFigures> runs) => Table(
        ["run", "mode", "site", "duration s", "distance m", "samples", "VIO %", "VORN %", "PDR %", "none %", "switches", "checkpoints", "off-route"],
        runs.Select(r => new[]
        {
            r.File, r.Mode, r.Site, Fmt.F1(r.DurationS), Fmt.F1(r.DistanceM), r.Samples.ToString(CultureInfo.InvariantCulture),
            Pct(r.ShareVio), Pct(r.ShareVorn), Pct(r.SharePdr), Pct(r.ShareNone), I(r.Switches), I(r.Checkpoints), I(r.OffRouteEpisodes),
        }));

    /// <summary>
    /// PerConfiguration weighs runs equally, however long they were: VIO shares of 0.2 and 0.8
    /// average to 0.5. Switches, checkpoints and episodes are averages too, so they can be
    /// fractions (2 and 3 give 2.5) and are formatted as such; only the number of runs is a whole
    /// count.
    /// </summary>
    public static string GroupTable(IReadOnlyList<GroupFigures> groups) => Table(
        ["mode", "site", "runs", "duration s", "distance m", "VIO %", "VORN %", "PDR %", "switches", "checkpoints", "off-route"],
        groups.Select(g => new[]
        {
            g.Mode, g.Site, I(g.Runs), Fmt.F1(g.DurationS), Fmt.F1(g.DistanceM), Pct(g.ShareVio), Pct(g.ShareVorn), Pct(g.SharePdr),
            Fmt.F1(g.Switches), Fmt.F1(g.Checkpoints), Fmt.F1(g.OffRouteEpisodes),
        }));

    /// <summary>
    /// Takes a fraction, so 0.25 is shown as 25 percent; the sign itself stands in the column
    /// header.
    /// </summary>
    private static string Pct(double share) => Fmt.F1(share * 100.0);
    private static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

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
