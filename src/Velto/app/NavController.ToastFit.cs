using System.Numerics;
using Velto.Engine.Ui;

namespace Velto;

// The toast's box fits its text (up to six lines, more end in an ellipsis) and sits where it
// covers none of the shown buttons: its usual place above the bottom buttons, else mid-screen,
// else near the top.
public partial class NavController
{
    private const float TOAST_W = 800f, TOAST_PAD_X = 24f, TOAST_PAD_Y = 24f, TOAST_MIN_H = 92f;
    private const int TOAST_MAX_LINES = 6, TOAST_MIN_FONT = 24, TOAST_FONT = 34;

    private void FitToast()
    {
        if (toastBg == null || toastTxt == null || safe == null) return;
        var box = toastBg.Element;
        var area = safe.WorldRect;
        var buttons = ShownButtonRects(box);
        // An open aim card keeps its card, its crosshair and its line clear too: a toast under them is not read.
        if (aimPanel is { ActiveSelf: true })
            buttons.AddRange(new[] { aimFit?.card, aimCross, aimPointAt }.Where(e => e is { ActiveSelf: true }).Select(e => e!.WorldRect));
        // Where it can, the toast also keeps off the cards and maps that carry the screen's own lines.
        var kept = new List<Rect>(buttons);
        kept.AddRange(KeptClearOfToast().Where(e => e.ActiveInHierarchy).Select(e => e.WorldRect));
        // A small screen full of buttons: any place clear of them, nearest the usual one, at a width that fits.
        if (PlaceToast(kept, area) || ScanToast(kept, area) || PlaceToast(buttons, area) || ScanToast(buttons, area)) return;
        box.SizeDelta = new Vector2(TOAST_W, ToastHeight(TOAST_W));
        box.AnchoredPosition = new Vector2(0, 470f);
    }

    /// <summary>The shown screen's cards, maps and lines a toast should not cover.</summary>
    private IEnumerable<UiElement> KeptClearOfToast()
    {
        foreach (var e in new[] { turnInstr?.Element.Parent, miniPanelRt, recMiniPanel, bannerBg?.Element, progTxt?.Element, titleTop?.Element, pillBg?.Element })
            if (e != null) yield return e;
    }

    /// <summary>The usual places: centred at full width, beside a centred card on a wide screen, at half width on a small one.</summary>
    private bool PlaceToast(List<Rect> buttons, Rect area)
    {
        float cx = area.x + area.width / 2f;
        // Centred at full width first; on a wide screen also beside a centred card, narrower.
        float sideW = MathF.Min(TOAST_W, (area.width - 1000f) / 2f - 24f);
        var tries = new List<(float dx, float w)> { (0f, TOAST_W) };
        if (sideW >= 360f) tries.AddRange(new[] { (-(area.width / 2f - sideW / 2f - 16f), sideW), (area.width / 2f - sideW / 2f - 16f, sideW) });
        if (TryToast(tries, buttons, area, cx, false)) return true;
        // A small screen full of buttons and cards: half its width to either side, also at its foot or top.
        float halfW = MathF.Min(TOAST_W, area.width / 2f - 32f);
        return halfW >= 360f && TryToast(new List<(float, float)> { (-(area.width / 2f - halfW / 2f - 16f), halfW), (area.width / 2f - halfW / 2f - 16f, halfW) }, buttons, area, cx, true);
    }

    /// <summary>Any height (12-unit steps, nearest the usual 470 first), centred or flush with either side, at full, 3/4 or 2/3 of the width.</summary>
    private bool ScanToast(List<Rect> buttons, Rect area)
    {
        var box = toastBg!.Element;
        float cx = area.x + area.width / 2f;
        foreach (float w in new[] { MathF.Min(TOAST_W, area.width - 48f), MathF.Min(TOAST_W, area.width - 48f) * 0.75f, MathF.Min(TOAST_W, area.width - 48f) * 0.66f })
        {
            float h = ToastHeight(w);
            float edge = area.width / 2f - w / 2f - 24f;
            var bottoms = new List<float>();
            for (float b = 24f; b + h <= area.height - 24f; b += 12f) bottoms.Add(b);
            foreach (float bottom in bottoms.OrderBy(b => MathF.Abs(b - 470f)))
                foreach (float dx in new[] { 0f, -edge, edge })
                {
                    var r = new Rect(cx + dx - w / 2f, area.y + bottom, w, h);
                    if (buttons.Any(b => b.x < r.xMax && r.x < b.xMax && b.y < r.yMax && r.y < b.yMax)) continue;
                    box.SizeDelta = new Vector2(w, h);
                    box.AnchoredPosition = new Vector2(dx, bottom);
                    return true;
                }
        }
        return false;
    }

    /// <summary>The first of the places (offset from the centre and width) at the usual heights (and, with <paramref name="edges"/>, the foot and the top) where the toast covers no button.</summary>
    private bool TryToast(List<(float dx, float w)> tries, List<Rect> buttons, Rect area, float cx, bool edges)
    {
        var box = toastBg!.Element;
        foreach (var (dx, w) in tries)
        {
            float h = ToastHeight(w);
            var bottoms = new List<float> { 470f, area.height / 2f - h / 2f, area.height - 300f - h };
            if (edges) bottoms.AddRange(new[] { 24f, area.height - 160f - h });
            foreach (float bottom in bottoms)
            {
                var r = new Rect(cx + dx - w / 2f, area.y + bottom, w, h);
                if (buttons.Any(b => b.x < r.xMax && r.x < b.xMax && b.y < r.yMax && r.y < b.yMax)) continue;
                box.SizeDelta = new Vector2(w, h);
                box.AnchoredPosition = new Vector2(dx, bottom);
                return true;
            }
        }
        return false;
    }

    /// <summary>A toast already shown when a card opens over it moves clear of the card and is drawn above it.</summary>
    private void RefitToast()
    {
        if (toastBg == null || !toastBg.Element.ActiveSelf) return;
        FitToast();
        toastBg.Element.SetAsLastSibling();
    }

    /// <summary>The toast's height at this width: its lines (at most TOAST_MAX_LINES, then an ellipsis) and padding.</summary>
    private float ToastHeight(float w)
    {
        var m = Platform.Ui.Measurer;
        // A long toast in a narrow box is set smaller rather than cut.
        // On a small screen both sizes are lifted to 12 px.
        toastTxt!.FontSize = Math.Max(TOAST_FONT, (int)LiftedUnits);
        toastTxt.MinFontSize = Math.Max(TOAST_MIN_FONT, (int)LiftedUnits);
        float lh = m.LineHeight(toastTxt.FontSize) * toastTxt.LineSpacing;
        var block = TextLayout.Layout(toastTxt, new Rect(0, 0, w - 2 * TOAST_PAD_X, TOAST_MAX_LINES * lh + 0.5f), m);
        return MathF.Max(TOAST_MIN_H, block.Lines.Count * block.LineHeight + 2 * TOAST_PAD_Y);
    }

    /// <summary>The rectangles of the buttons shown now (canvas units), except those under <paramref name="except"/>.</summary>
    private List<Rect> ShownButtonRects(UiElement except)
    {
        var list = new List<Rect>();
        if (canvas == null) return list;
        void Walk(UiElement e)
        {
            if (!e.ActiveSelf || e == except) return;
            if (e.Get<UiButton>() is { Enabled: true }) list.Add(e.WorldRect);
            foreach (var c in e.Children) Walk(c);
        }
        Walk(canvas.Root);
        return list;
    }
}
