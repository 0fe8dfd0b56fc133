using System.Numerics;
using Raylib_cs;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Velto.Desktop.Overlay;

/// <summary>
/// Where the window's bubbles (the spoken line, notices) may go: what the application shows in
/// window pixels (y down), and the free place nearest the one asked for. Pixel units.
/// </summary>
public static class OverlaySpots
{
    /// <summary>The application's shown buttons (their visible part).</summary>
    public static List<Rectangle> Buttons(UiSystem ui, int h)
    {
        var list = new List<Rectangle>();
        foreach (var b in ButtonFinder.Shown(ui))
        {
            var e = b.Element;
            list.Add(ToWindow(e.Canvas, e.WorldRect.Intersect(e.ClipRect), h));
        }
        return list;
    }

    /// <summary>
    /// The ink of every shown text outside the buttons (titles, card lines, the instruction): the
    /// lines as laid out, not the whole box, so a short title in a wide box leaves the rest free.
    /// </summary>
    public static List<Rectangle> Texts(UiSystem ui, int h)
    {
        var list = new List<Rectangle>();
        var drawn = ui.Sorted().SelectMany(c => c.DrawOrder()).Where(HeadlessHost.IsVisible).ToList();
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not UiText t || string.IsNullOrWhiteSpace(t.PlainText)) continue;
            if (ButtonFinder.ButtonAbove(t.Element) != null) continue;
            var r = t.Element.WorldRect;
            var block = TextLayout.Layout(t, r, ui.Measurer);
            if (block.Lines.Count == 0) continue;
            float blockH = block.LineHeight * block.Lines.Count;
            float top = r.yMax - (r.height - blockH) * TextLayout.AlignY(t.Alignment);
            float ax = TextLayout.AlignX(t.Alignment);
            float x0 = float.MaxValue, x1 = float.MinValue;
            foreach (var line in block.Lines)
            {
                float x = r.x + line.Indent + (r.width - line.Indent - line.Width) * ax;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x + line.Width);
            }
            var ink = new Rect(x0, top - blockH, Math.Max(0, x1 - x0), blockH).Intersect(t.Element.ClipRect);
            if (ink.width <= 0.5f || ink.height <= 0.5f) continue;
            // A text under a panel drawn later (the top bar under a list's scrim) is not seen, so not covered.
            if (drawn.Skip(i + 1).Any(g => g is UiImage { Color.a: >= HidingAlpha } && g.Element.Canvas == t.Element.Canvas && Contains(g.Element.WorldRect.Intersect(g.Element.ClipRect), ink))) continue;
            list.Add(ToWindow(t.Element.Canvas, ink, h));
        }
        return list;
    }

    /// <summary>
    /// The application's opaque panels short of the whole window (cards, the crosshair), outside
    /// the buttons: a bubble over a card's edge reads as part of the card.
    /// </summary>
    public static List<Rectangle> Panels(UiSystem ui, int w, int h)
    {
        var list = new List<Rectangle>();
        foreach (var canvas in ui.Sorted())
            foreach (var g in canvas.DrawOrder())
            {
                if (g is not UiImage { Color.a: >= HidingAlpha } img || !HeadlessHost.IsVisible(img) || ButtonFinder.ButtonAbove(img.Element) != null) continue;
                var r = ToWindow(canvas, img.Element.WorldRect.Intersect(img.Element.ClipRect), h);
                if (r.Width * r.Height < 0.6f * w * h) list.Add(r);
            }
        return list;
    }

    /// <summary>An image at least this opaque hides what lies under it.</summary>
    private const float HidingAlpha = 0.6f;

    private static bool Contains(Rect outer, Rect r) => r.x >= outer.x && r.xMax <= outer.xMax && r.y >= outer.y && r.yMax <= outer.yMax;

    private static Rectangle ToWindow(UiCanvas c, Rect r, int h)
    {
        var lo = c.CanvasToScreen(new Vector2(r.x, r.y));
        var hi = c.CanvasToScreen(new Vector2(r.xMax, r.yMax));
        return new Rectangle(lo.X, h - hi.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>Lines of <paramref name="s"/> wrapped by words at <paramref name="width"/> (its own line breaks kept).</summary>
    public static List<string> Wrap(string s, float px, float width, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in s.Split('\n'))
        {
            var cur = "";
            foreach (var word in para.Split(' '))
            {
                var next = cur.Length == 0 ? word : cur + " " + word;
                if (cur.Length > 0 && measure(next, px) > width)
                {
                    lines.Add(cur);
                    cur = word;
                }
                else cur = next;
            }
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>A bubble's lines are at most this many.</summary>
    public const int BubbleLines = 3;

    /// <summary>A bubble of <paramref name="s"/> wrapped within <paramref name="maxW"/>: its lines (at most three) and 14 px of padding across and down.</summary>
    public static Vector2 BubbleSize(string s, float maxW, float px, Func<string, float, float> measure)
    {
        var lines = Wrap(s, px, maxW - 28, measure).Take(BubbleLines).ToList();
        return new Vector2(lines.Max(l => measure(l, px)) + 28, lines.Count * px * 1.3f + 14);
    }

    /// <summary>The widths a bubble may be wrapped to, widest first: the window's width, half and a quarter of it, each only while its text keeps to three lines.</summary>
    public static List<(float maxW, Vector2 size)> Shapes(string s, float px, int w, Func<string, float, float> measure)
    {
        var list = new List<(float, Vector2)>();
        foreach (float f in new[] { 1f, 0.5f, 0.27f })
        {
            float maxW = (w - 40) * f;
            if (list.Count > 0 && (maxW < 28 + 4 * px || Wrap(s, px, maxW - 28, measure).Count > BubbleLines)) break;
            list.Add((maxW, BubbleSize(s, maxW, px, measure)));
        }
        return list;
    }

    /// <summary>
    /// The top-left corner for a bubble of one of <paramref name="shapes"/> and which: centred, as
    /// near <paramref name="fromY"/> as it can be (searching <paramref name="dir"/> first: −1 up,
    /// 1 down), covering neither a button nor a text (nor, first, a panel); else at the window's left
    /// or right edge; else narrower (more lines); else clear of the buttons alone; where every place covers a button,
    /// the widest, centred at <paramref name="fromY"/>.
    /// </summary>
    public static (Vector2 at, int shape) Place(IReadOnlyList<Vector2> shapes, int w, int h, IReadOnlyList<Rectangle> buttons, IReadOnlyList<Rectangle> texts, float fromY, int dir,
        IReadOnlyList<Rectangle>? panels = null)
    {
        const float margin = 4f;
        var all = buttons.Concat(texts).ToList();
        var levels = new List<List<Rectangle>> { all, buttons.ToList() };
        if (panels is { Count: > 0 }) levels.Insert(0, all.Concat(panels).ToList());
        foreach (var taken in levels)
            for (int i = 0; i < shapes.Count; i++)
            {
                var size = shapes[i];
                foreach (float x in new[] { w / 2f - size.X / 2, margin, w - margin - size.X }.Where(x => x >= 0))
                    if (FreeY(size, x, h, taken, fromY, dir) is { } y) return (new Vector2(x, y), i);
            }
        var wide = shapes[0];
        return (new Vector2(w / 2f - wide.X / 2, Math.Clamp(fromY, margin, Math.Max(margin, h - wide.Y - margin))), 0);
    }

    /// <summary>As <see cref="Place(IReadOnlyList{Vector2}, int, int, IReadOnlyList{Rectangle}, IReadOnlyList{Rectangle}, float, int)"/> for a bubble of one size.</summary>
    public static Vector2 Place(Vector2 size, int w, int h, IReadOnlyList<Rectangle> buttons, IReadOnlyList<Rectangle> texts, float fromY, int dir) =>
        Place([size], w, h, buttons, texts, fromY, dir).at;

    private static float? FreeY(Vector2 size, float x, int h, List<Rectangle> taken, float from, int dir)
    {
        float lo = 2, hi = Math.Max(lo, h - size.Y - 2);
        from = Math.Clamp(from, lo, hi);
        bool Free(float y) => !taken.Any(b => CheckCollisionRecs(b, new Rectangle(x, y, size.X, size.Y)));
        // One pixel at a time: on a small window the gap between a title and a list can be a bubble's height.
        for (float y = from; y >= lo && y <= hi; y += dir)
            if (Free(y)) return y;
        for (float y = from; y >= lo && y <= hi; y -= dir)
            if (Free(y)) return y;
        return null;
    }
}
