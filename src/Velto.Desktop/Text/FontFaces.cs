using System.Text;
using Velto.Engine.Ui;

namespace Velto.Desktop.Text;

/// <summary>
/// The faces found on this system (regular, bold, an emoji fallback) and text measuring in
/// them. Pure: reads the font files only, so layout can be measured without a window.
/// </summary>
public sealed class FontFaces : ITextMeasurer
{
    public const int Missing = -1, Primary = 0, Fallback = 1;

    public FontFaces(TtfInfo? regular, TtfInfo? bold, TtfInfo? fallback)
    {
        Regular = regular;
        Bold = bold ?? regular;
        FallbackFace = fallback;
    }

    public TtfInfo? Regular { get; }
    public TtfInfo? Bold { get; }
    public TtfInfo? FallbackFace { get; }
    public bool HasFonts => Regular != null;

    /// <summary>Where fonts are looked for; VELTO_FONT_DIRS (colon-separated) replaces the usual places.</summary>
    private static string[] FontDirs => Environment.GetEnvironmentVariable("VELTO_FONT_DIRS") is { } over
        ? over.Split(':', StringSplitOptions.RemoveEmptyEntries)
        : DefaultFontDirs;

    private static readonly string[] DefaultFontDirs =
    [
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    ];

    /// <summary>DejaVu Sans (regular and bold) and Symbola for emoji, wherever they are installed.</summary>
    public static FontFaces FindSystem(Action<string>? notice = null)
    {
        var reg = TtfInfo.TryLoad(FindFile("DejaVuSans.ttf") ?? "");
        var bold = TtfInfo.TryLoad(FindFile("DejaVuSans-Bold.ttf") ?? "");
        var emoji = TtfInfo.TryLoad(FindFile("Symbola_hint.ttf") ?? FindFile("Symbola.ttf") ?? "");
        if (reg == null) notice?.Invoke("DejaVu Sans not found (install fonts-dejavu-core): drawing with the built-in font");
        else if (bold == null) notice?.Invoke("DejaVu Sans Bold not found: bold text uses the regular face");
        if (emoji == null) notice?.Invoke("Symbola not found (install fonts-symbola): emoji show as '?'");
        return new FontFaces(reg, bold, emoji);
    }

    public static string? FindFile(string fileName)
    {
        foreach (var dir in FontDirs)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories))
                    return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>Which face draws the code point: the primary, the fallback, or none ('?' is drawn).</summary>
    public int FaceFor(int cp, bool bold)
    {
        var p = bold ? Bold : Regular;
        if (p == null) return Missing;
        if (p.Has(cp)) return Primary;
        if (FallbackFace != null && FallbackFace.Has(cp)) return Fallback;
        return Missing;
    }

    /// <summary>
    /// The face and the code point actually drawn: a code point no face has may be drawn as its
    /// plain equivalent (fullwidth ＋ as +), else as '?'.
    /// </summary>
    public (int face, int cp) Resolve(int cp, bool bold)
    {
        int f = FaceFor(cp, bold);
        if (f != Missing) return (f, cp);
        if (cp is >= 0xFF01 and <= 0xFF5E)
        {
            int plain = cp - 0xFEE0;
            f = FaceFor(plain, bold);
            if (f != Missing) return (f, plain);
        }
        return (Missing, '?');
    }

    public TtfInfo? Face(int which, bool bold) => which == Fallback ? FallbackFace : bold ? Bold : Regular;

    /// <summary>Advance of one code point in ems, as it will be drawn.</summary>
    public float AdvanceEm(int cp, bool bold)
    {
        var (f, drawn) = Resolve(cp, bold);
        if (f == Missing) return (bold ? Bold : Regular)?.AdvanceEm('?') ?? 0.54f;
        return Face(f, bold)!.AdvanceEm(drawn);
    }

    /// <summary>Width of text at an em size, after Arabic shaping (what is drawn).</summary>
    public float Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (Regular == null) return ApproxTextMeasurer.Instance.Measure(text, fontSize, bold);
        string shaped = ArabicShaper.Shape(text);
        float w = 0;
        foreach (var r in shaped.EnumerateRunes())
        {
            if (IsZeroWidth(r.Value)) continue;
            w += AdvanceEm(r.Value, bold);
        }
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => Regular == null ? ApproxTextMeasurer.Instance.LineHeight(fontSize) : Regular.LinePerEm * fontSize;

    /// <summary>Variation selectors and joiners take no room and are not drawn.</summary>
    public static bool IsZeroWidth(int cp) => cp is 0xFE0F or 0xFE0E or 0x200D or 0x200C or 0x200B or 0x200E or 0x200F;

    /// <summary>Code points worth putting into the primary face's glyph atlas.</summary>
    public static IEnumerable<int> PrimaryRanges()
    {
        (int, int)[] ranges =
        [
            (0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x600, 0x6FF), (0x2000, 0x206F), (0x20A0, 0x20CF),
            (0x2100, 0x215F), (0x2190, 0x23FF), (0x2460, 0x24FF), (0x2500, 0x27BF), (0x27F0, 0x27FF),
            (0x2900, 0x297F), (0x2B00, 0x2BFF), (0xFB50, 0xFBFF), (0xFE70, 0xFEFF), (0xFF01, 0xFF5E), (0xFFFD, 0xFFFD),
        ];
        foreach (var (a, b) in ranges)
            for (int c = a; c <= b; c++) yield return c;
    }

    /// <summary>Code points the fallback face supplies: emoji and pictographs.</summary>
    public static IEnumerable<int> FallbackRanges()
    {
        (int, int)[] ranges = [(0x2190, 0x2BFF), (0x1F300, 0x1F6FF), (0x1F900, 0x1F9FF)];
        foreach (var (a, b) in ranges)
            for (int c = a; c <= b; c++) yield return c;
    }

    public static string Describe(TtfInfo? f) => f == null ? "none" : Path.GetFileName(f.Path);

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("regular ").Append(Describe(Regular)).Append(", bold ").Append(Describe(Bold)).Append(", emoji ").Append(Describe(FallbackFace));
        return sb.ToString();
    }
}
