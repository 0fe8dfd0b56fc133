/*
 * Paints the window's own layer over the application with raylib, reading the host's state afresh
 * on each call. Record runs after a frame and stores the walked path and the spoken line's expiry;
 * AddTo and Draw then read both. AddTo feeds the frame digest under the same conditions Draw uses,
 * so a change to what is drawn usually needs a matching change there. Draw asks OverlaySpots for
 * free places, and each placed bubble is added to the taken rectangles before the next is placed.
 * The show flags are flipped from outside, by InputMapper's host keys.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velto.Desktop.Host;
using Velto.Desktop.Input;
using Velto.Desktop.Text;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velto.Desktop.Overlay;

/// <summary>
/// What the window draws above the application: notices, the spoken line, the keyboard prompt,
/// the help (F1), the truth panel (F2) and the background screen. Pixel units, y down.
/// </summary>
public sealed class Overlays : IDisposable
{
    private readonly DesktopHost host;
    private readonly RlFonts fonts;
    private readonly List<Vector2> truePath = new();
    /// <summary>
    /// Clock time of the newest path point. The starting value is not tested, because an empty path
    /// takes its first point unconditionally.
    /// </summary>
    private double lastRecord = -1;
    private string? lastSpokenSeen;
    private double spokenUntil;

    public Overlays(DesktopHost host, RlFonts fonts)
    {
        this.host = host;
        this.fonts = fonts;
    }

    public bool ShowHelp { get; set; }
    public bool ShowTruth { get; set; }
    /// <summary>
    /// A live view of the list, not a copy: indexes shift when Record trims the oldest points.
    /// </summary>
    public IReadOnlyList<Vector2> TruePath => truePath;

    private FontFaces Faces => fonts.Faces;

    /// <summary>After each frame: extends the true path (every 0.2 s or 0.25 m).</summary>
    public void Record()
    {
        var p = host.World.TruePosition;
        // The path is kept on the ground plane: world Z becomes the vector's Y and height is
        // dropped.
        var xz = new Vector2(p.X, p.Z);
        double now = host.Clock.RealtimeSeconds;
        // After the first point both tests must pass, so standing still adds nothing. Walking at
        // 1.4 m/s covers 0.28 m in 0.2 s, so there the time test sets the pace; slower movement
        // waits for the distance.
        if (truePath.Count == 0 || (now - lastRecord > 0.2 && Vector2.Distance(truePath[^1], xz) > 0.25f))
        {
            truePath.Add(xz);
            lastRecord = now;
            // Trims in blocks: the 5001st point cuts the list to 4001, so the costly removal from
            // the front happens once per thousand additions and not at each one.
            if (truePath.Count > 5000) truePath.RemoveRange(0, 1000);
        }
        // Only a change of text starts the four seconds, so the same line spoken twice running
        // does not extend its bubble.
        if (host.Tts.LastSpoken != lastSpokenSeen)
        {
            lastSpokenSeen = host.Tts.LastSpoken;
            spokenUntil = now + 4.0;
        }
    }

    /// <summary>Adds what <see cref="Draw"/> would show now to the frame's digest.</summary>
    public void AddTo(ref Render.FrameSignature sig)
    {
        double now = host.Clock.RealtimeSeconds;
        // Must stay the same test as in Draw. The bubble stands in for sound, so it appears only
        // while the host cannot speak.
        bool bubble = lastSpokenSeen != null && now < spokenUntil && !host.Tts.CanSpeak;
        sig.Add(bubble);
        if (bubble) sig.Add(lastSpokenSeen);
        sig.Add(ShowHelp);
        // Draw holds notices back while the help is open, so they must not alter the digest then
        // either.
        if (!ShowHelp)
            foreach (var n in host.Notices.Current()) sig.Add(n);
        var kb = host.Platform.Keyboard;
        sig.Add(kb.IsOpen);
        if (kb.IsOpen && kb.Current is { } k)
        {
            sig.Add(k.Text);
            sig.Add(k.Placeholder);
            sig.Add((int)(now * 2) % 2); // the caret's blink
        }
        sig.Add(ShowTruth);
        if (ShowTruth)
        {
            sig.Add(host.World.TruePosition);
            sig.Add(host.World.TrueRotation);
            // Count and newest point stand for the whole path: Record only appends, at least 0.25
            // m away, or trims the front.
            sig.Add(truePath.Count);
            if (truePath.Count > 0) sig.Add(truePath[^1]);
            // NaN marks a missing estimate, so that it is not taken for a real position at the
            // origin.
            sig.Add(host.World.ArEstimate ?? new Vector2(float.NaN));
            sig.Add(host.World.GpsEstimate ?? new Vector2(float.NaN));
            foreach (var f in host.World.Facts.Take(8)) sig.Add(f);
            sig.Add(host.Tts.LastSpoken);
        }
    }

    /// <summary>
    /// Order matters: the spoken line claims its place before the notices, and the prompt, truth
    /// panel and help are painted after them, the help on top of all.
    /// </summary>
    public void Draw(int w, int h)
    {
        double now = host.Clock.RealtimeSeconds;
        var ui = host.Platform.Ui;
        bool spoken = lastSpokenSeen != null && now < spokenUntil && !host.Tts.CanSpeak;
        // What the bubbles keep clear of, read only when a bubble is to be drawn.
        bool bubbles = spoken || (!ShowHelp && host.Notices.Current().Count > 0);
        var buttons = bubbles ? OverlaySpots.Buttons(ui, h) : [];
        var texts = bubbles ? OverlaySpots.Texts(ui, h) : [];
        var panels = bubbles ? OverlaySpots.Panels(ui, w, h) : [];
        // The keyboard prompt is drawn over the foot of the window (its height as DrawKeyboard draws it).
        if (host.Platform.Keyboard.IsOpen) buttons.Add(new Rectangle(0, h - 150, w, 150));
        if (spoken)
        {
            // Low on the screen where the eye expects it, moved up past any button or text it would cover.
            string line = "🔊 " + lastSpokenSeen;
            // At 540 × 960 this is 15 px; at 360 × 360 the scale gives 10, which is raised to the
            // minimum of 11.
            float px = TextPx(15, w, h);
            var shapes = OverlaySpots.Shapes(line, px, w, MeasureRegular);
            // Aims the bubble's middle at 16% above the foot, searching upwards first. At 540 ×
            // 960 a one-line bubble is 15 × 1.3 + 14 = 33.5 px high, so the search starts at 960 −
            // 153.6 − 16.75 = 789.65.
            var (at, k) = OverlaySpots.Place(shapes.Select(b => b.size).ToList(), w, h, buttons, texts, h - 0.16f * h - shapes[0].size.Y / 2, -1, panels);
            var (maxW, size) = shapes[k];
            // Place returns a left edge but Bubble wants a centre, hence the half width. Width
            // limit and text size must be those the shape was measured with, or the drawn box
            // differs from the reserved one.
            Bubble(line, at.X + size.X / 2, at.Y, maxW, new RColor(20, 20, 24, 200), px);
            // Counted as a button, not a text, because Place gives up avoiding texts before it
            // gives up avoiding buttons.
            buttons.Add(new Rectangle(at.X, at.Y, size.X, size.Y));
        }
        // The help overlay is read in full: notices wait until it is closed.
        if (!ShowHelp) DrawNotices(w, h, buttons, texts, panels);
        if (host.Platform.Keyboard.IsOpen) DrawKeyboard(w, h);
        if (ShowTruth) DrawTruth(w, h);
        if (ShowHelp) DrawHelp(w, h);
    }

    /// <summary>The overlays' text size: <paramref name="px"/> at the 540 × 960 window, with the window's smaller side, legible at 360 × 360.</summary>
    public static float TextPx(float px, int w, int h) => Math.Clamp(px * Math.Min(w / 540f, h / 540f), 11f, 2f * px);

    /// <summary>Notices near the top, each where it covers none of the application's shown buttons and texts nor the spoken line.</summary>
    private void DrawNotices(int w, int h, List<Rectangle> taken, List<Rectangle> texts, List<Rectangle> panels)
    {
        var notes = host.Notices.Current();
        if (notes.Count == 0) return;
        float px = TextPx(14, w, h);
        float top = 6;
        foreach (var n in notes)
        {
            var shapes = OverlaySpots.Shapes(n, px, w, MeasureRegular);
            var (at, k) = OverlaySpots.Place(shapes.Select(b => b.size).ToList(), w, h, taken, texts, top, 1, panels);
            var (maxW, size) = shapes[k];
            Bubble(n, at.X + size.X / 2, at.Y, maxW, new RColor(30, 30, 34, 225), px);
            taken.Add(new Rectangle(at.X, at.Y, size.X, size.Y));
            // The next notice starts its search 4 px below this one. With 14 px text, a one-line
            // notice at 6 is 32.2 px high, so the next begins at 42.2.
            top = at.Y + size.Y + 4;
        }
    }

    public void DrawPaused(int w, int h)
    {
        // Both colours are fully opaque, so nothing drawn earlier shows through.
        DrawRectangleGradientV(0, 0, w, h, new RColor(24, 28, 40, 255), new RColor(8, 8, 12, 255));
        Centered("Velto is in the background", w / 2f, h / 2f - 20, 20, true, RColor.White);
        Centered("press F4 to come back", w / 2f, h / 2f + 14, 15, false, new RColor(170, 172, 180, 255));
    }

    // ----- pieces -----

    private float Measure(string s, float px, bool bold) => Faces.HasFonts ? Faces.Measure(s, px, bold) : MeasureText(s, (int)px);

    private void Text(string s, float x, float top, float px, bool bold, RColor c)
    {
        // Turns the top of a line into its baseline. Bold text uses the regular face's ascent too,
        // so a bold key and its regular explanation sit level in the help.
        float asc = (Faces.Regular?.AscentPerEm ?? 0.8f) * px;
        fonts.DrawLine(ArabicShaper.Shape(s), x, top + asc, px, bold, c);
    }

    private void Centered(string s, float cx, float top, float px, bool bold, RColor c) =>
        Text(s, cx - Measure(s, px, bold) / 2, top, px, bold, c);

    /// <summary>
    /// Breaks only at spaces and line ends: a single word wider than the limit stays whole and runs
    /// past it.
    /// </summary>
    private List<string> Wrap(string s, float px, float width, bool bold) => OverlaySpots.Wrap(s, px, width, (t, p) => Measure(t, p, bold));

    private float MeasureRegular(string s, float px) => Measure(s, px, false);

    /// <summary>
    /// Repeats the arithmetic of OverlaySpots.BubbleSize (three lines, 28 px across, 14 px down,
    /// 1.3 line height); change both together. Text past the third line is dropped. Wrap yields at
    /// least one line even for empty text, so Max has a value to work on.
    /// </summary>
    private void Bubble(string s, float cx, float top, float maxW, RColor bg, float px)
    {
        var lines = Wrap(s, px, maxW - 28, false).Take(3).ToList();
        float lh = px * 1.3f;
        float tw = lines.Max(l => Measure(l, px, false));
        var r = new Rectangle(cx - tw / 2 - 14, top, tw + 28, lines.Count * lh + 14);
        DrawRectangleRounded(r, 0.5f, 8, bg);
        for (int i = 0; i < lines.Count; i++)
            Centered(lines[i], cx, top + 7 + i * lh, px, false, RColor.White);
    }

    private void DrawKeyboard(int w, int h)
    {
        // Call only while the keyboard is open, as Draw does; the current prompt is taken to be
        // non-null.
        var kb = host.Platform.Keyboard.Current!;
        float ph = 150;
        var r = new Rectangle(0, h - ph, w, ph);
        DrawRectangleRec(r, new RColor(28, 28, 32, 245));
        DrawRectangle(0, (int)(h - ph), w, 2, new RColor(90, 90, 100, 255));
        string title = string.IsNullOrEmpty(kb.Placeholder) ? "Keyboard" : kb.Placeholder;
        Text(title, 16, h - ph + 12, 16, true, new RColor(200, 202, 210, 255));
        var field = new Rectangle(14, h - ph + 44, w - 28, 46);
        DrawRectangleRounded(field, 0.3f, 6, new RColor(52, 52, 58, 255));
        // Cutting characters from the front changes this local only, never the typed text. In a
        // 540 px window the field is 512 px wide, so the text is cut to 482, leaving room for the
        // inset and caret.
        string shown = kb.Text;
        float px = 20;
        // Show the end of a long text.
        while (shown.Length > 0 && Measure(shown, px, false) > field.Width - 30) shown = shown[1..];
        // A selected default: typing replaces it.
        if (kb.Selected && shown.Length > 0)
            DrawRectangle((int)field.X + 10, (int)field.Y + 9, (int)Measure(shown, px, false) + 4, 28, new RColor(52, 104, 180, 255));
        Text(shown, field.X + 12, field.Y + 11, px, false, RColor.White);
        // Half a second on, half a second off: 3.2 s gives 6, even, shown; 3.5 s gives 7, hidden.
        // AddTo uses the same expression so that the digest changes with each blink.
        if ((int)(host.Clock.RealtimeSeconds * 2) % 2 == 0)
        {
            float cx = field.X + 12 + Measure(shown, px, false) + 2;
            DrawRectangle((int)cx, (int)field.Y + 10, 2, 26, RColor.White);
        }
        Text("type · Enter confirms · Esc cancels", 16, h - ph + 104, 13, false, new RColor(150, 152, 160, 255));
    }

    private void DrawHelp(int w, int h)
    {
        DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 200));
        float y = 40;
        Centered("Velto window — keys", w / 2f, y, 20, true, RColor.White);
        y += 44;
        // The second column starts at 200 px in a 540 px window, but at 136.8 in a 360 px one, to
        // leave the explanations room to wrap.
        float keyCol = 24, whatCol = Math.Min(200, w * 0.38f);
        foreach (var (key, what) in InputMapper.KeyTable)
        {
            Text(key, keyCol, y, 14, true, new RColor(255, 214, 120, 255));
            var lines = Wrap(what, 14, w - whatCol - 20, false);
            foreach (var l in lines)
            {
                Text(l, whatCol, y, 14, false, RColor.White);
                y += 20;
            }
            // A one-line entry takes 26 px; each further wrapped line adds 20.
            y += 6;
        }
        y += 10;
        Text("World: " + host.World.Name, keyCol, y, 13, false, new RColor(170, 172, 180, 255));
        Text("Data: " + host.DataDir, keyCol, y + 20, 13, false, new RColor(170, 172, 180, 255));
        Text("F1 closes this help", keyCol, y + 40, 13, false, new RColor(170, 172, 180, 255));
    }

    private void DrawTruth(int w, int h)
    {
        // The map is a square of side pw − 16 below a 28 px title strip, which leaves 196 px under
        // it for legends, facts and the spoken line.
        float pw = Math.Min(w - 20, 300), ph = pw + 208;
        var r = new Rectangle(10, 10, pw, ph);
        DrawRectangleRounded(r, 0.05f, 6, new RColor(12, 14, 20, 220));
        var map = new Rectangle(r.X + 8, r.Y + 28, pw - 16, pw - 16);
        DrawRectangleRec(map, new RColor(28, 32, 40, 255));
        Text("Truth", r.X + 10, r.Y + 6, 14, true, RColor.White);
        var me = host.World.TruePosition;
        var center = new Vector2(me.X, me.Z);
        float span = 30f; // metres across the map
        float k = map.Width / span;
        // The true position is always the map's middle. Z grows upwards on the map while window y
        // runs down, hence the minus. On a 284 px map k is about 9.47, so a point 3 m further
        // along Z lies about 28 px higher.
        Vector2 ToPx(Vector2 p) => new(map.X + map.Width / 2 + (p.X - center.X) * k, map.Y + map.Height / 2 - (p.Y - center.Y) * k);
        // Grid, plan and path are drawn without regard to the map's edge and clipped here. The
        // matching end call must come before the legends, or they would be clipped away.
        BeginScissorMode((int)map.X, (int)map.Y, (int)map.Width, (int)map.Height);
        // 5 m grid.
        float g0x = MathF.Floor((center.X - span) / 5) * 5, g0z = MathF.Floor((center.Y - span) / 5) * 5;
        // Lines sit on world multiples of 5, so the grid slides as the person moves. With the
        // centre at 12 the first is at floor(−18 / 5) × 5 = −20.
        for (float gx = g0x; gx < center.X + span; gx += 5)
            DrawLineV(ToPx(new(gx, center.Y - span)), ToPx(new(gx, center.Y + span)), new RColor(40, 46, 56, 255));
        for (float gz = g0z; gz < center.Y + span; gz += 5)
            DrawLineV(ToPx(new(center.X - span, gz)), ToPx(new(center.X + span, gz)), new RColor(40, 46, 56, 255));
        foreach (var l in host.World.Plan)
        {
            var c = l.Kind switch
            {
                1 => DoorColor,
                2 => StairsColor,
                3 => PathColor,
                4 => new RColor(255, 255, 255, 255), // sign
                _ => new RColor(200, 200, 210, 255),
            };
            // Kind 0 and unlisted kinds share the default colour, but only kind 0 gets the thicker
            // line.
            DrawLineEx(ToPx(l.A), ToPx(l.B), l.Kind == 0 ? 2f : 1.5f, c);
        }
        for (int i = 1; i < truePath.Count; i++)
            DrawLineEx(ToPx(truePath[i - 1]), ToPx(truePath[i]), 2f, WalkedColor);
        // An absent estimate draws no dot. These two colours are written out again in the legend
        // below and must match it.
        if (host.World.ArEstimate is Vector2 ar) DrawCircleV(ToPx(ar), 5, new RColor(90, 150, 255, 255));
        if (host.World.GpsEstimate is Vector2 gps) DrawCircleV(ToPx(gps), 5, new RColor(255, 150, 60, 255));
        var fwd = Vector3.Transform(Vector3.UnitZ, host.World.TrueRotation);
        var dir = new Vector2(fwd.X, fwd.Z);
        // Looking straight up or down leaves almost no horizontal part, and normalising a zero
        // vector would give NaN. The heading line then shrinks into the dot.
        if (dir.LengthSquared() > 1e-6f) dir = Vector2.Normalize(dir);
        var mp = ToPx(center);
        DrawCircleV(mp, 5, RColor.White);
        DrawLineEx(mp, mp + new Vector2(dir.X, -dir.Y) * 14, 2.5f, RColor.White);
        EndScissorMode();
        float y = map.Y + map.Height + 6;
        Legend([("● true", RColor.White), ("● AR frame", new RColor(90, 150, 255, 255)), ("● GPS", new RColor(255, 150, 60, 255))], map.X, y);
        y += 18;
        Legend([("— walked", WalkedColor), ("— door", DoorColor), ("— stairs", StairsColor), ("— path", PathColor)], map.X, y);
        y += 18;
        // The same limit of eight as in AddTo, so that each fact shown is also in the digest.
        foreach (var f in host.World.Facts.Take(8))
        {
            Text(f, map.X, y, 11, false, new RColor(190, 192, 200, 255));
            y += 15;
        }
        // Read straight from the speech host, so the line stays here after its bubble has expired,
        // and also when the host can speak.
        var spoken = host.Tts.LastSpoken;
        var said = spoken == null ? "Spoken: —" : "Spoken: " + spoken;
        foreach (var l in Wrap(said, 12, map.Width, false).Take(3))
        {
            Text(l, map.X, y, 12, false, new RColor(255, 230, 160, 255));
            y += 16;
        }
        _ = CultureInfo.InvariantCulture;
    }

    // Each kind of line on the map has a colour of its own, distinct from the position dots.
    private static readonly RColor WalkedColor = new(80, 230, 130, 255);
    private static readonly RColor DoorColor = new(225, 110, 235, 255);
    private static readonly RColor StairsColor = new(255, 200, 70, 255);
    private static readonly RColor PathColor = new(190, 170, 130, 255);

    /// <summary>Legend entries in a row, each as wide as its text.</summary>
    private void Legend(IEnumerable<(string text, RColor color)> items, float x, float y)
    {
        foreach (var (t, c) in items)
        {
            Text(t, x, y, 12, false, c);
            x += Measure(t, 12, false) + 12;
        }
    }

    /// <summary>
    /// Releases nothing: the fonts and host were handed to the constructor and are left to their
    /// owner.
    /// </summary>
    public void Dispose() { }
}
