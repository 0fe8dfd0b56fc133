using System.Numerics;
using Velto.Engine.Ar;

namespace Velto;

// The visual area-map screen and a fresh AR session. Where the AR session can save a map of its
// surroundings, the screen shows how far the mapping has come and its save writes the one global
// area map; elsewhere it keeps the book's map flags consistent and says that maps need another device.
public partial class NavController
{
    public const string MAP_STATUS_MAPPING = "Mapping — walk slowly and look around";
    public const string MAP_STATUS_GOOD = "Map good — save when ready";
    public const string MAP_STATUS_UNSUPPORTED = "Visual maps work on an iOS device";

    /// <summary>The route whose map is being captured; empty for a capture tied to no route.</summary>
    public string mapRouteName { get; private set; } = "";
    /// <summary>The current AR session is aligned to the stored area map.</summary>
    public bool sessionInMapFrame { get; private set; } = false;

    /// <summary>Camera positions on the capture screen, at least 0.25 m apart, for the mapped-area figure.</summary>
    private readonly List<Vector3> mapCapturePath = new();

    /// <summary>The AR session can save and reload a map of its surroundings.</summary>
    public bool WorldMapsHere => arSession?.SupportsWorldMaps == true;

    /// <summary>Opens the capture screen for a route's map; a refused capture goes back to onRefused (default: the route's edit list).</summary>
    public void StartMapCapture(string routeName, Action? onRefused = null)
    {
        var route = string.IsNullOrEmpty(routeName) ? null : FindRouteNamed(routeName);
        if (WorldMapsHere && route != null && !RoutePlacedInSession(route))
        {
            // Its saved pose belongs to another AR session: a map made now would not hold it.
            Toast(route.hasMap && Platform.Files.Exists(GlobalMapPath)
                ? "Read your surroundings first — then refresh its map"
                : "Re-record this route first — then add its map");
            if (onRefused != null) onRefused();
            else ManageRoute(book.routes.IndexOf(route));
            return;
        }
        CloseList();
        placeCapture = false;
        mapRouteName = routeName ?? "";
        mapCapturePath.Clear();
        Go(Screen.Mapping);
        Toast("Walk the area and scan to build the map");
    }

    /// <summary>The route's saved origin pose holds in the current AR session frame.</summary>
    public bool RoutePlacedInSession(RouteDef route)
    {
        if (route == sessionFrameRoute && sessionFrameStamp == frameStamp) return true;
        if (route == recEndRouteRev && recEndStamp == frameStamp) return true;
        return sessionInMapFrame && route.hasMap;
    }

    private partial void MapTick()
    {
        if (mapStatusTxt != null)
        {
            if (!WorldMapsHere) mapStatusTxt.Text = MAP_STATUS_UNSUPPORTED;
            else mapStatusTxt.Text = arSession!.WorldMappingStatus == ArWorldMappingStatus.Mapped ? MAP_STATUS_GOOD : MAP_STATUS_MAPPING;
            mapStatusTxt.Color = mapStatusTxt.Text == MAP_STATUS_GOOD ? Green : Coral;
        }
        if (mapSaveTxt != null) mapSaveTxt.Text = placeCapture ? "Save my position" : "Save map";
        if (mapSaveBtn != null) mapSaveBtn.Interactable = true;
        if (arCamera != null && arSession?.State == ArSessionState.SessionTracking)
        {
            var c = arCamera.Transform.Position;
            if (mapCapturePath.Count == 0 || Vector3.Distance(mapCapturePath[^1], c) >= 0.25f) mapCapturePath.Add(c);
        }
    }

    private partial void SaveMapNow()
    {
        if (placeCapture)
        {
            SaveNewPlace();
            return;
        }
        if (!WorldMapsHere)
        {
            if (!string.IsNullOrEmpty(mapRouteName)) Toast("Visual maps need a real iOS device");
            Go(Screen.Home);
            return;
        }
        var route = string.IsNullOrEmpty(mapRouteName) ? null : FindRouteNamed(mapRouteName);
        if (route != null && !RoutePlacedInSession(route)) route = null;
        // A refused save stays on the screen: the toast says why, and more looking around may help.
        if (ReplaceAreaMap(mapRouteName, route, null)) Go(Screen.Home);
    }

    /// <summary>
    /// Makes the latest capture the only area map: one route (with its way back) and one place keep
    /// their flag. A map saved while the session is already in the stored map's frame extends that
    /// map, so what was placed in it stays placed. False when no map could be saved.
    /// </summary>
    public bool ReplaceAreaMap(string? markRouteName, RouteDef? alsoRoute, PlaceDef? markPlace)
    {
        byte[]? blob = null;
        if (WorldMapsHere)
        {
            blob = arSession!.GetWorldMap(out string why);
            if (blob == null)
            {
                ResearchLogger.Event("area_map_capture", "result", "no_map", "reason", why, "route", markRouteName ?? "", "place", markPlace?.name ?? "");
                Toast("Map not saved — " + why);
                return false;
            }
            if (!AreaMapFile.Save(GlobalMapPath, blob, out why))
            {
                ResearchLogger.Event("area_map_capture", "result", "not_written", "reason", why, "route", markRouteName ?? "", "place", markPlace?.name ?? "");
                Toast("Map not saved — storage problem");
                return false;
            }
        }
        bool extends = blob != null && sessionInMapFrame;
        if (!extends)
        {
            foreach (var r in book.routes)
                if (r != null) r.hasMap = false;
            foreach (var p in book.places)
                if (p != null) p.inMapFrame = false;
        }
        RouteDef? rev = null;
        if (alsoRoute != null)
        {
            alsoRoute.hasMap = true;
            rev = ReverseOf(alsoRoute);
            if (rev != null && blob != null) rev.hasMap = true;
        }
        if (markPlace != null) markPlace.inMapFrame = true;
        SaveBook();
        BuildGraph();
        if (blob == null)
        {
            Toast("Area maps need a real iOS device");
            return true;
        }
        sessionInMapFrame = true;
        ResearchLogger.Event("area_map_capture", "result", "saved", "route", alsoRoute?.name ?? "", "place", markPlace?.name ?? "",
            "bytes", Fmt.I(blob.Length), "mapped_area_m2", Fmt.F1(MappedAreaM2(alsoRoute)), "extends", extends ? "1" : "0",
            "status", arSession!.WorldMappingStatus.ToString());
        if (alsoRoute != null) Toast("Area map saved for " + (alsoRoute.name ?? "") + (rev != null ? " and its way back" : ""));
        else if (markPlace != null) Toast("Area map saved at " + PlaceEdits.Quoted(markPlace.name ?? ""));
        else Toast("Area map saved");
        return true;
    }

    /// <summary>The saved way back of a route: the reverse saved with it, else the route named end + " to " + start.</summary>
    private RouteDef? ReverseOf(RouteDef fwd)
    {
        if (fwd == sessionFrameRoute && recEndRouteRev != null && book.routes.Contains(recEndRouteRev)) return recEndRouteRev;
        string s = RouteStartNode(fwd), e = RouteEndNode(fwd);
        if (s.Length == 0 || e.Length == 0) return null;
        string name = NodeIdFor(e) + " to " + NodeIdFor(s);
        return book.routes.FirstOrDefault(r => r != null && r != fwd && string.Equals(r.name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Ground the capture covered, m²: what lies within 1 m of where the camera went on the capture
    /// screen and along the mapped route, counted in 0.5 m cells per storey.
    /// </summary>
    private float MappedAreaM2(RouteDef? route)
    {
        const float cell = 0.5f, reach = 1f;
        var cells = new HashSet<(int, int, int)>();
        // Storeys counted from the first position: the AR frame's height zero is arbitrary.
        float? y0 = null;
        void Cover(Vector3 c)
        {
            y0 ??= c.Y;
            int k = (int)MathF.Round((c.Y - y0.Value) / STOREY);
            int x0 = (int)MathF.Floor((c.X - reach) / cell), x1 = (int)MathF.Floor((c.X + reach) / cell);
            int z0 = (int)MathF.Floor((c.Z - reach) / cell), z1 = (int)MathF.Floor((c.Z + reach) / cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    float cx = (x + 0.5f) * cell - c.X, cz = (z + 0.5f) * cell - c.Z;
                    if (cx * cx + cz * cz <= reach * reach) cells.Add((k, x, z));
                }
        }
        foreach (var c in mapCapturePath) Cover(c);
        if (route?.pts != null)
            foreach (var p in route.pts) Cover(route.originPos + Vector3.Transform(p, route.originRot));
        return cells.Count * cell * cell;
    }

    /// <summary>Restarts the AR session from scratch: a new world frame, so every pose of the old one is stale.</summary>
    public void FreshArSession(string? why)
    {
        NewArFrame("fresh_ar_session");
        try
        {
            arSession?.Reset();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            Platform.Log.Warning("[AR] session reset failed: " + ex.Message);
        }
        if (!string.IsNullOrEmpty(why)) Toast(why);
    }

    /// <summary>What every new AR world frame invalidates: the map alignment, the heading, the session's poses.</summary>
    private void NewArFrame(string reason)
    {
        sessionInMapFrame = false;
        SetHeadState(HeadState.Unknown, reason);
        lastNorthYawValidated = false;
        frameStamp += 1;
    }
}
