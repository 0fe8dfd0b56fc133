using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The interface kit: one screen-space canvas in reference units of 1080 × 1920, a palette,
// placement helpers, pill buttons, setting rows, procedural sprites, the confirmation card and
// the keyboard name prompt. Every screen is composed from these.
public partial class NavController
{
    // Palette (r, g, b, a in 0..1). Accent, Danger and Navy share a colour but are chosen by role.
    public static readonly Color Surface = new(0.106f, 0.106f, 0.118f, 0.985f);
    public static readonly Color Scrim = new(0.008f, 0.008f, 0.012f, 0.90f);
    public static readonly Color Ink = new(0.10f, 0.12f, 0.18f, 1f);
    public static readonly Color Accent = new(0.40f, 0.17f, 0.15f, 1f);
    public static readonly Color Coral = new(0.973f, 0.314f, 0.208f, 1f);
    public static readonly Color Teal = new(0.48f, 0.22f, 0.19f, 1f);
    public static readonly Color Green = new(0.18f, 0.62f, 0.36f, 1f);
    public static readonly Color Danger = new(0.40f, 0.17f, 0.15f, 1f);
    public static readonly Color Amber = new(0.94f, 0.62f, 0.12f, 1f);
    public static readonly Color Neutral = new(0.173f, 0.173f, 0.188f, 1f);
    public static readonly Color Navy = new(0.40f, 0.17f, 0.15f, 1f);
    public static readonly Color TextLo = new(0.62f, 0.63f, 0.67f, 1f);
    public static readonly Color MarkGreen = new(0.22f, 0.95f, 0.53f, 1f);

    public const string CanvasName = "VeltoCanvas";

    /// <summary>The canvas's floor: the screen's short side is never more than this many units.</summary>
    public const float ShortSideUnits = 1200f;

    // Fonts and procedural sprites (start-up).
    private FontRef fontRegular = FontRef.Default;
    private FontRef fontBold = FontRef.Default;
    private Sprite? roundSprite, pillSprite, pillRimSprite, arrowSprite;

    // Shell handles.
    public UiCanvas? canvas { get; private set; }
    public UiElement? safe { get; private set; }
    public UiText? titleTop { get; private set; }
    public UiImage? pillBg { get; private set; }
    public UiText? statusPill { get; private set; }
    public UiButton? menuBtn { get; private set; }
    public UiButton? resumeBtn { get; private set; }
    public UiButton? cancelRecBtn { get; private set; }
    public UiElement? confirmPanel { get; private set; }

    // ----- Building -----

    /// <summary>Builds the canvas, the shell and every screen, in drawing order.</summary>
    public void BuildUI()
    {
        // The engine delivers taps itself, so there is no separate input event system to create.
        canvas = Platform.Ui.FindCanvas(CanvasName) ?? Platform.Ui.CreateCanvas(CanvasName, 100, 1080, 1920, 0.5f);
        // 40-unit body text stays at least 12 px on a 360 px square screen.
        canvas.ShortSideUnits = ShortSideUnits;
        safe = NewRect("Safe", canvas.Root);
        Stretch(safe, 0, 0);

        titleTop = Label("Title", safe, 40, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
        titleTop.Shadow = true;
        titleTop.ShadowOffset = new Vector2(1.5f, -1.5f);
        Place(titleTop.Element, new(0, 1), new(40, -34), new(620, 60), new(0, 1));
        titleTop.Text = "Velto";

        pillBg = Img("Pill", safe, Neutral.WithAlpha(0.62f));
        Place(pillBg.Element, new(1, 1), new(-36, -30), new(300, 64), new(1, 1));
        statusPill = Label("PillT", pillBg.Element, 28, FontStyle.Bold, TextAnchor.MiddleCenter, TextLo);
        Stretch(statusPill.Element, 12, 0);

        menuBtn = TextButton(safe, "≡  Menu", Neutral, () => { PauseNav(); Go(Screen.Home); }, 36, "Menu");
        Place(menuBtn.Element, new(0, 1), new(40, -110), new(240, 80), new(0, 1));
        menuBtn.Element.SetActive(false);

        resumeBtn = TextButton(safe, "▶  Resume", Green, () => ResumeSavedTrip(), 36, "Resume");
        Place(resumeBtn.Element, new(0, 1), new(40, -202), new(280, 80), new(0, 1));
        resumeBtn.Element.SetActive(false);

        cancelRecBtn = TextButton(safe, "✕  Cancel", Danger, () => CancelRecording(), 32, "CancelRec");
        Place(cancelRecBtn.Element, new(0, 1), new(40, -316), new(264, 92), new(0, 1));
        cancelRecBtn.Element.SetActive(false);

        BuildBanner();
        BuildBottom();
        BuildToast();
        BuildHud();
        BuildHome();
        BuildSettings();
        BuildScan();
        BuildLocateCard();
        BuildMapping();

        // The shell's controls are built first but belong over the full-screen panels: a later
        // sibling is drawn above and hit first, so the home scrim would swallow a shown "▶  Resume".
        foreach (var e in new[] { titleTop?.Element, pillBg?.Element, menuBtn?.Element, resumeBtn?.Element, cancelRecBtn?.Element })
            e?.SetAsLastSibling();
    }

    /// <summary>Scroll areas of cards that may be taller than the screen, with the height their content needs.</summary>
    private readonly List<(UiScrollArea area, float needed, bool fromTop)> cardScrolls = new();

    /// <summary>Space kept above and below a scrolling card (reference units).</summary>
    private const float CardMargin = 24f;

    /// <summary>
    /// A card centred in the panel; on a screen too short for it (landscape, a small window) it
    /// scrolls, so every control on it can be reached.
    /// </summary>
    /// <param name="fromTop">a card read from its top (a text): it starts scrolled to its top rather than centred</param>
    public UiImage ScrollingCard(UiElement panel, float width, float height, bool fromTop = false)
    {
        var scrollEl = NewRect("CardScroll", panel);
        Stretch(scrollEl, 0, 0);
        var viewport = NewRect("Viewport", scrollEl);
        Stretch(viewport, 0, 0);
        viewport.ClipChildren = true;
        var content = NewRect("Content", viewport);
        // As tall as the viewport, plus what the card overflows it by (set each frame).
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.Pivot = new(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var scroll = scrollEl.Add<UiScrollArea>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        cardScrolls.Add((scroll, height + 2 * CardMargin, fromTop));
        var card = Img("Card", content, Surface);
        Place(card.Element, new(0.5f, 0.5f), Vector2.Zero, new(width, height));
        return card;
    }

    /// <summary>Each frame: a scrolling card's content is as tall as its viewport, or as the card needs when taller.</summary>
    private void FitCardScrolls()
    {
        foreach (var (area, needed, fromTop) in cardScrolls)
        {
            if (area.Viewport == null || area.Content == null) continue;
            float extra = Math.Max(0, needed - area.Viewport.WorldRect.height);
            if (MathF.Abs(area.Content.SizeDelta.Y - extra) <= 0.01f) continue;
            // A new size starts centred, as the card sits when it fits; what overflows is a scroll away.
            area.Content.SizeDelta = new(0, extra);
            area.Content.AnchoredPosition = new(0, fromTop ? 0 : extra / 2);
        }
    }

    /// <summary>Each frame: keeps "Safe" equal to the screen's safe area.</summary>
    public void ApplySafeArea()
    {
        if (safe == null) return;
        FitScreens();
        FitCardScrolls();
        FitListCard();
        var scr = Platform.Screen;
        var a = scr.SafeArea;
        float w = Math.Max(1, scr.Width), h = Math.Max(1, scr.Height);
        var min = new Vector2(a.x / w, a.y / h);
        var max = new Vector2(a.xMax / w, a.yMax / h);
        if (Vector2.DistanceSquared(min, safe.AnchorMin) <= 1e-10f && Vector2.DistanceSquared(max, safe.AnchorMax) <= 1e-10f) return;
        safe.AnchorMin = min;
        safe.AnchorMax = max;
        safe.OffsetMin = Vector2.Zero;
        safe.OffsetMax = Vector2.Zero;
    }

    // ----- Primitives -----

    public UiElement NewRect(string n, UiElement p)
    {
        var c = canvas ?? throw new InvalidOperationException("canvas not built");
        return c.CreateElement(n, p);
    }

    /// <summary>Anchors min and max to one point of the parent and sets pivot, position and size.</summary>
    public static void Place(UiElement rt, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
    }

    /// <summary>Place with the pivot at the anchor.</summary>
    public static void Place(UiElement rt, Vector2 anchor, Vector2 pos, Vector2 size) => Place(rt, anchor, pos, size, anchor);

    /// <summary>Fills the parent with insets px left and right, py top and bottom.</summary>
    public static void Stretch(UiElement rt, float px, float py)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(px, py);
        rt.OffsetMax = new Vector2(-px, -py);
    }

    /// <summary>A named image tinted c with the rounded sprite in nine-slice mode.</summary>
    public UiImage Img(string n, UiElement p, Color c)
    {
        var im = NewRect(n, p).Add<UiImage>();
        im.Color = c;
        Round(im);
        return im;
    }

    public void Round(UiImage im)
    {
        im.Sprite = roundSprite;
        im.Type = ImageType.Sliced;
    }

    /// <summary>A named text: bold uses the bold face with a normal style, other styles the regular face.</summary>
    public UiText Label(string n, UiElement p, int size, FontStyle st, TextAnchor a, Color c)
    {
        var t = NewRect(n, p).Add<UiText>();
        if (st == FontStyle.Bold)
        {
            t.Font = fontBold;
            t.Style = FontStyle.Normal;
        }
        else
        {
            t.Font = fontRegular;
            t.Style = st;
        }
        t.FontSize = size;
        t.Alignment = a;
        t.Color = c;
        t.HorizontalOverflow = HorizontalOverflow.Wrap;
        t.VerticalOverflow = VerticalOverflow.Truncate;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The background colour of a pill: an opaque colour is made 0.62 translucent.</summary>
    public static Color PillColor(Color col) => col.a >= 0.9f ? col.WithAlpha(0.62f) : col;

    /// <summary>Tint states of a pill of background c: highlighted 12 % towards white, pressed darker, disabled faint.</summary>
    public static ColorBlock PillTints(Color c)
    {
        static float Up(float x) => x + (1 - x) * 0.12f;
        var hi = new Color(Up(c.r), Up(c.g), Up(c.b), Up(c.a));
        var pr = new Color(c.r * 0.82f, c.g * 0.82f, c.b * 0.82f, c.a + (1 - c.a) * 0.18f);
        var d = ColorBlock.Default;
        return new ColorBlock(Color.White, hi, pr, Color.White, c.WithAlpha(0.35f), d.colorMultiplier, d.fadeDuration);
    }

    /// <summary>
    /// The engine multiplies a tint with the graphic's own colour, so a tint that is itself the
    /// colour to show would darken twice: a hovered pill would look disabled. Highlighted and
    /// pressed become factors that give exactly their colour over c; disabled stays a faint darkening.
    /// </summary>
    public static ColorBlock AsTintFactors(ColorBlock t, Color c)
    {
        static float F(float want, float have) => Math.Clamp(want / Math.Max(have, 0.02f), 0f, 4f);
        Color Factor(Color want) => new(F(want.r, c.r), F(want.g, c.g), F(want.b, c.b), F(want.a, c.a));
        return t with { highlighted = Factor(t.highlighted), pressed = Factor(t.pressed) };
    }

    /// <summary>A pill button: background "Btn_" + name, a faint rim and the label "T".</summary>
    public (UiButton button, UiText label, UiImage image) MakeButton(UiElement parent, string name, Color col, Action? onClick)
    {
        var c2 = PillColor(col);
        Color? camText = null;
        // Straight over the camera view (the safe root and the guidance HUD).
        if (parent == safe || (parent == navHud && navHud != null)) (c2, camText) = CameraPill(col);
        var bg = Img("Btn_" + name, parent, c2);
        bg.Sprite = pillSprite;
        bg.Type = ImageType.Sliced;
        var b = bg.Element.Add<UiButton>();
        b.TargetGraphic = bg;
        b.Colors = AsTintFactors(PillTints(c2), c2);
        if (onClick != null) b.AddListener(onClick);

        var rim = NewRect("Rim", bg.Element).Add<UiImage>();
        rim.Sprite = pillRimSprite;
        rim.Type = ImageType.Sliced;
        rim.Color = Color.White.WithAlpha(0.14f);
        rim.RaycastTarget = false;
        Stretch(rim.Element, 0, 0);

        var t = Label("T", bg.Element, 40, FontStyle.Bold, TextAnchor.MiddleCenter, camText ?? TextOn(c2));
        Stretch(t.Element, 18, 0);
        return (b, t, bg);
    }

    /// <summary>MakeButton with a label text at a font size; the name defaults to the label.</summary>
    public UiButton TextButton(UiElement parent, string label, Color col, Action? onClick, int size, string? name = null)
    {
        var (b, t, _) = MakeButton(parent, name ?? label, col, onClick);
        t.Text = label;
        t.FontSize = size;
        return b;
    }

    /// <summary>A settings row; returns its value text. Its button is "Btn_" + name, so a scenario can tap it by name.</summary>
    public UiText Row(UiElement p, int i, string label, Action onTap, string name)
    {
        var row = Img("Row" + i, p, Color.White.WithAlpha(0.06f));
        Place(row.Element, new(0.5f, 1), new(0, -150 * i), new(820, 130), new(0.5f, 1));
        var l = Label("L", row.Element, 36, FontStyle.Bold, TextAnchor.MiddleLeft, Color.White);
        // Room for two lines, so a long label ("Night / low-light outdoor") wraps rather than losing its end.
        Place(l.Element, new(0, 0.5f), new(40, 0), new(420, 116));
        l.MinFontSize = 30;
        l.Text = label;
        var (b, t, _) = MakeButton(row.Element, name, Neutral, onTap);
        Place(b.Element, new(1, 0.5f), new(-20, 0), new(330, 100), new(1, 0.5f));
        return t;
    }

    /// <summary>Readable text colour on background c laid over the dark surface (0.11): white or ink, whichever contrasts more.</summary>
    public static Color TextOn(Color c)
    {
        var bg = Contrast.Over(c, new Color(0.11f, 0.11f, 0.11f, 1f));
        return Contrast.Ratio(Ink, bg) > Contrast.Ratio(Color.White, bg) ? Ink : Color.White;
    }

    // ----- Sprites (white, shaped by alpha, 100 pixels per unit, pivot at the centre) -----

    private static readonly Color32 Opaque = new(255, 255, 255, 255);
    private static readonly Color32 Clear32 = new(255, 255, 255, 0);

    private static Texture2D NewSpriteTexture(int size, string name) =>
        new(size, size) { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear, Name = name };

    /// <summary>A 64 × 64 rounded square of corner radius r, nine-sliced at r.</summary>
    public static Sprite MakeRoundedSprite(int r)
    {
        const int s = 64;
        var tex = NewSpriteTexture(s, "round" + r);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int dx = Math.Min(x, s - 1 - x), dy = Math.Min(y, s - 1 - y);
                bool clear = dx < r && dy < r && (r - dx) * (r - dx) + (r - dy) * (r - dy) > r * r;
                tex.SetPixel32(x, y, clear ? Clear32 : Opaque);
            }
        tex.Apply();
        return new Sprite(tex, 100f, Border.All(r)) { Name = tex.Name };
    }

    /// <summary>The 3 px outline of the 31 px rounded square.</summary>
    public static Sprite MakePillRimSprite()
    {
        const int s = 64, R = 31;
        var tex = NewSpriteTexture(s, "pillRim");
        static bool Inside(int x, int y, int k)
        {
            int u = Math.Min(x - k, s - 1 - k - x), v = Math.Min(y - k, s - 1 - k - y);
            if (u < 0 || v < 0) return false;
            int b = R - k < 2 ? 1 : R - k;
            return u >= b || v >= b || (b - u) * (b - u) + (b - v) * (b - v) <= b * b;
        }
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
                tex.SetPixel32(x, y, Inside(x, y, 0) && !Inside(x, y, 3) ? Opaque : Clear32);
        tex.Apply();
        return new Sprite(tex, 100f, Border.All(R)) { Name = tex.Name };
    }

    /// <summary>A 128 × 128 solid arrow pointing towards the texture's first row.</summary>
    public static Sprite MakeArrowSprite()
    {
        const int s = 128;
        var tex = NewSpriteTexture(s, "arrow");
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float v = y / 128f, c = MathF.Abs(x / 128f - 0.5f);
                bool head = v >= 0.1f && v <= 0.55f && c <= 0.42f * Math.Clamp((v - 0.1f) / 0.45f, 0f, 1f);
                bool shaft = v > 0.5f && v <= 0.92f && c <= 0.14f;
                tex.SetPixel32(x, y, head || shaft ? Opaque : Clear32);
            }
        tex.Apply();
        return new Sprite(tex, 100f) { Name = tex.Name };
    }

    // ----- Dialogs -----

    /// <summary>A modal confirmation card; at most one exists, and every screen switch closes it.</summary>
    public void Confirm(string title, string msg, string okLabel, Color okColor, Action? onOk, Action? onCancel = null, string cancelLabel = "Cancel")
    {
        CloseConfirm();
        if (safe == null) return;
        var scrim = Img("Confirm", safe, Scrim);
        Stretch(scrim.Element, 0, 0);
        confirmPanel = scrim.Element;
        var card = Img("Card", confirmPanel, Surface);
        Place(card.Element, new(0.5f, 0.5f), Vector2.Zero, new(880, 600));
        var t = Label("T", card.Element, 50, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 1), new(0, -64), new(800, 80));
        t.Text = title;
        var m = Label("S", card.Element, 33, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        // Between the title (64…144 from the top) and the upper button (from 290): never under a button.
        Place(m.Element, new(0.5f, 1), new(0, -152), new(780, 130));
        m.Text = msg;

        var ok = TextButton(card.Element, okLabel, okColor, () =>
        {
            CloseConfirm();
            Haptic();
            onOk?.Invoke();
        }, 38, "COk");
        Place(ok.Element, new(0.5f, 0), new(0, 190), new(720, 120));
        var cancel = TextButton(card.Element, cancelLabel, Neutral, () =>
        {
            CloseConfirm();
            onCancel?.Invoke();
        }, 38, "CCancel");
        Place(cancel.Element, new(0.5f, 0), new(0, 50), new(720, 120));
    }

    public void CloseConfirm()
    {
        if (confirmPanel != null) canvas?.Destroy(confirmPanel);
        confirmPanel = null;
    }

    /// <summary>Asks for a name on the touch keyboard; an empty answer gives the fallback, a
    /// keyboard closed without confirming calls <paramref name="cancelled"/>, if given.</summary>
    public void AskName(string title, string fallback, Action<string> done, Action? cancelled = null)
    {
        // Opening a new prompt replaces the pending one (the platform drops the old keyboard).
        // The default is offered selected: typing replaces it, Enter keeps it.
        kb = Platform.Keyboard.Open(fallback, title, singleLine: true, selectAll: true);
        kbDone = text => done(string.IsNullOrEmpty(text) ? fallback : text);
        kbCancelled = cancelled;
    }

    private Action? kbCancelled;

    /// <summary>Each frame: delivers a confirmed keyboard's text; a cancelled one ends silently.</summary>
    public void PollKeyboard()
    {
        if (kb == null) return;
        switch (kb.Status)
        {
            case KeyboardStatus.Done:
                var text = kb.Text;
                var handler = kbDone;
                kb = null;
                kbDone = null;
                kbCancelled = null;
                handler?.Invoke(text);
                break;
            case KeyboardStatus.Canceled:
            case KeyboardStatus.LostFocus:
                var back = kbCancelled;
                kb = null;
                kbDone = null;
                kbCancelled = null;
                back?.Invoke();
                break;
        }
    }
}
