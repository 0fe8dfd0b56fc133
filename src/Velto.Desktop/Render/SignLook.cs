using System.Numerics;
using Raylib_cs;
using Velto.Desktop.Text;
using Velto.Sim;
using Velto.Sim.Worlds;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velto.Desktop.Render;

/// <summary>
/// Bakes a sign's plate as its style says: colours, typeface, a second line, a pictogram, wear. With
/// no style it is today's plate exactly: dark print on white, DejaVu Sans Bold, a thin dark rim.
/// </summary>
public sealed class SignLook : IDisposable
{
    private readonly Dictionary<string, RFontHolder?> extra = new(StringComparer.Ordinal);

    private sealed class RFontHolder(Font font)
    {
        public Font Font { get; } = font;
    }

    /// <summary>The serif and condensed faces (bold), loaded on first use; null where the system has none.</summary>
    private Font? Face(string font)
    {
        string? file = font switch { "serif" => "DejaVuSerif-Bold.ttf", "condensed" => "DejaVuSansCondensed-Bold.ttf", _ => null };
        if (file == null) return null;
        if (!extra.TryGetValue(font, out var h))
        {
            var path = FontFaces.FindFile(file);
            h = null;
            if (path != null)
            {
                var cps = Enumerable.Range(32, 95).ToArray();
                var f = LoadFontEx(path, 96, cps, cps.Length);
                var tex = f.Texture;
                GenTextureMipmaps(ref tex);
                f.Texture = tex;
                SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                h = new RFontHolder(f);
            }
            extra[font] = h;
        }
        return h?.Font;
    }

    private static RColor Rgb(int v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255);

    public Baked Bake(RlFonts fonts, Sign s, SignStyle? style)
    {
        int w = Math.Clamp((int)(s.Width * SimWorldView.SignPxPerM), 32, 2048), h = Math.Clamp((int)(s.Height * SimWorldView.SignPxPerM), 16, 2048);
        var st = style ?? new SignStyle();
        var fg = Rgb(st.Fg);
        var bg = style == null ? new RColor(246, 246, 240, 255) : Rgb(st.Bg);
        var rimColour = style == null ? new RColor(40, 44, 52, 255) : fg;
        // Worn print has faded toward the plate (drawn opaque: the plate must stay a plate).
        float fade = 0.45f * st.Worn;
        fg = new RColor((byte)(fg.R + (bg.R - fg.R) * fade), (byte)(fg.G + (bg.G - fg.G) * fade), (byte)(fg.B + (bg.B - fg.B) * fade), (byte)255);
        var faces = fonts.Faces;
        var font = Face(st.Font);
        return TextTextures.Bake(w, h, bg, () =>
        {
            int rim = Math.Max(2, h / 28);
            DrawRectangleLinesEx(new Rectangle(0, 0, w, h), rim, rimColour);
            float left = 0;
            if (st.Pictogram != "none")
            {
                float side = h * 0.66f;
                Pictogram(st.Pictogram, new Vector2(h * 0.17f + rim, (h - side) / 2f), side, fg);
                left = side + h * 0.22f;
            }
            float room = w - left;
            bool two = !string.IsNullOrWhiteSpace(st.Line2);
            float em = h * (two ? 0.44f : 0.56f);
            float Measure(string t, float e) => font is { } f ? MeasureTextEx(f, t, e, e * 0.02f).X : faces.Measure(t, e, true);
            void Draw(string t, float x, float baseline, float e)
            {
                if (font is { } f) DrawTextEx(f, t, new Vector2(x, baseline - e * 0.93f), e, e * 0.02f, fg);
                else fonts.DrawLine(ArabicShaper.Shape(t), x, baseline, e, true, fg);
            }
            float tw = Measure(s.Text, em);
            if (tw > room * 0.86f) em *= room * 0.86f / tw;
            tw = Measure(s.Text, em);
            // Centre the capitals (cap height about 0.73 em); a second line sits in the lower third.
            float baseline = two ? h * 0.47f + em * 0.73f / 2f : h / 2f + em * 0.73f / 2f;
            Draw(s.Text, left + (room - tw) / 2f, baseline, em);
            if (two)
            {
                float e2 = h * 0.2f;
                float t2 = Measure(st.Line2!, e2);
                if (t2 > room * 0.9f) e2 *= room * 0.9f / t2;
                t2 = Measure(st.Line2!, e2);
                Draw(st.Line2!, left + (room - t2) / 2f, h * 0.86f, e2);
            }
            if (st.Worn > 0) Wear(w, h, st.Worn, bg, s.Text);
        });
    }

    /// <summary>Wear: the print flecked with the plate's colour, the same flecks for the same sign (the fading is in the ink).</summary>
    private static void Wear(int w, int h, float worn, RColor bg, string text)
    {
        var rng = SimRandom.For(text.Aggregate(17, (a, c) => a * 31 + c), "sign-wear");
        int flecks = (int)(worn * w * h / 60f);
        for (int i = 0; i < flecks; i++)
        {
            // Fine abrasion, under 2 mm across at 1400 px/m: strokes thin and break, glyphs keep their shape.
            float r = rng.Range(0.4f, 0.6f + 0.8f * worn);
            DrawCircleV(new Vector2(rng.Range(0, w), rng.Range(0, h)), r, bg);
        }
    }

    /// <summary>A simple pictogram in a square of the given side, top left at p.</summary>
    private static void Pictogram(string kind, Vector2 p, float side, RColor c)
    {
        float u = side / 10f;
        Vector2 P(float x, float y) => p + new Vector2(x * u, y * u);
        switch (kind)
        {
            case "wc":
                // A man and a woman.
                DrawCircleV(P(2.5f, 1.5f), 1.1f * u, c);
                DrawRectangleV(P(1.5f, 3f), new Vector2(2 * u, 4 * u), c);
                DrawRectangleV(P(1.7f, 7f), new Vector2(0.7f * u, 3 * u), c);
                DrawRectangleV(P(2.6f, 7f), new Vector2(0.7f * u, 3 * u), c);
                DrawCircleV(P(7.5f, 1.5f), 1.1f * u, c);
                DrawTriangle(P(7.5f, 3f), P(5.5f, 8f), P(9.5f, 8f), c);
                DrawRectangleV(P(6.8f, 8f), new Vector2(0.6f * u, 2 * u), c);
                DrawRectangleV(P(7.7f, 8f), new Vector2(0.6f * u, 2 * u), c);
                break;
            case "stairs":
                for (int i = 0; i < 4; i++) DrawRectangleV(P(i * 2.5f, 10 - (i + 1) * 2.5f), new Vector2(2.5f * u, (i + 1) * 2.5f * u), c);
                break;
            case "lift":
                DrawRectangleLinesEx(new Rectangle(p.X, p.Y, side, side), Math.Max(2, u * 0.6f), c);
                DrawTriangle(P(5, 1.5f), P(2.5f, 4.5f), P(7.5f, 4.5f), c);
                DrawTriangle(P(2.5f, 5.5f), P(5, 8.5f), P(7.5f, 5.5f), c);
                break;
            case "exit":
                DrawRectangleLinesEx(new Rectangle(p.X + 5.5f * u, p.Y, 4.5f * u, side), Math.Max(2, u * 0.6f), c);
                DrawRectangleV(P(0.5f, 4.3f), new Vector2(3.5f * u, 1.4f * u), c);
                DrawTriangle(P(4, 2.5f), P(4, 7.5f), P(6, 5), c);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var h in extra.Values)
            if (h != null) UnloadFont(h.Font);
        extra.Clear();
    }
}
