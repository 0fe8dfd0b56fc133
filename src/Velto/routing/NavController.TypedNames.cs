namespace Velto;

// Typing a place name instead of picking it: the current place or the destination. The matching
// itself is MatchRoomsTyped; the stop names it reads are rebuilt first.
public partial class NavController
{
    /// <summary>"Type a place name": sets the current place from a typed name.</summary>
    public void TypePosition()
    {
        AskName("Type a place name", "", answer =>
        {
            string q = answer.Trim();
            if (q.Length == 0)
            {
                ShowLocateOptions();
                return;
            }
            BuildGraph();
            var m = MatchRoomsTyped(q);
            if (m.Count == 1)
            {
                SetPositionNode(m[0]);
                return;
            }
            if (m.Count == 0)
            {
                Toast("Unknown position");
                SayMsg("Unknown position", "موقع غير معروف");
                TypePosition();
                return;
            }
            Go(Screen.Routes);
            BuildList("Which place? Select one", m.Select(DisplayName).ToList(), i => SetPositionNode(m[i]),
                onCancel: ShowLocateOptions, cancelLabel: "← Back");
        });
    }

    /// <summary>"Type a destination name": starts the route to a typed destination.</summary>
    public void TypeDestination()
    {
        AskName("Type a destination name", "", answer =>
        {
            string q = answer.Trim();
            if (q.Length == 0)
            {
                OpenNavigate();
                return;
            }
            BuildGraph();
            var m = MatchRoomsTyped(q);
            if (m.Count == 1)
            {
                ResolveNavigation(m[0]);
                return;
            }
            if (m.Count == 0)
            {
                Toast("Unknown destination");
                SayMsg("Unknown destination", "وجهة غير معروفة");
                TypeDestination();
                return;
            }
            Go(Screen.Routes);
            BuildList("Which place? Select one", m.Select(DisplayName).ToList(), i => ResolveNavigation(m[i]),
                onCancel: OpenNavigate, cancelLabel: "← Back");
        });
    }

    /// <summary>The user is at <paramref name="node"/>: the place is set, said and shown, and the home screen opens.</summary>
    public void SetPositionNode(string node)
    {
        place.Set(node, true);
        SayHere(node);
        Toast("You are at: " + DisplayName(node));
        Go(Screen.Home);
    }
}
