using System.Numerics;

namespace Velto;

// Stop & Save: collect the last fixes, smooth and join the segments (HybridFinish), judge the GPS
// quality, ask for the destination and the name, and store the route with its reverse. Also
// discarding and cancelling a recording, and writing a walk into an existing route.
public partial class NavController
{
    /// <summary>Median accuracy of all fixes of the walk, metres.</summary>
    private float lastMedAcc = 0f;
    /// <summary>Share of fixes the smoother gated, weighted by fixes per segment (0..1).</summary>
    private float lastGateFrac = 0f;
    /// <summary>Highest gated share of an outdoor segment with at least 20 fixes (0..1).</summary>
    private float lastGateWorst = 0f;
    private int lastGateSegs = 0;
    /// <summary>Outdoor points of the last save fitted from the camera's walk and the fixes together.</summary>
    public int lastWalkFitted { get; private set; } = 0;

    private partial void StopRecording()
    {
        if (recSegs != null)
        {
            var cur = CurSegRec;
            if (cur is { outdoor: true }) DrainInto(cur);
            if (points.Count < 2)
            {
                string msg = cur is { outdoor: true }
                    ? "No GPS points were captured — GPS may not work where you are (indoors?). Tap \"⇄ Switch to Indoor\" to record with the camera, or discard."
                    : "Walk a little further so the path has some length, or discard this recording.";
                Confirm("Nothing recorded yet", msg, "Discard", Danger, () => Discard("Recording discarded"), null, "Keep recording");
                return;
            }
            recSession.Finish();
            vorn?.EndRecording();
            FinishHybridRec();
            if (lastGateSegs > 0 && lastMedAcc >= 50f && (lastGateFrac >= 0.8f || lastGateWorst >= 0.9f))
            {
                int p = (int)Math.Round(Math.Max(lastGateFrac, lastGateWorst) * 100.0, MidpointRounding.ToEven);
                string part = lastGateWorst >= 0.9f && lastGateFrac < 0.8f ? "in part of this walk " : "";
                Confirm("GPS was unusable here",
                    Fmt.I(p) + "% of satellite fixes " + part + "were rejected as unreliable, so this outdoor path may be wrong. Move away from large walls or covered areas and re-record.",
                    "Discard", Danger, () => Discard("Recording discarded — reception was too poor"), ContinueSaveFlow, "Save anyway");
                return;
            }
            ContinueSaveFlow();
            return;
        }
        if (points.Count < 2)
        {
            Toast("Walk a bit further first");
            return;
        }
        if (rerecordTarget != null) UpdateRerecorded();
        else PromptSaveRoute(null);
    }

    /// <summary>
    /// Smoothing, joining and the GPS quality figures of the closed walk. Its quality line is shown
    /// once the walk is in the book (<see cref="EndSave"/>), never before.
    /// </summary>
    public void FinishHybridRec()
    {
        if (recSegs == null) return;
        var st = HybridFinish.Run(points, recSegs, SmoothOnSave, CourseTrackOf, OutdoorWalkOf);
        recSession.Finished(st);
        foreach (var s in stops) s.idx = Math.Clamp(s.idx, 0, Math.Max(0, points.Count - 1));
        lastMedAcc = st.medAcc;
        lastGateSegs = st.smoothedSegs;
        lastGateFrac = st.gateFrac;
        lastGateWorst = st.gateWorst;
        lastWalkFitted = st.walkFitted;
        if (st.smoothedSegs == 0) return;
        ResearchLogger.Event("route_quality", "med_acc_m", Fmt.F1(lastMedAcc), "gated_frac", Fmt.F2(lastGateFrac),
            "gate_worst", Fmt.F2(lastGateWorst), "segs", Fmt.I(lastGateSegs), "grade", QualityGrade(st.medAcc));
    }

    private static string QualityGrade(float medAcc) => medAcc <= 8f ? "good" : medAcc <= 15f ? "fair" : "poor";

    /// <summary>"Route saved · N fixes smoothed…" for a walk with smoothed GPS segments, else null.</summary>
    public static string? QualityLine(HybridFinish.Stats st)
    {
        if (st.smoothedSegs == 0) return null;
        string grade = QualityGrade(st.medAcc);
        return "Route saved · " + Fmt.I(st.smoothedFixes) + " fixes smoothed, " + Fmt.F0(st.gateFrac * 100.0) + "% gated · GPS ±"
               + Fmt.F0(st.medAcc) + " m (" + grade + (st.medAcc > 15f ? " — returns will be approximate)" : ")");
    }

    /// <summary>
    /// The one end of every save flow. Stored (saved, or held in memory by a storage problem): the
    /// recording is closed, the toast given shown, the home screen opened, the storage card raised
    /// again if this save raised it, and the GPS quality line follows a save that reached the disk.
    /// Cancelled: the walk goes back to recording as it was at Stop &amp; Save.
    /// </summary>
    private SaveResult EndSave(SaveResult r, string? toast = null)
    {
        if (!r.Stored)
        {
            if (recSession.Resume() && CurSegRec is { outdoor: true }) vorn?.ResumeRecording();
            return r;
        }
        bool quality = recSession.Closing && r.Outcome == SaveOutcome.Saved;
        recSession.Saved();
        if (toast != null) Toast(toast);
        Go(Screen.Home);
        if (r.CardRaised) ShowStorageCard();
        else if (quality && QualityLine(recSession.Quality) is { } line) ToastAfter(line);
        return r;
    }

    private static Vector3[]? SmoothOnSave(IReadOnlyList<VornGps.Fix> fixes, double lat0, double lon0, out float gatedFrac) =>
        VornGps.SmoothFixes(fixes, lat0, lon0, out gatedFrac);

    public void ContinueSaveFlow()
    {
        if (rerecordTarget != null) UpdateRerecorded();
        else PromptSaveRoute(null);
    }

    /// <summary>Settles the destination stop at the last point, then asks for the route name.</summary>
    public void PromptSaveRoute(string? destNode)
    {
        int endIdx = points.Count - 1;
        if (string.IsNullOrEmpty(destNode))
        {
            if (stops.Any(s => s.idx >= endIdx))
            {
                AskRouteNameThenSave(null);
                return;
            }
            recSession.Naming();
            AskName("Where does this route end?", "Destination", text =>
            {
                // A blank answer is the same as accepting the offered text.
                string d = (text ?? "").Trim();
                if (d.Length == 0) d = "Destination";
                AddUserRoom(d);
                stops.RemoveAll(s => s.idx >= endIdx);
                stops.Add(new Stop { name = ShortNode(d), idx = endIdx });
                AskRouteNameThenSave(NodeIdFor(d));
            }, () => EndSave(SaveResult.Cancelled));
            return;
        }
        stops.RemoveAll(s => s.idx >= endIdx);
        stops.Add(new Stop { name = NodeIdFor(destNode), idx = endIdx });
        Toast("Destination detected: " + (KnownSigns.SpokenFor(destNode) ?? destNode));
        AskRouteNameThenSave(destNode);
    }

    public void AskRouteNameThenSave(string? destNode)
    {
        string auto = AutoRouteName();
        recSession.Naming();
        AskName("Name this route", auto, text =>
        {
            // A name that is blank once trimmed names nothing: the offered name stands.
            string name = (text ?? "").Trim();
            if (name.Length == 0) name = auto;
            if (RouteNameExists(name)) OfferMergeOrReplace(name, destNode);
            else SaveRecordedRoute(name, destNode);
        }, () => EndSave(SaveResult.Cancelled));
    }

    /// <summary>"start to end" from the current place and the last stop past the start, else "Route N".</summary>
    public string AutoRouteName()
    {
        string from = string.IsNullOrEmpty(curNode) ? "" : NodeIdFor(curNode);
        string to = "";
        // Goes backwards in the order the stops were added, not by index, and passes over marks at
        // point 0, which are the start. The first match ends the search even when its name is
        // empty, which then gives "Route N": with 4 routes in the book, "Route 5".
        for (int i = stops.Count - 1; i >= 0; i--)
            if (stops[i].idx > 0)
            {
                to = string.IsNullOrEmpty(stops[i].name) ? "" : NodeIdFor(stops[i].name);
                break;
            }
        if (from.Length > 0 && to.Length > 0) return from + " to " + to;
        if (to.Length > 0) return to;
        return "Route " + Fmt.I(book.routes.Count + 1);
    }

    public static string ShortNode(string? name) => string.IsNullOrEmpty(name) ? name ?? "" : NodeIdFor(name);

    public bool RouteNameExists(string? n) => FindRouteNamed(n) != null;

    /// <summary>
    /// First route in book order whose trimmed name matches regardless of case, so " lobby loop"
    /// finds "Lobby Loop".
    /// </summary>
    private RouteDef? FindRouteNamed(string? n)
    {
        string key = (n ?? "").Trim();
        return book.routes.FirstOrDefault(r => r != null && string.Equals((r.name ?? "").Trim(), key, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The route is one camera segment (and has a path at all).</summary>
    public static bool IsPureIndoor(RouteDef? r)
    {
        if (r?.pts == null || r.pts.Length < 2) return false;
        // Segments decide when there are any; a route stored without them is judged by its own
        // outdoor flag.
        if (r.segs is { Length: > 0 }) return r.segs.Length == 1 && !r.segs[0].outdoor;
        return !r.outdoor;
    }

    /// <summary>
    /// The name is looked up again here, and if no route has it the walk is saved as new.
    /// </summary>
    public void OfferMergeOrReplace(string n, string? destNode)
    {
        var ex = FindRouteNamed(n);
        if (ex == null)
        {
            SaveRecordedRoute(n, destNode);
            return;
        }
        // Merging averages two paths point by point, so it is offered only when both the saved
        // route and this walk are a single camera segment.
        bool merge = IsPureIndoor(ex) && recSegs is { Count: 1 } && !recSegs[0].outdoor;
        var rows = new List<string>();
        // Runs parallel to rows: the chosen row's index picks the action, so each row must be
        // added together with its action.
        var acts = new List<Action>();
        if (merge)
        {
            rows.Add("⌥  Merge with the saved walk   (more accurate)");
            acts.Add(() => MergeSaveInto(ex, n));
        }
        rows.Add("↻  Replace with this walk");
        acts.Add(() =>
        {
            rerecordTarget = ex;
            UpdateRerecorded();
            // Must follow UpdateRerecorded, which puts the new points into ex. The reverse changes
            // after that method's own save, hence the second save and the graph rebuild below.
            SyncReverseOf(ex);
            SaveBookShowingProblems();
            BuildGraph();
        });
        rows.Add("✎  Save under a different name");
        acts.Add(() =>
        {
            CloseList();
            PromptSaveRoute(destNode);
        });
        BuildList("\"" + n + "\" already exists", rows, i => acts[i](), onCancel: () =>
        {
            CloseList();
            PromptSaveRoute(destNode);
        }, cancelLabel: "← Back");
    }

    /// <summary>Stores the finished walk as a new route with its reverse and goes home.</summary>
    public SaveResult SaveRecordedRoute(string n, string? destNode)
    {
        var fwd = new RouteDef
        {
            name = n,
            pts = points.ToArray(),
            stops = StopDatas(),
        };
        if (origin != null)
        {
            fwd.originPos = origin.Position;
            fwd.originRot = origin.Rotation;
        }
        // Recorded in the stored area map's frame: the map finds this route again in a later session.
        fwd.hasMap = sessionInMapFrame && !HasOutdoorSegs() && Platform.Files.Exists(GlobalMapPath);
        if (recSegs is { Count: > 0 })
        {
            fwd.segs = BuildSegDefs();
            fwd.outdoor = recSegs[0].outdoor;
            fwd.lat0 = recSegs[0].lat0;
            fwd.lon0 = recSegs[0].lon0;
            if (recSegs.Count == 1 && !recSegs[0].outdoor && recNorthYawInit) fwd.northYawR = WrapHalfOpen(recNorthYawR);
        }
        book.routes.Add(fwd);
        var rev = AddReverseRoute(fwd);
        var written = WriteBook(fwd);
        BuildGraph();

        sessionFrameRoute = fwd;
        sessionFrameStamp = frameStamp;
        NoteRecordingEnd(rev);

        if (string.IsNullOrEmpty(destNode)) destNode = NodeIdFor(RouteEndNode(fwd));
        if (!string.IsNullOrEmpty(destNode))
        {
            place.Set(destNode, true);
        }
        return EndSave(written, rev != null ? "Saved both ways: " + n : "Route saved: " + n);
    }

    /// <summary>
    /// Where and when a walk saved just now ended (its reverse, the camera position, the frame time
    /// and the AR session): a leg back along the reverse in this session continues from there.
    /// </summary>
    internal void NoteRecordingEnd(RouteDef? reverse)
    {
        recEndRouteRev = reverse;
        recEndCam = camFused;
        recEndT = Platform.Clock.Time;
        recEndStamp = frameStamp;
    }

    /// <summary>
    /// Saves the book with <paramref name="route"/> in it: saved, or held in memory by a storage
    /// problem, and whether this save raised the storage card, which the screen switch that follows
    /// would otherwise close before the user could read it.
    /// </summary>
    private SaveResult WriteBook(RouteDef? route)
    {
        var before = confirmPanel;
        bool ok = SaveBook();
        bool raised = confirmPanel != null && confirmPanel != before;
        return new SaveResult(ok ? SaveOutcome.Saved : SaveOutcome.HeldByStorage, route, raised);
    }

    private bool SaveBookShowingProblems() => WriteBook(null).CardRaised;

    /// <summary>The open recording has a GPS segment (placed by GPS, not by the camera's frame).</summary>
    private bool HasOutdoorSegs() => recSegs != null && recSegs.Any(s => s.outdoor);

    private StopData[] StopDatas() => stops.Select(s => new StopData { name = s.name, idx = s.idx }).ToArray();

    /// <summary>An angle in (−180, 180] degrees.</summary>
    private static float WrapHalfOpen(float deg)
    {
        float w = Engine.Scene.Rotations.WrapDeg(deg);
        // Moves the lower edge to the upper one: −180 becomes 180, while −179 stays.
        return w <= -180f ? w + 360f : w;
    }

    public SegDef[] BuildSegDefs() =>
        (recSegs ?? new List<RecSeg>()).Select(s => new SegDef
        {
            start = s.start,
            outdoor = s.outdoor,
            lat0 = s.lat0,
            lon0 = s.lon0,
            yawDeg = s.yawDeg,
            tx = s.tx,
            tz = s.tz,
        }).ToArray();

    /// <summary>Writes the finished walk into rerecordTarget, keeping its name and its place in the book.</summary>
    public SaveResult UpdateRerecorded()
    {
        var target = rerecordTarget;
        rerecordTarget = null;
        if (target == null) return SaveResult.Cancelled;
        target.pts = points.ToArray();
        target.stops = StopDatas();
        if (origin != null)
        {
            target.originPos = origin.Position;
            target.originRot = origin.Rotation;
        }
        target.hasMap = sessionInMapFrame && !HasOutdoorSegs() && Platform.Files.Exists(GlobalMapPath);
        if (recSegs is { Count: > 0 })
        {
            target.segs = BuildSegDefs();
            target.outdoor = recSegs[0].outdoor;
            target.lat0 = recSegs[0].lat0;
            target.lon0 = recSegs[0].lon0;
        }
        else
        {
            target.segs = null;
            target.outdoor = false;
        }
        var written = WriteBook(target);
        sessionFrameRoute = target;
        sessionFrameStamp = frameStamp;
        return EndSave(written, "Path updated: " + target.name);
    }

    private void Discard(string toast)
    {
        rerecordTarget = null;
        CancelHybridRec();
        points.Clear();
        stops.Clear();
        Toast(toast);
        Go(Screen.Home);
    }

    private partial void CancelRecording()
    {
        Confirm("Cancel recording?", "Discard this route? The path you walked won't be saved.", "Discard", Danger,
            () => Discard("Recording cancelled"), null, "Keep recording");
    }

    /// <summary>Drops all segment state of the open recording.</summary>
    public void CancelHybridRec()
    {
        courseCam.Clear();
        ClearOutdoorWalk();
        if (vorn != null && !vorn.Destroyed) vorn.EndRecording();
        recSession.Discarded();
        vioBuf.Clear();
        lowSince = goodSince = -1f;
        recGoodFixT = -1f;
    }
}
