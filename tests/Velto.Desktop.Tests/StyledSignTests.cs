/*
 * Checks that signs with unusual colours, fonts and wear are still recognised as the right place.
 * The window program captures a picture of each sign in a small world, and labels.tsv ties each
 * picture to its sign text. Each picture goes through the OCR bridge and then SignLocalizer, with
 * all known signs as candidates. A last pixel count confirms that the style reached the drawing.
 */
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Desktop.Tests;

/// <summary>Styled plates as the window draws them, read by the recognition bridge and matched as the application matches.</summary>
public class StyledSignTests(ITestOutputHelper output)
{
    /// <summary>
    /// The three texts must also be labels in KnownSigns, because the expected node is looked up
    /// there by label.
    /// </summary>
    private const string World = """
        { "name": "styled", "origin": { "lat": 24.7, "lon": 46.6 }, "spawn": { "at": [2, 0], "yaw": 90 },
          "buildings": [ { "name": "S", "footprint": [[-1, -4], [21, -4], [21, 4], [-1, 4]],
            "storeys": [ { "level": 0, "floor": [[[0, -3], [20, -3], [20, 3], [0, 3]]],
              "walls": [ { "from": [0, 3], "to": [20, 3] }, { "from": [0, -3], "to": [20, -3] } ],
              "signs": [
                { "text": "E301", "at": [3, 2.98], "facing": 180, "style": { "fg": "#FFFFFF", "bg": "#1F4E9A", "font": "serif" } },
                { "text": "E302-A", "at": [8, 2.98], "facing": 180, "style": { "line2": "Meeting room", "pictogram": "wc" } },
                { "text": "E303", "at": [13, 2.98], "facing": 180, "style": { "font": "condensed", "worn": 0.3 } }
              ] } ] } ] }
        """;

    [SkippableFact]
    public void Styled_signs_are_read_as_their_places_and_never_as_another()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        Skip.If(!ocr.Available, "tesseract is not installed");
        var dir = WindowRun.TempDir("styled-signs");
        var world = Path.Combine(dir, "styled.json");
        File.WriteAllText(world, World);
        var (code, text) = WindowRun.Run(180_000, "--fresh", "--world", world, "--capture-signs", dir, "--sign-distance", "1.5", "--sign-count", "3");
        Assert.True(code == 0, $"capture failed (exit {code}):\n{text}");
        // Column 0 is the picture's file name within the folder, column 1 the sign's label.
        var labels = File.ReadAllLines(Path.Combine(dir, "labels.tsv")).Select(l => l.Split('\t')).ToList();
        Assert.Equal(3, labels.Count);
        var candidates = KnownSigns.Signs.Select(k => new SignLocalizer.Candidate(k.node, k.label)).ToList();
        var accepted = new Dictionary<string, string?>();
        foreach (var row in labels)
        {
            var jpeg = File.ReadAllBytes(Path.Combine(dir, row[0]));
            string read = ocr.Recognize(jpeg, 12);
            string? node = SignLocalizer.BestMatch(read.Split('\n'), candidates, out float score);
            output.WriteLine($"{row[1]}: \"{read.Replace("\n", " | ")}\" -> {node ?? "nothing"} ({score:0.00})");
            // A best match below the acceptance threshold is stored as null, meaning nothing was
            // recognised.
            accepted[row[1]] = score >= new SignLocalizer().acceptThreshold ? node : null;
        }
        // Never another place; the worn condensed plate is read as its own.
        foreach (var (label, node) in accepted)
            if (node != null) Assert.Equal(KnownSigns.Signs.First(k => k.label == label).node, node);
        // The loop lets a null pass, so an unread E301 or E302-A is tolerated; E303 must be
        // accepted, and null fails here.
        Assert.Equal(KnownSigns.Signs.First(k => k.label == "E303").node, accepted["E303"]);
        // The white-on-blue plate is drawn blue: a patch of its colour in the picture.
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, labels[0][0])), StbImageSharp.ColorComponents.RedGreenBlue);
        // Uses the picture of the first row, so the blue E301 plate has to be captured first.
        int blue = 0;
        for (int i = 0; i < img.Width * img.Height; i++)
        {
            int r = img.Data[i * 3], g = img.Data[i * 3 + 1], b = img.Data[i * 3 + 2];
            // The plate's #1F4E9A is (31, 78, 154): 154 exceeds 120, 91 and 108, so it counts.
            // White fails, as 255 is not above 315.
            if (b > 120 && b > r + 60 && b > g + 30) blue++;
        }
        Assert.True(blue > 2000, $"{blue} blue pixels");
    }
}
