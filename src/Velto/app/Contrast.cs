using Velto.Engine;

namespace Velto;

/// <summary>Text contrast as WCAG 2 measures it: relative luminance of sRGB colours and their ratio (1 to 21).</summary>
public static class Contrast
{
    /// <summary>Text is to have at least this ratio against what it is drawn on.</summary>
    public const float MIN_TEXT = 4.5f;

    public static float Luminance(Color c) => 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);

    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Colour c (with its alpha) laid over an opaque background.</summary>
    public static Color Over(Color c, Color under)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(c.r * a + under.r * (1 - a), c.g * a + under.g * (1 - a), c.b * a + under.b * (1 - a), 1f);
    }

    private static float Lin(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }
}
