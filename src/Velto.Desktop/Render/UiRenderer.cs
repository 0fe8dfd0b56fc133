/*
 * Paints every canvas from the platform's UI in one pass, turning y-up canvas units into y-down
 * pixels with the canvas scale and the screen height kept for the call. Draw culls each graphic,
 * sets the scissor through SetClip, then hands the graphic to DrawImage, DrawRaw or DrawText. The
 * scissor field mirrors what raylib has open, so scissor changes must go through SetClip. Text is
 * placed with the same font metrics that RlFonts draws with, so glyphs land where the layout
 * measured them.
 */
using System.Numerics;
using Velto.Desktop.Text;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using static Raylib_cs.Raylib;
using EColor = Velto.Engine.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RTex = Raylib_cs.Texture2D;

namespace Velto.Desktop.Render;

/// <summary>
/// Draws the UI canvases bottom to top: images (plain, sprite, nine-slice, rotated, mirrored),
/// raw images, texts (wrapped and truncated by the shared layout, rich-text colours, shadow,
/// Arabic shaped), each clipped to its element's clip rectangle with the scissor.
/// Canvas units are y up from the bottom-left; canvas.Scale turns them into pixels.
/// </summary>
public sealed class UiRenderer
{
    private readonly TextureCache textures;
    private readonly RlFonts fonts;
    /// <summary>
    /// The clip now open in raylib, in canvas units, or null when no scissor is active.
    /// </summary>
    private Rect? scissor;
    private int screenH;

    public UiRenderer(TextureCache textures, RlFonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// Counts graphics that passed the culls in the latest Draw, including a text that turns out to
    /// be empty.
    /// </summary>
    public int DrawnGraphics { get; private set; }

    public void Draw(Platform p, int screenW, int screenH)
    {
        this.screenH = screenH;
        DrawnGraphics = 0;
        foreach (var canvas in p.Ui.Sorted())
        {
            float s = canvas.Scale;
            var full = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            foreach (var g in canvas.DrawOrder())
            {
                var e = g.Element;
                var clip = e.ClipRect.Intersect(full);
                if (clip.width <= 0.01f || clip.height <= 0.01f) continue;
                // WorldRect is the unturned box, so a rotated image may reach into the clip from
                // outside it and is exempt from this test.
                if (e.WorldRect.Intersect(clip) is var vis && (vis.width <= 0.01f || vis.height <= 0.01f) && !(g is UiImage { RotationDeg: not 0 }))
                    continue;
                if (g.Color.a <= 0.001f) continue;
                // A clip covering the whole canvas becomes null, which spares a scissor change,
                // and each change makes raylib flush its batch.
                SetClip(Near(clip, full) ? null : clip, s);
                switch (g)
                {
                    case UiImage img: DrawImage(img, s); break;
                    case UiRawImage raw: DrawRaw(raw, s); break;
                    case UiText t: DrawText(t, s, p.Ui.Measurer); break;
                }
                DrawnGraphics++;
            }
            // Closing the scissor per canvas matters because SetClip compares canvas units: an
            // equal rectangle on the next canvas could mean other pixels under another scale.
            SetClip(null, s);
        }
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f && MathF.Abs(a.width - b.width) < 0.01f && MathF.Abs(a.height - b.height) < 0.01f;

    private void SetClip(Rect? clip, float s)
    {
        if (clip == scissor) return;
        if (scissor != null) EndScissorMode();
        scissor = clip;
        if (clip is Rect c)
        {
            // Edges round outwards so partly covered pixels survive: x from 1 to 3 at scale 1.5 is
            // 1.5 to 4.5, giving 1 to 5. In y the top edge comes from yMax because pixels run
            // down.
            int x0 = (int)MathF.Floor(c.x * s), x1 = (int)MathF.Ceiling(c.xMax * s);
            int y0 = (int)MathF.Floor(screenH - c.yMax * s), y1 = (int)MathF.Ceiling(screenH - c.y * s);
            BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Canvas rectangle to a raylib rectangle in pixels (y down).</summary>
    private Rectangle Px(Rect r, float s) => new(r.x * s, screenH - r.yMax * s, r.width * s, r.height * s);

    private void DrawImage(UiImage img, float s)
    {
        var e = img.Element;
        var r = e.WorldRect;
        var col = RaylibFrame.C(img.DrawColor);
        var sprite = img.Sprite;
        // Without a live texture the image is still drawn, as a rectangle in its colour, and the
        // texture cache is not asked.
        if (sprite == null || sprite.Texture.Destroyed)
        {
            if (img.RotationDeg == 0) DrawRectangleRec(Px(r, s), col);
            else
            {
                var (dest, origin) = Pivoted(e, r, s);
                DrawRectanglePro(dest, origin, -img.RotationDeg, col);
            }
            return;
        }
        var tex = textures.Get(sprite.Texture);
        if (img.Type == ImageType.Sliced && !sprite.Border.IsZero)
        {
            NineSlice(tex, sprite.Border, img.BorderUnits, r, s, col);
            return;
        }
        // A negative source width makes raylib mirror the texture horizontally.
        var src = new Rectangle(0, 0, img.FlipX ? -tex.Width : tex.Width, tex.Height);
        var (d, o) = Pivoted(e, r, s);
        DrawTexturePro(tex, src, d, o, -img.RotationDeg, col);
    }

    /// <summary>Destination placed at the element's pivot, with the pivot as the rotation origin.</summary>
    private (Rectangle dest, Vector2 origin) Pivoted(UiElement e, Rect r, float s)
    {
        float w = r.width * s, h = r.height * s;
        float px = (r.x + r.width * e.Pivot.X) * s;
        float py = screenH - (r.y + r.height * e.Pivot.Y) * s;
        // With a box at (10, 20) sized 100 by 50, pivot (0.5, 0), scale 2 and screen height 600,
        // the pivot lands at (120, 560) and the origin is (100, 100), so the unturned top left is
        // (20, 460), just as Px gives.
        var origin = new Vector2(w * e.Pivot.X, h * (1 - e.Pivot.Y));
        return (new Rectangle(px, py, w, h), origin);
    }

    /// <summary>
    /// Nine-slice: corners keep their size (the border in canvas units times the scale), edges
    /// stretch one way, the middle both ways. Borders shrink together when the box is too small.
    /// </summary>
    private void NineSlice(RTex tex, Border srcPx, Border units, Rect r, float s, RColor col)
    {
        var d = Px(r, s);
        float l = units.left * s, rt = units.right * s, t = units.top * s, b = units.bottom * s;
        // Borders of 20 and 40 in a box 30 wide scale by 0.5 to 10 and 20, leaving no middle; the
        // test for a positive sum prevents division by zero.
        float kx = l + rt > d.Width && l + rt > 0 ? d.Width / (l + rt) : 1f;
        float ky = t + b > d.Height && t + b > 0 ? d.Height / (t + b) : 1f;
        l *= kx; rt *= kx; t *= ky; b *= ky;
        float sl = srcPx.left, sr = srcPx.right, st = srcPx.top, sb = srcPx.bottom;
        // Source cuts are in texture pixels and destination cuts in screen pixels; the same index
        // must name the same cut in both.
        float[] sx = [0, sl, tex.Width - sr, tex.Width];
        float[] sy = [0, st, tex.Height - sb, tex.Height];
        float[] dx = [d.X, d.X + l, d.X + d.Width - rt, d.X + d.Width];
        float[] dy = [d.Y, d.Y + t, d.Y + d.Height - b, d.Y + d.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float dw = dx[i + 1] - dx[i], dh = dy[j + 1] - dy[j];
                float sw = sx[i + 1] - sx[i], sh = sy[j + 1] - sy[j];
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                var src = new Rectangle(sx[i], sy[j], sw, sh);
                DrawTexturePro(tex, src, new Rectangle(dx[i], dy[j], dw, dh), Vector2.Zero, 0, col);
            }
    }

    private void DrawRaw(UiRawImage raw, float s)
    {
        var col = RaylibFrame.C(raw.DrawColor);
        var r = raw.Element.WorldRect;
        if (raw.Texture == null || raw.Texture.Destroyed)
        {
            DrawRectangleRec(Px(r, s), col);
            return;
        }
        var tex = textures.Get(raw.Texture);
        var uv = raw.UvRect;
        // Texture v runs up from the bottom row; raylib's source rectangle runs down from the top.
        var src = new Rectangle(uv.x * tex.Width, (1 - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        DrawTexturePro(tex, src, Px(r, s), Vector2.Zero, 0, col);
    }

    private void DrawText(UiText t, float s, ITextMeasurer m)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var r = t.Element.WorldRect;
        var block = TextLayout.Layout(t, r, m);
        if (block.Lines.Count == 0) return;
        float lh = block.LineHeight;
        float ay = TextLayout.AlignY(t.Alignment), ax = TextLayout.AlignX(t.Alignment);
        float blockH = lh * block.Lines.Count;
        // An ay of 0 puts the block at the top and 1 at the bottom. A block taller than the box
        // makes the difference negative, so it overflows instead of being squeezed.
        float top = r.yMax - (r.height - blockH) * ay;
        float size = block.FontSize;
        // The regular face sets the baseline for bold too, and 0.8 matches the ascent RlFonts
        // assumes when no font is loaded.
        float asc = (fonts.Faces.Regular?.AscentPerEm ?? 0.8f) * size;
        // Shares extra line spacing above and below the text: a line height of 30 over a natural
        // 24 gives 3.
        float gap = (lh - m.LineHeight(size)) / 2f;
        bool bold = t.IsBold;
        float em = size * s;
        var baseColor = t.DrawColor;
        for (int i = 0; i < block.Lines.Count; i++)
        {
            var line = block.Lines[i];
            float x = r.x + line.Indent + (r.width - line.Indent - line.Width) * ax;
            float baseline = top - i * lh - gap - asc;
            float pxX = x * s, pxY = screenH - baseline * s;
            // The shadow goes first so the text covers it, fades with the text's alpha and ignores
            // run colours.
            if (t.Shadow)
            {
                var sc = t.ShadowColor;
                var shadow = RaylibFrame.C(sc.WithAlpha(sc.a * baseColor.a));
                DrawRuns(line, pxX + t.ShadowOffset.X * s, pxY - t.ShadowOffset.Y * s, em, bold, _ => shadow);
            }
            // A run's own colour is faded by the text's alpha and tinted; setting the tint's alpha
            // to 1 keeps it from fading the run further.
            DrawRuns(line, pxX, pxY, em, bold, c => RaylibFrame.C(c is EColor rc ? rc.WithAlpha(rc.a * baseColor.a) * t.StateTint.WithAlpha(1) : baseColor));
        }
    }

    private void DrawRuns(LaidLine line, float x, float baseline, float em, bool bold, Func<EColor?, RColor> color)
    {
        string plain = line.Plain;
        // Drawing run by run would break letter joining and right-to-left order across run
        // boundaries.
        if (ArabicShaper.HasArabic(plain))
        {
            // A line with Arabic is shaped and reordered as a whole, in its first run's colour.
            fonts.DrawLine(ArabicShaper.Shape(plain), x, baseline, em, bold, color(line.Runs.Count > 0 ? line.Runs[0].Color : null));
            return;
        }
        // DrawLine returns the pen position, which is where the next run starts.
        foreach (var run in line.Runs)
            x = fonts.DrawLine(run.Text, x, baseline, em, bold, color(run.Color));
    }
}
