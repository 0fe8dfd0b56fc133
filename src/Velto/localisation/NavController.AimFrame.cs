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
        var what = Label("PointAt", back.Element, 36, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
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
        if (aimFit is not { } f || aimPanel == null || aimPointAt == null) return;
        var size = aimPanel.WorldRect;
        float w = size.width, h = size.height;
        if (w <= 0 || h <= 0) return;
        var card = f.card;
        RestoreAimCard(f);
        bool wide = w > 1.2f * h;
        float cardH, cardW = 900f;
        if (wide)
        {
            // Right of the crosshair, as tall as it needs within the screen.
            cardW = Math.Min(900f, w / 2 - AimCrossHalf - AimGap - AimEdge);
            cardH = Math.Min(f.fullH, h - 2 * AimEdge);
            Place(card, new(1f, 0.5f), new(-AimEdge, 0), new(cardW, cardH), new(1f, 0.5f));
            // What to point at: left of the crosshair.
            float pw = Math.Min(900f, w / 2 - AimCrossHalf - AimGap - AimEdge);
            Place(aimPointAt, new(0.5f, 0.5f), new(-AimCrossHalf - AimGap, 0), new(pw, 84), new(1f, 0.5f));
        }
        else
        {
            // Below the crosshair.
            float room = h / 2 - AimCrossHalf - AimGap - AimEdge;
            cardH = Math.Min(f.fullH, room);
            Place(card, new(0.5f, 0f), new(0, AimEdge), new(cardW, cardH), new(0.5f, 0f));
            // A squarish screen has too little room below for even the bare card: its lines and buttons
            // shrink together by as much, rather than the card covering the crosshair.
            float k = room / f.bareH;
            if (k < 1f && k >= AimShrinkMin)
            {
                ShrinkAimCard(f, k);
                card.SizeDelta = new Vector2(cardW, f.bareH * k);
                f.icon?.SetActive(false);
                return;
            }
            Place(aimPointAt, new(0.5f, 0.5f), new(0, AimCrossHalf + AimGap), new(Math.Min(900f, w - 2 * AimEdge), 84), new(0.5f, 0f));
        }
        FitAimIcon(f, cardH);
        // Never shorter than its text and buttons need (on a very small screen the card then reaches
        // over the crosshair's foot rather than cutting its buttons).
        if (cardH < f.bareH) card.SizeDelta = new Vector2(cardW, f.bareH);
        // Lines wider than a narrowed card narrow with it, their text smaller by as much.
        foreach (var c in card.Children)
        {
            if (c.SizeDelta.X <= cardW - 20f) continue;
            var text = c.Get<UiText>();
            if (text != null) text.FontSize = Math.Max(12, (int)(text.FontSize * (cardW - 40f) / c.SizeDelta.X));
            c.SizeDelta = new Vector2(cardW - 40f, c.SizeDelta.Y);
        }
    }

    /// <summary>The least factor the card's lines and buttons shrink by to fit below the crosshair.</summary>
    private const float AimShrinkMin = 0.7f;

    /// <summary>The card's children as built: position, size and text size, so each frame fits from the same start.</summary>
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

    /// <summary>Every line and button of the card scaled by <paramref name="k"/> about the card's foot.</summary>
    private void ShrinkAimCard(AimFit f, float k)
    {
        foreach (var (c, b) in aimBase)
        {
            c.AnchoredPosition = b.pos * k;
            c.SizeDelta = b.size * k;
        }
        foreach (var (t, size) in aimBaseFont) t.FontSize = Math.Max(12, (int)MathF.Round(size * k));
    }

    /// <summary>The icon's full height and text size, and the least height it is still shown at (reference units).</summary>
    private const float AimIconH = 110f, AimIconMinH = 56f;
    private const int AimIconSize = 96;

    /// <summary>The icon sits in the room above the title (its foot 10 above the bare card's top), shrunk to that room, gone when too little is left.</summary>
    private static void FitAimIcon(AimFit f, float cardH)
    {
        if (f.icon == null) return;
        float room = Math.Min(AimIconH, cardH - (f.bareH - 10f) - 4f);
        bool show = room >= AimIconMinH;
        f.icon.SetActive(show);
        if (!show) return;
        f.icon.SizeDelta = new Vector2(f.icon.SizeDelta.X, room);
        if (f.icon.Get<UiText>() is { } t) t.FontSize = Math.Max(12, (int)(AimIconSize * room / AimIconH));
    }
}
