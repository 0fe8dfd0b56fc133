namespace Velto.Engine.Scene;

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A texture whose pixels live on the CPU. Row 0 is the bottom row. Hosts re-upload it when
/// <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    public string Name { get; set; } = "";

    /// <summary>Changes on every Apply so hosts know to upload again.</summary>
    public int Version { get; private set; }

    public bool Destroyed { get; private set; }

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = WrapIndex(x, Width);
        y = WrapIndex(y, Height);
        return pixels[y * Width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixels32(ReadOnlySpan<Color32> src)
    {
        if (src.Length != pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        src.CopyTo(pixels);
    }

    /// <summary>Copies RGBA bytes (4 per pixel, bottom row first).</summary>
    public void LoadRawRgba(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length * 4) throw new ArgumentException("byte count does not match the texture size");
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
    }

    public ReadOnlySpan<Color32> Pixels => pixels;

    /// <summary>Mutable pixels; call Apply afterwards.</summary>
    public Span<Color32> PixelSpan => pixels;

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] GetRawRgba()
    {
        var b = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            b[i * 4] = p.r;
            b[i * 4 + 1] = p.g;
            b[i * 4 + 2] = p.b;
            b[i * 4 + 3] = p.a;
        }
        return b;
    }

    public void Fill(Color32 c) => Array.Fill(pixels, c);

    public void Apply() => Version++;

    public void Destroy() => Destroyed = true;

    private int WrapIndex(int i, int n)
    {
        if (Wrap == WrapMode.Repeat)
        {
            i %= n;
            return i < 0 ? i + n : i;
        }
        return Math.Clamp(i, 0, n - 1);
    }
}

/// <summary>A region of a texture used by UI images, with an optional nine-slice border in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Border border = default)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in texture pixels.</summary>
    public Border Border { get; }
    public string Name { get; set; } = "";
}

public readonly record struct Border(float left, float bottom, float right, float top)
{
    public static Border All(float px) => new(px, px, px, px);
    public bool IsZero => left == 0 && bottom == 0 && right == 0 && top == 0;
}
