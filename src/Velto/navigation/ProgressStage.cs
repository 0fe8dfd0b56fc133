using System.Numerics;

namespace Velto;

/// <summary>What the progress stage hands on each tick: route-frame metres and point indices.</summary>
public readonly record struct ProgressState(
    /// <summary>This tick's match of the position against the leg.</summary>
    ProgressMatch Match,
    /// <summary>Remaining path to the target, metres.</summary>
    float Remaining,
    /// <summary>The point the cues aim at, and its index.</summary>
    int GuideIdx,
    Vector3 GuideR,
    /// <summary>3D path length from point 0 to the target, metres (fixed per leg).</summary>
    float LegTotal)
{
    /// <summary>Share of the leg done (0..1), for the progress bar.</summary>
    public float Fraction => Progress.FractionDone(Remaining, LegTotal);
}

/// <summary>What one advance of the progress index did, for the research log.</summary>
public readonly record struct AdvanceResult(AdvanceLog Log, int From, float AllowBefore, float OffWalk);

/// <summary>
/// The progress stage of the navigation tick: matches the position against the leg, keeps the
/// budget by which the progress index may jump ahead, advances the index, and picks the guide point
/// and the remaining distance. The progress index itself is the caller's (position fixes set it);
/// everything else lives here and leaves only as a <see cref="ProgressState"/>.
/// </summary>
public sealed class ProgressStage
{
    private readonly ProgressAdvancer advancer = new();
    /// <summary>How much path length the progress index may still jump ahead, metres.</summary>
    private float allow;
    /// <summary>Distance walked while off route, metres; 0 whenever on route.</summary>
    private float offWalk;
    private Vector3 camPrev;
    private bool camPrevInit;
    private ProgressMatch match;
    private float remaining;
    private int guideIdx;
    private Vector3 guideR;
    private float legTotal;

    public ProgressState State => new(match, remaining, guideIdx, guideR, legTotal);

    /// <summary>Distance walked off route so far, metres.</summary>
    public float OffWalk => offWalk;

    /// <summary>The budget left for a jump ahead, metres.</summary>
    public float Allow => allow;

    /// <summary>A new leg toward <paramref name="targetIdx"/>.</summary>
    public void StartLeg(List<Vector3> points, int targetIdx)
    {
        advancer.Reset();
        allow = 0f;
        offWalk = 0f;
        camPrevInit = false;
        legTotal = Progress.PathLen(points, 0, targetIdx);
    }

    /// <summary>The leg's path was edited under the user: any held block starts over and the leg's length is measured again.</summary>
    public void PathChanged(List<Vector3> points, int targetIdx)
    {
        advancer.Reset();
        legTotal = Progress.PathLen(points, 0, targetIdx);
    }

    /// <summary>After a position fix: any held block and the budget start over.</summary>
    public void ResetTracking()
    {
        advancer.Reset();
        allow = 0f;
    }

    /// <summary>The windowed match of the position (route frame) against the leg from the progress index.</summary>
    public ProgressMatch Match(List<Vector3> points, int navIdx, int targetIdx, Vector3 pos) =>
        match = Progress.Match(points, navIdx, targetIdx, pos);

    /// <summary>Grows the budget by this tick's capped camera step (world metres); counts the walk off route.</summary>
    public void Budget(Vector3 cam, float dt, bool offRoute, float cap)
    {
        float step = camPrevInit ? Progress.CamStep(cam, camPrev, dt) : 0f;
        camPrev = cam;
        camPrevInit = true;
        if (offRoute) offWalk += step;
        allow = Progress.Budget(allow, step, cap);
    }

    /// <summary>Moves the progress index toward the match within the budget.</summary>
    public AdvanceResult Advance(List<Vector3> points, ref int navIdx, bool agrees, bool agreesAtJ, bool offRoute, bool backOnRoute, float cap, float now)
    {
        int from = navIdx;
        float before = allow;
        float walked = offWalk;
        var log = advancer.Advance(points, ref navIdx, ref allow, match, agrees, agreesAtJ, offRoute, backOnRoute, offWalk, cap, now);
        if (!offRoute) offWalk = 0f;
        return new AdvanceResult(log, from, before, walked);
    }

    /// <summary>The guide point: the match while off route, else a look-ahead along the leg (metres).</summary>
    public void Guide(List<Vector3> points, int navIdx, int targetIdx, Vector3 pos, bool offRoute, float look)
    {
        if (offRoute)
        {
            guideIdx = match.j;
            guideR = match.c;
        }
        else
        {
            guideIdx = Progress.GuideIndex(points, navIdx, targetIdx, pos, look);
            guideR = RouteGeometry.Floor(points[guideIdx]);
        }
    }

    /// <summary>The remaining path to the target this tick, metres.</summary>
    public float Remain(List<Vector3> points, int navIdx, int targetIdx, Vector3 pos) =>
        remaining = Progress.Remaining(points, match, navIdx, targetIdx, pos);
}
