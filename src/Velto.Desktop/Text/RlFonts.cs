using System.Numerics;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Velto.Desktop.Text;

/// <summary>
/// The faces loaded into raylib glyph atlases, and drawing of shaped lines with them: each code
/// point goes to the face that has it, advances come from the font files (the same numbers the
/// measurer uses), so drawn text fills exactly the width layout gave it. Window thread only.
/// </summary>
public sealed class RlFonts : IDisposable
{
    public const int BaseSize = 48;
    private readonly RFont regular, bold, fallback;
    private readonly bool haveFallback, haveBold;

    public RlFonts(FontFaces faces)
    {
        Faces = faces;
        if (faces.Regular == null)
        {
            regular = bold = fallback = GetFontDefault();
            return;
        }
        regular = Load(faces.Regular, FontFaces.PrimaryRanges());
        haveBold = faces.Bold != null && faces.Bold != faces.Regular;
        bold = haveBold ? Load(faces.Bold!, FontFaces.PrimaryRanges()) : regular;
        if (faces.FallbackFace != null)
        {
            var primary = faces.Regular;
            var wanted = FontFaces.PrimaryRanges().Concat(FontFaces.FallbackRanges()).Where(c => !primary.Has(c));
            fallback = Load(faces.FallbackFace, wanted);
            haveFallback = true;
        }
        else fallback = regular;
    }

    public FontFaces Faces { get; }

    private static RFont Load(TtfInfo face, IEnumerable<int> wanted)
    {
        var cps = wanted.Where(face.Has).Distinct().ToArray();
        if (!cps.Contains('?') && face.Has('?')) cps = [.. cps, '?'];
        var f = LoadFontEx(face.Path, BaseSize, cps, cps.Length);
        var tex = f.Texture;
        GenTextureMipmaps(ref tex);
        f.Texture = tex;
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Draws one already shaped line with its left end at x and its baseline at y (pixels, y down),
    /// at an em size in pixels. Returns the pen position after the line.
    /// </summary>
    public float DrawLine(string shaped, float x, float baseline, float emPx, bool isBold, RColor tint)
    {
        if (!Faces.HasFonts)
        {
            float size = emPx;
            float top = baseline - size * 0.8f;
            DrawTextEx(regular, shaped, new Vector2(x, top), size, size / 10f, tint);
            return x + MeasureTextEx(regular, shaped, size, size / 10f).X;
        }
        foreach (var r in shaped.EnumerateRunes())
        {
            int cp = r.Value;
            if (FontFaces.IsZeroWidth(cp)) continue;
            var (which, drawCp) = Faces.Resolve(cp, isBold);
            var info = Faces.Face(which == FontFaces.Missing ? FontFaces.Primary : which, isBold)!;
            var font = which == FontFaces.Fallback && haveFallback ? fallback : isBold ? bold : regular;
            if (cp != ' ')
            {
                float cell = emPx * info.CellPerEm;
                DrawTextCodepoint(font, drawCp, new Vector2(x, baseline - emPx * info.AscentPerEm), cell, tint);
            }
            x += Faces.AdvanceEm(cp, isBold) * emPx;
        }
        return x;
    }

    public void Dispose()
    {
        if (!Faces.HasFonts) return;
        UnloadFont(regular);
        if (haveBold) UnloadFont(bold);
        if (haveFallback) UnloadFont(fallback);
    }
}
