using System.Numerics;

namespace Velto;

/// <summary>Where a recording stands. Sampling runs only while Recording.</summary>
public enum RecState
{
    /// <summary>No walk is open.</summary>
    Idle,
    /// <summary>Set Start was tapped: points and fixes are being added.</summary>
    Recording,
    /// <summary>Stop &amp; Save was tapped: the walk is closed, smoothed and joined, the GPS quality judged.</summary>
    Finishing,
    /// <summary>The destination and the name are being asked for.</summary>
    Naming,
    /// <summary>The walk went into the book.</summary>
    Saved,
    /// <summary>The user threw the walk away.</summary>
    Discarded,
}

/// <summary>How a save flow ended.</summary>
public enum SaveOutcome
{
    /// <summary>The book was written with the walk in it.</summary>
    Saved,
    /// <summary>The walk is in the book in memory, but the book could not be written (the storage card says why).</summary>
    HeldByStorage,
    /// <summary>No route was stored: a prompt was cancelled.</summary>
    Cancelled,
}

/// <summary>The end of a save: what happened, the route it concerns, and whether this save raised the storage card.</summary>
public readonly record struct SaveResult(SaveOutcome Outcome, RouteDef? Route = null, bool CardRaised = false)
{
    public static SaveResult Cancelled => new(SaveOutcome.Cancelled);

    public bool Stored => Outcome != SaveOutcome.Cancelled;
}

/// <summary>
/// The open recording: its state, the time stamp of every point and its segments. Finishing keeps a
/// copy of the walk as it was, so a cancelled prompt goes back to recording with every point kept
/// (smoothing and joining rewrite the points in place).
/// </summary>
public sealed class RecordingSession
{
    public RecState State { get; private set; } = RecState.Idle;

    /// <summary>
    /// The walk's points in the route frame, one per time stamp. From Set Start on, the controller's
    /// working polyline is this list, so the sampler, the hand-offs and the save flow write it in place.
    /// </summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>One time stamp per point, s: real time for camera points, the fix's arrival time for GPS points.</summary>
    public List<float> Times { get; } = new();

    /// <summary>The stops marked along the walk (start place, Mark Stop, the destination on save).</summary>
    public List<Stop> Stops { get; } = new();

    /// <summary>The segments of the walk (camera or GPS), all mapped into one route frame; null when none is open.</summary>
    public List<RecSeg>? Segs { get; set; }

    /// <summary>The GPS quality figures of the last finish.</summary>
    public HybridFinish.Stats Quality { get; private set; }

    /// <summary>Points and fixes are added only while recording.</summary>
    public bool Sampling => State == RecState.Recording;

    /// <summary>Stop &amp; Save was tapped and the walk has not been stored or thrown away yet.</summary>
    public bool Closing => State is RecState.Finishing or RecState.Naming;

    private List<Vector3>? keptPoints;
    private List<float>? keptTimes;
    private List<Stop>? keptStops;
    /// <summary>Each segment with a copy of its fields: the same objects go back, as other state is keyed by them.</summary>
    private List<(RecSeg seg, RecSeg was)>? keptSegs;

    /// <summary>Set Start: a new walk with its first segment (the caller has reset the points and their times).</summary>
    public void Begin(List<RecSeg> segs)
    {
        Segs = segs;
        Forget();
        State = RecState.Recording;
    }

    /// <summary>Stop &amp; Save: keeps a copy of the walk, then closes it.</summary>
    public void Finish()
    {
        keptPoints = new List<Vector3>(Points);
        keptTimes = new List<float>(Times);
        keptStops = Stops.Select(s => new Stop { name = s.name, idx = s.idx }).ToList();
        keptSegs = Segs?.Select(g => (g, Copy(g))).ToList();
        State = RecState.Finishing;
    }

    /// <summary>The figures of the smoothing and joining that closed the walk.</summary>
    public void Finished(HybridFinish.Stats quality) => Quality = quality;

    /// <summary>The prompts for the destination and the name are open.</summary>
    public void Naming()
    {
        if (State is RecState.Finishing or RecState.Naming) State = RecState.Naming;
    }

    /// <summary>
    /// A prompt was cancelled: the walk as it was at Stop &amp; Save comes back and recording goes on.
    /// False when there is nothing to go back to.
    /// </summary>
    public bool Resume()
    {
        if (!Closing || keptPoints == null) return false;
        Points.Clear();
        Points.AddRange(keptPoints);
        Times.Clear();
        Times.AddRange(keptTimes!);
        Stops.Clear();
        Stops.AddRange(keptStops!);
        if (keptSegs != null)
        {
            Segs = new List<RecSeg>(keptSegs.Count);
            foreach (var (seg, was) in keptSegs)
            {
                CopyInto(was, seg);
                Segs.Add(seg);
            }
        }
        Forget();
        State = RecState.Recording;
        return true;
    }

    /// <summary>The walk went into the book.</summary>
    public void Saved()
    {
        Segs = null;
        Forget();
        State = RecState.Saved;
    }

    /// <summary>The walk was thrown away.</summary>
    public void Discarded()
    {
        Segs = null;
        Times.Clear();
        Forget();
        State = RecState.Discarded;
    }

    private void Forget()
    {
        keptPoints = null;
        keptTimes = null;
        keptStops = null;
        keptSegs = null;
    }

    private static RecSeg Copy(RecSeg s)
    {
        var c = new RecSeg();
        CopyInto(s, c);
        return c;
    }

    private static void CopyInto(RecSeg s, RecSeg to)
    {
        to.outdoor = s.outdoor;
        to.start = s.start;
        to.fixes = s.fixes == null ? null : new List<VornGps.Fix>(s.fixes);
        to.lat0 = s.lat0;
        to.lon0 = s.lon0;
        to.yawDeg = s.yawDeg;
        to.tx = s.tx;
        to.tz = s.tz;
        to.anchorW = s.anchorW;
        to.entryR = s.entryR;
        to.eastW = s.eastW;
        to.northW = s.northW;
        to.stamp = s.stamp;
    }
}
