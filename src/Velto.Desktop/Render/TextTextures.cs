using System.Numerics;
using Velto.Desktop.Text;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Velto.Desktop.Render;

/// <summary>A picture drawn once into a render texture (rows upside down: top of the picture at t = 1).</summary>
public readonly record struct Baked(RenderTexture2D Target, int Width, int Height)
{
    public uint TextureId => Target.Texture.Id;
}

/// <summary>
/// Text baked into textures for the 3D scene (labels, signs). Baking must happen outside any
/// other texture or 3D mode, so renderers bake in a prepare step before the frame's passes.
/// </summary>
public sealed class TextTextures : IDisposable
{
    private readonly Dictionary<(string, bool, int), Baked> cache = new();
    private readonly RlFonts fonts;

    public TextTextures(RlFonts fonts) => this.fonts = fonts;

    public RlFonts Fonts => fonts;

    public bool TryGet(string text, bool bold, int px, out Baked baked) => cache.TryGetValue((text, bold, px), out baked);

    /// <summary>White text on a clear background, lines centred; tinted when drawn.</summary>
    public Baked Get(string text, bool bold, int px)
    {
        if (cache.TryGetValue((text, bold, px), out var b)) return b;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var faces = fonts.Faces;
        float lh = faces.LineHeight(px);
        float w = lines.Max(l => faces.Measure(l, px, bold));
        int tw = Math.Max(4, (int)MathF.Ceiling(w) + 8), th = Math.Max(4, (int)MathF.Ceiling(lh * lines.Length) + 4);
        b = Bake(tw, th, new RColor(255, 255, 255, 0), () =>
        {
            float asc = (faces.Regular?.AscentPerEm ?? 0.8f) * px;
            for (int i = 0; i < lines.Length; i++)
            {
                string shaped = ArabicShaper.Shape(lines[i]);
                float lw = faces.Measure(lines[i], px, bold);
                fonts.DrawLine(shaped, (tw - lw) / 2f, 2 + i * lh + asc, px, bold, new RColor(255, 255, 255, 255));
            }
        });
        cache[(text, bold, px)] = b;
        return b;
    }

    /// <summary>Draws into a new render texture of the given size.</summary>
    public static Baked Bake(int w, int h, RColor clear, Action draw)
    {
        var rt = LoadRenderTexture(w, h);
        BeginTextureMode(rt);
        ClearBackground(clear);
        draw();
        EndTextureMode();
        var tex = rt.Texture;
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        rt.Texture = tex;
        return new Baked(rt, w, h);
    }

    public int Count => cache.Count;

    /// <summary>Drops everything (the scene's labels change rarely; a full cache is simply rebuilt).</summary>
    public void Clear()
    {
        foreach (var b in cache.Values) UnloadRenderTexture(b.Target);
        cache.Clear();
    }

    public void Dispose() => Clear();

    public static Vector2 Size(Baked b) => new(b.Width, b.Height);
}
