namespace Velto;

// Naming the spot where the user stands while recording: "+  Mark Stop", the list of known room
// names, free typing. The index is the last point when the button is pressed, so walking on while
// the list is open does not move the mark.
public partial class NavController
{
    private partial void OnMark()
    {
        if (state != Screen.Recording) return;
        Haptic();
        PickMarkFromList(Math.Max(0, points.Count - 1));
    }

    /// <summary>The names offered for the mark at point <paramref name="markIdx"/>; sampling goes on underneath.</summary>
    public void PickMarkFromList(int markIdx)
    {
        // Typing first; then what is known here (rooms indoors, saved stops nearby outdoors).
        var rooms = MarkChoices();
        var rows = new List<string> { TYPE_NAME_ROW };
        rows.AddRange(rooms);
        BuildList("Mark this spot as", rows, i =>
        {
            CloseList();
            if (i > 0)
            {
                AddStopAt(markIdx, rooms[i - 1]);
                return;
            }
            AskName("Name this stop", "Stop " + Fmt.I(stops.Count + 1), text =>
            {
                string n = (text ?? "").Trim();
                if (n.Length == 0) return;
                AddUserRoom(n);
                AddStopAt(markIdx, n);
            });
        }, onCancel: CloseList, cancelLabel: "Cancel");
    }

    /// <summary>Adds the stop (name trimmed, index clamped to the points); an empty name adds nothing.</summary>
    public void AddStopAt(int markIdx, string? n)
    {
        string name = (n ?? "").Trim();
        if (name.Length == 0) return;
        int idx = Math.Clamp(markIdx, 0, Math.Max(0, points.Count - 1));
        stops.Add(new Stop { name = name, idx = idx });
        Haptic();
        Toast("Marked: " + name);
    }
}
