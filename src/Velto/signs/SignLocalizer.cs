using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using Velto.Engine.Ar;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// Reads room signs: grabs the latest camera image, hands it as a JPEG to text recognition and
/// matches the lines against candidate labels with a score that tolerates typical misreadings.
/// </summary>
public sealed class SignLocalizer : Component
{
    /// <summary>A place a sign can fix: the node it stands for and the text expected on it.</summary>
    public readonly struct Candidate
    {
        public readonly string markId;
        public readonly string label;

        public Candidate(string markId, string label)
        {
            this.markId = markId;
            this.label = label;
        }
    }

    public IArCameraImageSource? cameraManager;
    /// <summary>Minimum score for a match to count (applied by the callers).</summary>
    public float acceptThreshold = 0.8f;

    /// <summary>The most a read whose digits are not the label's may score: under the acceptance threshold.</summary>
    public const float DIGIT_MISMATCH_CAP = 0.75f;
    public int maxOcrResults = 12;
    /// <summary>The image is reduced by this factor before encoding; below 2 means full size.</summary>
    public int downscaleDivisor = 1;
    /// <summary>Last failure or "no text" description, shown by the scan screen.</summary>
    public string lastError = "";
    public int lastW;
    public int lastH;

    public const int JPEG_QUALITY = 95;

    public override bool WantsUpdate => false;

    public override void Start() => EnsureCamera();

    public void EnsureCamera()
    {
        cameraManager ??= Platform.CameraImage;
    }

    /// <summary>The current camera image, turned by a half-turn, as a JPEG; null on failure (see lastError).</summary>
    public byte[]? CaptureJpeg()
    {
        EnsureCamera();
        if (cameraManager == null)
        {
            lastError = "AR camera not found in scene";
            Platform.Log.Warning("[SignLocalizer] " + lastError);
            return null;
        }
        ArCpuImage? img = null;
        Texture2D? tex = null;
        byte[]? buf = null;
        try
        {
            if (!cameraManager.TryAcquireLatestCpuImage(out img) || img == null)
            {
                lastError = "no camera frame yet";
                return null;
            }
            int d = downscaleDivisor < 2 ? 1 : downscaleDivisor;
            int w = img.Width / d, h = img.Height / d;
            var conv = new ImageConversion(w, h, mirrorY: true);
            int size = img.ConvertedSize(conv);
            buf = ArrayPool<byte>.Shared.Rent(Math.Max(size, 1));
            // Mirrored rows land bottom row first, which is how a texture holds a picture upright.
            img.Convert(conv, buf);
            tex = new Texture2D(w, h);
            tex.LoadRawRgba(buf.AsSpan(0, size));
            // Reversing every pixel turns the picture by 180°.
            tex.PixelSpan.Reverse();
            tex.Apply();
            var jpeg = ImageCodec.EncodeJpeg(tex, JPEG_QUALITY);
            lastW = w;
            lastH = h;
            return jpeg;
        }
        catch (Exception ex)
        {
            lastError = "capture failed: " + ex.Message;
            Platform.Log.Warning("[SignLocalizer] " + lastError);
            return null;
        }
        finally
        {
            tex?.Destroy();
            img?.Dispose();
            if (buf != null) ArrayPool<byte>.Shared.Return(buf);
        }
    }

    /// <summary>Task: capture, recognise, and one frame later hand the lines to <paramref name="done"/>.</summary>
    public IEnumerator RecognizeCo(Action<string[]> done)
    {
        var jpeg = CaptureJpeg();
        if (jpeg == null)
        {
            done(Array.Empty<string>());
            yield break;
        }
        var lines = AppRun.For(Platform).Recognition.Recognize(jpeg, maxOcrResults);
        yield return null;
        lastError = lines.Length > 0 ? "" : "no text (img " + lastW.ToString(CultureInfo.InvariantCulture) + "x" + lastH.ToString(CultureInfo.InvariantCulture) + ")";
        done(lines);
    }

    /// <summary>Upper case, € and £ read as E, only letters and digits kept: "e302-a" → "E302A".</summary>
    public static string Normalize(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var up = s.ToUpperInvariant();
        var sb = new StringBuilder(up.Length);
        foreach (var r in up.EnumerateRunes())
        {
            if (r.Value == 0x20AC || r.Value == 0x00A3) sb.Append('E');
            else if (Rune.IsLetterOrDigit(r)) sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// The digits of a label and of a read agree: the same digits in the same order, a confusable
    /// letter counting as its digit only inside the read's run of digits ("E3O5" is E305, while the
    /// B of "E3U0-B" stays the letter of a room's suffix, not an 8). Also read upside down. True for a
    /// label without digits.
    /// </summary>
    public static bool DigitsAgree(string read, string label)
    {
        string want = DigitsOf(label);
        if (want.Length == 0) return true;
        return DigitsOf(FoldInsideDigits(read)) == want || DigitsOf(FoldInsideDigits(Flip180(read))) == want;
    }

    private static string DigitsOf(string x) => new(x.Where(char.IsAsciiDigit).ToArray());

    /// <summary>Confusable letters folded to digits between the first and the last digit of the text only.</summary>
    private static string FoldInsideDigits(string s)
    {
        int first = -1, last = -1;
        for (int i = 0; i < s.Length; i++)
            if (char.IsAsciiDigit(s[i]))
            {
                if (first < 0) first = i;
                last = i;
            }
        if (first < 0 || last - first < 2) return s;
        return s[..first] + FoldConfusables(s[first..(last + 1)]) + s[(last + 1)..];
    }

    /// <summary>Letters that recognition confuses with digits, read as those digits.</summary>
    public static string FoldConfusables(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        return string.Create(s.Length, s, static (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                dst[i] = src[i] switch
                {
                    'B' => '8',
                    'G' => '6',
                    'I' => '1',
                    'L' => '1',
                    'O' => '0',
                    'Q' => '0',
                    'S' => '5',
                    'Z' => '2',
                    var c => c,
                };
            }
        });
    }

    /// <summary>The text as read upside down: reversed, with 3↔E, 6↔9 and M↔W swapped.</summary>
    public static string Flip180(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        return string.Create(s.Length, s, static (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                dst[src.Length - 1 - i] = src[i] switch
                {
                    '3' => 'E',
                    'E' => '3',
                    '6' => '9',
                    '9' => '6',
                    'M' => 'W',
                    'W' => 'M',
                    var c => c,
                };
            }
        });
    }

    /// <summary>Edit-distance score in 0..1; containment of a code of 3 or more characters scores 0.92.</summary>
    public static float SimilarityRaw(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        if (string.Equals(a, b, StringComparison.Ordinal)) return 1f;
        int shorter = Math.Min(a.Length, b.Length);
        if (shorter >= 3 && (a.Contains(b, StringComparison.Ordinal) || b.Contains(a, StringComparison.Ordinal))) return 0.92f;
        int longer = Math.Max(a.Length, b.Length);
        if (longer == 0) return 0f;
        return 1f - (float)Levenshtein(a, b) / longer;
    }

    /// <summary>
    /// Best of the plain, folded, upside-down and folded upside-down readings; only the recognised
    /// side <paramref name="a"/> is turned.
    /// </summary>
    public static float Similarity(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        float r = SimilarityRaw(a, b);
        if (r >= 1f) return r;
        string fb = FoldConfusables(b);
        r = Math.Max(r, SimilarityRaw(FoldConfusables(a), fb));
        if (r >= 1f) return r;
        string fa = Flip180(a);
        r = Math.Max(r, SimilarityRaw(fa, b));
        if (r >= 1f) return r;
        return Math.Max(r, SimilarityRaw(FoldConfusables(fa), fb));
    }

    /// <summary>Classic edit distance: insert, delete and substitute each cost 1.</summary>
    public static int Levenshtein(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        if (a.Length == 0) return b.Length;
        if (b.Length == 0) return a.Length;
        int n = b.Length + 1;
        int[]? rented = null;
        Span<int> rows = n * 2 <= 512 ? stackalloc int[n * 2] : (rented = ArrayPool<int>.Shared.Rent(n * 2));
        var prev = rows.Slice(0, n);
        var cur = rows.Slice(n, n);
        for (int j = 0; j < n; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j < n; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
            }
            var t = prev;
            prev = cur;
            cur = t;
        }
        int d = prev[n - 1];
        if (rented != null) ArrayPool<int>.Shared.Return(rented);
        return d;
    }

    /// <summary>
    /// The markId of the candidate that scores highest against any line; the earlier line, then the
    /// earlier candidate, wins a tie. Null when nothing scored above 0. The caller applies the threshold.
    /// A best score below 1 shared by two different labels is no answer (null, with that score): a
    /// read "E300" is contained in both "E300-A" and "E300-B", and naming either would be a guess.
    /// </summary>
    public static string? BestMatch(IReadOnlyList<string?>? recognizedLines, IReadOnlyList<Candidate>? candidates, out float score)
    {
        score = 0f;
        if (recognizedLines == null || recognizedLines.Count == 0 || candidates == null) return null;
        string? result = null;
        string bestLabel = "";
        bool ambiguous = false;
        foreach (var line in recognizedLines)
        {
            string n = Normalize(line);
            if (n.Length == 0) continue;
            foreach (var c in candidates)
            {
                string m = Normalize(c.label);
                if (m.Length == 0) continue;
                float s = Similarity(n, m);
                // A near match whose digits differ from the label's names another room as easily as
                // this one (glare or wear turning "E306-B" into "E3Go0-B" reads closest to E300-B):
                // kept, but below what any scan accepts.
                if (s < 0.92f && s > DIGIT_MISMATCH_CAP && !DigitsAgree(n, m)) s = DIGIT_MISMATCH_CAP;
                if (s > score)
                {
                    score = s;
                    result = c.markId;
                    bestLabel = m;
                    ambiguous = false;
                }
                else if (s == score && s > 0f && s < 1f && m != bestLabel && c.markId != result)
                    ambiguous = true;
            }
        }
        return ambiguous ? null : result;
    }
}
