using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>
/// The AR drift of a world's places: sessions walk its named places in order (or, with fewer than
/// two, its outdoor paths), and each stay in a place, from entering it to leaving it, gives the
/// error the estimate gathered there against the distance walked, with the estimate carried into the
/// true world through the tracking's alignment at the entry.
/// </summary>
public static class DriftCalibration
{
    /// <summary>One place's figures over the sessions: drift as a share of the distance walked in it (%).</summary>
    public sealed record Place(string Name, int Stays, double MeanWalked, double MeanPercent, double P95Percent, double MaxPercent, double MeanScalePercent);

    public sealed record Report(string World, int Seed, int Sessions, IReadOnlyList<Place> Places, double SimSeconds);

    /// <summary>Stays shorter than this (m walked) say nothing about drift per metre.</summary>
    public const float MinStayM = 5f;

    public static Report Run(World world, int seed = 1, int sessions = 10)
    {
        var route = world.Places.Count >= 2 ? world.Places.Values.ToList() : world.Paths.SelectMany(p => p.Points).ToList();
        if (route.Count < 2) throw new ArgumentException("the world has fewer than two named places and no path to walk");
        var stays = new Dictionary<string, List<(double walked, double err, double scale)>>(StringComparer.Ordinal);
        double sim = 0;
        for (int s = 0; s < sessions; s++)
        {
            var handset = new SimHandset(new SimOptions { Seed = seed + s, World = world });
            using var host = new HeadlessHost(_ => { }, new HeadlessOptions { Handset = handset });
            var walker = handset.Walker;
            var ar = handset.ArSession;
            walker.Teleport(route[0], Rotations.YawOf(route[1] - route[0]));
            host.StepUntil(() => ar.IsTracking, 20, "tracking");
            string place = "";
            Vector3 true0 = default, ar0 = default;
            float yaw0 = 0;
            double dist0 = 0;
            int gen = ar.Generation;
            double scaleHere = Math.Abs(ar.ScaleError);
            void Close()
            {
                double walked = walker.DistanceWalked - dist0;
                if (place.Length == 0 || walked < MinStayM || gen != ar.Generation) return;
                var est = true0 + Vector3.Transform(ar.CameraPose.position - ar0, Rotations.Yaw(-yaw0));
                var t = walker.EyePosition;
                double err = new Vector2(est.X - t.X, est.Z - t.Z).Length();
                if (!stays.TryGetValue(place, out var list)) stays[place] = list = new();
                list.Add((walked, err, scaleHere));
            }
            void Open()
            {
                place = world.DriftPlaceName(walker.EyePosition);
                true0 = walker.EyePosition;
                ar0 = ar.CameraPose.position;
                yaw0 = ar.FrameYaw + ar.YawError;
                dist0 = walker.DistanceWalked;
                gen = ar.Generation;
            }
            Open();
            foreach (var p in route.Skip(1)) walker.WalkTo(p);
            int stuck = 0;
            while (walker.Busy && host.Time < 3600)
            {
                host.Step();
                stuck = walker.Bumped ? stuck + 1 : 0;
                if (stuck > 60)
                {
                    // A wall between two places: this session ends here.
                    walker.ClearScript();
                    break;
                }
                if (!ar.IsTracking) continue;
                if (world.DriftPlaceName(walker.EyePosition) == place)
                {
                    scaleHere = Math.Abs(ar.ScaleError);
                    continue;
                }
                Close();
                Open();
            }
            Close();
            sim += host.Time;
        }
        var places = stays.Select(kv =>
        {
            var pct = kv.Value.Select(v => 100 * v.err / v.walked).ToList();
            return new Place(kv.Key, kv.Value.Count, kv.Value.Average(v => v.walked), pct.Average(), SimCalibration.Percentile(pct, 0.95), pct.Max(), 100 * kv.Value.Average(v => v.scale));
        }).OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
        return new Report(world.Name, seed, sessions, places, sim);
    }
}
