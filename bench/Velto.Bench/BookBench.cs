/*
 * Times saving and loading a generated route book through RouteVault, then the first frame and
 * idle frames of a headless host on the same data directory. KeyStore and BigBook supply the
 * inputs and Run drives both phases in order. The secrets live in one in-memory dictionary that
 * both phases share, so the host can look up the secrets stored while routes.json was written.
 * AppServices is bound before the first vault call and released in the finally block.
 */
using System.Diagnostics;
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Velto.Engine.Time;

namespace Velto.Bench;

/// <summary>Load and save of a large route book through the encrypted vault, and the idle frame cost.</summary>
public sealed class BookBench : IBench
{
    public string Name => "book";
    public string About => "route book of 300 routes x 1,600 points through the vault (targets: load < 400 ms, save < 300 ms)";

    /// <summary>
    /// Backs the key bridge with the caller's dictionary, so secrets last as long as that
    /// dictionary and not as long as one platform. An unknown name gives null.
    /// </summary>
    private static PlatformClass KeyStore(Dictionary<string, string> keys) => new PlatformClass(BridgeNames.VaultKeyBridge)
        .Method("getSecret", a => keys.TryGetValue((string)a[0]!, out var v) ? v : null)
        .Method("setSecret", a =>
        {
            keys[(string)a[0]!] = (string)a[1]!;
            return true;
        });

    public static RouteBook BigBook(int routes = 300, int points = 1600)
    {
        // The fixed seed gives the same book on each call with the same arguments, which keeps
        // timings comparable between runs.
        var rnd = new Random(7);
        var book = new RouteBook();
        for (int r = 0; r < routes; r++)
        {
            var pts = new Vector3[points];
            var p = Vector3.Zero;
            for (int i = 0; i < points; i++)
            {
                // The path drifts instead of jittering in place: x gains 0.08 on average per point
                // (0.2 x 0.4) and z gains 0.2, so 1,600 points end near x 128, z 320.
                p += new Vector3((float)(rnd.NextDouble() - 0.3) * 0.4f, (float)(rnd.NextDouble() - 0.5) * 0.02f, (float)rnd.NextDouble() * 0.4f);
                pts[i] = p;
            }
            book.routes.Add(new RouteDef
            {
                name = $"E{300 + r % 14} to E{301 + r % 13} #{r}",
                pts = pts,
                stops = Enumerable.Range(0, 8).Select(k => new StopData { name = "E3" + k.ToString("00"), idx = k * points / 8 }).ToArray(),
                originPos = new Vector3(1.5f, 0.2f, -3.25f),
                originRot = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0),
                lat0 = 47.6 + r * 1e-5,
                lon0 = -122.3 - r * 1e-5,
                northYawR = 12.5f,
                segs = [new SegDef { start = 0 }, new SegDef { start = points / 2, outdoor = true, lat0 = 47.6, lon0 = -122.3, yawDeg = 33.3f, tx = 4, tz = 5 }],
            });
        }
        for (int i = 0; i < 40; i++) book.places.Add(new PlaceDef { name = "Place " + i, pos = new Vector3(i, 0, -i) });
        return book;
    }

    public void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velto-bookbench-" + Guid.NewGuid().ToString("N"));
        var keys = new Dictionary<string, string>();
        try
        {
            var p = new Platform(new SimulatedClockSource(), dir);
            p.Bridges.Register(KeyStore(keys));
            AppServices.Bind(p);
            // The short book has 4,000 points against 480,000 in the full one, so its times say
            // nothing about the targets.
            var book = Bench.Short ? BigBook(20, 200) : BigBook();
            var saves = new List<double>();
            var loads = new List<double>();
            var sw = new Stopwatch();
            RouteBook? back = null;
            // Needs at least two passes: the summary skips the first one, and Max throws on an
            // empty list.
            for (int run = 0; run < Bench.Count(6, 2); run++)
            {
                sw.Restart();
                // The same calls SaveBook and LoadBook make.
                if (!RouteVault.SaveUtf8("routes.json", BookJson.SerializeUtf8(book))) throw new InvalidOperationException(RouteVault.LastError);
                saves.Add(sw.Elapsed.TotalMilliseconds);

                sw.Restart();
                var text = RouteVault.LoadUtf8("routes.json", out _, out bool corrupt);
                // Throwing here keeps a failed load out of the figures, since a load that stops
                // early would look fast.
                if (corrupt || text == null) throw new InvalidOperationException("book did not load");
                back = BookJson.Deserialize(text);
                loads.Add(sw.Elapsed.TotalMilliseconds);
            }
            long bytes = p.Files.Length("routes.json");
            {
                // Where the time goes, for one more save and load.
                var sw2 = Stopwatch.StartNew();
                var u8 = BookJson.SerializeUtf8(book);
                double tSer = sw2.Elapsed.TotalMilliseconds;
                sw2.Restart();
                RouteVault.SaveUtf8("routes.json", u8);
                double tVault = sw2.Elapsed.TotalMilliseconds;
                sw2.Restart();
                var raw = RouteVault.LoadUtf8("routes.json", out _, out _)!;
                double tOpen = sw2.Elapsed.TotalMilliseconds;
                sw2.Restart();
                BookJson.Deserialize(raw);
                double tParse = sw2.Elapsed.TotalMilliseconds;
                Console.WriteLine($"   parts: serialise {tSer:0} ms, encrypt+write {tVault:0} ms, read+decrypt {tOpen:0} ms, parse {tParse:0} ms");
            }
            // The first run includes JIT and the secret's creation; the rest are the steady state.
            Console.WriteLine($"   file {bytes / 1e6:0.0} MB; first save {saves[0]:0} ms, first load {loads[0]:0} ms");
            // Skip(1) leaves out the warm-up run, which is printed on its own line above.
            Console.WriteLine($"   save: median {Stats.Percentile(saves.Skip(1).ToList(), 0.5):0} ms, max {saves.Skip(1).Max():0} ms (target < 300 ms)");
            Console.WriteLine($"   load: median {Stats.Percentile(loads.Skip(1).ToList(), 0.5):0} ms, max {loads.Skip(1).Max():0} ms (target < 400 ms)");
            // The first platform is closed before the host opens the same directory.
            p.Dispose();

            // The whole start-up with that book, then the cost of idle frames on the home screen.
            using var host = new HeadlessHost(pl =>
            {
                pl.Bridges.Register(KeyStore(keys));
                VeltoApp.Install(pl);
            }, new HeadlessOptions { DataDirectory = dir });
            // Restarted after the host is constructed, so the start-up figure covers the first
            // Step and not the constructor.
            sw.Restart();
            host.Step();
            double startup = sw.Elapsed.TotalMilliseconds;
            // Thirty untimed frames let work left over from start-up settle before the idle
            // samples begin.
            host.Step(30);
            var frames = new List<double>();
            for (int i = 0; i < 600; i++)
            {
                sw.Restart();
                host.Step();
                frames.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"   start-up with the book {startup:0} ms; idle home frames: mean {frames.Average():0.000} ms, p99 {Stats.Percentile(frames, 0.99):0.000} ms");
        }
        finally
        {
            // Runs after a failure too. The host is declared inside the try block, so it has been
            // disposed by the time the directory is deleted.
            AppServices.Unbind();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
