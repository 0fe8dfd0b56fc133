/*
 * Times per-frame route geometry, JPEG capture, sign matching and typed room matching on a
 * headless host, and prints the figures to the console. Run installs the application once, then
 * works through the sections in order, sharing that controller, its scene and one stopwatch.
 * Route, walk and image are computed by formula, with NoiseCamera supplying the pixels, so they
 * are the same on each run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Host;

namespace Velto.Bench;

/// <summary>Per-frame route geometry, sign capture and the sign and typed-name matchers.</summary>
public sealed class GeoBench : IBench
{
    public string Name => "geo";
    public string About => "route geometry per frame (2,000-point route), CaptureJpeg at 640x480 and 1280x960, BestMatch and MatchRoomsTyped";

    private sealed class NoiseCamera(int w, int h) : IArCameraImageSource
    {
        private readonly byte[] px = MakePixels(w, h);

        private static byte[] MakePixels(int w, int h)
        {
            var b = new byte[w * h * 4];
            // Values run from 0 to 250: byte 9 gets 279 % 251 = 28. The larger image has 4,915,200
            // bytes, so i * 31 stays far inside int.
            for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 31 % 251);
            return b;
        }

        public bool TryAcquireLatestCpuImage(out ArCpuImage? image)
        {
            // Each caller gets its own copy, so nothing it writes can reach px; the copying counts
            // towards any capture being timed.
            image = new ArCpuImage(w, h, (byte[])px.Clone());
            return true;
        }
    }

    private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    public void Run()
    {
        NavController? nav = null;
        using var host = new HeadlessHost(p => nav = VeltoApp.Install(p));
        host.Step();
        var n = nav!;
        var pts = new List<Vector3>();
        var q = Vector3.Zero;
        for (int i = 0; i < 2000; i++)
        {
            // Each step is 0.3 long and turns 0.01 rad, so the route circles at a radius of about
            // 30 and goes round roughly three times over 2,000 points.
            q += new Vector3(MathF.Sin(i * 0.01f) * 0.3f, 0, MathF.Cos(i * 0.01f) * 0.3f);
            pts.Add(q + new Vector3(0, 1.4f, 0));
        }
        var origin = host.Platform.Scene.Create("RouteOrigin").Transform;
        var cam = host.Platform.ArCamera!.Transform;
        var walk = new RecentWalk();
        // Pushed oldest first: x = -3.9 at time 0.1, up to x = 0 at time 4.0.
        for (int k = 39; k >= 0; k--) walk.Push(new Vector3(-0.1f * k, 1.4f, 0), (40 - k) * 0.1f);
        var jitter = new VioJitter();

        // One navigation frame's worth of geometry: nearest point over the whole route dominates.
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        // The geometry results are summed here and printed, so the compiler cannot drop the calls
        // as unused.
        float sink = 0;
        for (int f = 0; f < frames; f++)
        {
            int idx = PathDirection.NearestPointIdx(pts, origin, cam);
            sink += PathDirection.RouteForward(pts, idx).X + TurnFinder.DirFwd(pts, idx, 6).X + TurnFinder.DirBack(pts, idx, 6).X
                + PathDirection.HeadingForward(cam).X;
            sink += PathDirection.TravelAgrees(walk, pts, origin, idx) ? 1 : 0;
            jitter.Update(new Vector3(f * 0.01f, 1.4f, 0));
        }
        double perFrame = sw.Elapsed.TotalMilliseconds / frames;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Console.WriteLine($"   geometry per frame (2,000 points): {F(perFrame)} ms, allocated {alloc} bytes over {frames} frames ({sink:0})");

        foreach (var (w, h) in new[] { (640, 480), (1280, 960) })
        {
            var sl = host.Platform.Scene.Create("SignLocalizer").AddComponent<SignLocalizer>();
            sl.cameraManager = new NoiseCamera(w, h);
            // An untimed first capture keeps one-off start-up cost out of the ten measured ones.
            sl.CaptureJpeg();
            var times = new List<double>();
            int bytes = 0;
            for (int i = 0; i < 10; i++)
            {
                sw.Restart();
                bytes = sl.CaptureJpeg()?.Length ?? 0;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // Of ten sorted times, index 5 is the sixth smallest, the upper of the two middle
            // values.
            Console.WriteLine($"   CaptureJpeg {w}x{h}: median {F(times[5])} ms, max {F(times[^1])} ms, {bytes / 1024} KB");
        }

        var lines = new[] { "ROOM E3O5 LAB", "Staff only", "A20E3", "Fire exit", "E31O-B", "Meeting room 4", "--", "No. E312", "EXIT", "Level 3", "E3O1", "Seminar" };
        var cands = n.AllRoomNodes().Select(c => new SignLocalizer.Candidate(c, c)).ToList();
        for (int i = 0; i < 12; i++) cands.Add(new SignLocalizer.Candidate("R" + i, "Seminar room " + i));
        sw.Restart();
        const int matches = 500;
        for (int i = 0; i < matches; i++) SignLocalizer.BestMatch(lines, cands, out _);
        Console.WriteLine($"   BestMatch 12 lines x {cands.Count} candidates: {F(sw.Elapsed.TotalMilliseconds / matches)} ms");

        sw.Restart();
        for (int i = 0; i < matches; i++) n.MatchRoomsTyped("E3O2 A");
        Console.WriteLine($"   MatchRoomsTyped (fuzzy, {n.AllRoomNodes().Count} places): {F(sw.Elapsed.TotalMilliseconds / matches)} ms");
    }
}
