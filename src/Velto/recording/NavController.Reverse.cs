namespace Velto;

// The way back and a second walk: the reverse route stored beside a new one, keeping it in step
// when its forward route changes, and merging a second walk into a saved indoor route. The
// transformations themselves are RouteOps.
public partial class NavController
{
    /// <summary>Adds the reverse of a newly saved route when one can be built and its name is free; returns it or null.</summary>
    public RouteDef? AddReverseRoute(RouteDef? fwd)
    {
        if (fwd?.pts == null || fwd.pts.Length < 2) return null;
        string s = RouteStartNode(fwd);
        string e = NodeIdFor(RouteEndNode(fwd));
        bool loop = s.Length == 0 || e.Length == 0 || Norm(s) == Norm(e);
        // A walk that ends where it began is its own way back indoors; outdoors the way back differs.
        if (loop && !HasOutdoor(fwd)) return null;
        int count = fwd.pts.Length;
        var rstops = RouteOps.ReverseStops(fwd.stops, count);
        if (!loop && rstops.Length > 0) rstops[0].name = e;
        string name = loop ? fwd.name + " (return)" : e + " to " + NodeIdFor(s);
        if (RouteNameExists(name)) return null;
        var rev = new RouteDef
        {
            name = name,
            pts = RouteOps.ReversePoints(fwd.pts),
            stops = rstops,
            segs = RouteOps.ReverseSegs(fwd.segs, count),
            originPos = fwd.originPos,
            originRot = fwd.originRot,
            hasMap = fwd.hasMap,
            group = fwd.group,
            outdoor = fwd.outdoor,
            lat0 = fwd.lat0,
            lon0 = fwd.lon0,
            northYawR = fwd.northYawR,
        };
        book.routes.Add(rev);
        return rev;
    }

    /// <summary>Rewrites the existing indoor reverse of a route that was replaced or merged.</summary>
    public void SyncReverseOf(RouteDef? fwd)
    {
        if (fwd?.pts == null) return;
        string s = RouteStartNode(fwd);
        string e = NodeIdFor(RouteEndNode(fwd));
        if (s.Length == 0 || e.Length == 0) return;
        string revName = e + " to " + NodeIdFor(s);
        var rev = book.routes.FirstOrDefault(r => r != null && r != fwd && string.Equals(r.name, revName, StringComparison.OrdinalIgnoreCase));
        if (rev == null || !IsPureIndoor(rev)) return;
        int count = fwd.pts.Length;
        rev.pts = RouteOps.ReversePoints(fwd.pts);
        rev.stops = RouteOps.ReverseStops(fwd.stops, count);
        if (rev.stops.Length > 0) rev.stops[0].name = e;
        rev.originPos = fwd.originPos;
        rev.originRot = fwd.originRot;
        rev.northYawR = fwd.northYawR;
        rev.mergeCount = fwd.mergeCount;
    }

    /// <summary>The merge row of the existing-name list: averages the open walk into <paramref name="ex"/>.</summary>
    public void MergeSaveInto(RouteDef ex, string n)
    {
        var newStops = stops.Select(s => new StopData { name = s.name, idx = s.idx }).ToList();
        if (RouteOps.MergeIntoRoute(ex, points, newStops, out string? why))
        {
            SyncReverseOf(ex);
            ex.hasMap = false;
            var written = WriteBook(ex);
            BuildGraph();
            points.Clear();
            stops.Clear();
            EndSave(written, "Merged — \"" + n + "\" now averages " + Fmt.I(ex.mergeCount) + " walks");
            return;
        }
        CloseList();
        Confirm("Couldn't merge",
            "This walk doesn't match the saved \"" + n + "\" (" + (why ?? "too different") + ").\nReplace the saved path with this walk instead?",
            "Replace", Accent, () =>
            {
                rerecordTarget = ex;
                UpdateRerecorded();
                SyncReverseOf(ex);
                SaveBook();
                BuildGraph();
            }, () =>
            {
                Toast("Kept the saved path");
                recSession.Discarded();
                points.Clear();
                stops.Clear();
                Go(Screen.Home);
            }, "Keep saved");
    }
}
