using System.Numerics;

namespace Velto;

/// <summary>
/// The decisions of a sign scan: which places a sign can name, the best reading over several
/// scans, and what a confident reading means during navigation.
/// </summary>
public sealed class SignScan
{
    /// <summary>What a navigation scan ends in.</summary>
    public enum NavOutcome { NothingRead, NoSign, NotRecognized, Destination, RouteStop, OtherPlace }

    public const int LOCATE_SCANS = 5;
    public const int NAV_SCANS = 4;
    /// <summary>Pauses of the locate loop before and after each recognition, seconds.</summary>
    public const float LOCATE_WAIT_BEFORE = 0.7f, LOCATE_WAIT_AFTER = 0.4f;
    /// <summary>Pause of the navigation loop before each recognition, seconds.</summary>
    public const float NAV_WAIT_BEFORE = 0.6f;
    /// <summary>A stop sign further than this from the navigated position is not believed, metres.</summary>
    public const float FIX_MAX_ERR = 80f;
    /// <summary>A raw GPS position older than this is not a basis for an outdoor fix, seconds.</summary>
    public const float FIX_GPS_MAX_AGE = 15f;

    private readonly IReadOnlyList<SignLocalizer.Candidate> cands;
    private readonly float threshold;

    public SignScan(IReadOnlyList<SignLocalizer.Candidate> candidates, float acceptThreshold)
    {
        cands = candidates;
        threshold = acceptThreshold;
    }

    public string? best;
    public float bestScore;
    /// <summary>The lines of the last scan that read anything, joined by "  /  "; null before any.</summary>
    public string? lastRead;
    /// <summary>Every line read so far, and the highest similarity any of them had to a known sign.</summary>
    private readonly List<string> allRead = new();
    private float topScore;

    /// <summary>Something read could be a sign's text (see SignText).</summary>
    public bool PlausibleRead => SignText.Plausible(allRead, topScore);

    public bool Confident => best != null && bestScore >= threshold;

    /// <summary>One scan's lines: remembers what was read and keeps the best match so far. Returns the scan's own match.</summary>
    public string? Add(string[] lines, out float score)
    {
        score = 0f;
        if (lines.Length == 0) return null;
        var m = SignLocalizer.BestMatch(lines, cands, out score);
        allRead.AddRange(lines);
        topScore = MathF.Max(topScore, score);
        if (m != null && score > bestScore)
        {
            best = m;
            bestScore = score;
        }
        lastRead = string.Join("  /  ", lines);
        return m;
    }

    /// <summary>What a finished navigation scan means for a leg toward <paramref name="target"/>.</summary>
    public NavOutcome Judge(string? target, Func<string, bool> isRouteStop)
    {
        if (!Confident) return lastRead == null ? NavOutcome.NothingRead : PlausibleRead ? NavOutcome.NotRecognized : NavOutcome.NoSign;
        if (!string.IsNullOrEmpty(target) && RouteGeometry.Norm(best) == RouteGeometry.Norm(target)) return NavOutcome.Destination;
        return isRouteStop(best!) ? NavOutcome.RouteStop : NavOutcome.OtherPlace;
    }

    /// <summary>The text of a read for the log: at most 160 characters.</summary>
    public static string LogRead(string s) => s.Length > 160 ? s[..160] : s;

    /// <summary>
    /// The candidates in tie-breaking order: known positions, room nodes, the built-in signs, then
    /// each route's name, aliases and stop names.
    /// </summary>
    public static List<SignLocalizer.Candidate> Candidates(IEnumerable<string> knownPositions, IEnumerable<string> roomNodes,
        IEnumerable<RouteDef?> routes)
    {
        var list = new List<SignLocalizer.Candidate>();
        foreach (var n in knownPositions) list.Add(new(n, n));
        foreach (var n in roomNodes) list.Add(new(n, n));
        foreach (var s in KnownSigns.Signs) list.Add(new(s.node, s.label));
        foreach (var r in routes)
        {
            if (r == null) continue;
            if (!string.IsNullOrEmpty(r.name))
            {
                list.Add(new(r.name, r.name));
                foreach (var a in r.aliases ?? Array.Empty<string>())
                    if (!string.IsNullOrEmpty(a)) list.Add(new(r.name, a));
            }
            foreach (var s in r.stops ?? Array.Empty<StopData>())
                if (s != null && !string.IsNullOrEmpty(s.name)) list.Add(new(s.name, s.name));
        }
        return list;
    }

    /// <summary>The point index of the stop named <paramref name="name"/> nearest the progress index; −1 when none.</summary>
    public static int NearestStopIdx(IReadOnlyList<StopData>? stops, int count, int navIdx, string? name)
    {
        if (stops == null || stops.Count == 0 || count < 2) return -1;
        string key = RouteGeometry.Norm(name);
        int best = -1, bestD = int.MaxValue;
        foreach (var s in stops)
        {
            if (s == null || RouteGeometry.Norm(s.name) != key) continue;
            int idx = Math.Clamp(s.idx, 0, count - 1);
            int d = Math.Abs(idx - navIdx);
            if (d < bestD)
            {
                bestD = d;
                best = idx;
            }
        }
        return best;
    }

    /// <summary>The outdoor trim that moves the GPS basis onto the stop's point (route frame, y = 0).</summary>
    public static Vector3 OutdoorTrim(Vector3 stopPoint, Vector3 basis) => new(stopPoint.X - basis.X, 0f, stopPoint.Z - basis.Z);

    /// <summary>The progress index after a fix at point i: never past the point before the target.</summary>
    public static int FixedNavIdx(int i, int targetIdx) => Math.Min(i, Math.Max(targetIdx - 1, 0));
}
