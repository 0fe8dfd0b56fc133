using System.Text.Json;

namespace Velto.Sim.Scenarios;

/// <summary>
/// The estimated and the true trajectory of each guided leg (while the navigation screen shows) and
/// each recording (while a recording is open): the phone's AR camera pose in its own frame against
/// the body's true eye pose, ten poses a second. A new AR frame (a reset) starts a new piece.
/// Written as TUM files when a folder is given; summed up in the report's <c>trajectory</c>.
/// </summary>
public sealed class TrajectoryLog(string? directory)
{
    private sealed class Piece(string kind, int index, int generation)
    {
        public string Kind { get; } = kind;
        public int Index { get; } = index;
        public int Generation { get; } = generation;
        public List<TimedPose> Est { get; } = new();
        public List<TimedPose> Truth { get; } = new();
    }

    private readonly List<Piece> pieces = new();
    private Piece? leg, rec;
    private int legs, recs;
    private double next;

    /// <param name="t">simulated seconds</param>
    /// <param name="navigating">the navigation screen shows</param>
    /// <param name="recording">a recording is open</param>
    public void Sample(double t, bool navigating, bool recording, SimHandset h)
    {
        var ar = h.ArSession;
        bool tracking = ar.IsTracking && h.ArCamera != null;
        leg = Track(leg, navigating && tracking, "leg", ref legs, ar.Generation);
        rec = Track(rec, recording && tracking, "recording", ref recs, ar.Generation);
        // A restarted application's clock starts again from zero.
        if (t < next - 0.2) next = t;
        if (t < next || (leg == null && rec == null)) return;
        next = t + 0.1;
        var est = new TimedPose(t, h.ArCamera!.Transform.Position, h.ArCamera.Transform.Rotation);
        var truth = new TimedPose(t, h.Walker.EyePosition, h.Walker.Rotation);
        foreach (var p in new[] { leg, rec })
        {
            if (p == null) continue;
            p.Est.Add(est);
            p.Truth.Add(truth);
        }
    }

    private Piece? Track(Piece? p, bool on, string kind, ref int count, int generation)
    {
        if (!on) return null;
        if (p != null && p.Generation == generation) return p;
        // A reset mid-leg: the estimate starts in a new frame, so the piece after it is aligned on its own.
        int index = p != null ? p.Index : ++count;
        var np = new Piece(kind, index, generation);
        pieces.Add(np);
        return np;
    }

    public bool Any => pieces.Any(p => p.Est.Count >= 2);

    public void Write(Utf8JsonWriter j)
    {
        j.WriteStartArray("trajectory");
        int part = 0;
        foreach (var p in pieces.Where(p => p.Est.Count >= 2))
        {
            var est = p.Est.Select(x => x.Position).ToList();
            var tru = p.Truth.Select(x => x.Position).ToList();
            double len = 0;
            for (int i = 1; i < tru.Count; i++) len += System.Numerics.Vector3.Distance(tru[i - 1], tru[i]);
            double ate = TrajectoryError.AteRmse(est, tru), rpe = TrajectoryError.RelativeError(est, tru);
            j.WriteStartObject();
            j.WriteString("kind", p.Kind);
            j.WriteNumber("index", p.Index);
            Num(j, "start", p.Est[0].T);
            Num(j, "end", p.Est[^1].T);
            j.WriteNumber("poses", p.Est.Count);
            Num(j, "length", len);
            Num(j, "ateRmse", ate);
            Num(j, "rpe10m", rpe);
            Num(j, "rpe10mPercent", rpe * 10);
            if (directory != null)
            {
                string stem = $"{p.Kind}{p.Index}" + (pieces.Count(q => q.Kind == p.Kind && q.Index == p.Index) > 1 ? "-part" + ++part : "");
                string fe = Path.Combine(directory, stem + "-estimate.tum"), ft = Path.Combine(directory, stem + "-truth.tum");
                File.WriteAllText(fe, TrajectoryError.Tum(p.Est));
                File.WriteAllText(ft, TrajectoryError.Tum(p.Truth));
                j.WriteString("estimateFile", fe);
                j.WriteString("truthFile", ft);
            }
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    private static void Num(Utf8JsonWriter j, string name, double v)
    {
        if (double.IsFinite(v)) j.WriteNumber(name, Math.Round(v, 3, MidpointRounding.ToEven));
        else j.WriteNull(name);
    }
}
