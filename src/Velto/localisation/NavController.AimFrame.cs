using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The frame of the aim cards: the camera view is left clear, with a crosshair in its middle (the
// heading an aim reads is the camera's, so the middle of the view is what is aimed with) and a line
// saying what to point it at; the card keeps to the foot of the screen, or to its right side on a
// wide one, and sheds its icon when the screen is too short for it.
public partial class NavController
{
    /// <summary>The open aim card: its element, its icon (none on the navigation one), its full height and the height below the icon (reference units).</summary>
    private sealed record AimFit(UiElement card, UiElement? icon, float fullH, float bareH);
    private AimFit? aimFit;
    private UiElement? aimCross, aimPointAt;

    /// <summary>Half the crosshair's side, and the gap kept between it and the card (reference units).</summary>
    private const float AimCrossHalf = 75f, AimGap = 12f, AimEdge = 16f;

    private UiImage AimFrame(float cardH, string pointAt)
    {
        var root = Img("Aim", safe!, Color.Clear);
        Stretch(root.Element, 0, 0);
        aimPanel = root.Element;
        aimCross = NewRect("Crosshair", aimPanel);
        Place(aimCross, new(0.5f, 0.5f), Vector2.Zero, new(2 * AimCrossHalf, 2 * AimCrossHalf));
        // White on a dark outline: visible on pale walls and on dark floors.
        foreach (var (w, h, c) in new[] { (150f, 14f, Scrim), (14f, 150f, Scrim), (140f, 6f, Color.White), (6f, 140f, Color.White) })
        {
            var bar = Img("Bar", aimCross, c);
            Place(bar.Element, new(0.5f, 0.5f), Vector2.Zero, new(w, h));
            bar.RaycastTarget = false;
        }
        var back = Img("PointAtBack", aimPanel, Scrim.WithAlpha(0.7f));
        Place(back.Element, new(0.5f, 0.5f), new(0, AimCrossHalf + 75), new(900, 84), new(0.5f, 0f));
        back.RaycastTarget = false;
        aimPointAt = back.Element;
        var what = Label("PointAt", back.Element, AimPointAtSize, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Stretch(what.Element, 16, 4);
        what.Text = pointAt;
        var card = Img("Card", aimPanel, Surface);
        Place(card.Element, new(0.5f, 0f), new(0, AimEdge), new(900, cardH), new(0.5f, 0f));
        aimFit = null;
        return card;
    }

    /// <summary>Each frame while an aim card is open: the card beside the crosshair, never over it.</summary>
    private void FitAimFrame()
    {
        if (aimFit is not { } f || aimPanel == null || aimPointAt == null || canvas == null) return;
        var size = aimPanel.WorldRect;
        float w = size.width, h = size.height;
        if (w <= 0 || h <= 0) return;
        var key = (f.card, w, h, canvas.Scale);
        if (aimFitKey == key)
        {
            // The frame after a fit, the card's place is laid out: a toast shown before moves off it.
            if (aimToastRefit) RefitToast();
            aimToastRefit = false;
            return;
        }
        aimFitKey = key;
        aimToastRefit = true;
        var card = f.card;
        RestoreAimCard(f);
        // The least text size that is still as legible as the rest of the body text (12 px).
        int minFont = (int)MathF.Ceiling(AimMinTextPx / canvas.Scale - 0.01f);
        float side = Math.Min(900f, w / 2 - AimCrossHalf - AimGap - AimEdge);
        float below = h / 2 - AimCrossHalf - AimGap - AimEdge;
        bool wide = w > 1.2f * h;
        float cardW = wide ? side : Math.Min(900f, w - 2 * AimEdge);
        float grow = StackAimCard(f, cardW, minFont);
        // A squarish screen has too little room below the crosshair for the card at a legible size:
        // the card goes to its right, as on a wide screen, and wraps its lines in the narrower column.
        if (!wide && f.bareH + grow > below && side >= AimSideMinW)
        {
            RestoreAimCard(f);
            float g = StackAimCard(f, side, minFont);
            if (f.bareH + g <= h - 2 * AimEdge)
            {
                wide = true;
                cardW = side;
                grow = g;
            }
            else
            {
                RestoreAimCard(f);
                grow = StackAimCard(f, cardW, minFont);
            }
        }
        float fullH = f.fullH + grow, bareH = f.bareH + grow, cardH;
        var pointText = aimPointAt.Children[0].Get<UiText>()!;
        pointText.FontSize = Math.Max(AimPointAtSize, minFont);
        if (wide)
        {
            // Right of the crosshair, as tall as it needs within the screen.
            cardH = Math.Min(fullH, h - 2 * AimEdge);
            Place(card, new(1f, 0.5f), new(-AimEdge, 0), new(cardW, cardH), new(1f, 0.5f));
            // What to point at: left of the crosshair.
            Place(aimPointAt, new(0.5f, 0.5f), new(-AimCrossHalf - AimGap, 0), new(side, PointAtH(pointText, side)), new(1f, 0.5f));
        }
        else
        {
            // Below the crosshair.
            cardH = Math.Min(fullH, below);
            Place(card, new(0.5f, 0f), new(0, AimEdge), new(cardW, cardH), new(0.5f, 0f));
            float pw = Math.Min(900f, w - 2 * AimEdge);
            Place(aimPointAt, new(0.5f, 0.5f), new(0, AimCrossHalf + AimGap), new(pw, PointAtH(pointText, pw)), new(0.5f, 0f));
        }
        FitAimIcon(f, cardH, grow);
        // Never shorter than its text and buttons need (on a very small screen the card then reaches
        // over the crosshair's foot rather than cutting its buttons).
        if (cardH < bareH) card.SizeDelta = new Vector2(cardW, bareH);
    }

    /// <summary>The panel size, canvas scale and card of the last fit: a frame with the same needs no new fit.</summary>
    private (UiElement card, float w, float h, float scale)? aimFitKey;
    private bool aimToastRefit;

    /// <summary>Text on the aim card is never smaller than this on the screen (pixels), as the rest of the body text.</summary>
    private const float AimMinTextPx = 12f;
    /// <summary>The narrowest column the card is moved to beside the crosshair (reference units).</summary>
    private const float AimSideMinW = 420f;
    private const int AimPointAtSize = 36;
    /// <summary>The least factor a line's text is set smaller by to keep to one line, before it wraps.</summary>
    private const float AimShrinkMin = 0.85f;

    /// <summary>The height of the line saying what to point at: its wrapped lines and a margin (reference units).</summary>
    private float PointAtH(UiText t, float width) => Math.Max(84f, TextHeight(t, width - 32f) + 12f);

    /// <summary>The height <paramref name="t"/> takes wrapped at <paramref name="width"/>, every line whole (reference units).</summary>
    private float TextHeight(UiText t, float width)
    {
        var block = TextLayout.Layout(t, new Rect(0, 0, Math.Max(1f, width), 1e5f), Platform.Ui.Measurer);
        return block.Lines.Count * block.LineHeight;
    }

    /// <summary>
    /// Lays the card's lines and buttons (the icon apart) from its foot upward at
    /// <paramref name="cardW"/>: each as wide as the card allows, its text at least
    /// <paramref name="minFont"/>, as tall as its wrapped lines need, with the gaps it was built
    /// with. Returns how much taller than built the lines are (reference units).
    /// </summary>
    private float StackAimCard(AimFit f, float cardW, int minFont)
    {
        float y = 0f, builtTop = 0f;
        foreach (var (c, b) in aimBase.Where(kv => kv.Key != f.icon).OrderBy(kv => kv.Value.pos.Y))
        {
            bool button = c.Get<UiButton>() != null;
            var text = button ? c.Children.Select(x => x.Get<UiText>()).FirstOrDefault(x => x != null) : c.Get<UiText>();
            float gap = b.pos.Y - builtTop;
            builtTop = b.pos.Y + b.size.Y;
            float width = Math.Min(b.size.X, cardW - (button ? 40f : 32f));
            float height = b.size.Y;
            if (text != null)
            {
                text.FontSize = Math.Max(text.FontSize, minFont);
                float inner = button ? width - 36f : width;
                // A line a little too wide is set a little smaller rather than leave a word alone on a line of its own.
                float widest = text.PlainText.Split('\n').Max(l => Platform.Ui.Measurer.Measure(l, text.FontSize, text.IsBold));
                if (widest > inner && widest * AimShrinkMin <= inner)
                    text.FontSize = Math.Max(minFont, (int)MathF.Floor(text.FontSize * inner / widest));
                height = button ? Math.Max(height, TextHeight(text, width - 36f) + 24f) : Math.Max(height, TextHeight(text, width));
            }
            y += gap;
            c.AnchoredPosition = new Vector2(b.pos.X, y);
            c.SizeDelta = new Vector2(width, height);
            y += height;
        }
        return Math.Max(0f, y - builtTop);
    }

    /// <summary>The card's children as built: position and size, and each text's size, so each fit starts from the same place.</summary>
    private readonly Dictionary<UiElement, (Vector2 pos, Vector2 size)> aimBase = new();
    private readonly Dictionary<UiText, int> aimBaseFont = new();
    private UiElement? aimBaseCard;

    private void RestoreAimCard(AimFit f)
    {
        if (aimBaseCard != f.card)
        {
            aimBase.Clear();
            aimBaseFont.Clear();
            aimBaseCard = f.card;
            foreach (var c in f.card.Children) aimBase[c] = (c.AnchoredPosition, c.SizeDelta);
            foreach (var e in f.card.Subtree())
                if (e != f.card && e.Get<UiText>() is { } t) aimBaseFont[t] = t.FontSize;
            return;
        }
        foreach (var (c, b) in aimBase)
        {
            c.AnchoredPosition = b.pos;
            c.SizeDelta = b.size;
        }
        foreach (var (t, size) in aimBaseFont) t.FontSize = size;
    }

    /// <summary>The icon's full height and text size, and the least height it is still shown at (reference units).</summary>
    private const float AimIconH = 110f, AimIconMinH = 56f;
    private const int AimIconSize = 96;

    /// <summary>The icon sits in the room above the title (its foot 10 above the bare card's top), shrunk to that room, gone when too little is left.</summary>
    private void FitAimIcon(AimFit f, float cardH, float grow)
    {
        if (f.icon == null) return;
        float room = Math.Min(AimIconH, cardH - (f.bareH + grow - 10f) - 4f);
        if (aimBase.TryGetValue(f.icon, out var b)) f.icon.AnchoredPosition = b.pos + new Vector2(0, grow);
        bool show = room >= AimIconMinH;
        f.icon.SetActive(show);
        if (!show) return;
        f.icon.SizeDelta = new Vector2(f.icon.SizeDelta.X, room);
        if (f.icon.Get<UiText>() is { } t) t.FontSize = Math.Max(12, (int)(AimIconSize * room / AimIconH));
    }
}
