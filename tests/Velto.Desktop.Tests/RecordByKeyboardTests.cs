using System.Globalization;
using System.Text.RegularExpressions;
using Velto.Desktop.Bridges;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// A route recorded in the window as a user records it: real clicks on the buttons where the
/// screen shows them (found by reading the window's own screenshots), the phone tilted with the
/// arrow keys until the floor is found, W held to walk, the names typed at the prompts.
/// </summary>
[Xunit.Collection(SerialWindowCollection.Name)]
public partial class RecordByKeyboardTests
{
    /// <summary>A straight 40 m corridor, 3 m wide, the user at its west end looking east along it.</summary>
    private const string WorldJson = """
        { "name": "long corridor", "origin": { "lat": 24.7, "lon": 46.6 },
          "indoor": { "gps": "indoors", "light": 0.9, "features": 0.9 },
          "spawn": { "at": [1, 0], "yaw": 90 },
          "buildings": [ { "name": "K", "footprint": [[-1, -3], [42, -3], [42, 3], [-1, 3]], "storeys": [
            { "level": 0,
              "floor": [ [[0, -1.5], [40, -1.5], [40, 1.5], [0, 1.5]] ],
              "walls": [ { "from": [0, -1.5], "to": [40, -1.5] }, { "from": [0, 1.5], "to": [40, 1.5] },
                         { "from": [0, -1.5], "to": [0, 1.5] }, { "from": [40, -1.5], "to": [40, 1.5] } ] } ] } ] }
        """;

    /// <summary>One recognised word and where it is in the window (pixels, y down).</summary>
    private readonly record struct Word(string Text, int X, int Y, int W, int H);

    private const int Scale = 2, Margin = 16;

    /// <summary>
    /// The words of a screenshot with their places (tesseract's sparse-text mode, boxes as TSV):
    /// by brightness turned over (light text on dark cards and coloured buttons), or as near-white
    /// text alone (white labels on the camera image).
    /// </summary>
    private static List<Word> Words(string shot, string tesseract, bool whiteOnly)
    {
        var img = WindowRun.LoadPng(shot);
        int n = img.Width * img.Height;
        var gray = new byte[n];
        for (int k = 0; k < n; k++)
        {
            int r = img.Data[k * 4], g = img.Data[k * 4 + 1], b = img.Data[k * 4 + 2];
            gray[k] = whiteOnly
                ? (byte)(Math.Min(r, Math.Min(g, b)) >= 225 ? 0 : 255)
                : (byte)(255 - (r * 299 + g * 587 + b * 114) / 1000);
        }
        return Read(new Gray(img.Width, img.Height, gray), tesseract);
    }

    private static List<Word> Read(Gray picture, string tesseract)
    {
        var g = picture.Upscaled(Scale).WithMargin(Margin, 255);
        byte[] png;
        using (var ms = new MemoryStream())
        {
            new StbImageWriteSharp.ImageWriter().WritePng(g.Pixels, g.Width, g.Height, StbImageWriteSharp.ColorComponents.Grey, ms);
            png = ms.ToArray();
        }
        var r = Tools.Run(tesseract, ["stdin", "stdout", "-l", "eng", "--psm", "11", "tsv"], png, 120_000, new Dictionary<string, string> { ["OMP_THREAD_LIMIT"] = "1" });
        Assert.True(r is { code: 0 }, "tesseract failed: " + r?.stderr);
        var words = new List<Word>();
        foreach (var row in r!.Value.stdout.Split('\n').Skip(1))
        {
            var c = row.Split('\t');
            if (c.Length < 12 || c[0] != "5" || c[11].Trim().Length == 0) continue;
            int I(int i) => int.Parse(c[i], CultureInfo.InvariantCulture);
            words.Add(new Word(c[11].Trim(), (I(6) - Margin) / Scale, (I(7) - Margin) / Scale, I(8) / Scale, I(9) / Scale));
        }
        return words;
    }

    private static string Letters(string s) => new(s.Where(char.IsLetterOrDigit).ToArray());

    private static string Joined(List<Word> words) => string.Concat(words.Select(w => w.Text));

    /// <summary>The second word follows the first on its line (sparse reading gives every word its own block).</summary>
    private static bool SameLine(Word a, Word b) =>
        b.X > a.X && Math.Abs(2 * a.Y + a.H - 2 * b.Y - b.H) <= Math.Max(a.H, b.H);

    /// <summary>
    /// The centre of the label's words, one after another on one line; null when the screen does not
    /// show it. Compared by their letters alone (a label may end inside a longer text, as a button's first line): the reading drops wide gaps and keeps punctuation.
    /// </summary>
    private static (int x, int y)? Find(List<Word> words, string label)
    {
        string want = Letters(label);
        var seen = words.Where(w => Letters(w.Text).Length > 0).ToList();
        for (int i = 0; i < seen.Count; i++)
        {
            // A label starts its line: "tap Set Start" in a hint is not the button.
            if (i > 0 && SameLine(seen[i - 1], seen[i]) && seen[i].X - seen[i - 1].X - seen[i - 1].W < 20) continue;
            string got = "";
            int j = i;
            for (; j < seen.Count && got.Length < want.Length && (j == i || SameLine(seen[j - 1], seen[j])); j++) got += Letters(seen[j].Text);
            if (!got.StartsWith(want, StringComparison.Ordinal)) continue;
            var span = seen.GetRange(i, j - i);
            int x0 = span.Min(w => w.X), x1 = span.Max(w => w.X + w.W), y0 = span.Min(w => w.Y), y1 = span.Max(w => w.Y + w.H);
            return ((x0 + x1) / 2, (y0 + y1) / 2);
        }
        return null;
    }

    [GeneratedRegex(@"(\d+)pts")]
    private static partial Regex PointCount();

    [SkippableFact]
    public void A_corridor_recorded_with_clicks_and_keys_is_saved_both_ways()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        Skip.If(Tools.Which("xdotool") == null, "xdotool is not installed (scripts/setup.sh installs it)");
        var tesseract = Tools.Which("tesseract");
        Skip.If(tesseract == null, "tesseract is not installed: the buttons cannot be found on screen");
        var dir = WindowRun.TempDir("record-keys");
        var world = Path.Combine(dir, "corridor.json");
        File.WriteAllText(world, WorldJson);
        using var window = new XWindow(dir, "--world", world, "--seed", "3");
        window.Find(270, 480);

        // Screenshots are read until one shows what is wanted, within a generous bound.
        var read = new List<string>();
        List<Word> Until(Func<List<Word>, bool> shows, string what, Action? between = null)
        {
            for (int i = 0; i < 60; i++)
            {
                var shot = window.Sync();
                var words = Words(shot, tesseract!, whiteOnly: false);
                if (shows(words)) return words;
                // The second reading only when the first does not show it (each costs about a second).
                words.AddRange(Words(shot, tesseract!, whiteOnly: true));
                if (shows(words)) return words;
                read.Add(string.Join(" ", words.Select(w => $"{w.Text}@{w.X},{w.Y},{w.W},{w.H}")));
                between?.Invoke();
            }
            Assert.Fail("the window never showed " + what + "; it last read: " + string.Join(" / ", read.TakeLast(3)) + "\n" + window.Errors);
            return [];
        }
        void Click(string label, Action? between = null)
        {
            var at = Find(Until(w => Find(w, label) != null, "\"" + label + "\"", between), label)!.Value;
            window.Tap(at.x, at.y);
        }
        bool Shows(List<Word> w, string text) => Letters(Joined(w)).Contains(Letters(text), StringComparison.Ordinal);
        void Answer(string prompt, string text)
        {
            Until(w => Shows(w, prompt), "the prompt \"" + prompt + "\"");
            // The prompt offers a name: it is rubbed out before typing, as a user would (the
            // window queues editing keys, so quick taps are not lost however slow its frames).
            Xdo.Do(["key", "--delay", "40", .. Enumerable.Repeat("BackSpace", 24)]);
            window.Sync();
            Xdo.Do("type", "--delay", "60", text);
            Xdo.Do("key", "Return");
        }

        // A place set here first, so the route has a start and its reverse is saved with it.
        Click("Set new place here");
        Answer("Name this place", "Door 1");
        Until(w => Shows(w, "You are at: Door 1"), "\"You are at: Door 1\" on the home screen");
        Click("Record Route");
        Click("Start recording");
        // The phone is tilted down a little at a time until the floor is found, then held while it tracks.
        Until(w => Shows(w, "Surface found"), "\"Surface found — tap Set Start\"", () => window.Key("Down"));
        Click("Set Start");
        Until(w => Shows(w, "Recording"), "the recording banner");

        // W held: the points counted in the banner grow as the user walks (0.30 m apart). Halfway a
        // stop is marked with a typed name; then on to the end.
        int pts = 0;
        void WalkTo(int count)
        {
            Xdo.Do("keydown", "w");
            Until(w =>
            {
                var m = PointCount().Match(Joined(w));
                if (m.Success) pts = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                return pts >= count;
            }, count + " recorded points");
            Xdo.Do("keyup", "w");
            window.Sync();
        }
        WalkTo(12);
        Click("Mark Stop");
        Until(w => Shows(w, "Mark this spot as"), "the list \"Mark this spot as\"");
        // The known names fill the list: it is scrolled with the wheel until the last row shows.
        Click("Type a name", () =>
        {
            // The window takes one wheel movement per frame: notches a little apart, most land.
            window.MoveTo(270, 480);
            Xdo.Do("click", "--repeat", "8", "--delay", "120", "5");
        });
        Answer("Name this stop", "Fountain");
        // The start place is the first stop, this mark the second.
        Until(w => Shows(w, "Marked: Fountain") || Shows(w, "2 stops"), "the stop counted in the banner");
        WalkTo(24);

        Click("Stop & Save");
        Answer("Where does this route end?", "Lab 12");
        Answer("Name this route", "Corridor walk");
        Until(w => Shows(w, "Saved both ways: Corridor walk"), "\"Saved both ways: Corridor walk\"");
        Assert.Equal(0, window.Quit());
        Assert.True(pts >= 24, "points recorded: " + pts);
    }
}
