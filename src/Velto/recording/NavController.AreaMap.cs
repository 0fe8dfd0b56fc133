namespace Velto;

// The visual area-map screen and a fresh AR session. The AR session here cannot save or load a
// map of its surroundings, so the screen keeps the book's map flags consistent and says so.
public partial class NavController
{
    /// <summary>The route whose map is being captured; empty for a capture tied to no route.</summary>
    private string mapRouteName = "";
    /// <summary>The current AR session is aligned to the stored area map.</summary>
    public bool sessionInMapFrame = false;

    /// <summary>Opens the capture screen for a route's map.</summary>
    public void StartMapCapture(string routeName)
    {
        CloseList();
        placeCapture = false;
        mapRouteName = routeName ?? "";
        Go(S.Mapping);
        Toast("Walk the area and scan to build the map");
    }

    private partial void MapTick()
    {
        if (mapStatusTxt != null) mapStatusTxt.Text = "Visual maps work on an iOS device";
        if (mapSaveTxt != null) mapSaveTxt.Text = placeCapture ? "Save my position" : "Save map";
        if (mapSaveBtn != null) mapSaveBtn.Interactable = true;
    }

    private partial void SaveMapNow()
    {
        if (placeCapture)
        {
            SaveNewPlace();
            return;
        }
        if (!string.IsNullOrEmpty(mapRouteName)) Toast("Visual maps need a real iOS device");
        Go(S.Home);
    }

    /// <summary>Makes the latest capture the only area map: one route and one place keep their flag.</summary>
    public void ReplaceAreaMap(string? markRouteName, RouteDef? alsoRoute, PlaceDef? markPlace)
    {
        foreach (var r in book.routes)
            if (r != null) r.hasMap = false;
        foreach (var p in book.places)
            if (p != null) p.inMapFrame = false;
        if (alsoRoute != null) alsoRoute.hasMap = true;
        if (markPlace != null) markPlace.inMapFrame = true;
        SaveBook();
        BuildGraph();
        Toast("Area maps need a real iOS device");
    }

    /// <summary>Restarts the AR session from scratch: a new world frame, so every pose of the old one is stale.</summary>
    public void FreshArSession(string? why)
    {
        sessionInMapFrame = false;
        SetHeadState(HeadState.Unknown, "fresh_ar_session");
        lastNorthYawValidated = false;
        frameStamp += 1;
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
}
