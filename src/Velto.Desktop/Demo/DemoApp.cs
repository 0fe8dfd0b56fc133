/*
 * Builds a demo screen and a small AR scene, then animates both. Install attaches the component to
 * a new scene object; Start makes the two shared sprites and the canvas, has BuildUi fill it, and
 * queues one press on the held button. Update then runs per frame: it copies a finished name
 * prompt into NamedText, redraws the raw texture, and waits for the AR session to report tracking
 * before it calls BuildScene once. The fields carry the state between these steps, so the trail
 * and beacon are animated only after the placed flag is set.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto.Desktop.Demo;

/// <summary>
/// A test interface that uses every drawing feature of the window: nine-slice panels, tinted
/// pill buttons with their press states, wrapped, truncated, rich and shadowed texts, the
/// interface symbols, emoji, Arabic, a clipped scroll list, a raw image updated from the CPU,
/// and AR objects (a trail with a moving tiled texture, markers, a beacon cylinder, a 3D label,
/// a transparent fan). Window tests check its pixels at known places.
/// </summary>
public sealed class DemoApp : Component
{
    public static readonly Color Surface = new(0.106f, 0.106f, 0.118f, 0.985f);
    public static readonly Color Neutral = new(0.173f, 0.173f, 0.188f, 1f);
    public static readonly Color Green = new(0.18f, 0.62f, 0.36f, 1f);
    public static readonly Color Coral = new(0.973f, 0.314f, 0.208f, 1f);
    public static readonly Color Amber = new(0.94f, 0.62f, 0.12f, 1f);
    public static readonly Color MarkGreen = new(0.22f, 0.95f, 0.53f, 1f);
    public const string Symbols = "◎ ↻ ➤ ⚙ ≡ ◉ ⇄ ✕ ▶ ✎ ✓ ⟳ ⌥ ● ○ ◐ ↺ · — ＋ ➜ ‹ › ■ ⊕ …";

    private UiCanvas canvas = null!;
    private Texture2D raw = null!;
    /// <summary>
    /// Null until BuildScene assigns it, as is beacon; Update returns early while placed is false,
    /// so neither is touched before then.
    /// </summary>
    private Material trailMat = null!;
    private SceneObject beacon = null!;
    private float scroll;

    /// <summary>
    /// This sprite and the three properties below are filled by Start, so a caller can read them
    /// only once Start has run.
    /// </summary>
    public Sprite Round { get; private set; } = null!;
    public Sprite Pill { get; private set; } = null!;
    public UiButton HeldButton { get; private set; } = null!;
    public UiText NamedText { get; private set; } = null!;

    public static DemoApp Install(Platform p) => p.Scene.Create("Demo").AddComponent<DemoApp>();

    /// <summary>
    /// The order matters: BuildUi draws with Round and Pill and creates its elements on canvas, so
    /// all three must exist first, and HeldButton is set only inside BuildUi.
    /// </summary>
    public override void Start()
    {
        // The slice border equals the corner radius, so stretching a panel leaves the curved
        // corners alone. With radius 31 the pill keeps just 64 - 2 * 31 = 2 pixels of stretchable
        // middle.
        Round = new Sprite(RoundedSquare(22), 100f, Border.All(22)) { Name = "round" };
        Pill = new Sprite(RoundedSquare(31), 100f, Border.All(31)) { Name = "pill" };
        canvas = Platform.Ui.CreateCanvas("DemoCanvas", 100);
        BuildUi();
        // A finger held on the second button shows the pressed tint in every screenshot.
        Platform.Ui.Layout(Platform.Screen.Width, Platform.Screen.Height);
        // WorldRect is read after the layout pass, so the press lands on the centre the button has
        // at the current screen size. No matching release is queued here, which keeps the button
        // held.
        var e = HeldButton.Element;
        Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, canvas.CanvasToScreen(e.WorldRect.center)));
    }

    /// <summary>White rounded square of corner radius r in a 64 × 64 texture, shaped by alpha.</summary>
    public static Texture2D RoundedSquare(int r)
    {
        var t = new Texture2D(64, 64) { Name = "round" + r };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // dx and dy are distances to the nearest edge, 0 to 31, so one test serves all
                // four corners. A pixel is clear when it lies in the r by r corner square and
                // outside the circle. For r = 22, pixel (6, 6) gives 16² + 16² = 512 > 484 and is
                // clear, while (7, 7) gives 450 and is opaque.
                int dx = Math.Min(x, 63 - x), dy = Math.Min(y, 63 - y);
                bool clear = dx < r && dy < r && (r - dx) * (r - dx) + (r - dy) * (r - dy) > r * r;
                // Clear pixels stay white with zero alpha, so filtering across the edge blends the
                // alpha and does not darken the rim.
                t.SetPixel32(x, y, clear ? new Color32(255, 255, 255, 0) : new Color32(255, 255, 255, 255));
            }
        t.Apply();
        return t;
    }

    /// <summary>The chevron pattern of the trail: 32 × 32, repeating.</summary>
    public static Texture2D Chevrons()
    {
        var t = new Texture2D(32, 32) { Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear, Name = "chevrons" };
        for (int i = 0; i < 32; i++)
        {
            // x is the right edge of the band in row i: 10 in the first and last rows, about 24.5
            // in the two middle rows, so the tip points towards larger j. The band reaches 8
            // pixels back from x and stays within columns 2 to 24, which leaves a gap between
            // repeated tiles.
            float x = 25 - 15 * MathF.Abs(i - 15.5f) / 15.5f;
            for (int j = 0; j < 32; j++)
                t.SetPixel32(j, i, j >= x - 8 && j <= x ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Equal anchors mean no stretching, so size is the element's full size. Without a pivot the
    /// anchor is used, so pos measures from the matching edge or corner: the top panel, anchored at
    /// (0.5, 1) with y = -40, has its top edge 40 units below the canvas top.
    /// </summary>
    private UiElement Rect(string name, UiElement? parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var e = canvas.CreateElement(name, parent);
        e.AnchorMin = e.AnchorMax = anchor;
        e.Pivot = pivot ?? anchor;
        e.AnchoredPosition = pos;
        e.SizeDelta = size;
        return e;
    }

    private UiImage Img(UiElement e, Color c, Sprite? s)
    {
        var i = e.Add<UiImage>();
        i.Color = c;
        i.Sprite = s;
        // Slicing needs the border that comes with a sprite, so an image without one is drawn as a
        // plain rectangle.
        i.Type = s == null ? ImageType.Simple : ImageType.Sliced;
        return i;
    }

    /// <summary>
    /// The text stretches over its whole parent, so callers make a box with Rect first and that box
    /// decides where lines wrap or are cut.
    /// </summary>
    private UiText Label(string name, UiElement parent, string text, int size, bool bold, TextAnchor a, Color c)
    {
        var e = canvas.CreateElement(name, parent);
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.SizeDelta = Vector2.Zero;
        var t = e.Add<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Style = bold ? FontStyle.Bold : FontStyle.Normal;
        t.Font = Platform.Resources.LoadFont(bold ? "Fonts/Poppins-Bold" : "Fonts/Poppins-Regular");
        t.Alignment = a;
        t.Color = c;
        return t;
    }

    /// <summary>A pill button as the application builds them: alpha 0.62, highlight, press and disabled tints.</summary>
    public UiButton Button(string name, UiElement parent, string label, Color col, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // A nearly opaque colour gets alpha 0.62; one below 0.9 keeps its own. The tints below are
        // worked out from this adjusted colour.
        var c = col.a >= 0.9f ? col.WithAlpha(0.62f) : col;
        var e = Rect("Btn_" + name, parent, anchor, pos, size, new Vector2(0.5f, 0.5f));
        var img = Img(e, c, Pill);
        var b = e.Add<UiButton>();
        b.TargetGraphic = img;
        // The second colour moves each channel 12% of the way to 1; the third darkens red, green
        // and blue to 82% but raises alpha by 18% of what is missing. For Green, red goes from
        // 0.18 to about 0.278 and 0.148, and alpha from 0.62 to about 0.666 and 0.688.
        b.Colors = new ColorBlock(Color.White,
            new Color(c.r + (1 - c.r) * 0.12f, c.g + (1 - c.g) * 0.12f, c.b + (1 - c.b) * 0.12f, c.a + (1 - c.a) * 0.12f),
            new Color(c.r * 0.82f, c.g * 0.82f, c.b * 0.82f, c.a + (1 - c.a) * 0.18f),
            Color.White, c.WithAlpha(0.35f));
        var t = Label("T", e, label, 40, true, TextAnchor.MiddleCenter, Color.White);
        // Label has stretched the text over the button; these offsets pull it in by 18 units on
        // the left and right, leaving 264 of a 300-unit button.
        t.Element.OffsetMin = new Vector2(18, 0);
        t.Element.OffsetMax = new Vector2(-18, 0);
        return b;
    }

    private void BuildUi()
    {
        var root = canvas.Root;
        // Top panel: nine-slice, title with shadow, symbols, emoji, Arabic, rich text.
        var top = Rect("Panel", root, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 860));
        Img(top, Surface, Round);
        var title = Label("Title", Rect("TitleBox", top, new Vector2(0, 1), new Vector2(40, -24), new Vector2(900, 70)), "Velto window demo", 52, true, TextAnchor.MiddleLeft, Color.White);
        title.Shadow = true;
        title.ShadowOffset = new Vector2(1.5f, -1.5f);
        Label("Symbols", Rect("SymbolsBox", top, new Vector2(0, 1), new Vector2(40, -110), new Vector2(920, 110)), Symbols, 40, false, TextAnchor.UpperLeft, Color.White);
        Label("Emoji", Rect("EmojiBox", top, new Vector2(0, 1), new Vector2(40, -230), new Vector2(440, 60)), "📍 Place  📷 Scan  🗑", 38, false, TextAnchor.MiddleLeft, Color.White);
        Label("Arabic", Rect("ArabicBox", top, new Vector2(1, 1), new Vector2(-40, -230), new Vector2(440, 60), new Vector2(1, 1)), "العربية", 44, true, TextAnchor.MiddleRight, Color.White);
        Label("Mixed", Rect("MixedBox", top, new Vector2(0, 1), new Vector2(40, -300), new Vector2(920, 60)), "الغرفة E302-A في الطابق 3", 36, false, TextAnchor.MiddleLeft, new Color(0.9f, 0.9f, 0.95f, 1));
        Label("Rich", Rect("RichBox", top, new Vector2(0, 1), new Vector2(40, -370), new Vector2(920, 60)),
            "Rich: <color=#F85035>coral</color>, <color=#2E9E5C>green</color> and <color=#F09E1F>amber</color>", 36, false, TextAnchor.MiddleLeft, Color.White);
        Label("Wrapped", Rect("WrapBox", top, new Vector2(0, 1), new Vector2(40, -440), new Vector2(440, 150)),
            "A long sentence wraps onto the following lines inside its box.", 32, false, TextAnchor.UpperLeft, new Color(0.62f, 0.63f, 0.67f, 1));
        Label("Truncated", Rect("TruncBox", top, new Vector2(1, 1), new Vector2(-40, -440), new Vector2(440, 80), new Vector2(1, 1)),
            "This text has more lines than its box can hold, so only the first lines are kept and the rest is cut.", 32, false, TextAnchor.UpperLeft, new Color(0.62f, 0.63f, 0.67f, 1));
        // Buttons in their states.
        Button("Normal", top, "◉  Record", Green, new Vector2(0, 0), new Vector2(190, 90), new Vector2(300, 100));
        HeldButton = Button("Held", top, "▶  Held", Green, new Vector2(0, 0), new Vector2(500, 90), new Vector2(300, 100));
        var off = Button("Disabled", top, "✕  Off", Coral, new Vector2(0, 0), new Vector2(810, 90), new Vector2(300, 100));
        off.Interactable = false;
        Button("Amber", top, "⚙  Settings", Amber, new Vector2(0, 0), new Vector2(250, 220), new Vector2(420, 100));
        // Button positions are centres, but this box is placed by its lower left corner. Settings
        // spans y 170 to 270, so a box starting at 170 with height 100 lines up with it.
        var count = Label("Taps", Rect("TapBox", top, new Vector2(0, 0), new Vector2(520, 170), new Vector2(440, 100)), "Taps: 0", 34, false, TextAnchor.MiddleLeft, Color.White);
        var name = Button("Name", root, "✎  Name", Neutral, new Vector2(1, 0), new Vector2(-240, 140), new Vector2(400, 100));
        // Opening the keyboard returns no text here; Update polls for the confirmed result and
        // writes it into NamedText.
        name.AddListener(() => Platform.Keyboard.Open("", "Name this place"));
        var named = Label("Named", Rect("NamedBox", root, new Vector2(1, 0), new Vector2(-40, 800), new Vector2(400, 80), new Vector2(1, 0)), "", 34, true, TextAnchor.MiddleRight, Color.White);
        NamedText = named;
        // The lookup depends on the "Btn_" prefix added by Button and on the name "Amber" given
        // above; renaming either one must be matched here.
        var amber = canvas.Root.FindDeep("Btn_Amber")!.Get<UiButton>()!;
        amber.AddListener(() => count.Text = "Taps: " + amber.ClickCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Scroll list, clipped by its viewport.
        var view = Rect("ScrollView", root, new Vector2(0, 0), new Vector2(40, 200), new Vector2(560, 560));
        Img(view, new Color(1, 1, 1, 0.08f), Round);
        view.ClipChildren = true;
        var content = canvas.CreateElement("Content", view);
        // The content is as wide as the viewport and hangs from its top edge, so its height grows
        // downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // 20 rows of 110 units make 2200, against a viewport height of 560. The row count is
        // repeated in the loop below, so change both together.
        content.SizeDelta = new Vector2(0, 20 * 110);
        for (int i = 0; i < 20; i++)
        {
            // Rows start 10 units down and are 96 high with a 110 step, leaving gaps of 14. The
            // last one ends at 10 + 19 * 110 + 96 = 2196, just inside the content.
            var row = Rect("Row" + i, content, new Vector2(0.5f, 1), new Vector2(0, -10 - i * 110), new Vector2(520, 96), new Vector2(0.5f, 1));
            Img(row, i % 2 == 0 ? Neutral : new Color(0.22f, 0.22f, 0.25f, 1), Round);
            Label("L", row, $"E3{i:00}  ›  row {i + 1}", 34, i == 0, TextAnchor.MiddleCenter, Color.White);
        }
        var sa = view.Add<UiScrollArea>();
        sa.Viewport = view;
        sa.Content = content;

        // Raw image from a CPU texture, changed every frame.
        raw = new Texture2D(64, 64) { Filter = FilterMode.Point, Name = "raw" };
        var rawEl = Rect("Raw", root, new Vector2(1, 0), new Vector2(-40, 460), new Vector2(400, 300), new Vector2(1, 0));
        rawEl.Add<UiRawImage>().Texture = raw;
        FillRaw(0);
    }

    private void FillRaw(float t)
    {
        // The checks move 20 pixels per second. They repeat every 16 pixels, so wrapping the shift
        // at 64 causes no jump; the colour gradient depends on x and y alone and stays put.
        int shift = (int)(t * 20) % 64;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool check = ((x + shift) / 8 + y / 8) % 2 == 0;
                raw.SetPixel32(x, y, check ? new Color32((byte)(x * 4), (byte)(y * 4), 200, 255) : new Color32(20, 20, 30, 255));
            }
        raw.Apply();
    }

    /// <summary>
    /// Set once and never cleared, so the AR objects are built a single time and stay where they
    /// were put.
    /// </summary>
    private bool placed;

    /// <summary>
    /// The AR objects stand on the floor in front of where the AR camera was when tracking began,
    /// in the AR session's frame (so they drift with it, as on a phone).
    /// </summary>
    private void BuildScene()
    {
        var scene = Platform.Scene;
        var cam = Platform.ArCamera;
        // The floor is taken to be 1.4 m below the camera, and only the camera's yaw is used, so a
        // tilted phone does not tilt the scene. Without an AR camera the anchor falls at the
        // origin, facing yaw 0.
        var basePos = cam?.Transform.Position ?? new Vector3(0, 1.4f, 0);
        float yaw = cam == null ? 0 : Rotations.YawOf(cam.Transform.Forward);
        var anchor = scene.Create("DemoAnchor");
        anchor.Transform.Position = basePos - new Vector3(0, 1.4f, 0);
        anchor.Transform.Rotation = Rotations.Yaw(yaw);
        var root = anchor.Transform;
        var ground = Vector3.Zero;
        // Shared by the three arrows and the pole, so changing its colour later changes them all;
        // the ring has a material of its own.
        var green = new Material(ShaderKind.Unlit) { Color = MarkGreen };

        // Trail: chevrons moving along a line on the floor ahead.
        trailMat = new Material(ShaderKind.UnlitTransparent) { Texture = Chevrons(), TextureScale = new Vector2(10, 1) };
        var trail = scene.Create("Trail", root).AddComponent<LineRenderer>();
        trail.UseWorldSpace = false;
        trail.Material = trailMat;
        trail.TextureMode = LineTextureMode.Tile;
        trail.AlignFlat = true;
        trail.StartWidth = trail.EndWidth = 0.35f;
        trail.StartColor = trail.EndColor = MarkGreen.WithAlpha(0.95f);
        // Points are relative to the anchor: straight ahead from 1 m to 5 m, then bending to the
        // beacon's spot. The flat pieces lie at different heights (trail 0.02, fan 0.03, arrows
        // 0.04) so that they do not flicker through each other.
        trail.SetPositions([ground + new Vector3(0, 0.02f, 1.0f), ground + new Vector3(0, 0.02f, 5f), ground + new Vector3(2.5f, 0.02f, 8f)]);

        // Markers: flat arrows along the trail.
        var arrow = ArrowMesh();
        for (int i = 0; i < 3; i++)
        {
            var a = scene.Create("Arrow", root);
            a.Transform.LocalPosition = ground + new Vector3(0, 0.04f, 1.8f + i * 1.1f);
            a.Transform.LocalScale = new Vector3(0.6f);
            var mr = a.AddComponent<MeshRenderer>();
            mr.Mesh = arrow;
            mr.Material = green;
        }

        // Beacon: a pole (cylinder) with a ring, and a floating label over it.
        beacon = scene.Create("Beacon", root);
        // The beacon's origin is on the floor, so the vertical pulse in Update stretches it
        // upwards from there.
        beacon.Transform.LocalPosition = ground + new Vector3(2.5f, 0, 8f);
        var pole = Primitives.CreateCylinder(scene, "Pole");
        pole.Transform.SetParent(beacon.Transform, keepWorld: false);
        pole.Transform.LocalScale = new Vector3(0.1f, 0.9f, 0.1f);
        pole.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        pole.GetComponent<MeshRenderer>()!.Material = green;
        var ring = scene.Create("Ring", beacon.Transform).AddComponent<LineRenderer>();
        ring.UseWorldSpace = false;
        ring.StartWidth = ring.EndWidth = 0.05f;
        ring.Material = new Material(ShaderKind.Unlit) { Color = MarkGreen };
        // 41 points in steps of 9 degrees: the last repeats the first at a full turn, which closes
        // the circle.
        ring.SetPositions(Enumerable.Range(0, 41).Select(k => new Vector3(0.45f * MathF.Cos(MathF.Tau * k / 40), 0.02f, 0.45f * MathF.Sin(MathF.Tau * k / 40))));

        var label = scene.Create("MarkLabel", root);
        // Attached to the anchor and not to the beacon, so the beacon's pulse does not stretch the
        // text.
        label.Transform.LocalPosition = ground + new Vector3(-0.6f, 1.25f, 3f);
        var tm = label.AddComponent<TextMesh>();
        tm.Text = "E302-A";
        tm.FontSize = 90;
        tm.CharacterSize = 0.02f;
        tm.Billboard = true;
        tm.Color = Color.White;

        // Start sector: a transparent amber fan on the floor.
        var fan = scene.Create("StartSector", root);
        fan.Transform.LocalPosition = ground + new Vector3(0, 0.03f, 0);
        var fm = fan.AddComponent<MeshRenderer>();
        fm.Mesh = Fan(30, 1f, 3.5f);
        fm.Material = new Material(ShaderKind.UnlitTransparent) { Color = Amber.WithAlpha(0.32f) };
    }

    private static Mesh ArrowMesh()
    {
        // A flat arrow pointing along +z: vertex 0 is the tip, 1 and 2 the barbs, 3 to 6 the
        // shaft. The triangles all run clockwise seen from above, with x to the right and z ahead;
        // keep that order, since it decides which side faces up.
        var v = new Vector3[] { new(0, 0, 0.3f), new(-0.24f, 0, 0.02f), new(0.24f, 0, 0.02f), new(-0.1f, 0, 0.02f), new(0.1f, 0, 0.02f), new(-0.1f, 0, -0.24f), new(0.1f, 0, -0.24f) };
        var m = new Mesh { Name = "Arrow", Vertices = v, Triangles = [0, 2, 1, 3, 4, 6, 3, 6, 5] };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Builds a ring segment centred on +z from 25 pairs of inner and outer points. For a half
    /// angle of 30 the pairs run from -30 to +30 degrees in steps of 2.5.
    /// </summary>
    private static Mesh Fan(float halfDeg, float r0, float r1)
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (int i = 0; i <= 24; i++)
        {
            float phi = (-halfDeg + 2 * halfDeg * i / 24f) * MathF.PI / 180f;
            v.Add(new Vector3(r0 * MathF.Sin(phi), 0, r0 * MathF.Cos(phi)));
            v.Add(new Vector3(r1 * MathF.Sin(phi), 0, r1 * MathF.Cos(phi)));
            if (i > 0)
            {
                // Pair i has its inner point at index 2i and its outer at 2i + 1, so each step
                // after the first joins two pairs with two triangles: i = 1 gives 0, 1, 3 and 0,
                // 3, 2.
                int a = (i - 1) * 2, b = i * 2;
                tri.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            }
        }
        var m = new Mesh { Name = "Fan", Vertices = v.ToArray(), Triangles = tri.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// A finished prompt can stay current over many frames, so the text is compared first and
    /// assigned only when it differs.
    /// </summary>
    public override void Update()
    {
        // A confirmed name prompt shows its text.
        if (Platform.Keyboard.Current is { Status: KeyboardStatus.Done } k && NamedText.Text != "Named: " + k.Text)
            NamedText.Text = "Named: " + k.Text;
        if (!placed && Platform.ArSession?.State == Engine.Ar.ArSessionState.SessionTracking)
        {
            placed = true;
            BuildScene();
        }
        float t = Platform.Clock.Time;
        // Redrawn on even frames only, which halves the pixel work; the shift comes from the clock
        // time, so skipped frames do not slow the pattern.
        if (Platform.Clock.FrameCount % 2 == 0) FillRaw(t);
        if (!placed) return;
        // Scaling by the frame time keeps the speed at 1.5 texture widths per second at any frame
        // rate. The offset keeps falling without limit and relies on the repeating wrap set in
        // Chevrons.
        scroll -= 1.5f * Platform.Clock.DeltaTime;
        trailMat.TextureOffset = new Vector2(scroll, 0);
        // Maps the sine from -1..1 to 0..1, so the height scale swings between 1 and 1.22 about
        // every 1.57 seconds.
        float p = (MathF.Sin(4 * t) + 1) / 2;
        beacon.Transform.LocalScale = new Vector3(1, 1 + 0.22f * p, 1);
    }
}
