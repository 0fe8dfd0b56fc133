using System.Collections;
using System.Numerics;

namespace Velto;

// Mending a route on the spot while being guided along it (the menu's "✎  Edit route here"), and
// the stop edits of a route's edit list. The edits themselves are RouteEdits; this file finds
// where the user stands, keeps the reverse route in step, saves at once, and holds one undo.
public partial class NavController
{
    /// <summary>The route and its reverse as they were before the last edit of this run; null when there is nothing to undo.</summary>
    private RouteDef? undoRoute, undoCopy, undoRev, undoRevCopy;

    /// <summary>A stretch being cut: the route, the point where it starts, and the camera's walk since (route frame).</summary>
    private RouteDef? cutRoute;
    private int cutStartIdx = -1;
    private readonly List<Vector3> cutWalk = new();

    /// <summary>The "≡  Menu" button of the navigation screen, in the free place of the action row.</summary>
    private void BuildNavMenuButton(Engine.Ui.UiElement root)
    {
        var b = TextButton(root, "≡  Menu", Neutral, OpenNavMenu, 30, "NavMenu");
        Place(b.Element, new(0.5f, 0), new(330, HUD_ACTION_ROW_Y), new(304, 104));
    }

    /// <summary>The menu while being guided: edit the route here, undo, or pause the trip.</summary>
    public void OpenNavMenu()
    {
        if (state != Screen.Navigating || activeRoute == null) return;
        var rows = new List<string> { "✎  Edit route here" };
        var acts = new List<Action> { OpenEditHere };
        if (undoRoute != null)
        {
            rows.Add("↶  Undo last edit");
            acts.Add(UndoLastEdit);
        }
        rows.Add("⏸  Pause trip");
        acts.Add(() =>
        {
            CloseList();
            PauseNav();
            Go(Screen.Home);
        });
        BuildList("Menu", rows, i => acts[i](), onCancel: CloseList, cancelLabel: "Back");
    }

    /// <summary>The edits that act where the user stands.</summary>
    public void OpenEditHere()
    {
        var r = activeRoute;
        if (state != Screen.Navigating || r == null) return;
        bool cutting = cutRoute == r && cutStartIdx >= 0;
        var rows = new List<string> { "Move stop … here", "Add a stop here", "End the route here", "Start the route here", cutting ? "End the stretch here" : "Cut out a stretch" };
        var acts = new List<Action> { () => PickStopToMove(r), () => AddStopHere(r), () => EndRouteHere(r), () => StartRouteHere(r), () => { if (cutting) EndStretchHere(r); else StartStretchHere(r); } };
        if (undoRoute != null)
        {
            rows.Add("↶  Undo last edit");
            acts.Add(UndoLastEdit);
        }
        BuildList("Edit route here", rows, i => acts[i](), onCancel: CloseList, cancelLabel: "Back");
    }

    /// <summary>Where the user stands in the route frame: the guidance's own position.</summary>
    private Vector3 EditPosition() => navPosF;

    private int HereIdx(RouteDef r) => Math.Max(0, RouteEdits.NearestIdx(r.pts, EditPosition()));

    private void PickStopToMove(RouteDef r)
    {
        var st = r.stops ?? [];
        if (st.Length == 0)
        {
            Toast("This route has no stops");
            return;
        }
        int first = RouteEdits.FirstStop(r), last = RouteEdits.LastStop(r);
        var rows = st.Select((s, i) => (s?.name ?? "") + EndNote(i, first, last)).ToList();
        BuildList("Move which stop here?", rows, k =>
        {
            int idx = HereIdx(r);
            var stop = st[k];
            ApplyEdit(r, x => RouteEdits.MoveStop(x, Array.IndexOf(x.stops!, stop), idx, out string? why) ? null : why,
                "Moved " + (stop?.name ?? "") + " here");
        }, onCancel: OpenEditHere, cancelLabel: "Back");
    }

    private void AddStopHere(RouteDef r)
    {
        int idx = HereIdx(r);
        AskName("Name this stop", "Stop " + Fmt.I((r.stops?.Length ?? 0) + 1), text =>
        {
            string n = (text ?? "").Trim();
            if (n.Length == 0) return;
            AddUserRoom(n);
            ApplyEdit(r, x => RouteEdits.AddStop(x, n, idx, out string? why) ? null : why, "Added stop: " + n);
        });
    }

    private void EndRouteHere(RouteDef r)
    {
        int idx = HereIdx(r);
        ApplyEdit(r, x => RouteEdits.EndAt(x, idx, out string? why) ? null : why, "The route now ends here");
    }

    private void StartRouteHere(RouteDef r)
    {
        int idx = HereIdx(r);
        ApplyEdit(r, x => RouteEdits.StartAt(x, idx, out string? why) ? null : why, "The route now starts here");
    }

    private void StartStretchHere(RouteDef r)
    {
        CloseList();
        cutRoute = r;
        cutStartIdx = HereIdx(r);
        cutWalk.Clear();
        cutWalk.Add(EditPosition());
        Platform.Tasks.Start(this, CutWalkCo(r));
        Toast("The stretch starts here — walk to where it ends, then choose \"End the stretch here\"");
    }

    /// <summary>Keeps the camera's walk while a stretch is open. Guidance that ends or pauses ends the stretch too: a walk with a gap is no way to keep.</summary>
    private IEnumerator CutWalkCo(RouteDef r)
    {
        while (cutRoute == r && state == Screen.Navigating && activeRoute == r)
        {
            var p = EditPosition();
            if (cutWalk.Count == 0 || Vector3.Distance(p, cutWalk[^1]) >= RouteEdits.WALK_STEP_M) cutWalk.Add(p);
            yield return null;
        }
        if (cutRoute == r) ForgetStretch();
    }

    private void ForgetStretch()
    {
        cutRoute = null;
        cutStartIdx = -1;
        cutWalk.Clear();
    }

    private void EndStretchHere(RouteDef r)
    {
        int a = cutStartIdx, b = HereIdx(r);
        // Indoors the camera walked the way itself; outdoors (GPS) a straight line is the better guess.
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        bool indoor = !IsOutdoorSegAt(r, lo) && !IsOutdoorSegAt(r, hi);
        var walk = indoor ? (a <= b ? cutWalk.ToList() : Enumerable.Reverse(cutWalk).ToList()) : null;
        ForgetStretch();
        ApplyEdit(r, x => RouteEdits.CutStretch(x, a, b, walk, out string? why) ? null : why,
            indoor ? "Stretch replaced by your walk" : "Stretch replaced by a straight line");
    }

    private static bool IsOutdoorSegAt(RouteDef r, int idx)
    {
        var segs = SegsOf(r);
        var s = segs[SegIdxAt(segs, idx)];
        return s != null && s.outdoor;
    }

    private static string EndNote(int i, int first, int last) =>
        i == first ? "   ·   start of the route" : i == last ? "   ·   end of the route" : "";

    /// <summary>
    /// Applies an edit (which returns null on success, else why not) to the route, keeps its
    /// reverse in step, remembers the undo, saves, and brings the guidance onto the new path.
    /// </summary>
    private void ApplyEdit(RouteDef r, Func<RouteDef, string?> edit, string done)
    {
        CloseList();
        var rev = ReverseRouteOf(r);
        var before = RouteEdits.Copy(r);
        var revBefore = rev == null ? null : RouteEdits.Copy(rev);
        var why = edit(r);
        if (why != null)
        {
            RouteEdits.Restore(r, before);
            Toast("Not changed — " + why);
            return;
        }
        if (rev != null) RouteEdits.MirrorInto(r, rev, ReverseFirstName(r));
        undoRoute = r;
        undoCopy = before;
        undoRev = rev;
        undoRevCopy = revBefore;
        if (cutRoute == r) ForgetStretch();
        ResearchLogger.Event("route_edit", "route", r.name ?? "", "what", done, "pts", Fmt.I(r.pts?.Length ?? 0));
        AfterRouteEdit(r, done);
    }

    private void UndoLastEdit()
    {
        CloseList();
        if (undoRoute == null || undoCopy == null) return;
        var r = undoRoute;
        RouteEdits.Restore(r, undoCopy);
        if (undoRev != null && undoRevCopy != null) RouteEdits.Restore(undoRev, undoRevCopy);
        undoRoute = undoCopy = undoRev = undoRevCopy = null;
        ForgetStretch();
        AfterRouteEdit(r, "Undone");
    }

    private void AfterRouteEdit(RouteDef r, string done)
    {
        bool problem = SaveBookShowingProblems();
        BuildGraph();
        if (state == Screen.Navigating && activeRoute == r) FollowEditedRoute(r);
        Toast(done);
        if (problem) ShowStorageCard();
    }

    /// <summary>The guidance goes on along the changed path, from the point nearest the user, toward its end.</summary>
    private void FollowEditedRoute(RouteDef r)
    {
        var pts = r.pts ?? [];
        if (pts.Length < 2) return;
        points = new List<Vector3>(pts);
        targetIdx = pts.Length - 1;
        targetName = LegEndName(r, pts.Length);
        navIdx = Math.Clamp(RouteEdits.NearestIdx(pts, EditPosition()), 0, targetIdx - 1);
        progress.PathChanged(points, targetIdx);
        BuildLegVisuals();
        SaveTripState();
    }

    /// <summary>The stored reverse of a route, named as saving names it; null when there is none.</summary>
    public RouteDef? ReverseRouteOf(RouteDef fwd)
    {
        string s = RouteStartNode(fwd);
        string e = NodeIdFor(RouteEndNode(fwd));
        bool loop = s.Length == 0 || e.Length == 0 || Norm(s) == Norm(e);
        string name = loop ? (fwd.name ?? "") + " (return)" : e + " to " + NodeIdFor(s);
        return book.routes.FirstOrDefault(x => x != null && x != fwd && string.Equals(x.name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The name the reverse's first stop takes: the forward route's end place (none for a loop).</summary>
    private string? ReverseFirstName(RouteDef fwd)
    {
        string s = RouteStartNode(fwd);
        string e = NodeIdFor(RouteEndNode(fwd));
        bool loop = s.Length == 0 || e.Length == 0 || Norm(s) == Norm(e);
        return loop ? null : e;
    }

    // ----- The edit list's stop edits -----

    /// <summary>"Delete a stop": the stops to pick; the route's ends are listed with why they stay.</summary>
    private void PickStopToDelete(int i, RouteDef r)
    {
        var st = r.stops ?? [];
        int first = RouteEdits.FirstStop(r), last = RouteEdits.LastStop(r);
        var rows = st.Select((s, k) => (s?.name ?? "") + (k == first ? "   ·   start — can't be deleted" : k == last ? "   ·   end — can't be deleted" : "")).ToList();
        BuildList("Delete which stop?", rows, k =>
        {
            if (RouteEdits.IsEnd(r, k))
            {
                Toast("The first and last stops can't be deleted — they are the route's ends");
                return;
            }
            var stop = st[k];
            ApplyEdit(r, x => RouteEdits.DeleteStop(x, Array.IndexOf(x.stops!, stop), out string? why) ? null : why, "Deleted stop: " + (stop?.name ?? ""));
            ManageRoute(i);
        }, onCancel: () => ManageRoute(i), cancelLabel: "Back");
    }

    /// <summary>"Rename a stop": pick one, then the keyboard; the reverse's stop follows.</summary>
    private void PickStopToRename(int i, RouteDef r)
    {
        var st = r.stops ?? [];
        BuildList("Rename which stop?", st.Select(s => s?.name ?? "").ToList(), k =>
        {
            var stop = st[k];
            AskName("Rename stop", stop?.name ?? "", n =>
            {
                ApplyEdit(r, x => RouteEdits.RenameStop(x, Array.IndexOf(x.stops!, stop), n, out string? why) ? null : why, "Renamed stop");
                ManageRoute(i);
            });
        }, onCancel: () => ManageRoute(i), cancelLabel: "Back");
    }
}
