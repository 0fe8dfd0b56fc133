using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using StbImageSharp;
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Desktop.Tests;

/// <summary>
/// The guidance as the window draws it over the camera view, on an L-shaped corridor (see
/// <see cref="LegWindow"/>): the route's true floor points are projected through the phone's true
/// camera, and the cue pixels must lie near them (within what the AR drift explains), vanish behind
/// walls, and not be there at all while the heading is unknown. The pictures are kept in
/// "guidance-screens" beside the test assembly for a reader.
/// </summary>
public class GuidancePictureTests(ITestOutputHelper output)
{
    private sealed record Shot(ImageResult img, List<float[]?> route, List<float> routeDist, float[]? beacon, float[]? label, float[] mini, float[] frameShift);

    private static (int code, string text) Child(int timeoutMs, params string[] args) =>
        Velto.Tests.ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "Velto.Desktop.Tests.dll"), [LegWindow.Command, .. args], timeoutMs, "the window child did not finish");

    private string RunLeg(string mode)
    {
        var dir = WindowRun.TempDir("guidance-" + mode);
        var world = Path.Combine(dir, "l-corridor.json");
        File.WriteAllText(world, LegWindow.WorldJson);
        var (code, text) = Child(180_000, world, dir, "540", "960", mode);
        Assert.True(code == 0, $"exit {code}:\n{text}");
        var keep = Path.Combine(AppContext.BaseDirectory, "guidance-screens");
        Directory.CreateDirectory(keep);
        foreach (var png in Directory.GetFiles(dir, "*.png"))
        {
            File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            output.WriteLine("picture: " + Path.Combine(keep, Path.GetFileName(png)));
        }
        return dir;
    }

    private static Shot Load(string dir, string name)
    {
        var img = WindowRun.LoadPng(Path.Combine(dir, name + ".png"));
        using var d = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
        var r = d.RootElement;
        static float[]? Arr(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Shot(img,
            r.GetProperty("route").EnumerateArray().Select(Arr).ToList(),
            r.GetProperty("routeDist").EnumerateArray().Select(x => x.GetSingle()).ToList(),
            Arr(r.GetProperty("beacon")), Arr(r.GetProperty("label")), Arr(r.GetProperty("mini"))!, Arr(r.GetProperty("frameShift"))!);
    }

    /// <summary>The cues' green (trail, markers, beacon pole) over the floor or a wall.</summary>
    private static bool CueGreen((int r, int g, int b) c) => c.g >= 150 && c.g - c.r >= 70 && c.g - c.b >= 30;

    private static bool InMini(Shot s, int x, int y) =>
        x >= s.mini[0] - 16 && x <= s.mini[0] + s.mini[2] + 16 && y >= s.mini[1] - 40 && y <= s.mini[1] + s.mini[3] + 16;

    private static bool GreenNear(Shot s, float x, float y, int tol)
    {
        for (int yy = (int)y - tol; yy <= (int)y + tol; yy++)
            for (int xx = (int)x - tol; xx <= (int)x + tol; xx++)
                if (xx >= 0 && yy >= 0 && xx < s.img.Width && yy < s.img.Height && !InMini(s, xx, yy) && CueGreen(WindowRun.Pixel(s.img, xx, yy)))
                    return true;
        return false;
    }

    private static bool OnScreen(Shot s, float[]? p, int margin = 8) =>
        p != null && p[0] >= margin && p[1] >= margin && p[0] < s.img.Width - margin && p[1] < s.img.Height - margin && !InMini(s, (int)p[0], (int)p[1]);

    /// <summary>Focal length of the 60° camera, pixels.</summary>
    private static float Focal(Shot s) => 0.5f * s.img.Height / MathF.Tan(MathF.PI / 6);

    /// <summary>
    /// Pixels a true point may lie from its drawing: what the route frame's measured error against the
    /// truth explains at that point (its offset, and its turn times the point's distance from the
    /// frame's origin), plus 0.1 m, seen at the point's depth; at least minPx.
    /// </summary>
    private static int Tolerance(Shot s, Vector3 truePoint, float depth, int minPx)
    {
        float m = 0.1f + s.frameShift[0] + truePoint.Length() * MathF.Tan(MathF.Abs(s.frameShift[1]) * MathF.PI / 180f);
        return Math.Max(minPx, (int)MathF.Ceiling(Focal(s) * m / depth));
    }

    /// <summary>Share of the on-screen route points in [from, to) with cue green within their tolerance; and how many were on screen.</summary>
    private static (float share, int n) Covered(Shot s, int from, int to, float minDist, float maxDist, int minTol)
    {
        var truth = LegWindow.TrueRoute();
        int n = 0, hit = 0;
        for (int i = from; i < to; i++)
        {
            if (s.routeDist[i] < minDist || s.routeDist[i] > maxDist || !OnScreen(s, s.route[i])) continue;
            n++;
            if (GreenNear(s, s.route[i]![0], s.route[i]![1], Tolerance(s, truth[i], s.route[i]![2], minTol))) hit++;
        }
        return (n == 0 ? 0 : hit / (float)n, n);
    }

    /// <summary>Mini-map pixels near a colour inside its image, and their centroid as fractions of the image (y from the top).</summary>
    private static (int count, float fx, float fy) MiniPixels(Shot s, Color32 c)
    {
        int n = 0;
        double sx = 0, sy = 0;
        var want = (c.r, c.g, c.b);
        for (int y = (int)s.mini[1]; y < (int)(s.mini[1] + s.mini[3]); y++)
            for (int x = (int)s.mini[0]; x < (int)(s.mini[0] + s.mini[2]); x++)
                if (WindowRun.Distance(WindowRun.Pixel(s.img, x, y), (want.r, want.g, want.b)) <= 14)
                {
                    n++;
                    sx += x;
                    sy += y;
                }
        return n == 0 ? (0, -1, -1) : (n, (float)((sx / n - s.mini[0]) / s.mini[2]), (float)((sy / n - s.mini[1]) / s.mini[3]));
    }

    private static int CornerIdx => LegWindow.TrueRoute().FindIndex(p => p == LegWindow.Corner);

    [SkippableFact]
    public void Trail_lies_on_the_floor_ahead_hides_behind_the_wall_turns_with_the_corridor_and_ends_at_the_beacon()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = RunLeg("validated");
        int corner = CornerIdx, count = LegWindow.TrueRoute().Count;

        // Standing at the start looking along the first corridor: the trail covers the floor ahead.
        var a = Load(dir, "ahead");
        var (share, n) = Covered(a, 0, corner, 2f, 14f, 10);
        Assert.True(n >= 8, $"only {n} route points on screen");
        Assert.True(share >= 0.8f, $"trail near {share:P0} of {n} route points ahead");
        // The second corridor lies behind the first one's wall: its trail, label and beacon are hidden.
        int hidden = 0;
        for (int i = corner + 2; i < count; i++)
        {
            if (!OnScreen(a, a.route[i])) continue;
            hidden++;
            Assert.False(GreenNear(a, a.route[i]![0], a.route[i]![1], 2), $"trail drawn through the wall at route point {i}");
        }
        Assert.True(hidden >= 2, "no route point behind the wall on screen");
        // The mini-map: the route and the arrow at the start (left, bottom: +z is up on the map).
        var route = MiniPixels(a, MiniMapCanvas.RouteCol);
        var arrow = MiniPixels(a, MiniMapCanvas.ArrowBody);
        Assert.True(route.count >= 40, $"{route.count} route pixels on the mini-map");
        Assert.True(arrow.count >= 10, $"{arrow.count} arrow pixels on the mini-map");
        Assert.True(arrow.fx < 0.35f && arrow.fy > 0.6f, $"arrow at ({arrow.fx:0.00}, {arrow.fy:0.00}) of the map");

        // At the corner looking up the second corridor: the trail turns with it and reaches the beacon.
        var c = Load(dir, "corner");
        var (share2, n2) = Covered(c, corner + 1, count, 2f, 17f, 12);
        Assert.True(n2 >= 8, $"only {n2} route points of the second corridor on screen");
        Assert.True(share2 >= 0.8f, $"trail near {share2:P0} of {n2} route points up the second corridor (route frame off the truth by {c.frameShift[0]:0.00} m, {c.frameShift[1]:0.0}°)");
        // A frame error that large would be a fault of the anchoring, not drift.
        Assert.True(c.frameShift[0] < 0.5f && MathF.Abs(c.frameShift[1]) < 3f, $"route frame off by {c.frameShift[0]:0.00} m, {c.frameShift[1]:0.0}°");
        int tol = Tolerance(c, LegWindow.End, c.beacon![2], 8);
        Assert.True(OnScreen(c, c.beacon) && GreenNear(c, c.beacon[0], c.beacon[1], tol), $"no beacon pole within {tol} px of the target at ({c.beacon[0]:0}, {c.beacon[1]:0})");
        var arrow2 = MiniPixels(c, MiniMapCanvas.ArrowBody);
        Assert.True(arrow2.fx > 0.65f && arrow2.fy > 0.6f, $"arrow at ({arrow2.fx:0.00}, {arrow2.fy:0.00}) of the map");

        Assert.True(OnScreen(c, c.label, 20), "the stop label is not in view at the corner");

        // A few metres before the stop its label floats over the route and reads as the stop's name.
        c = Load(dir, "label");
        Assert.True(OnScreen(c, c.label, 40), "the stop label is not in view");
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        if (!ocr.Available) return;
        // About one text line high (the label is 0.11 m tall), so the beacon pole below stays out.
        int bh = (int)(0.5f * c.img.Height / MathF.Tan(MathF.PI / 6) * 0.2f / c.label![2]), bw = 4 * bh;
        int bx = Math.Clamp((int)c.label[0] - bw / 2, 0, c.img.Width - bw), by = (int)c.label[1] - bh / 2;
        // White letters on the label's dark plate: within the plate's columns (most of their pixels
        // dark) the bright pixels are the ink, printed dark on light; the wall beside the plate is paper.
        bool Dark(int x, int y) { var (r, g, b) = WindowRun.Pixel(c.img, x, y); return Math.Max(r, Math.Max(g, b)) < 90; }
        var plate = Enumerable.Range(0, bw).Where(x => Enumerable.Range(0, bh).Count(y => Dark(bx + x, by + y)) > bh / 3).ToList();
        Assert.True(plate.Count > bh, "no dark plate behind the stop label");
        int px0 = plate.Min(), px1 = plate.Max();
        var ink = new byte[bw * bh];
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
            {
                var (r, g, b) = WindowRun.Pixel(c.img, bx + x, by + y);
                ink[y * bw + x] = x >= px0 && x <= px1 && Math.Min(r, Math.Min(g, b)) >= 150 ? (byte)0 : (byte)255;
            }
        var read = string.Concat(ocr.Read(new Gray(bw, bh, ink).Upscaled(2).WithMargin(16, 255), 7, "eng"));
        output.WriteLine("label read as: " + read);
        var letters = string.Concat(read.Where(char.IsAsciiLetterOrDigit)).ToUpperInvariant();
        Assert.True(SignLocalizer.Levenshtein(letters, "LAB12") <= 1, $"label read as \"{read}\"");
    }

    [SkippableFact]
    public void With_the_heading_unknown_nothing_is_drawn_but_the_mini_map_shows_route_and_arrow()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = RunLeg("unknown");
        var u = Load(dir, "unknown");
        int green = 0;
        for (int y = 0; y < u.img.Height; y += 2)
            for (int x = 0; x < u.img.Width; x += 2)
                if (!InMini(u, x, y) && CueGreen(WindowRun.Pixel(u.img, x, y))) green++;
        Assert.Equal(0, green);
        Assert.True(MiniPixels(u, MiniMapCanvas.RouteCol).count >= 40);
        Assert.True(MiniPixels(u, MiniMapCanvas.ArrowBody).count >= 10);
        // The frame is large while the heading is not validated: 440 of 1080 reference units.
        Assert.InRange(u.mini[2], 440 * 0.5f - 14 - 2, 440 * 0.5f - 14 + 2);
    }
}
