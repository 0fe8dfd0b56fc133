using System.Numerics;

namespace Velto;

// Saved places: a quick save where the user stands, a capture after scanning on the mapping
// screen, re-capturing, and renaming or deleting places and other start-point names. Every change
// is saved at once and the place graph rebuilt.
public partial class NavController
{
    /// <summary>Where the saved-places list returns to; null = the start-point list.</summary>
    private Action? placesBack;

    /// <summary>The camera's floor position: x and z of the camera, the ground hit's height or 1.4 m below.</summary>
    private Vector3 CameraFloorPosition()
    {
        // Without an AR camera the fused camera position stands in, so a place can still be given
        // a position.
        var c = arCamera?.Transform.Position ?? camFused;
        return new Vector3(c.X, GroundUnderCamera(c), c.Z);
    }

    private PlaceDef NewPlaceHere(string name) => new()
    {
        name = name,
        pos = CameraFloorPosition(),
        // In the stored map's frame when the session is aligned to it; with no map there is nothing to be outside of.
        inMapFrame = sessionInMapFrame || !Platform.Files.Exists(GlobalMapPath),
    };

    /// <summary>
    /// Call it after the book has been edited; a change made afterwards stays unsaved until the
    /// next save.
    /// </summary>
    private void PlacesChanged()
    {
        SaveBook();
        BuildGraph();
    }

    /// <summary>"📍  Set new place here": names and saves a place at once.</summary>
    public void QuickSetPlace()
    {
        CloseList();
        resavePlaceIdx = -1;
        placeCapture = false;
        AskName("Name this place", PlaceEdits.NextPlaceName(book), answer =>
        {
            string name = answer.Trim();
            if (name.Length == 0)
            {
                ShowLocateOptions();
                return;
            }
            book.places.Add(NewPlaceHere(name));
            PlacesChanged();
            place.Set(name, true);
            SayHere(name);
            Toast("Position set: " + name);
            Go(Screen.Home);
        });
    }

    /// <summary>Opens the mapping screen to capture a place after scanning around.</summary>
    public void StartNewPlaceCapture()
    {
        CloseList();
        placeCapture = true;
        // A place capture is no route's area map.
        mapRouteName = "";
        Go(Screen.Mapping);
        // A re-capture has just said which place to stand at; that notice stays.
        if (resavePlaceIdx < 0) Toast("Scan around you, then save your position");
    }

    /// <summary>The mapping screen's save during a place capture.</summary>
    internal partial void SaveNewPlace()
    {
        placeCapture = false;
        if (resavePlaceIdx >= 0 && resavePlaceIdx < book.places.Count)
        {
            ResaveCommit();
            return;
        }
        AskName("Name this place", PlaceEdits.NextPlaceName(book), answer =>
        {
            string name = answer.Trim();
            if (name.Length == 0) return;
            var p = NewPlaceHere(name);
            book.places.Add(p);
            PlacesChanged();
            place.Set(name, true);
            SayHere(name);
            if (p.inMapFrame)
            {
                Toast("Position set: " + name);
                Go(Screen.Home);
                return;
            }
            Go(Screen.Home);
            Confirm("Start a map here?",
                PlaceEdits.Quoted(name) + " is outside your saved area map, so scanning can’t find it later.\nReplace the saved map with THIS area?",
                "Map this area", Accent, () => ReplaceAreaMap(null, null, p),
                () => Toast("Saved " + PlaceEdits.Quoted(name) + " — walk here from a mapped spot to link it"), "Keep old map");
        });
    }

    /// <summary>Starts re-capturing the position of place i.</summary>
    public void ResavePlace(int i)
    {
        if (i < 0 || i >= book.places.Count)
        {
            ManagePlaces();
            return;
        }
        // Must be set before StartNewPlaceCapture, which reads it to leave the notice below on
        // screen, and SaveNewPlace needs it to choose the update.
        resavePlaceIdx = i;
        Toast("Stand at " + PlaceEdits.Quoted(book.places[i].name) + " and scan to update its position");
        StartNewPlaceCapture();
    }

    /// <summary>Stores the re-captured position; the name stays.</summary>
    public void ResaveCommit()
    {
        int i = resavePlaceIdx;
        resavePlaceIdx = -1;
        if (i >= 0 && i < book.places.Count)
        {
            var p = book.places[i];
            var fresh = NewPlaceHere(p.name ?? "");
            p.pos = fresh.pos;
            p.inMapFrame = fresh.inMapFrame;
            SaveBook();
            place.Set(p.name, true);
            SayHere(curNode);
            Toast("Updated position: " + curNode);
        }
        Go(Screen.Home);
    }

    /// <summary>"Manage saved places".</summary>
    public void ManagePlaces()
    {
        CloseList();
        void Back()
        {
            var b = placesBack;
            if (b != null)
            {
                placesBack = null;
                b();
            }
            else
            {
                PickPositionMark(false);
            }
        }
        if (book.places.Count == 0)
        {
            Toast("No saved places to manage yet");
            Back();
            return;
        }
        Go(Screen.Routes);
        BuildList("Manage saved places", book.places.Select(p => p?.name ?? "").ToList(), ManagePlace, onCancel: Back, cancelLabel: "← Back");
    }

    /// <summary>Rename, re-save or delete place i.</summary>
    public void ManagePlace(int i)
    {
        if (i < 0 || i >= book.places.Count)
        {
            ManagePlaces();
            return;
        }
        var p = book.places[i];
        Go(Screen.Routes);
        BuildList("Edit " + PlaceEdits.Quoted(p.name), new[] { "✎  Rename", "↻  Re-save here  (update position)", "🗑  Delete" }, row =>
        {
            switch (row)
            {
                case 0:
                    AskName("Rename place", p.name ?? "", answer =>
                    {
                        string n = answer.Trim();
                        if (n.Length > 0)
                        {
                            p.name = n;
                            PlacesChanged();
                            Toast("Renamed to " + n);
                        }
                        ManagePlace(i);
                    });
                    break;
                case 1:
                    ResavePlace(i);
                    break;
                default:
                    Confirm("Delete place?", PlaceEdits.Quoted(p.name) + " will be removed from your saved points.", "Delete", Danger, () =>
                    {
                        book.places.Remove(p);
                        PlacesChanged();
                        Toast("Deleted");
                        ManagePlaces();
                    }, () => ManagePlace(i));
                    break;
            }
        }, onCancel: ManagePlaces, cancelLabel: "Cancel");
    }

    /// <summary>The start-point editor's edit action.</summary>
    public void EditPositionNode(string node)
    {
        int pi = PlaceEdits.PlaceIndex(book, node);
        if (pi >= 0)
        {
            // Cancelling the place menu leads to ManagePlaces, whose way back then returns to the
            // editing list instead of the plain one.
            placesBack = () => PickPositionMark(true);
            ManagePlace(pi);
            return;
        }
        // A built-in name is refused only while no route stop carries it; otherwise those stops
        // can be renamed.
        if (IsBuiltinNode(node) && !AnyMarkNamed(node))
        {
            Toast("Built-in destination — it can't be renamed or deleted");
            return;
        }
        AskName("Rename starting point", node, answer => RenameMarkNode(node, answer));
    }

    /// <summary>The start-point editor's delete action.</summary>
    public void ConfirmDeletePosition(string node)
    {
        int pi = PlaceEdits.PlaceIndex(book, node);
        if (pi >= 0)
        {
            var p = book.places[pi];
            Confirm("Delete place?", PlaceEdits.Quoted(p.name) + " will be removed from your saved starting points.", "Delete", Danger, () =>
            {
                book.places.Remove(p);
                ForgetCurrentIf(node);
                PlacesChanged();
                Toast("Deleted");
                PickPositionMark(true);
            }, () => PickPositionMark(true));
            return;
        }
        if (IsBuiltinNode(node) && !AnyMarkNamed(node))
        {
            Toast("Built-in destination — it can't be deleted");
            return;
        }
        string key = Norm(node);
        // Only a typed room that no stop uses is handled here; a name also found on stops goes on
        // to the mark deletion below.
        if (!AnyMarkNamed(node) && book.rooms != null && book.rooms.Any(r => Norm(r) == key))
        {
            Confirm("Remove from the list?", PlaceEdits.Quoted(node) + " will be removed from the room list.", "Remove", Danger, () =>
            {
                PlaceEdits.RemoveRooms(book, node);
                ForgetCurrentIf(node);
                PlacesChanged();
                Toast("Removed");
                PickPositionMark(true);
            }, () => PickPositionMark(true));
            return;
        }
        Confirm("Delete starting point?",
            PlaceEdits.Quoted(node) + " will be removed from the marks of every route that uses it. The recorded paths themselves are kept.",
            "Delete", Danger, () => DeleteMarkNode(node), () => PickPositionMark(true));
    }

    private void ForgetCurrentIf(string node)
    {
        if (Norm(curNode) != Norm(node)) return;
        place.Forget();
    }

    /// <summary>Renames a stop name on every route (not route names or saved places).</summary>
    public void RenameMarkNode(string oldName, string newName)
    {
        string n = (newName ?? "").Trim();
        if (n.Length > 0 && Norm(n) != Norm(oldName))
        {
            int count = PlaceEdits.RenameStops(book, oldName, n);
            if (Norm(curNode) == Norm(oldName)) place.Rename(n);
            PlacesChanged();
            Toast("Renamed to " + PlaceEdits.Quoted(n) + " (" + count + PlaceEdits.Marks(count) + ")");
        }
        PickPositionMark(true);
    }

    /// <summary>Removes a stop name from every route; the recorded points stay.</summary>
    public void DeleteMarkNode(string node)
    {
        // Routes get a filtered stop array while their points are untouched, so the idx of each
        // remaining stop still fits.
        int count = PlaceEdits.DeleteStops(book, node);
        ForgetCurrentIf(node);
        PlacesChanged();
        Toast("Deleted " + PlaceEdits.Quoted(node) + " (" + count + PlaceEdits.Marks(count) + " removed)");
        PickPositionMark(true);
    }

    /// <summary>
    /// Compares by Norm form over the stops of all routes; saved places and typed rooms do not
    /// count.
    /// </summary>
    public bool AnyMarkNamed(string? node) => PlaceEdits.AnyMarkNamed(book, node);

    public static bool IsBuiltinNode(string? node) => PlaceEdits.IsBuiltinNode(node);
}
