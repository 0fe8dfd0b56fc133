/*
 * Feeds one crafted bundle to RouteSync.Install three times and prints the outcome, time, memory
 * and bytes on disk for each run. The install needs a platform with a key bridge bound to
 * AppServices, so that is set up first in a temporary directory. The bundle, the component and the
 * directory are shared by the three runs, while the memory baselines are taken afresh in each.
 */
using System.Diagnostics;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Time;
using Velto.Tests.Rig;

namespace Velto.Bench;

/// <summary>The overlap bomb (about 25 KB that unpacked 1.3 GB before the whole-bundle limits) through the install path.</summary>
public sealed class BundleBench : IBench
{
    public string Name => "bundle";
    public string About => "install of the 25 KB overlap bomb: refused, time and memory (targets: < 1 s, < 200 MB)";

    public void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velto-bundlebench-" + Guid.NewGuid().ToString("N"));
        var keys = new Dictionary<string, string>();
        try
        {
            var p = new Platform(new SimulatedClockSource(), dir);
            p.Bridges.Register(new PlatformClass(BridgeNames.VaultKeyBridge)
                .Method("getSecret", a => keys.TryGetValue((string)a[0]!, out var v) ? v : null)
                .Method("setSecret", a =>
                {
                    keys[(string)a[0]!] = (string)a[1]!;
                    return true;
                }));
            AppServices.Bind(p);
            var sync = p.Scene.Create("RouteSync").AddComponent<RouteSync>();
            var book = new RouteBook();
            book.routes.Add(new RouteDef { name = "A to B", pts = [new(0, 0, 0), new(0, 0, 1)] });
            var bomb = ZipBombs.Overlapping(BookJson.SerializeUtf8(book));
            // The unpacked size is worked out from constants and not measured: 63 x 20,971,520 =
            // 1,321,205,760 bytes, printed as 1.32 GB.
            Console.WriteLine($"   bomb: {bomb.Length / 1024.0:0.0} KB on the wire, {63 * 20971520L / 1e9:0.00} GB if every entry were unpacked");
            for (int run = 0; run < 3; run++)
            {
                // Clears garbage from the previous run before the baselines are read, so it weighs
                // less on this run's working set.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                using var self = Process.GetCurrentProcess();
                self.Refresh();
                long ws0 = self.WorkingSet64;
                // This counter only grows, so the later difference includes memory that was
                // already freed again. The precise flag makes it exact.
                long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
                var sw = Stopwatch.StartNew();
                string outcome;
                // Only a BundleException counts as a refusal. Another exception type ends the
                // bench, after the finally block has cleaned up.
                try
                {
                    outcome = "installed: " + sync.Install("https://host/bomb.zip", bomb);
                }
                catch (RouteSync.BundleException ex)
                {
                    outcome = "refused: " + ex.Message;
                }
                // Read before the measuring calls below, which would otherwise add to the time.
                double ms = sw.Elapsed.TotalMilliseconds;
                long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
                // Process keeps the values it has read, so without this call the working set would
                // still be the one from before the install.
                self.Refresh();
                // Sums the files under the directory, so the figure carries over from run to run
                // and is not per install.
                long written = Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
                Console.WriteLine($"   run {run + 1}: {outcome}; {ms:0.0} ms, allocated {alloc / 1e6:0.0} MB, working set {self.WorkingSet64 / 1e6:0} MB (peak {self.PeakWorkingSet64 / 1e6:0} MB, {(self.WorkingSet64 - ws0) / 1e6:+0;-0} MB), {written} bytes written");
            }
        }
        finally
        {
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
