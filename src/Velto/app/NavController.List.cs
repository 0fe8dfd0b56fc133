using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The one modal list screen almost every choice goes through: a card with a title, a scrolling
// column of rows with optional edit and delete buttons, and a bottom button.
public partial class NavController
{
    public static readonly Color RowColor = new(0.137f, 0.137f, 0.153f, 1f);

    /// <summary>The list screen shown now, or null; a new list or a switch away from Routes destroys it.</summary>
    public UiElement? listPanel { get; private set; }

    /// <summary>Card height for a number of rows: 150 per row plus 320, within 520..1560.</summary>
    public static float ListCardHeight(int items) => Math.Clamp(items * 150f + 320f, 520f, 1560f);

    /// <summary>Smallest size a row's text shrinks to before it is cut (reference units; rows are 40).</summary>
    private const int ListRowMinFont = 26;

    /// <summary>Shows the list. The handlers take a row index; without onCancel the bottom button goes home.
    /// The list stays open after a tap: the handlers close or replace it. An extra button ("X" + row)
    /// sits left of the edit and delete buttons on the rows it is shown for; those rows are narrower.</summary>
    public void BuildList(string title, IReadOnlyList<string> items, Action<int>? onPick = null, Action<int>? onDelete = null,
        Action<int>? onEdit = null, Action? onCancel = null, string cancelLabel = "Cancel", ListExtra? extra = null)
    {
        CloseList();
        if (safe == null || canvas == null) return;
        var bg = Img("List", safe, Scrim);
        Stretch(bg.Element, 0, 0);
        listPanel = bg.Element;

        int n = items.Count;
        var card = Img("Card", listPanel, Surface);
        Place(card.Element, new(0.5f, 0.5f), Vector2.Zero, new(960, ListCardHeight(n)));
        listCard = (card.Element, ListCardHeight(n));

        var t = Label("T", card.Element, 52, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, -44), new(880, 70), new(0.5f, 1));
        t.Text = title;

        var scrollEl = NewRect("Scroll", card.Element);
        scrollEl.AnchorMin = Vector2.Zero;
        scrollEl.AnchorMax = Vector2.One;
        scrollEl.OffsetMin = new Vector2(28, 168);
        scrollEl.OffsetMax = new Vector2(-28, -130);
        var viewport = NewRect("Viewport", scrollEl);
        Stretch(viewport, 0, 0);
        viewport.ClipChildren = true;
        var vpImg = viewport.Add<UiImage>();
        vpImg.Color = Color.White.WithAlpha(0.001f);
        var content = NewRect("Content", viewport);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, n * 150f + 16f);
        var scroll = scrollEl.Add<UiScrollArea>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.WheelStep = 35f;

        bool both = onEdit != null && onDelete != null, one = (onEdit != null) ^ (onDelete != null);
        float rowW = both ? 530 : one ? 700 : 880, rowX = both ? -175 : one ? -90 : 0;
        for (int i = 0; i < n; i++)
        {
            int idx = i;
            float y = -(150f * i + 11f);
            var (rb, rt, _) = MakeButton(content, "I" + i, RowColor, () => onPick?.Invoke(idx));
            Place(rb.Element, new(0.5f, 1), new(rowX, y), new(rowW, 128), new(0.5f, 1));
            rt.Text = "<color=#F85035>➜</color>   " + items[i];
            rt.RichText = true;
            rt.Alignment = TextAnchor.MiddleLeft;
            // A wrapped row continues under its text, not under the arrow.
            rt.HangingIndent = true;
            rt.Element.OffsetMin = new Vector2(40, rt.Element.OffsetMin.Y);
            // A long row is drawn smaller rather than losing its last line.
            rt.MinFontSize = ListRowMinFont;
            if (extra != null && extra.Shown(idx))
            {
                // The row gives up the extra button's width and a 10-unit gap on its right.
                float w = rowW - ListExtraWidth - 10;
                Place(rb.Element, new(0.5f, 1), new(rowX - (rowW - w) / 2, y), new(w, 128), new(0.5f, 1));
                var x = TextButton(content, extra.Label, extra.Color, () => extra.OnTap(idx), 30, "X" + i);
                Place(x.Element, new(0.5f, 1), new(rowX + rowW / 2 - ListExtraWidth / 2, y), new(ListExtraWidth, 128), new(0.5f, 1));
            }
            if (onEdit != null)
            {
                var e = TextButton(content, "✎ Edit", Accent, () => onEdit(idx), 30, "E" + i);
                Place(e.Element, new(0.5f, 1), new(both ? 170 : 360, y), new(both ? 140 : 160, 128), new(0.5f, 1));
            }
            if (onDelete != null)
            {
                var d = TextButton(content, "Delete", Danger, () => onDelete(idx), 30, "D" + i);
                Place(d.Element, new(0.5f, 1), new(both ? 325 : 360, y), new(both ? 150 : 160, 128), new(0.5f, 1));
            }
        }

        var cancel = TextButton(card.Element, cancelLabel, Neutral, () =>
        {
            if (onCancel != null) onCancel();
            else Go(Screen.Home);
        }, 40, "ListCancel");
        Place(cancel.Element, new(0.5f, 0), new(0, 40), new(420, 104), new(0.5f, 0));
    }

    /// <summary>Width of a row's extra button (reference units).</summary>
    private const float ListExtraWidth = 150f;

    public void CloseList()
    {
        if (listPanel != null) canvas?.Destroy(listPanel);
        listPanel = null;
        listCard = null;
    }

    /// <summary>The open list's card and the height its rows would like (reference units).</summary>
    private (UiElement card, float wanted)? listCard;

    /// <summary>Shortest list card: the title, about one row and the bottom button (reference units).</summary>
    private const float ListCardMin = 440f;

    /// <summary>
    /// Each frame: the list card is kept within the screen's height (landscape, a small window);
    /// its rows scroll inside it, so the title and the bottom button stay in view.
    /// </summary>
    private void FitListCard()
    {
        if (listPanel == null || listCard is not { } lc) return;
        // Not laid out yet (a list built in this frame): its size is known after the next layout.
        if (listPanel.WorldRect.height <= 0) return;
        float room = listPanel.WorldRect.height - 2 * CardMargin;
        float h = Math.Min(lc.wanted, Math.Max(ListCardMin, room));
        if (MathF.Abs(lc.card.SizeDelta.Y - h) > 0.01f) lc.card.SizeDelta = new Vector2(lc.card.SizeDelta.X, h);
    }
}

/// <summary>A per-row button of a list: its label and colour, the rows that show it, and what a tap on row i does.</summary>
public sealed record ListExtra(string Label, Color Color, Func<int, bool> Shown, Action<int> OnTap);
