/*
 * Checks the way from a picture of a door sign to the name of its place. For the rendered signs,
 * the window program writes JPEG files and a labels.tsv into a temporary directory, OcrBridge
 * turns each picture into text, and SignLocalizer matches that text against the built-in signs.
 * The remaining tests open no window: they cover a missing tesseract, unreadable pictures, and the
 * plate finder on a picture made by hand.
 */
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Desktop.Tests;

/// <summary>
/// The recognition bridge reading campus door signs as the window renders them, 1.5 m in front
/// of each of the first ten signs, sent the way the application sends them (JPEG, turned 180°).
/// </summary>
public class SignRecognitionTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Rendered_campus_signs_are_read_at_one_and_a_half_metres()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var log = new PlatformLog();
        var ocr = new OcrBridge(log, _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed");
        var dir = WindowRun.TempDir("signs");
        var (code, text) = WindowRun.Run(180_000, "--fresh", "--capture-signs", dir, "--sign-distance", "1.5", "--sign-count", "10");
        Assert.True(code == 0, $"capture failed (exit {code}):\n{text}");
        // One row per picture, split at tabs: column 0 is the file name, column 1 the sign's
        // label, and column 2 the distance that the slanted test prints.
        var labels = File.ReadAllLines(Path.Combine(dir, "labels.tsv")).Select(l => l.Split('\t')).ToList();
        Assert.Equal(10, labels.Count);
        var candidates = KnownSigns.Signs.Select(k => new SignLocalizer.Candidate(k.node, k.label)).ToList();
        // Two tallies: raw counts texts that contain the label after normalizing, matched counts
        // signs the matcher accepts. A text with a wrong letter can still match, so the floor for
        // raw (8) is lower than for matched (9).
        int raw = 0, matched = 0;
        foreach (var row in labels)
        {
            var jpeg = File.ReadAllBytes(Path.Combine(dir, row[0]));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string read = ocr.Recognize(jpeg, 12);
            output.WriteLine($"  recognition took {sw.ElapsedMilliseconds} ms");
            bool exact = SignLocalizer.Normalize(read).Contains(SignLocalizer.Normalize(row[1]), StringComparison.Ordinal);
            // The application's own matching: the best of the built-in signs, at its acceptance threshold.
            string? node = SignLocalizer.BestMatch(read.Split('\n'), candidates, out float score);
            // Being the best candidate is not enough: the score must reach the threshold too, and
            // the node must be the one listed for the label in column 1.
            bool ok = score >= new SignLocalizer().acceptThreshold && node == KnownSigns.Signs.First(k => k.label == row[1]).node;
            if (exact) raw++;
            if (ok) matched++;
            // "ok" speaks of the text alone, so a row can say "ok" and still be absent from the
            // matched count.
            output.WriteLine($"{row[1]}: {(exact ? "ok" : ok ? "matched" : "MISSED")} \"{read.Replace("\n", " | ")}\" -> {node ?? "nothing"} ({score:0.00})");
        }
        output.WriteLine($"{raw} of 10 read exactly, {matched} of 10 matched to their sign");
        Assert.True(matched >= 9, $"matched {matched} of 10 signs ({raw} read exactly)");
        Assert.True(raw >= 8, $"only {raw} of 10 signs were read exactly");
    }

    /// <summary>
    /// Distance in metres and angle in degrees, handed on as text to the command line: straight on
    /// from 3 m, then 1 m at 45° and 2 m at 30°.
    /// </summary>
    [SkippableTheory]
    [InlineData("3", "0")]
    [InlineData("1", "45")]
    [InlineData("2", "30")]
    public void Far_and_slanted_signs_name_their_own_place_or_none(string distance, string angle)
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed");
        var dir = WindowRun.TempDir("signs-far");
        var (code, text) = WindowRun.Run(180_000, "--fresh", "--capture-signs", dir, "--sign-distance", distance, "--sign-angle", angle, "--sign-count", "10");
        Assert.True(code == 0, $"capture failed (exit {code}):\n{text}");
        var labels = File.ReadAllLines(Path.Combine(dir, "labels.tsv")).Select(l => l.Split('\t')).ToList();
        Assert.Equal(10, labels.Count);
        var candidates = KnownSigns.Signs.Select(k => new SignLocalizer.Candidate(k.node, k.label)).ToList();
        float accept = new SignLocalizer().acceptThreshold;
        int matched = 0;
        var wrong = new List<string>();
        foreach (var row in labels)
        {
            string read = ocr.Recognize(File.ReadAllBytes(Path.Combine(dir, row[0])), 12);
            string? node = SignLocalizer.BestMatch(read.Split('\n'), candidates, out float score);
            // A guess below the threshold counts as no answer, so it lowers matched but does not
            // land in wrong.
            if (score < accept) node = null;
            if (node == row[1]) matched++;
            else if (node != null) wrong.Add($"{row[1]} read \"{read.Replace("\n", " | ")}\" as {node} ({score:0.00})");
            output.WriteLine($"{row[1]} from {row[2]} m: \"{read.Replace("\n", " | ")}\" -> {node ?? "nothing"} ({score:0.00})");
        }
        // A wrong name is worse than none: nine matches and one unread sign pass, nine matches and
        // one sign taken for another fail.
        Assert.Empty(wrong);
        Assert.True(matched >= 9, $"matched {matched} of 10 signs at {distance} m, {angle}°");
    }

    [Fact]
    public void A_missing_tesseract_reads_as_no_text_and_is_reported_once()
    {
        var log = new PlatformLog();
        var notices = new List<string>();
        // The path names no existing program, so the test gives the same result whether or not
        // tesseract is installed.
        var ocr = new OcrBridge(log, notices.Add, "/nonexistent/tesseract", probe: false);
        var cls = ocr.CreateClass();
        Assert.Equal(OcrBridge.ClassName, cls.FullName);
        // A valid 16 × 16 picture (4 bytes a pixel), so the empty text below comes from the
        // missing program and not from a picture that cannot be decoded.
        var jpeg = Engine.Scene.ImageCodec.EncodeJpeg(new byte[16 * 16 * 4], 16, 16, 90);
        Assert.Equal("", cls.CallStatic("recognize", jpeg, 12));
        Assert.Equal("", cls.CallStatic("recognize", jpeg, 12));
        // Two failed reads leave one notice and one warning, so repeated scanning does not repeat
        // the message.
        Assert.Single(notices);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// There is no skip here: the empty answer must hold with and without tesseract.
    /// </summary>
    [Fact]
    public void Empty_or_broken_pictures_read_as_no_text()
    {
        var log = new PlatformLog();
        var ocr = new OcrBridge(log, _ => { });
        Assert.Equal("", ocr.Recognize([], 12));
        Assert.Equal("", ocr.Recognize([1, 2, 3, 4], 12));
    }

    [Fact]
    public void Plates_are_found_as_bright_boxes_inside_darker_surroundings()
    {
        // A 200 × 100 grey picture with a white 80 × 30 plate holding a dark bar of print.
        var px = Enumerable.Repeat((byte)120, 200 * 100).ToArray();
        // The plate covers x 60 to 139 and y 40 to 69; the bar inside it covers x 81 to 119 and y
        // 51 to 59, because the patterns exclude their bounds.
        for (int y = 40; y < 70; y++)
            for (int x = 60; x < 140; x++)
                px[y * 200 + x] = (byte)(x is > 80 and < 120 && y is > 50 and < 60 ? 20 : 250);
        var plates = SignPlates.Find(new Gray(200, 100, px));
        var p = Assert.Single(plates);
        // The box may start up to 4 px inside the plate's left edge and 3 px below its top, and be
        // up to 6 px narrower and 4 px lower, but it may not start outside the plate or exceed its
        // size.
        Assert.InRange(p.X, 60, 64);
        Assert.InRange(p.Y, 40, 43);
        Assert.InRange(p.W, 74, 80);
        Assert.InRange(p.H, 26, 30);
        // A half turn reverses the order of the pixels, which a single row of two shows.
        var upright = new Gray(2, 1, [1, 2]).Rotated180();
        Assert.Equal([2, 1], upright.Pixels);
    }
}
