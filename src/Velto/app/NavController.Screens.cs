/*
 * Builds the fixed screens and floating controls as element trees under the shared safe element,
 * keeps the pieces that change later in nullable fields, and loads and saves the user's settings.
 * The Build methods return early while safe is null, so their fields stay null and later code has
 * to check them. A tap handler changes a state field such as lang or outdoorMode, then rewrites
 * the label that shows it; the setting toggles also call SavePrefs. LoadPrefs has to run before
 * BuildSettings, which fills its labels from the loaded values once. The recording help card
 * differs: it is made on demand and destroyed on closing.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The fixed screens (home, settings, scan, mapping, banner, bottom buttons, toast, recording
// help card) and the user preferences. Positions are anchor / position / size in reference units.
public partial class NavController
{
    public const string VersionLine = "Velto  ·  v6.1";

    /// <summary>
    /// Null until the matching Build method has run with safe set.
    /// </summary>
    public UiElement? homePanel { get; private set; }
    public UiElement? settingsPanel { get; private set; }
    public UiElement? scanPanel { get; private set; }
    public UiElement? mappingPanel { get; private set; }
    /// <summary>
    /// Non-null just while the help card is open: ShowRecordHelp sets it and CloseRecordHelp clears
    /// it.
    /// </summary>
    public UiElement? helpPanel { get; private set; }
    public UiText? homePos { get; private set; }
    public UiText? hint { get; private set; }
    public UiButton? modeChipBtn { get; private set; }
    public UiText? modeChipTxt { get; private set; }
    public UiImage? modeChipImg { get; private set; }
    public UiText? mapStatusTxt { get; private set; }
    private UiButton? mapSaveBtn;
    public UiText? mapSaveTxt { get; private set; }
    public UiImage? bannerBg { get; private set; }
    public UiText? bannerBig { get; private set; }
    public UiText? bannerSmall { get; private set; }
    public UiImage? recDot { get; private set; }
    public UiButton? primaryBtn { get; private set; }
    public UiText? primaryTxt { get; private set; }
    public UiImage? primaryImg { get; private set; }
    public UiButton? markBtn { get; private set; }
    public UiButton? recSwitchBtn { get; private set; }
    public UiText? recSwitchTxt { get; private set; }
    public UiImage? toastBg { get; private set; }
    public UiText? toastTxt { get; private set; }
    /// <summary>
    /// The settings fields from here down hold the value text of a row, not its caption, so a
    /// handler can rewrite the value alone.
    /// </summary>
    public UiText? langTxt { get; private set; }
    public UiText? voiceTxt { get; private set; }
    public UiText? styleTxt { get; private set; }
    public UiText? placesTxt { get; private set; }
    public UiText? gpsLockTxt { get; private set; }
    public UiText? researchModeTxt { get; private set; }

    // ----- Preferences -----

    /// <summary>Reads the four settings and mirrors the voice setting into speech output.</summary>
    public void LoadPrefs()
    {
        var pr = Platform.Prefs;
        // Only a stored 1 selects Arabic; a missing key or another number gives English. SavePrefs
        // writes the enum's own number, so Arabic has to keep the value 1 for the choice to
        // survive a restart.
        lang = pr.GetInt("cn_lang", 0) == 1 ? VoiceLanguage.Arabic : VoiceLanguage.English;
        voiceOn = pr.GetInt("cn_voice", 1) == 1;
        // The enum's number is what is stored, so reordering the members of CueStyle would change
        // the meaning of settings already saved.
        cueStyle = (CueStyle)pr.GetInt("cn_cue", 0);
        gpsLockEnabled = pr.GetInt("cn_gpslock", 1) == 1;
        Run.Speech.Enabled = voiceOn;
        LoadResearchPrefs();
    }

    /// <summary>
    /// Writes the settings under the same keys and encodings that LoadPrefs reads, with switches as
    /// 1 or 0; a new setting has to be added to both. The research settings are loaded there
    /// through LoadResearchPrefs but are not written here.
    /// </summary>
    public void SavePrefs()
    {
        var pr = Platform.Prefs;
        pr.SetInt("cn_lang", (int)lang);
        pr.SetInt("cn_voice", voiceOn ? 1 : 0);
        pr.SetInt("cn_cue", (int)cueStyle);
        pr.SetInt("cn_gpslock", gpsLockEnabled ? 1 : 0);
        pr.Save();
    }

    public string VoiceLang() => lang == VoiceLanguage.Arabic ? "ar-SA" : "en-US";

    public string StyleName() => StyleName(cueStyle);
    /// <summary>
    /// The default arm names every value other than Arrows and Footprints, so a newly added style
    /// would read "Big panels" until it gets an arm of its own.
    /// </summary>
    public static string StyleName(CueStyle s) => s switch { CueStyle.Arrows => "Arrows", CueStyle.Footprints => "Footprints", _ => "Big panels" };

    public string ModeLabel() => ModeLabel(researchMode);
    /// <summary>
    /// Modes other than Diagnostic are shown by their enum number: the mode with value 2 reads
    /// "M2".
    /// </summary>
    public static string ModeLabel(ResearchMode m) => m == ResearchMode.Diagnostic ? "DIAG" : "M" + Fmt.I((int)m);

    private string LangValue() => lang == VoiceLanguage.Arabic ? "العربية" : "English";

    private static string OnOff(bool on) => on ? "On" : "Off";

    // ----- Home -----

    public void BuildHome()
    {
        if (safe == null) return;
        var bg = Img("Home", safe, Scrim);
        Stretch(bg.Element, 0, 0);
        homePanel = bg.Element;
        var card = ScrollingCard(homePanel, 940, 1340);

        // Positions for a home card without a logo image; they are replaced below when the texture
        // loads.
        float titleY = -180, titleH = 110, versionY = -296;
        var logo = Platform.Resources.LoadTexture("velto_mark");
        if (logo != null)
        {
            // A width of 0 would divide by zero in the next step, so anything under 2 counts as 1.
            float w = logo.Width < 2 ? 1 : logo.Width;
            // The logo is drawn 188 wide and keeps its proportions. A 512 by 512 image gets logoH
            // 188, which puts the title at -260 and the version line at -362. A taller image
            // pushes both down towards the position button, which stays at -500.
            float logoH = 188f * logo.Height / w;
            var mark = NewRect("Mark", card.Element).Add<UiRawImage>();
            mark.Texture = logo;
            mark.RaycastTarget = false;
            Place(mark.Element, new(0.5f, 1), new(0, -44), new(188, logoH));
            titleY = -(logoH + 72);
            titleH = 104;
            versionY = -(logoH + 174);
        }
        var t = Label("T", card.Element, 80, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, titleY), new(860, titleH));
        t.Text = "Velto";
        var v = Label("V", card.Element, 28, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        Place(v.Element, new(0.5f, 1), new(0, versionY), new(760, 40));
        v.Text = VersionLine;

        var (posBtn, posTxt, _) = MakeButton(card.Element, "Pos", Coral.WithAlpha(0.14f), () => ChoosePosition());
        Place(posBtn.Element, new(0.5f, 1), new(0, -500), new(788, 92));
        posTxt.FontSize = 33;
        posTxt.Font = fontRegular;
        posTxt.Style = FontStyle.Normal;
        posTxt.Color = Color.White;
        // HomePositionText puts a colour tag around its refresh hint, which would show as plain
        // characters without rich text.
        posTxt.RichText = true;
        // Filled here as well as by Go(Home): start-up makes no screen switch of its own.
        posTxt.Text = HomePositionText();
        homePos = posTxt;

        // Here y is measured from the card's bottom edge. The calls go down in steps of 142, the
        // button height of 122 plus a gap of 20, so another button needs another 142 of free card
        // height.
        void Big(string label, Color col, float y, Action onTap, string name)
        {
            var b = TextButton(card.Element, label, col, onTap, 40, name);
            Place(b.Element, new(0.5f, 0), new(0, y), new(788, 122));
        }
        Big("◉  Record Route", Navy, 556, () => BeginScan(), "Record");
        Big("➤  Navigate", Navy, 414, () => OpenNavigate(), "Navigate");
        Big("≡  Manage Routes", Neutral, 272, () => OpenRoutes(), "Routes");
        Big("⚙  Settings", Neutral, 130, () => Go(Screen.Settings), "SettingsBtn");
    }

    /// <summary>The home position line for the current place.</summary>
    public string HomePositionText() =>
        positionFixed
            ? "◎  " + PlacePhrase() + "  " + (string.IsNullOrEmpty(curNode) ? "(located)" : curNode)
              + (PlaceWordingNow() == PlaceWording.At ? "     <color=#FF7A63>↻ Refresh</color>" : "     <color=#FF7A63>↻ Set again</color>")
            : "◎  Tap to set your position";

    // ----- Settings -----

    public void BuildSettings()
    {
        if (safe == null) return;
        var bg = Img("Settings", safe, Scrim);
        Stretch(bg.Element, 0, 0);
        settingsPanel = bg.Element;
        var card = ScrollingCard(settingsPanel, 940, 1230);
        var t = Label("T", card.Element, 56, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, -50), new(800, 70));
        t.Text = "Settings";

        // The handler reads langTxt when tapped, by which time the field holds the label this call
        // returns. The value is filled in after the call, because Row is given just the caption
        // and the handler.
        langTxt = Row(card.Element, 1, "Voice language", () =>
        {
            lang = lang == VoiceLanguage.Arabic ? VoiceLanguage.English : VoiceLanguage.Arabic;
            if (langTxt != null) langTxt.Text = LangValue();
            Toast(lang == VoiceLanguage.Arabic ? "Voice: Arabic" : "Voice: English");
            SavePrefs();
        }, "VoiceLanguage");
        langTxt.Text = LangValue();

        voiceTxt = Row(card.Element, 2, "Voice guidance", () =>
        {
            voiceOn = !voiceOn;
            // Speech output has its own switch, so it has to change together with voiceOn, as it
            // does in LoadPrefs; otherwise the row and the actual speech would disagree until the
            // next load.
            Run.Speech.Enabled = voiceOn;
            if (voiceTxt != null) voiceTxt.Text = OnOff(voiceOn);
            SavePrefs();
        }, "VoiceGuidance");
        voiceTxt.Text = OnOff(voiceOn);

        styleTxt = Row(card.Element, 3, "Guidance style", () =>
        {
            // Steps through the values 0, 1, 2 and back: from 2, (2 + 1) % 3 gives 0. A style
            // numbered 3 would not be reached by tapping unless the divisor grows too.
            cueStyle = (CueStyle)(((int)cueStyle + 1) % 3);
            if (styleTxt != null) styleTxt.Text = StyleName();
            SavePrefs();
        }, "GuidanceStyle");
        styleTxt.Text = StyleName();

        // This row is a shortcut and saves nothing, so its value text stays "Modify". Any open
        // list is closed and the screen switched before the picker starts, since a list is tied to
        // the Routes screen.
        placesTxt = Row(card.Element, 4, "Starting points", () =>
        {
            CloseList();
            Go(Screen.Routes);
            PickPositionMark(true);
        }, "StartingPoints");
        placesTxt.Text = "Modify";

        gpsLockTxt = Row(card.Element, 5, "Night / low-light outdoor", () =>
        {
            gpsLockEnabled = !gpsLockEnabled;
            if (gpsLockTxt != null) gpsLockTxt.Text = OnOff(gpsLockEnabled);
            Toast(gpsLockEnabled
                ? "Outdoor route will hold by GPS + compass when the camera cannot see"
                : "Outdoor route always held by the camera");
            SavePrefs();
        }, "LowLight");
        gpsLockTxt.Text = OnOff(gpsLockEnabled);

        researchModeTxt = Row(card.Element, 6, "Research", () => OpenResearchPanel(), "Research");
        // Filled from the mode at build time. The row's own handler does not rewrite it, so code
        // that changes researchMode has to update this text.
        researchModeTxt.Text = ModeLabel();

        var back = TextButton(card.Element, "Done", Accent, () => Go(Screen.Home), 40, "Back");
        Place(back.Element, new(0.5f, 0), new(0, 70), new(720, 124));
    }

    // ----- Scan -----

    public void BuildScan()
    {
        if (safe == null) return;
        scanPanel = NewRect("Scan", safe);
        Stretch(scanPanel, 0, 0);
        hint = Label("Hint", scanPanel, 42, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        // The scan panel is a bare rectangle with no background image, so the shadow is what sets
        // the white text off from whatever is behind it.
        hint.Shadow = true;
        hint.ShadowOffset = new Vector2(2, -2);
        Place(hint.Element, new(0.5f, 0.5f), new(0, 240), new(900, 130));

        // Passing null gives the help card with the single "Got it" button, as there is no
        // recording for it to start.
        var tips = TextButton(scanPanel, "ⓘ  How to record", Neutral, () => ShowRecordHelp(null), 30, "RecTips");
        Place(tips.Element, new(0.5f, 0), new(0, 300), new(560, 92));

        var (chip, chipTxt, chipImg) = MakeButton(scanPanel, "ModeChip", Neutral, () =>
        {
            // A tap is recorded as the user's own choice before the mode flips. The chip does not
            // follow outdoorMode by itself, so UpdateModeChip has to be called after each change.
            modeForced = true;
            outdoorMode = !outdoorMode;
            UpdateModeChip();
        });
        chipTxt.FontSize = 28;
        Place(chip.Element, new(0.5f, 1), new(0, -230), new(700, 84));
        modeChipBtn = chip;
        modeChipTxt = chipTxt;
        modeChipImg = chipImg;
        // Must come after the chip fields are assigned: UpdateModeChip returns at once while
        // modeChipTxt is null, and the chip would stay without its text.
        UpdateModeChip();
        scanPanel.SetActive(false);
    }

    /// <summary>
    /// Brings the chip's text and colours in line with outdoorMode. It may be called before
    /// BuildScan, when it does nothing.
    /// </summary>
    public void UpdateModeChip()
    {
        if (modeChipTxt == null) return;
        modeChipTxt.Text = outdoorMode
            ? "◉  Outdoor · GPS + VORN   (tap to switch)"
            : "◉  Indoor · AR camera   (tap to switch)";
        var bg = (outdoorMode ? Teal : Neutral).WithAlpha(0.62f);
        if (modeChipImg != null) modeChipImg.Color = bg;
        // The text colour is chosen to suit the chip's background, then made fully opaque so that
        // it does not share the background's 0.62 alpha.
        modeChipTxt.Color = TextOn(bg).WithAlpha(1f);
    }

    // ----- Mapping -----

    public void BuildMapping()
    {
        if (safe == null) return;
        mappingPanel = NewRect("Mapping", safe);
        Stretch(mappingPanel, 0, 0);
        var card = Img("MapCard", mappingPanel, Surface);
        Place(card.Element, new(0.5f, 0), new(0, 40), new(1000, 470));
        var t = Label("T", card.Element, 44, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, -28), new(940, 60));
        t.Text = "Scan for visual map";
        var s = Label("S", card.Element, 30, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        Place(s.Element, new(0.5f, 1), new(0, -104), new(900, 96));
        s.Text = "Walk the area slowly. Aim at signs, doors and posters — not blank walls or the floor.";
        // 36 keeps the longest status line ("Mapping — walk slowly and look around") on one line.
        mapStatusTxt = Label("Status", card.Element, 36, FontStyle.Bold, TextAnchor.MiddleCenter, Coral);
        Place(mapStatusTxt.Element, new(0.5f, 1), new(0, -212), new(900, 60));
        mapStatusTxt.Text = "Map: starting…";

        var (save, saveTxt, _) = MakeButton(card.Element, "MapSave", Green, () => SaveMapNow());
        saveTxt.Text = "Save map";
        saveTxt.FontSize = 34;
        // With centres at -240 and 240 and a width of 450, Save and Cancel have 30 between them
        // and 35 to each side of the 1000-wide card.
        Place(save.Element, new(0.5f, 0), new(-240, 40), new(450, 112));
        mapSaveBtn = save;
        mapSaveTxt = saveTxt;

        var cancel = TextButton(card.Element, "Cancel", Neutral, () =>
        {
            // Cancel returns to where the scan came from: the position chooser for a place
            // capture, otherwise the routes list. The flag is cleared before ChoosePosition runs,
            // so that the chooser does not start with a capture still marked as going on.
            if (placeCapture)
            {
                placeCapture = false;
                ChoosePosition();
            }
            else
            {
                OpenRoutes();
            }
        }, 34, "MapCancel");
        Place(cancel.Element, new(0.5f, 0), new(240, 40), new(450, 112));
        mappingPanel.SetActive(false);
    }

    // ----- Banner, bottom buttons, toast -----

    public void BuildBanner()
    {
        if (safe == null) return;
        bannerBg = Img("Banner", safe, Surface);
        Place(bannerBg.Element, new(0.5f, 1), new(0, -120), new(1008, 172));
        recDot = Img("Rec", bannerBg.Element, new Color(0.95f, 0.25f, 0.2f, 1f));
        Place(recDot.Element, new(0, 1), new(30, -30), new(26, 26));
        // The dot has its own active state, so showing the banner does not show the dot; its
        // element has to be activated as well.
        recDot.Element.SetActive(false);
        bannerBig = Label("BB", bannerBg.Element, 46, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(bannerBig.Element, new(0.5f, 1), new(0, -22), new(950, 60));
        bannerSmall = Label("BS", bannerBg.Element, 32, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        Place(bannerSmall.Element, new(0.5f, 1), new(0, -94), new(950, 56));
        bannerBg.Element.SetActive(false);
    }

    public void BuildBottom()
    {
        if (safe == null) return;
        // No label is set here. The text and image are kept in fields so that both can change with
        // the state of the app, while the handler stays OnPrimary.
        var (p, pt, pi) = MakeButton(safe, "Primary", Accent, OnPrimary);
        Place(p.Element, new(0.5f, 0), new(0, 120), new(900, 132));
        primaryBtn = p;
        primaryTxt = pt;
        primaryImg = pi;
        p.Element.SetActive(false);

        markBtn = TextButton(safe, "+  Mark Stop", Amber, () => OnMark(), 40, "Mark");
        Place(markBtn.Element, new(1, 1), new(-36, -316), new(360, 92));
        markBtn.Element.SetActive(false);

        var (rs, rsTxt, _) = MakeButton(safe, "RecSwitch", Teal, () => ManualRecSwitch());
        rsTxt.Text = "⇄  Switch to Indoor (camera)";
        rsTxt.FontSize = 30;
        // 108 below the offset of the Mark Stop button, more than the height of either, so the two
        // do not overlap when both are shown.
        Place(rs.Element, new(0.5f, 1), new(0, -424), new(600, 88));
        recSwitchBtn = rs;
        recSwitchTxt = rsTxt;
        rs.Element.SetActive(false);
    }

    public void BuildToast()
    {
        if (safe == null) return;
        toastBg = Img("Toast", safe, new Color(0.02f, 0.03f, 0.05f, 0.94f));
        // A notice never swallows the tap meant for the button beneath it.
        toastBg.RaycastTarget = false;
        Place(toastBg.Element, new(0.5f, 0), new(0, 470), new(800, 92));
        toastTxt = Label("TT", toastBg.Element, 34, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Stretch(toastTxt.Element, 24, 0);
        toastBg.Element.SetActive(false);
    }

    // ----- Recording help card -----

    public static readonly string[] RecordHelpLines =
    {
        "To set your position: point the camera at any sign or landmark.",
        "",
        "●  Wait for steady tracking before Set Start.",
        "●  Walk slow and steady — don't rush.",
        "●  Hold the phone at chest height, camera facing forward.",
        "●  Aim at signs, doors, posters — not blank walls or floor.",
        "●  Record short routes between landmarks (less drift).",
        "●  Turn corners smoothly.",
        "●  Tap Mark Stop at key points and the destination.",
        "",
        "Avoid: leaving the app, crowds, elevators, dark or shiny areas.",
        "",
        "After saving, navigate it right away to check. If it drifts, use Re-record this path.",
    };

    /// <summary>The recording help card's height when its text fits (reference units).</summary>
    private const float RecordHelpHeight = 1300f;

    /// <summary>Shows the recording help card; with a start action it offers to start recording.</summary>
    public void ShowRecordHelp(Action? onStart)
    {
        // An open card is removed first; otherwise helpPanel would be overwritten below and the
        // old card could no longer be closed.
        CloseRecordHelp();
        if (safe == null) return;
        var bg = Img("RecHelp", safe, Scrim);
        Stretch(bg.Element, 0, 0);
        helpPanel = bg.Element;
        // The text at its own size (12 px at least on a small screen); a card taller than the screen scrolls.
        int size = Math.Max(31, (int)LiftedUnits);
        string text = string.Join("\n", RecordHelpLines);
        var m = Platform.Ui.Measurer;
        // Measures the text in advance with the size and the 840 width that the body label gets
        // below. Those must stay equal, or the line count and the card height will not match what
        // is drawn. The height of 100000 is there so that no line is cut while measuring.
        var laid = TextLayout.Layout([new TextRun(text, null)], size, false, 1f, 840, 100000, true, false, m);
        float textH = laid.Lines.Count * laid.LineHeight + 8f;
        // Space kept for the buttons: the upper button's offset and height plus a gap of 20, so
        // 190 + 120 + 20 = 330 with a start action and 90 + 120 + 20 = 230 without.
        float below = onStart != null ? 330f : 230f;
        // With a start action, 20 lines of height 40 need 150 + 808 + 330 = 1288, so the card
        // stays at 1300; 22 lines need 1368 and the card grows to that.
        float h = MathF.Max(RecordHelpHeight, 150f + textH + below);
        var card = ScrollingCard(helpPanel, 940, h, fromTop: true);
        var t = Label("T", card.Element, 50, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, -54), new(860, 70));
        t.Text = "How to record accurately";
        var body = Label("Body", card.Element, size, FontStyle.Normal, TextAnchor.UpperLeft, TextLo);
        // Down to 20 above the top button: "Start recording" over "Not now", or "Got it" alone.
        Place(body.Element, new(0.5f, 1), new(0, -150), new(840, h - 150 - below), new(0.5f, 1));
        body.Text = text;

        if (onStart != null)
        {
            var start = TextButton(card.Element, "Start recording", Green, () =>
            {
                // Closed before onStart runs, so that the action begins without the card on top
                // and anything it opens, even this card again, is not closed afterwards.
                CloseRecordHelp();
                Haptic();
                onStart();
            }, 38, "HStart");
            Place(start.Element, new(0.5f, 0), new(0, 190), new(720, 120));
            var close = TextButton(card.Element, "Not now", Neutral, CloseRecordHelp, 36, "HClose");
            Place(close.Element, new(0.5f, 0), new(0, 56), new(720, 116));
        }
        else
        {
            var ok = TextButton(card.Element, "Got it", Accent, CloseRecordHelp, 38, "HOk");
            Place(ok.Element, new(0.5f, 0), new(0, 90), new(720, 120));
        }
    }

    /// <summary>
    /// Walks up the parents from e. The root counts as within itself, and a null e gives false.
    /// </summary>
    private static bool Within(UiElement e, UiElement root)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    public void CloseRecordHelp()
    {
        // The card's scroll entries go before the card is destroyed, while the parent links that
        // Within follows and helpPanel itself are still there. Entries of other cards stay, as
        // their areas are not under this panel. With no card open, the method changes nothing.
        if (helpPanel != null) cardScrolls.RemoveAll(c => Within(c.area.Element, helpPanel));
        if (helpPanel != null) canvas?.Destroy(helpPanel);
        helpPanel = null;
    }
}
