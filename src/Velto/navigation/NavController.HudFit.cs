using System.Numerics;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The guidance, recording and arrival screens fitted to the screen each frame. The layout is drawn
// for 0.5 px a unit or more (a 540 px wide phone); on a smaller screen (fewer px a unit) every text
// is set at 12 px at least, and the screens are packed to make room: the bottom rows lower, the trim
// buttons beside them, the small map's caption in a band of its own above the map. On any screen
// the line under the instruction takes a second row (the card growing) rather than being cut.
public partial class NavController
{
    /// <summary>Smallest legible text on the screen, px.</summary>
    public const float LEGIBLE_PX = 12f;

    /// <summary>Px a unit the layout was drawn for; below it the texts are lifted and the screens packed.</summary>
    public const float DESIGN_SCALE = 0.5f;

    /// <summary>The sizes each text was built with: (font, smallest font).</summary>
    private readonly Dictionary<UiText, (int size, int min)> builtSizes = new();

    /// <summary>Top of the mini-map below the screen's top (reference units): below the instruction card.</summary>
    private float miniTopIn = MINI_TOP_IN;

    /// <summary>The side the mini-map is asked to have (300 or 440 units).</summary>
    private float miniWant = 300f;

    /// <summary>Font size in units for 12 px on this screen; zero where the built sizes already are.</summary>
    public float LiftedUnits => canvas is { Scale: > 0 } c && c.Scale < DESIGN_SCALE - 1e-4f ? MathF.Ceiling(LEGIBLE_PX / c.Scale) : 0f;

    private bool Packed => LiftedUnits > 0;

    /// <summary>What the last full fit was made for: the screen's scale and size, the screen state and the parts that come and go.</summary>
    private (float scale, float w, float h, Screen state, float mini, bool left, UiButton? arrive, UiElement? research) fitFor;
    private float fitFullAt;
    private string? fitInstr, fitSub, fitBanner, fitSwitch;

    /// <summary>
    /// Each frame: the font sizes and the placement of the shown screen's parts. The whole fit walks
    /// the screen's parts, so it runs when the screen or its parts change (and every 5 s for
    /// anything made since); a changed line only refits the card or banner that holds it.
    /// </summary>
    private void FitScreens()
    {
        if (canvas == null || safe == null) return;
        var r = safe.WorldRect;
        var key = (canvas.Scale, r.width, r.height, state, miniWant, miniOnLeft, arriveBtn, researchCpBtn?.Element.Parent);
        float now = Platform.Clock.Time;
        if (key == fitFor && now < fitFullAt)
        {
            bool card = !ReferenceEquals(fitInstr, turnInstr?.Text) || !ReferenceEquals(fitSub, turnSub?.Text);
            bool banner = !ReferenceEquals(fitBanner, bannerSmall?.Text) || !ReferenceEquals(fitSwitch, recSwitchTxt?.Text);
            if (card) FitHudCard();
            if (banner) FitRecording();
            // A taller card or banner moves the map below it.
            if (card || banner) FitMiniFrames();
            NoteFittedTexts();
            return;
        }
        fitFor = key;
        fitFullAt = now + 5f;
        NoteFittedTexts();
        float lift = LiftedUnits;
        foreach (var t in LiftedTexts()) Lift(t, lift);
        FitHudCard();
        FitHudBottom();
        FitMiniFrames();
        FitRecording();
        FitScan();
    }

    /// <summary>The scan screen: packed, the mode chip as wide as its label needs at the lifted size; the hint clear below it.</summary>
    private void FitScan()
    {
        if (modeChipBtn == null || modeChipTxt == null) return;
        float w = Packed ? MathF.Min(safe!.WorldRect.width - 48f, MathF.Max(700f, Platform.Ui.Measurer.Measure(ChipWidest, modeChipTxt.FontSize, modeChipTxt.IsBold) + 48f)) : 700f;
        float chipH = Packed ? MathF.Max(84f, LineH(modeChipTxt, modeChipTxt.FontSize) + 24f) : 84f;
        SetSize(modeChipBtn.Element, new(w, chipH));
        if (hint == null) return;
        // The hint sits 240 above the middle; on a short screen that is under the chip, so it goes just below it.
        float chipBottom = 230f + chipH, hintTop = safe!.WorldRect.height / 2f - 240f - 65f;
        if (hintTop >= chipBottom + 12f) Set(hint.Element, new(0.5f, 0.5f), new(0, 240), new(900, 130), new(0.5f, 0.5f));
        else Set(hint.Element, new(0.5f, 1), new(0, -(chipBottom + 12f)), new(900, 130), new(0.5f, 1));
    }

    /// <summary>The longer of the mode chip's two labels, so switching does not resize it.</summary>
    private const string ChipWidest = "◉  Outdoor · GPS + VORN   (tap to switch)";

    private void NoteFittedTexts()
    {
        fitInstr = turnInstr?.Text;
        fitSub = turnSub?.Text;
        fitBanner = bannerSmall?.Text;
        fitSwitch = recSwitchTxt?.Text;
    }

    /// <summary>Every text of the shell, the guidance HUD and the recording screen whose size follows the screen (the toast sizes its own).</summary>
    private IEnumerable<UiText> LiftedTexts()
    {
        foreach (var t in new[] { turnInstr, turnSub, progTxt, statusPill, bannerBig, bannerSmall, primaryTxt, recSwitchTxt, researchGtCount, researchCpCount, modeChipTxt, hint })
            if (t != null) yield return t;
        if (scanPanel?.FindChild("Btn_RecTips")?.FindChild("T")?.Get<UiText>() is { } tips) yield return tips;
        foreach (var b in new[] { menuBtn, resumeBtn, cancelRecBtn, markBtn, arriveBtn })
            if (b?.Element.FindChild("T")?.Get<UiText>() is { } l) yield return l;
        if (navHud != null)
            foreach (var e in navHud.Subtree())
                if (e.Get<UiText>() is { } t && (e.Name is "T" or "MiniLbl") && !e.Destroyed) yield return t;
        if (recMiniPanel?.FindChild("RecMiniLbl")?.Get<UiText>() is { } rl) yield return rl;
    }

    /// <summary>A text at its built size, or at <paramref name="lift"/> units when larger (its smallest size too).</summary>
    private void Lift(UiText t, float lift)
    {
        if (!builtSizes.TryGetValue(t, out var built)) builtSizes[t] = built = (t.FontSize, t.MinFontSize);
        int size = Math.Max(built.size, (int)lift), min = built.min > 0 ? Math.Max(built.min, (int)lift) : 0;
        if (t.FontSize != size) t.FontSize = size;
        if (t.MinFontSize != min) t.MinFontSize = min;
    }

    /// <summary>The smallest font a text may shrink to (its size when it does not shrink).</summary>
    private static int Smallest(UiText t) => t.MinFontSize > 0 ? t.MinFontSize : t.FontSize;

    private float LineH(UiText t, int size) => Platform.Ui.Measurer.LineHeight(size) * t.LineSpacing;

    /// <summary>Rows a text needs at its smallest size in a box <paramref name="w"/> wide (1 or 2).</summary>
    private int RowsFor(UiText t, float w) => Platform.Ui.Measurer.Measure(t.Text ?? "", Smallest(t), t.IsBold) > w ? 2 : 1;

    /// <summary>
    /// The instruction card: the instruction in one row, or two when it does not fit at its smallest
    /// size; the line under it likewise; the card as tall as they need, the mini-map below it.
    /// </summary>
    private void FitHudCard()
    {
        if (turnInstr == null || turnSub == null || turnInstr.Element.Parent is not { } card || card.Parent is not { } root) return;
        float cardW = Packed ? MathF.Min(root.WorldRect.width - 48f, 1152f) : 1008f;
        float w = cardW - 268f;
        bool two = RowsFor(turnInstr, w) > 1;
        int subRows = RowsFor(turnSub, w);
        float top, instrH, subTop, subH;
        if (!Packed)
        {
            // As built: a 200-unit card; a second row for the line under it adds that row.
            top = two ? 12f : 41f;
            instrH = two ? 100f : 66f;
            subTop = two ? 135f : 115f;
            subH = 54f + (subRows - 1) * LineH(turnSub, Smallest(turnSub));
        }
        else
        {
            top = 20f;
            instrH = two ? 2 * LineH(turnInstr, Smallest(turnInstr)) + 4f : LineH(turnInstr, turnInstr.FontSize) + 4f;
            subTop = top + instrH + 6f;
            subH = subRows * LineH(turnSub, Smallest(turnSub)) + 6f;
        }
        float cardH = Packed ? MathF.Max(200f, subTop + subH + 20f) : 200f + (subRows - 1) * LineH(turnSub, Smallest(turnSub));
        Set(card, new(0.5f, 1), new(0, -24), new(cardW, cardH), new(0.5f, 1));
        Set(turnInstr.Element, new(0, 1), new(220, -top), new(w, instrH), new(0, 1));
        Set(turnSub.Element, new(0, 1), new(220, -subTop), new(w, subH), new(0, 1));
        float miniTop = 24f + cardH + 26f;
        if (MathF.Abs(miniTop - miniTopIn) > 0.01f)
        {
            miniTopIn = miniTop;
            PlaceMiniMap(miniOnLeft);
        }
    }

    /// <summary>A new instruction is fitted at once, in the frame that shows it.</summary>
    private void FitInstructionLines() => FitHudCard();

    /// <summary>Heights of the bottom rows (reference units from the bottom) packed on a small screen.</summary>
    private const float PACKED_ROW_Y = 24f, PACKED_ROW_H = 112f, PACKED_ACTION_Y = 226f, PACKED_ACTION_H = 104f, PACKED_ARRIVE_Y = 342f;

    /// <summary>Top of the packed bottom rows with the arrive button (reference units from the bottom).</summary>
    private const float PACKED_BOTTOM_TOP = PACKED_ARRIVE_Y + 110f;

    /// <summary>The end and action rows, the progress, the trim and arrive buttons: as built, or packed lower with the trims beside the rows.</summary>
    private void FitHudBottom()
    {
        if (navHud == null) return;
        UiElement? B(string n) => navHud.FindChild("Btn_" + n);
        float width = navHud.WorldRect.width;
        bool p = Packed;
        // Between the trim buttons (18 + 98 from each side, 12 clear of them), three columns 12 apart.
        float colW = p ? MathF.Min(304f, (width - 2 * (18 + 98 + 12) - 24f) / 3f) : 304f;
        float dx = p ? colW + 12f : 330f;
        string[] row = ["End", "Recenter", "Change"], action = ["NavAim", "ScanSign", "NavMenu"];
        for (int i = 0; i < 3; i++)
        {
            if (B(row[i]) is { } r) Set(r, new(0.5f, 0), new((i - 1) * dx, p ? PACKED_ROW_Y : 110f), new(colW, p ? PACKED_ROW_H : 124f), new(0.5f, 0));
            foreach (var n in new[] { row[i], action[i] })
                if (B(n)?.FindChild("T") is { } label)
                {
                    // Packed, the label keeps less of its pill free: a wide glyph ("📷") has room at 12 px.
                    float inset = p ? 8f : 18f;
                    if (label.OffsetMin.X != inset) Stretch(label, inset, 0);
                }
            if (B(action[i]) is { } a) Set(a, new(0.5f, 0), new((i - 1) * dx, p ? PACKED_ACTION_Y : HUD_ACTION_ROW_Y), new(colW, p ? PACKED_ACTION_H : 104f), new(0.5f, 0));
        }
        if (navHud.FindChild("Track") is { } track) Set(track, new(0.5f, 0), new(0, p ? 200f : 290f), new(920, p ? 18f : 22f), new(0.5f, 0));
        if (progTxt != null)
            Set(progTxt.Element, new(0.5f, 0), new(0, p ? PACKED_ROW_Y + PACKED_ROW_H + 4f : 250f), new(900, p ? LineH(progTxt, progTxt.FontSize) + 2f : 40f), new(0.5f, 0));
        // Packed, the trims stand at the sides of the bottom rows, clear of the view and of the map.
        float trimH = PACKED_ACTION_Y + PACKED_ACTION_H - PACKED_ROW_Y;
        if (B("TrimL") is { } l)
            Set(l, p ? new(0, 0) : new(0, 0.5f), p ? new(18, PACKED_ROW_Y) : new(18, -130), new(98, p ? trimH : 200f), p ? new(0, 0) : new(0, 0.5f));
        if (B("TrimR") is { } rt)
            Set(rt, p ? new(1, 0) : new(1, 0.5f), p ? new(-18, PACKED_ROW_Y) : new(-18, -130), new(98, p ? trimH : 200f), p ? new(1, 0) : new(1, 0.5f));
        // Packed, the research marks both stand at the left, the map keeping the right.
        if (researchCpBtn != null && researchCpBtn.Element.Parent == navHud)
            Set(researchCpBtn.Element, p ? new(0, 0.5f) : new(1, 0.5f), p ? new(18, -100) : new(-18, 130), new(110, 200), p ? new(0, 0.5f) : new(1, 0.5f));
        foreach (var n in new[] { researchGtCount, researchCpCount })
            if (n != null) SetSize(n.Element, new(100, MathF.Max(44f, LineH(n, n.FontSize) + 2f)));
        if (arriveBtn != null) Set(arriveBtn.Element, new(0.5f, 0), new(0, p ? PACKED_ARRIVE_Y : 430f), new(440, 110), new(0.5f, 0));
    }

    /// <summary>
    /// The mini-map frames: as built, the caption over the image's top band; packed, the caption
    /// wraps in a band of its own above a square image, the frame as wide as the caption needs and
    /// as tall as the room between its top and the bottom rows allows.
    /// </summary>
    private void FitMiniFrames()
    {
        if (miniPanelRt != null)
        {
            float h = safe!.WorldRect.height;
            // Packed, down to the bottom rows; as built, down to the trim buttons' top (100 above their centre, 130 under the middle).
            float room = h - miniTopIn - (Packed ? PACKED_BOTTOM_TOP : h / 2f - 30f) - 12f;
            FitMiniFrame(miniPanelRt, "MiniLbl", "Mini", Packed ? miniWant : MathF.Min(miniWant, MathF.Max(room, 300f)), room);
        }
        if (recMiniPanel != null && recSwitchBtn != null)
        {
            var sw = recSwitchBtn.Element;
            // Below the switch button, which moves down with a taller banner.
            float below = -sw.AnchoredPosition.Y + sw.SizeDelta.Y + 16f, top = Packed ? below : MathF.Max(540f, below);
            Set(recMiniPanel, new(1, 1), new(-28, -top), recMiniPanel.SizeDelta, new(1, 1));
            // Clear of "Stop & Save" (120 + 132 from the bottom).
            float room = safe!.WorldRect.height - top - 264f;
            FitMiniFrame(recMiniPanel, "RecMiniLbl", "RecMini", 300f, room);
        }
    }

    private void FitMiniFrame(UiElement panel, string lblName, string imgName, float side, float room)
    {
        var lbl = panel.FindChild(lblName)?.Get<UiText>();
        var img = panel.FindChild(imgName);
        if (lbl == null || img == null) return;
        if (!Packed)
        {
            lbl.HorizontalOverflow = HorizontalOverflow.Overflow;
            Set(lbl.Element, new(0, 1), new(16, -8), new(side - 32f, 32), new(0, 1));
            img.AnchorMin = Vector2.Zero;
            img.AnchorMax = Vector2.One;
            img.Pivot = new(0.5f, 0.5f);
            img.OffsetMin = new(14, 14);
            img.OffsetMax = new(-14, -14);
            SetSize(panel, new(side, side));
            return;
        }
        lbl.HorizontalOverflow = HorizontalOverflow.Wrap;
        var m = Platform.Ui.Measurer;
        // Wide enough for the caption's longest word pair ("· not compass") on a row.
        float capW = MathF.Max(side, m.Measure("· your way up", lbl.FontSize, lbl.IsBold) + 4f);
        float band = 2 * LineH(lbl, lbl.FontSize) + 4f;
        float imgSide = Math.Clamp(MathF.Min(side, room - band - 30f), 120f, side);
        float w = MathF.Max(imgSide, capW) + 28f;
        Set(lbl.Element, new(0, 1), new(14, -8), new(w - 28f, band), new(0, 1));
        Set(img, new(0.5f, 0), new(0, 14), new(imgSide, imgSide), new(0.5f, 0));
        SetSize(panel, new(w, imgSide + band + 30f));
    }

    /// <summary>
    /// The recording screen: the banner's status line in two rows when it needs them (the banner
    /// growing, the buttons below moving down with it); packed, the switch button as wide as its label.
    /// </summary>
    private void FitRecording()
    {
        if (bannerBg == null || bannerSmall == null || bannerBig == null) return;
        var banner = bannerBg.Element;
        int rows = RowsFor(bannerSmall, 950f);
        float extra = (rows - 1) * LineH(bannerSmall, bannerSmall.FontSize);
        SetSize(banner, new(1008, 172f + extra));
        Set(bannerSmall.Element, new(0.5f, 1), new(0, -94), new(950, 56f + extra), new(0.5f, 1));
        if (cancelRecBtn != null) Set(cancelRecBtn.Element, new(0, 1), new(40, -316 - extra), cancelRecBtn.Element.SizeDelta, new(0, 1));
        if (markBtn != null) Set(markBtn.Element, new(1, 1), new(-36, -316 - extra), markBtn.Element.SizeDelta, new(1, 1));
        if (recSwitchBtn != null && recSwitchTxt != null)
        {
            float w = Packed ? MathF.Max(600f, Platform.Ui.Measurer.Measure(recSwitchTxt.Text ?? "", recSwitchTxt.FontSize, true) + 48f) : 600f;
            Set(recSwitchBtn.Element, new(0.5f, 1), new(0, -424 - extra), new(w, 88), new(0.5f, 1));
        }
    }

    private static void Set(UiElement e, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        if (e.AnchorMin == anchor && e.AnchorMax == anchor && e.Pivot == pivot && e.AnchoredPosition == pos && e.SizeDelta == size) return;
        Place(e, anchor, pos, size, pivot);
    }

    private static void SetSize(UiElement e, Vector2 size)
    {
        if (e.SizeDelta != size) e.SizeDelta = size;
    }
}
