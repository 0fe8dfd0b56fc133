namespace Velto;

// The saved-routes screen: navigate a route, capture the map of one that has none, delete it after a
// confirmation, or open its edit list (rename the route and its marks, capture its area map, re-record it). A re-recording is written
// back by UpdateRerecorded, so the route keeps its name and its place in the book.
public partial class NavController
{
    private partial void OpenRoutes()
    {
        if (book.routes.Count == 0)
        {
            Toast("No saved routes yet — record one first");
            return;
        }
        Go(Screen.Routes);
        var rows = book.routes.Select(r => r == null ? "" : RouteList.Row(r)).ToList();
        BuildList("Choose a route", rows,
            onPick: i =>
            {
                if (RouteAt(i) is { } r) StartPathNav(r);
            },
            onDelete: ConfirmDeleteRoute,
            onEdit: ManageRoute,
            onCancel: () => Go(Screen.Home), cancelLabel: "← Back",
            extra: new ListExtra("＋ Map", Green, i => RouteAt(i) is { hasMap: false }, AddMapFromList));
    }

    /// <summary>The "＋ add map" of a row: that route's map capture; a refusal says why and stays on this list.</summary>
    private void AddMapFromList(int i)
    {
        if (RouteAt(i) is { } r) StartMapCapture(r.name ?? "", OpenRoutes);
        else OpenRoutes();
    }

    private RouteDef? RouteAt(int i) => i >= 0 && i < book.routes.Count ? book.routes[i] : null;

    private void ConfirmDeleteRoute(int i)
    {
        var r = RouteAt(i);
        if (r == null)
        {
            OpenRoutes();
            return;
        }
        string name = r.name ?? "";
        Confirm("Delete route?", "\"" + name + "\" and its marks will be permanently removed. This can't be undone.", "Delete", Danger, () =>
        {
            // The row's route, not its index: the book may have changed while the card was open.
            book.routes.Remove(r);
            bool problem = SaveBookShowingProblems();
            BuildGraph();
            Toast("Deleted: " + name);
            if (book.routes.Count > 0) OpenRoutes();
            else Go(Screen.Home);
            if (problem) ShowStorageCard();
        }, OpenRoutes, "Cancel");
    }

    /// <summary>The edit list of route i.</summary>
    public void ManageRoute(int i)
    {
        var r = RouteAt(i);
        if (r == null)
        {
            OpenRoutes();
            return;
        }
        int nStops = r.stops?.Length ?? 0;
        Go(Screen.Routes);
        BuildList("Edit \"" + (r.name ?? "") + "\"", RouteList.EditRows(r), k =>
        {
            if (k == 0) RenameRoute(i, r);
            else if (k <= nStops) RenameMark(i, r, k - 1);
            else if (k == nStops + 1) StartMapCapture(r.name ?? "");
            else if (k == nStops + 2) StartRerecord(i);
            else if (k == nStops + 3) PickStopToRename(i, r);
            else if (k == nStops + 4) PickStopToDelete(i, r);
            else ShareRoute(r);
        }, onCancel: OpenRoutes, cancelLabel: "Cancel");
    }

    private void RenameRoute(int i, RouteDef r)
    {
        AskName("Rename route", r.name ?? "", n =>
        {
            if (RouteList.NameTaken(book.routes, r, n))
            {
                Toast("Name already used");
            }
            else
            {
                r.name = n;
                SaveRouteEdit();
                Toast("Renamed route");
            }
            ManageRoute(i);
        });
    }

    private void RenameMark(int i, RouteDef r, int stop)
    {
        var s = r.stops![stop];
        AskName("Rename mark", s?.name ?? "", n =>
        {
            if (s != null) s.name = n;
            SaveRouteEdit();
            Toast("Renamed mark");
            ManageRoute(i);
        });
    }

    private void SaveRouteEdit()
    {
        if (SaveBookShowingProblems()) ShowStorageCard();
        BuildGraph();
    }

    /// <summary>Prepares walking route i again and opens the Scan screen.</summary>
    public void StartRerecord(int i)
    {
        var r = RouteAt(i);
        if (r == null)
        {
            OpenRoutes();
            return;
        }
        var segs = SegsOf(r);
        if (segs.Length > 0 && segs[0].outdoor)
        {
            if (vorn != null && !vorn.Destroyed) vorn.StartService();
            outdoorMode = true;
            modeForced = true;
        }
        else if (!positionFixed || string.IsNullOrEmpty(curNode))
        {
            Toast("Set your position at the route start first");
            ChoosePosition();
            return;
        }
        else
        {
            outdoorMode = false;
            modeForced = true;
        }
        rerecordTarget = r;
        CloseList();
        Toast("Re-recording \"" + (r.name ?? "") + "\" — walk it again from the start");
        Go(Screen.Scan);
    }
}
