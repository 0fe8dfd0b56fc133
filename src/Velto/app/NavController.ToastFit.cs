using System.Numerics;
using Velto.Engine.Ui;

namespace Velto;

// The toast's box fits its text (up to six lines, more end in an ellipsis) and sits where it
// covers none of the shown buttons: its usual place above the bottom buttons, else mid-screen,
// else near the top.
public partial class NavController
{
    private const float TOAST_W = 800f, TOAST_PAD_X = 24f, TOAST_PAD_Y = 24f, TOAST_MIN_H = 92f;
    private const int TOAST_MAX_LINES = 6, TOAST_MIN_FONT = 24;

    private void FitToast()
    {
        if (toastBg == null || toastTxt == null || safe == null) return;
        var box = toastBg.Element;
        var area = safe.WorldRect;
        var buttons = ShownButtonRects(box);
        float cx = area.x + area.width / 2f;
        // Centred at full width first; on a wide screen also beside a centred card, narrower.
        float sideW = MathF.Min(TOAST_W, (area.width - 1000f) / 2f - 24f);
        var tries = new List<(float dx, float w)> { (0f, TOAST_W) };
        if (sideW >= 360f) tries.AddRange(new[] { (-(area.width / 2f - sideW / 2f - 16f), sideW), (area.width / 2f - sideW / 2f - 16f, sideW) });
        foreach (var (dx, w) in tries)
        {
            float h = ToastHeight(w);
            foreach (float bottom in new[] { 470f, area.height / 2f - h / 2f, area.height - 300f - h })
            {
                var r = new Rect(cx + dx - w / 2f, area.y + bottom, w, h);
                if (buttons.Any(b => b.x < r.xMax && r.x < b.xMax && b.y < r.yMax && r.y < b.yMax)) continue;
                box.SizeDelta = new Vector2(w, h);
                box.AnchoredPosition = new Vector2(dx, bottom);
                return;
            }
        }
        box.SizeDelta = new Vector2(TOAST_W, ToastHeight(TOAST_W));
        box.AnchoredPosition = new Vector2(0, 470f);
    }

    /// <summary>The toast's height at this width: its lines (at most TOAST_MAX_LINES, then an ellipsis) and padding.</summary>
    private float ToastHeight(float w)
    {
        var m = Platform.Ui.Measurer;
        // A long toast in a narrow box is set smaller rather than cut.
        toastTxt!.MinFontSize = TOAST_MIN_FONT;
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
