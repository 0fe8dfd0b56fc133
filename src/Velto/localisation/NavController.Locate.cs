using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// Where the user stands: the current-place screen, "Where are you now?", the start-point list,
// the locate choice for a waiting leg and the "Detecting your position" card.
public partial class NavController
{
    /// <summary>The progress card (built once, hidden when idle), its instruction line and its time line.</summary>
    public UiElement? locatePanel { get; private set; }
    private UiText? locateSub, locateTime;

    /// <summary>A place as the user sees it: the sign's spoken name, else the node itself.</summary>
    public static string DisplayName(string? node) => KnownSigns.SpokenFor(node) ?? node ?? "";

    private partial void ChoosePosition()
    {
        CloseList();
        BuildGraph();
        if (!positionFixed || string.IsNullOrEmpty(curNode))
        {
            ShowLocateOptions();
            return;
        }
        Go(Screen.Routes);
        BuildList(PlacePhrase() + "  " + DisplayName(curNode), new[] { lang == VoiceLanguage.Arabic ? "تحديد موقعي" : "Get my location" },
            _ => ShowLocateOptions(), onCancel: () => Go(Screen.Home), cancelLabel: lang == VoiceLanguage.Arabic ? "تم" : "Done");
    }

    /// <summary>"Where are you now?": the ways of telling the system where the user is.</summary>
    public void ShowLocateOptions()
    {
        CloseList();
        BuildGraph();
        SayMsg("Scan a nearby sign, or tell me the place name", "امسح لافتة قريبة، أو قل لي اسم المكان");
        Go(Screen.Routes);
        var rows = new List<string>();
        var acts = new List<Action>();
        if (Platform.Files.Exists(GlobalMapPath))
        {
            rows.Add("◎  Read surroundings   (camera scan)");
            acts.Add(StartGlobalRead);
        }
        rows.Add("📍  Set new place here");
        acts.Add(QuickSetPlace);
        rows.Add("📷  Scan & save this place");
        acts.Add(() =>
        {
            resavePlaceIdx = -1;
            StartNewPlaceCapture();
        });
        rows.Add("Scan Sign");
        acts.Add(StartSignLocalize);
        rows.Add("Type the place name");
        acts.Add(TypePosition);
        rows.Add("Select from the list");
        acts.Add(() => PickPositionMark(false));
        BuildList("Where are you now?", rows, i => acts[i](), onCancel: () => Go(Screen.Home), cancelLabel: "Skip");
    }

    /// <summary>The start points, each once, in room-code order, the user's own places before the built-in signs.</summary>
    public List<(string node, string text)> PositionCandidates()
    {
        var pairs = new List<(string node, string text)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in AllRoomNodes())
            if (seen.Add(Norm(n))) pairs.Add((n, DisplayName(n)));
        foreach (var n in KnownPositions())
            if (seen.Add(Norm(n))) pairs.Add((n, n));
        // A stable sort keeps the first-met pair first among names that compare equal.
        var sorted = pairs.Select((p, i) => (p, i)).OrderBy(x => x.p.node, Comparer<string>.Create(RoomCode.Compare)).ThenBy(x => x.i)
            .Select(x => x.p);
        return OwnFirst(sorted, p => p.node);
    }

    private partial void PickPositionMark(bool manage)
    {
        CloseList();
        var pairs = PositionCandidates();
        if (pairs.Count == 0)
        {
            Toast("No saved spots yet — add this one");
            resavePlaceIdx = -1;
            StartNewPlaceCapture();
            return;
        }
        var nodes = pairs.Select(p => p.node).ToList();
        var rows = pairs.Select(p => p.text).ToList();
        rows.Add("＋  Not in the list — add new place");
        void NewPlace()
        {
            resavePlaceIdx = -1;
            StartNewPlaceCapture();
        }
        Go(Screen.Routes);
        if (!manage)
        {
            BuildList("Select your starting point", rows, i =>
            {
                if (i >= nodes.Count)
                {
                    NewPlace();
                    return;
                }
                SetPositionNode(nodes[i]);
            }, onCancel: () => ChoosePosition(), cancelLabel: "← Back");
            return;
        }
        BuildList("Modify starting points", rows,
            onPick: i =>
            {
                if (i >= nodes.Count) NewPlace();
                else EditPositionNode(nodes[i]);
            },
            onDelete: i =>
            {
                if (i < nodes.Count) ConfirmDeletePosition(nodes[i]);
            },
            onEdit: i =>
            {
                if (i < nodes.Count) EditPositionNode(nodes[i]);
            },
            onCancel: () => Go(Screen.Settings), cancelLabel: "← Back");
    }

    private partial void ChooseLocate()
    {
        CloseList();
        Go(Screen.Routes);
        bool map = Platform.Files.Exists(GlobalMapPath);
        BuildList("Where are you now?", new[] { map ? "◎  Read surroundings   (camera scan)" : "Read surroundings   (no saved map yet)", "I'm at a mark   (pick the nearest)" }, i =>
        {
            if (i == 0 && map)
            {
                BeginAreaRead(forLeg: true);
                return;
            }
            if (i == 0) Toast("No saved map — pick the nearest mark");
            ChooseMark();
        }, onCancel: () => Go(Screen.Home), cancelLabel: "Cancel");
    }

    // ----- The progress card -----

    private partial void BuildLocateCard()
    {
        if (safe == null) return;
        var scrim = Img("Locate", safe, Scrim);
        Stretch(scrim.Element, 0, 0);
        locatePanel = scrim.Element;
        var card = Img("Card", locatePanel, Surface);
        Place(card.Element, new(0.5f, 0.5f), Vector2.Zero, new(900, 740));

        var icon = Label("Icon", card.Element, 104, FontStyle.Bold, TextAnchor.MiddleCenter, Coral);
        // At least one line tall (1.16 of the size in DejaVu Sans): a shorter box keeps no line, and no icon shows.
        Place(icon.Element, new(0.5f, 1), new(0, -26), new(200, 130), new(0.5f, 1));
        icon.Text = "◎";
        var t = Label("T", card.Element, 50, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, -160), new(840, 66), new(0.5f, 1));
        t.Text = "Detecting your position";
        locateSub = Label("Sub", card.Element, 34, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        Place(locateSub.Element, new(0.5f, 1), new(0, -236), new(840, 110), new(0.5f, 1));
        locateSub.Text = "Move your phone slowly to look around";
        // Coral on the dark card: the dark red accent would be unreadable (1.6 : 1).
        locateTime = Label("Time", card.Element, 40, FontStyle.Bold, TextAnchor.MiddleCenter, Coral);
        Place(locateTime.Element, new(0.5f, 1), new(0, -356), new(840, 56), new(0.5f, 1));
        locateTime.Text = "";

        var mark = TextButton(card.Element, "I'm at a mark instead", Accent, () =>
        {
            Platform.Tasks.StopAll(this);
            AbandonAreaRead();
            ShowLocating(false, null);
            ChooseMark();
        }, 34, "LocMark");
        Place(mark.Element, new(0.5f, 0), new(0, 160), new(760, 104), new(0.5f, 0));
        var cancel = TextButton(card.Element, "Cancel", Neutral, CancelLocate, 34, "LocCancel");
        Place(cancel.Element, new(0.5f, 0), new(0, 36), new(760, 104), new(0.5f, 0));

        locatePanel.SetActive(false);
        watchedUi.Add(locatePanel);
    }

    /// <summary>Shows or hides the progress card; a non-null sub replaces its instruction line.</summary>
    public void ShowLocating(bool on, string? sub)
    {
        if (locatePanel == null) return;
        locatePanel.SetActive(on);
        if (on)
        {
            locatePanel.SetAsLastSibling();
            if (sub != null && locateSub != null) locateSub.Text = sub;
        }
        else if (locateTime != null)
        {
            locateTime.Text = "";
        }
    }

    /// <summary>The card's time line (seconds waited so far).</summary>
    public void SetLocatingTime(string text)
    {
        if (locateTime != null) locateTime.Text = text;
    }

    /// <summary>The card's Cancel: back to the recording when a mark was being read, else stop locating.</summary>
    public void CancelLocate()
    {
        if (state != Screen.Recording)
        {
            Platform.Tasks.StopAll(this);
            AbandonAreaRead();
            ShowLocating(false, null);
            placeCapture = false;
            Go(Screen.Home);
            return;
        }
        ShowLocating(false, null);
        Go(Screen.Recording);
        Toast("Mark cancelled — recording continues");
    }
}
