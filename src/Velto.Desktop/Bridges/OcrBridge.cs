using StbImageSharp;
using StbImageWriteSharp;
using Velto.Engine;
using Velto.Engine.Bridges;

namespace Velto.Desktop.Bridges;

/// <summary>
/// Text recognition through tesseract (English and Arabic). The application sends the camera
/// picture turned by 180°, so it is turned upright first. Bright plates (door signs) found in it
/// are turned square-on by their fitted edges, scaled to one print size, binarised without their
/// rim and read together in one run; only a picture without plates is read whole. A missing
/// tesseract reads as no text and is reported once.
/// </summary>
public sealed class OcrBridge : IOcr
{
    public const string ClassName = BridgeNames.OCRBridge;

    private readonly PlatformLog log;
    private readonly Action<string> notice;
    private readonly string? tesseract;
    private readonly int runLimitMs;
    private bool reported;
    // Set when tesseract cannot be started at all: every later picture reads as no text at once.
    private bool unusable;
    // Set within one picture when a run overran its limit: its other crops are not tried.
    private bool overran;

    public OcrBridge(PlatformLog log, Action<string> notice, string? tesseractPath = null, bool probe = true, int runLimitMs = 15000)
    {
        this.log = log;
        this.notice = notice;
        this.runLimitMs = runLimitMs;
        tesseract = tesseractPath ?? Tools.Which("tesseract");
        if (tesseract != null && !File.Exists(tesseract)) tesseract = null;
        Languages = tesseract == null || !probe ? "eng" : PickLanguages(tesseract);
    }

    /// <summary>
    /// Height a plate's face is scaled to before reading, pixels: print filling about 40 % of a
    /// plate is then ~40 px tall, which tesseract reads best, whether the plate was 40 or 200 px.
    /// </summary>
    public const int PlateHeightPx = 96;

    /// <summary>Light enough, in the negative, for the face of a dark plate (a mid blue is about 180).</summary>
    public const int NegativeThreshold = 160;

    // One thread per run: for pictures this small tesseract's worker threads only spin.
    private static readonly Dictionary<string, string> SingleThread = new() { ["OMP_THREAD_LIMIT"] = "1" };

    public bool Available => tesseract != null && !unusable;
    public string Languages { get; }
    public int Calls { get; private set; }

    public PlatformClass CreateClass() => new OcrClass(this, 12);

    string? IOcr.Recognize(byte[] jpeg, int maxResults) => Recognize(jpeg, maxResults);

    private static string PickLanguages(string exe)
    {
        try
        {
            var r = Tools.Run(exe, ["--list-langs"], null, 5000);
            if (r is var (_, stdout, stderr))
            {
                var all = (stdout + "\n" + stderr).Split('\n').Select(l => l.Trim()).ToHashSet();
                var langs = new[] { "eng", "ara" }.Where(all.Contains).ToList();
                if (langs.Count > 0) return string.Join("+", langs);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
        }
        return "eng";
    }

    /// <summary>The recognised lines (at most maxResults) joined by line feeds; "" when nothing was read.</summary>
    public string Recognize(byte[] jpeg, int maxResults)
    {
        Calls++;
        if (jpeg == null || jpeg.Length == 0) return "";
        if (tesseract == null)
        {
            ReportOnce("[ocr] tesseract not found (install tesseract-ocr): signs read as no text", "tesseract not found: signs read as no text");
            return "";
        }
        if (unusable) return "";
        overran = false;
        Gray img;
        try
        {
            var decoded = ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.Grey);
            img = new Gray(decoded.Width, decoded.Height, decoded.Data).Rotated180();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            log.Warning("[ocr] not a readable JPEG: " + e.Message);
            return "";
        }
        var lines = new List<string>();
        var plates = SignPlates.FindForReading(img);
        var whole = plates.Where(p => !p.Clipped).ToList();
        if (plates.Count == 0)
        {
            // No light plate: a dark one with light print (white on blue, yellow on black) is a light one in the negative.
            var negative = img.Inverted();
            // A blue plate is only middling light in the negative: a lower threshold than for white plates.
            var dark = SignPlates.FindQuads(negative, NegativeThreshold, 4);
            if (dark.Any(p => !p.Clipped))
            {
                img = negative;
                plates = dark;
                whole = dark.Where(p => !p.Clipped).ToList();
            }
        }
        if (whole.Count > 0)
        {
            // Every plate turned square-on, scaled to one print size and binarised, one under the
            // other on a white sheet: a single run reads them all (a run costs ~130 ms to start).
            var sheet = SignPlates.Sheet(whole.Select(p => SignPlates.Binarised(p.Rectified(img, PlateHeightPx))).ToList(), PlateHeightPx / 2);
            var found = ReadConfident(sheet, 6, "eng");
            if (!found.Any(HasLatin) && Languages.Contains("ara", StringComparison.Ordinal)) found = ReadConfident(sheet, 6, "ara");
            Add(lines, found);
        }
        else if (plates.Count == 0)
        {
            // No plate: text may still stand on the picture itself (slow, and only then; a plate
            // cut by the edge is not read this way either).
            Add(lines, Read(img, 6, Languages));
        }
        int max = maxResults > 0 ? maxResults : int.MaxValue;
        return string.Join("\n", lines.Take(max));
    }

    private void ReportOnce(string logLine, string shown)
    {
        if (reported) return;
        reported = true;
        log.Warning(logLine);
        notice(shown);
    }

    private static bool HasLatin(string s) => s.Any(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9');

    private static void Add(List<string> lines, IEnumerable<string> found)
    {
        foreach (var l in found)
            if (!lines.Contains(l)) lines.Add(l);
    }

    /// <summary>
    /// A word tesseract is less sure of than this (0–100) is left out of a plate's line: a glyph
    /// worn, glared or blurred into another digit ("E308" worn into "E303") reads with a low
    /// confidence, and a place named from it would be another place.
    /// </summary>
    public const int MinWordConfidence = 70;

    /// <summary>One run whose lines keep only the words read with at least <see cref="MinWordConfidence"/>.</summary>
    public List<string> ReadConfident(Gray img, int psm, string languages)
    {
        var rows = Read(img, psm, languages, ["tessedit_create_tsv=1"], raw: true);
        var lines = new List<(int block, int par, int line, List<string> words)>();
        foreach (var row in rows)
        {
            // level page block par line word left top width height conf text
            var c = row.Split('\t');
            if (c.Length < 12 || c[0] != "5") continue;
            if (!float.TryParse(c[10], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float conf)) continue;
            string word = c[11].Trim();
            if (word.Length == 0 || conf < MinWordConfidence) continue;
            int b = int.Parse(c[2], System.Globalization.CultureInfo.InvariantCulture), p = int.Parse(c[3], System.Globalization.CultureInfo.InvariantCulture), l = int.Parse(c[4], System.Globalization.CultureInfo.InvariantCulture);
            if (lines.Count == 0 || lines[^1].block != b || lines[^1].par != p || lines[^1].line != l) lines.Add((b, p, l, new List<string>()));
            lines[^1].words.Add(word);
        }
        return lines.Select(x => string.Join(" ", x.words)).Where(x => x.Any(char.IsLetterOrDigit)).ToList();
    }

    /// <summary>One tesseract run on a grey picture in the given page segmentation mode.</summary>
    public IEnumerable<string> Read(Gray img, int psm) => Read(img, psm, Languages);

    public IEnumerable<string> Read(Gray img, int psm, string languages) => Read(img, psm, languages, []);

    /// <summary>One run with extra tesseract settings (each "name=value", passed with -c).</summary>
    public IEnumerable<string> Read(Gray img, int psm, string languages, IReadOnlyList<string> settings) => Read(img, psm, languages, settings, raw: false);

    private IEnumerable<string> Read(Gray img, int psm, string languages, IReadOnlyList<string> settings, bool raw)
    {
        byte[] png;
        using (var ms = new MemoryStream())
        {
            new ImageWriter().WritePng(img.Pixels, img.Width, img.Height, StbImageWriteSharp.ColorComponents.Grey, ms);
            png = ms.ToArray();
        }
        if (unusable || overran) return [];
        (int code, string stdout, string stderr)? r;
        try
        {
            var args = new List<string> { "stdin", "stdout", "-l", languages, "--psm", psm.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            foreach (var c in settings)
            {
                args.Add("-c");
                args.Add(c);
            }
            r = Tools.Run(tesseract!, args, png, runLimitMs, SingleThread);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            unusable = true;
            ReportOnce("[ocr] tesseract could not be started (" + e.Message + "): signs read as no text", "tesseract could not be started: signs read as no text");
            return [];
        }
        if (r == null)
        {
            // The frame waits for recognition: one overrun is enough for this picture.
            overran = true;
            log.Warning($"[ocr] tesseract took longer than {runLimitMs / 1000.0:0.#} s: the rest of this picture is skipped");
            return [];
        }
        if (r is not var (code, stdout, _) || code != 0) return [];
        if (raw) return stdout.Split('\n');
        return stdout.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l.Any(char.IsLetterOrDigit)).ToList();
    }
}

/// <summary>An 8-bit grey picture, first row at the top.</summary>
public sealed class Gray
{
    public Gray(int w, int h, byte[] px)
    {
        Width = w;
        Height = h;
        Pixels = px;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public byte this[int x, int y] => Pixels[y * Width + x];

    /// <summary>Bilinear value at a point given in pixel centres (0,0 is the first pixel's centre), clamped to the picture.</summary>
    public byte Sample(float x, float y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(Width - 1, x0 + 1), y1 = Math.Min(Height - 1, y0 + 1);
        float fx = x - x0, fy = y - y0;
        float a = this[x0, y0] + (this[x1, y0] - this[x0, y0]) * fx;
        float b = this[x0, y1] + (this[x1, y1] - this[x0, y1]) * fx;
        return (byte)Math.Clamp((int)MathF.Round(a + (b - a) * fy), 0, 255);
    }

    /// <summary>The negative: light for dark.</summary>
    public Gray Inverted()
    {
        var o = new byte[Pixels.Length];
        for (int i = 0; i < o.Length; i++) o[i] = (byte)(255 - Pixels[i]);
        return new Gray(Width, Height, o);
    }

    public Gray Rotated180()
    {
        var p = (byte[])Pixels.Clone();
        Array.Reverse(p);
        return new Gray(Width, Height, p);
    }

    /// <summary>The picture inside a border of one grey value.</summary>
    public Gray WithMargin(int m, byte value)
    {
        int w = Width + 2 * m, h = Height + 2 * m;
        var o = new byte[w * h];
        Array.Fill(o, value);
        for (int y = 0; y < Height; y++) Buffer.BlockCopy(Pixels, y * Width, o, (y + m) * w + m, Width);
        return new Gray(w, h, o);
    }

    /// <summary>Bilinear enlargement by an integer factor.</summary>
    public Gray Upscaled(int k)
    {
        int w = Width * k, h = Height * k;
        var o = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            float sy = Math.Clamp((y + 0.5f) / k - 0.5f, 0, Height - 1);
            int y0 = (int)sy, y1 = Math.Min(Height - 1, y0 + 1);
            float fy = sy - y0;
            for (int x = 0; x < w; x++)
            {
                float sx = Math.Clamp((x + 0.5f) / k - 0.5f, 0, Width - 1);
                int x0 = (int)sx, x1 = Math.Min(Width - 1, x0 + 1);
                float fx = sx - x0;
                float a = this[x0, y0] + (this[x1, y0] - this[x0, y0]) * fx;
                float b = this[x0, y1] + (this[x1, y1] - this[x0, y1]) * fx;
                o[y * w + x] = (byte)Math.Clamp((int)MathF.Round(a + (b - a) * fy), 0, 255);
            }
        }
        return new Gray(w, h, o);
    }
}

/// <summary>A rectangle of a picture in pixels.</summary>
public readonly record struct Box(int X, int Y, int W, int H)
{
    public Gray Crop(Gray g)
    {
        var o = new byte[W * H];
        for (int y = 0; y < H; y++) Buffer.BlockCopy(g.Pixels, (Y + y) * g.Width + X, o, y * W, W);
        return new Gray(W, H, o);
    }
}
