namespace Velto;

// While recording outdoors with the camera tracking, the camera's walk is kept beside the fixes
// (world x and z, real time, AR session) so that the save can fit one path from both.
public partial class NavController
{
    /// <summary>Seconds between two kept camera samples of an outdoor segment.</summary>
    public const float OUTDOOR_WALK_STEP_S = 0.2f;
    internal readonly Dictionary<RecSeg, List<OutdoorPathFit.CamSample>> outdoorWalk = new();
    private float outdoorWalkNextT;

    /// <summary>Each tracked frame of an outdoor segment: keeps a camera sample every 0.2 s.</summary>
    private void NoteOutdoorWalk(RecSeg s, float t)
    {
        if (t < outdoorWalkNextT) return;
        outdoorWalkNextT = t + OUTDOOR_WALK_STEP_S;
        if (!outdoorWalk.TryGetValue(s, out var list)) outdoorWalk[s] = list = new List<OutdoorPathFit.CamSample>();
        list.Add(new OutdoorPathFit.CamSample(camFused.X, camFused.Z, t, frameStamp));
    }

    private IReadOnlyList<OutdoorPathFit.CamSample>? OutdoorWalkOf(RecSeg s) => outdoorWalk.TryGetValue(s, out var l) ? l : null;

    private void ClearOutdoorWalk()
    {
        outdoorWalk.Clear();
        outdoorWalkNextT = 0f;
    }
}
