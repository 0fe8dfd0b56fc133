using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The navigation screen: an instruction card with the direction arrow, the progress bar, the
// action buttons, the heading-trim buttons, the mini-map frames and the research buttons. Built
// once with the interface, shown exactly while navigating; the tick writes its texts.
public partial class NavController
{
    public UiElement? navHud { get; private set; }
    public UiImage? turnArrow { get; private set; }
    public UiText? turnInstr { get; private set; }
    public UiText? turnSub { get; private set; }
    public UiText? progTxt { get; private set; }
    private UiImage? progFill;
    public UiElement? miniPanelRt { get; private set; }
    public UiElement? recMiniPanel { get; private set; }
    public UiRawImage? miniImg { get; private set; }
    public Texture2D? miniTex { get; private set; }
    public Color32[]? miniBuf { get; private set; }
    /// <summary>Side of the mini-map texture, pixels.</summary>
    public const int MINI = 224;
    /// <summary>
    /// Bottom of the Aim / Scan sign row, UI units from the bottom: 10 above the progress track
    /// (290 + 22), so its 104 end below the arrive prompt (430).
    /// </summary>
    public const float HUD_ACTION_ROW_Y = 322f;

    private partial void BuildHud()
    {
        if (safe == null) return;
        var root = NewRect("NavHud", safe);
        Stretch(root, 0, 0);
        navHud = root;

        var card = Img("HudCard", root, Surface);
        Place(card.Element, new(0.5f, 1), new(0, -24), new(1008, 200), new(0.5f, 1));

        turnArrow = NewRect("TurnArrow", card.Element).Add<UiImage>();
        turnArrow.Sprite = arrowSprite;
        turnArrow.Color = MarkGreen;
        turnArrow.RaycastTarget = false;
        Place(turnArrow.Element, new(0, 0.5f), new(111, 0), new(130, 130), new(0.5f, 0.5f));

        turnInstr = Label("Instr", card.Element, 52, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
        Place(turnInstr.Element, new(0, 0.5f), new(220, 26), new(740, 66));
        // Long lines shrink to fit before they are cut (with an ellipsis).
        turnInstr.MinFontSize = 38;
        turnSub = Label("Sub", card.Element, 34, FontStyle.Normal, TextAnchor.MiddleLeft, TextLo);
        turnSub.MinFontSize = 26;
        Place(turnSub.Element, new(0, 0.5f), new(220, -42), new(740, 54));

        var track = Img("Track", root, Color.White.WithAlpha(0.16f));
        track.RaycastTarget = false;
        Place(track.Element, new(0.5f, 0), new(0, 290), new(920, 22));
        progFill = Img("Fill", track.Element, Coral);
        progFill.RaycastTarget = false;
        var fe = progFill.Element;
        fe.AnchorMin = new Vector2(0, 0);
        fe.AnchorMax = new Vector2(0, 1);
        fe.Pivot = new Vector2(0, 0.5f);
        fe.AnchoredPosition = Vector2.Zero;
        fe.SizeDelta = new Vector2(0, 0);

        progTxt = Label("ProgT", root, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        progTxt.Shadow = true;
        progTxt.ShadowOffset = new Vector2(1.5f, -1.5f);
        Place(progTxt.Element, new(0.5f, 0), new(0, 250), new(900, 40));

        var end = TextButton(root, "✕ End", Danger, () =>
        {
            StopNav();
            Go(Screen.Home);
        }, 34, "End");
        Place(end.Element, new(0.5f, 0), new(-330, 110), new(304, 124));
        var rc = TextButton(root, "Recenter", Accent, () => Recenter(), 34, "Recenter");
        Place(rc.Element, new(0.5f, 0), new(0, 110), new(304, 124));
        var ch = TextButton(root, "⇄ Change", Neutral, () =>
        {
            StopNav();
            OpenNavigate();
        }, 34, "Change");
        Place(ch.Element, new(0.5f, 0), new(330, 110), new(304, 124));

        // Aim and Scan sign sit in a row of their own above the progress bar; at the progress text's
        // height (250) they would cover it and the track.
        navAimBtn = TextButton(root, "◎ Aim", Accent, () => OpenNavAim(), 30, "NavAim");
        Place(navAimBtn.Element, new(0.5f, 0), new(-330, HUD_ACTION_ROW_Y), new(304, 104));
        navAimBtn.Element.SetActive(false);
        var scan = TextButton(root, "📷 Scan sign", Teal, () => OnNavScan(), 30, "ScanSign");
        Place(scan.Element, new(0.5f, 0), new(0, HUD_ACTION_ROW_Y), new(304, 104));
        BuildNavMenuButton(root);

        var trimL = TextButton(root, "‹", Color.Black.WithAlpha(0.3f), () => HeadingNudge(-1), 72, "TrimL");
        Place(trimL.Element, new(0, 0.5f), new(18, -130), new(98, 200));
        var trimR = TextButton(root, "›", Color.Black.WithAlpha(0.3f), () => HeadingNudge(1), 72, "TrimR");
        Place(trimR.Element, new(1, 0.5f), new(-18, -130), new(98, 200));

        miniTex = new Texture2D(MINI, MINI) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp, Name = "mini" };
        miniBuf = new Color32[MINI * MINI];
        var mp = Img("MiniPanel", root, new Color(0.05f, 0.07f, 0.1f, 0.95f));
        Place(mp.Element, new(1, 1), new(-28, -250), new(300, 300));
        miniPanelRt = mp.Element;
        miniImg = MiniFrame(mp.Element, "MiniLbl", "Route view · not compass", "Mini");

        var rp = Img("RecMiniPanel", safe, new Color(0.05f, 0.07f, 0.1f, 0.95f));
        Place(rp.Element, new(1, 1), new(-28, -540), new(300, 300));
        recMiniPanel = rp.Element;
        MiniFrame(rp.Element, "RecMiniLbl", "Path so far · not compass", "RecMini");
        recMiniPanel.SetActive(false);

        BuildResearchButtons(root);

        root.SetActive(false);
        watchedUi.Add(root);
    }

    private UiRawImage MiniFrame(UiElement panel, string lblName, string caption, string imgName)
    {
        var img = NewRect(imgName, panel).Add<UiRawImage>();
        img.Texture = miniTex;
        img.RaycastTarget = false;
        Stretch(img.Element, 14, 14);
        // The caption lies over the image's top band: drawn after it, on one line, it stays readable.
        var l = Label(lblName, panel, 20, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(0.78f, 0.83f, 0.9f, 1f));
        Place(l.Element, new(0, 1), new(16, -8), new(268, 32));
        l.Text = caption;
        l.HorizontalOverflow = HorizontalOverflow.Overflow;
        // "Path so far · not compass" is wider than the panel at 20 in bold: drawn smaller, not cut.
        l.MinFontSize = 14;
        return img;
    }

    private partial void SizeMiniMap(float side)
    {
        miniWant = side;
        FitMiniFrames();
    }

    private partial void ApplyScreenVisibility(Screen s)
    {
        navHud?.SetActive(s == Screen.Navigating);
        if (s != Screen.Navigating) HideArrivePrompt();
        ApplyReticleVisibility(s);
    }

    private partial void HoldGuidanceDisplay()
    {
        turnArrow?.Element.SetActive(false);
        SetInstruction("Re-fixing your position…", "Guidance paused");
        ApplyHeadStateToAr(true);
    }
}
