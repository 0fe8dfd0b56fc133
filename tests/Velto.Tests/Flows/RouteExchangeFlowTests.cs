/*
 * Takes routes into and out of the app: a GPX import, a signed share installed on a second
 * profile, files that must be refused, and the naming of shared files. The two long tests end in
 * NavigateFromList, which starts the route from the saved-routes list and walks Path to its end in
 * the simulated field. The field, the routes and the coordinate conversions use the same Geo
 * origin, so metres and latitude/longitude agree throughout. The shared bundle passes through a
 * temporary folder, the command-line check and the fixture's HTTPS host before it is installed.
 */
using System.Numerics;
using System.Security.Cryptography;
using Velto.Sim.Worlds;
using Velto.Tests.App.Sync;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// Routes between people and programs, end to end: a tracker's GPX imported and walked, and a
/// route shared from one profile, installed on another through the bundle flow and walked.
/// The open field of the outdoor flows: the walk runs 60 m east, then 40 m north.
/// </summary>
public class RouteExchangeFlowTests(BundleHostFixture host) : IClassFixture<BundleHostFixture>
{
    /// <summary>
    /// Serves both as the world's origin and as the reference for every conversion here. Changing
    /// one use alone would shift the route away from the ground that is walked.
    /// </summary>
    private static readonly GeoOrigin Geo = new(24.7, 46.6);
    /// <summary>
    /// Metres from the origin, x east and y north, 100 m in all. NavigateFromList always walks this
    /// path, so a route passed to it must follow the same line.
    /// </summary>
    private static readonly Vector2[] Path = { new(0, 0), new(60, 0), new(60, 40) };

    private static World Field() => new() { Name = "field", Origin = Geo };

    private static string Row(string item) => "➜   " + item;

    /// <summary>Starts the route of a row of the saved-routes list and walks it to the end, where the app must say so.</summary>
    private static void NavigateFromList(AppRig rig, string row, string dest)
    {
        // Tracking must run and the start-up question must be out of the way before the list can
        // be used. The row text must match the drawn label exactly, stop count and map mark
        // included.
        rig.WaitForTracking();
        rig.SkipStartupQuestion();
        rig.Tap("≡  Manage Routes");
        rig.Tap(Row(row));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        // The course check would confirm the direction while walking; that concern is not this one.
        rig.ctl.TrustHeading(HeadState.Validated);
        rig.Walker.WalkPath(NavKit.Floor(Path));
        rig.WaitUntil(() => rig.ctl.state == Screen.Arrived, 150, "arrival");
        Assert.Contains("You have arrived at " + dest, NavKit.Spoken(rig));
        // Measures the simulated body and not the app's own estimate, so an arrival announced more
        // than 12 m from the real end fails.
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(60, 0, 40)) <= 12f);
    }

    [Fact]
    public void A_trackers_gpx_is_imported_smoothed_and_navigated_to_its_end()
    {
        var file = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "tracker-walk.gpx");
        using var rig = NavKit.Start(Field(), Path[0], 90f, 41);
        string msg = rig.ctl.ImportRoutes("tracker-walk.gpx", File.ReadAllBytes(file));
        Assert.Equal("Imported 1 route: Lot to Gate", msg);
        Assert.Equal(msg, rig.host.CurrentToast);
        var r = Assert.Single(rig.ctl.book.routes);
        // Smoothing moves points but must not drop any: 77 fixes give 77 points, with the last
        // stop at index 76.
        Assert.Equal(77, r.pts!.Length);
        Assert.Equal(new[] { "Lot@0", "Gate@76" }, r.stops!.Select(s => s.name + "@" + s.idx));
        // Smoothed as a recording's fixes: on the straight first leg the points stray less from the line than the fixes did.
        var raw = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "<trkpt lat=\"([0-9.]+)\" lon=\"([0-9.]+)\"")
            .Select(m =>
            {
                // Parsing with the invariant culture keeps the decimal point valid on machines
                // that use a comma. The fixes are read straight from the file, so the comparison
                // does not depend on the importer.
                VornCore.ToEnu(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), Geo.Lat, Geo.Lon, out double east, out double north);
                return new Vector3((float)east, 0, (float)north);
            }).ToList();
        // Root mean square of the distance north of the line, which is z = 0 on the first leg.
        // Offsets of 3 and -4 m give the root of 12.5, about 3.5 m.
        static double Stray(IEnumerable<Vector3> pts)
        {
            // Stops 5 m short of both ends. Near x = 60 the path turns north, and points of the
            // second leg would count their progress as error.
            var leg = pts.Where(p => p.X is > 5 and < 55).ToList();
            return Math.Sqrt(leg.Average(p => (double)p.Z * p.Z));
        }
        // Guards the pattern: if it missed some fixes, the comparison below would rest on part of
        // the track.
        Assert.Equal(77, raw.Count);
        // Single also requires the whole track to be one outdoor part. Its latitudes and
        // longitudes go back to metres from the same origin as the raw fixes.
        var smoothed = RouteGeo.OutdoorParts(r).Single().Geo.Select(g =>
        {
            VornCore.ToEnu(g.lat, g.lon, Geo.Lat, Geo.Lon, out double east, out double north);
            return new Vector3((float)east, 0, (float)north);
        });
        // Demands a clear gain, at least a quarter less: a raw error of 2 m allows 1.5 m at most.
        Assert.InRange(Stray(smoothed), 0, 0.75 * Stray(raw));

        // The import is not followed by a save in this test, so finding the route after the
        // restart proves that importing stored it.
        rig.Restart();
        NavigateFromList(rig, "Lot to Gate   (2 stops)   ·   ＋ add map", "Gate");
    }

    [Fact]
    public void A_route_shared_from_one_profile_installs_on_another_through_the_bundle_flow_and_is_navigated()
    {
        // One key pair links all steps: the first profile signs with it, and the tool and the
        // second profile check with its public half.
        using var key = RSA.Create(2048);
        // The random part keeps runs at the same time from sharing a folder.
        string shared = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velto-shared-" + Guid.NewGuid().ToString("N"));
        try
        {
            string bundle;
            // The first profile is disposed at the end of this block, so only the files in the
            // shared folder carry the route to the second one.
            using (var a = NavKit.Start(Field(), Path[0], 90f, 42))
            {
                a.Platform.SharedFilesRoot = shared;
                a.ctl.SignSharesWith(key);
                var r = NavKit.Route("Lot to Gate", true, Path);
                r.lat0 = Geo.Lat;
                r.lon0 = Geo.Lon;
                r.segs = [new SegDef { start = 0, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon }];
                r.stops = [new StopData { name = "Lot", idx = 0 }, new StopData { name = "Gate", idx = r.pts!.Length - 1 }];
                a.ctl.book.routes.Add(r);
                Assert.NotNull(a.ctl.AddReverseRoute(r));
                a.ctl.SaveBook();
                a.Tap("≡  Manage Routes");
                a.Tap("E0");
                a.Tap(Row("⇪  Share route"));
                bundle = System.IO.Path.Combine(shared, "Lot to Gate.zip");
                Assert.Equal("Shared (signed): " + bundle, a.host.CurrentToast);
            }
            var pub = System.IO.Path.Combine(shared, "pub.pem");
            File.WriteAllText(pub, key.ExportSubjectPublicKeyInfoPem());
            var o = new StringWriter();
            var e = new StringWriter();
            // Runs the tool inside the test process. Exit code 0 means success, and its error
            // output becomes the failure message.
            Assert.True(global::Velto.Tool.Program.Run(["bundle", "verify", bundle, "--key", pub], o, e) == 0, e.ToString());
            // Two routes, though only one was shared: its reverse travels with it.
            Assert.Contains("zip: routes.json + 0 map(s); 2 route(s)", o.ToString());
            Assert.Contains("signature: valid", o.ToString());

            // The other profile: its own data and keys, the bundle fetched from the HTTPS host.
            string name = "shared-" + Guid.NewGuid().ToString("N") + ".zip";
            var url = host.Put(name, File.ReadAllBytes(bundle));
            // The signature must be served under the bundle's own name plus ".sig", as it lies
            // beside the bundle on disk.
            host.Put(name + ".sig", File.ReadAllBytes(bundle + ".sig"));
            // The fixture's own certificate authority has to be trusted before the app starts, or
            // the HTTPS download would fail.
            using var b = AppRig.OnSim(43, Field(), before: p => Bundles.TrustRoot(p, host.Certs.Ca));
            b.sim!.PlaceBody(new Vector3(0, 0, 0), 90f);
            var sync = b.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();
            sync.PublicKeyB64 = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            var (ok, msg) = Bundles.Run(b, d => sync.Begin(url, d));
            Assert.True(ok, msg);
            // The trust is set up again for the restarted app. The routes are looked up only now,
            // so they come from the installed store.
            b.Restart(p => Bundles.TrustRoot(p, host.Certs.Ca));
            Assert.Equal(new[] { "Lot to Gate", "Gate to Lot" }, b.ctl.book.routes.Select(r => r.name));
            NavigateFromList(b, "Lot to Gate   (2 stops)   ·   ＋ add map", "Gate");
        }
        finally
        {
            try
            {
                // A folder that was never created raises an IOException too, so a failure early in
                // the test is not hidden by the clean-up.
                Directory.Delete(shared, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The first file fails on its second point, as 460 lies beyond the 180 degrees a longitude can
    /// have, so one good point must not lead to a partial import. The second has valid geometry but
    /// a route name that reads C:\x once the escapes are resolved.
    /// </summary>
    [Theory]
    [InlineData("walk.gpx", "<gpx><trk><trkseg><trkpt lat=\"24.7\" lon=\"46.6\"/><trkpt lat=\"24.7\" lon=\"460\"/></trkseg></trk></gpx>", "Not imported — GPX line 1: the longitude \"460\"")]
    [InlineData("walk.geojson", "{\"type\":\"Feature\",\"geometry\":{\"type\":\"LineString\",\"coordinates\":[[46.6,24.7],[46.6,24.8]]},\"properties\":{\"name\":\"C:\\\\x\"}}", "a name with path characters")]
    public void A_file_the_app_cannot_take_at_start_up_leaves_the_stored_book_as_it_was(string name, string content, string notice)
    {
        using var rig = NavKit.Start(Field(), Path[0], 90f, 44);
        var r = NavKit.Route("Lot to Gate", true, Path);
        rig.ctl.book.routes.Add(r);
        rig.ctl.SaveBook();
        // Memory and disk are checked separately: the book must still hold the same route object,
        // and the hash of the stored files must not change.
        string before = Bundles.StoreHash(rig.dir);
        string msg = rig.ctl.ImportRoutes(name, System.Text.Encoding.UTF8.GetBytes(content));
        Assert.StartsWith("Not imported — ", msg);
        Assert.Contains(notice, msg);
        Assert.Equal(msg, rig.host.CurrentToast);
        Assert.Same(r, Assert.Single(rig.ctl.book.routes));
        Assert.Equal(before, Bundles.StoreHash(rig.dir));
    }

    /// <summary>
    /// Slashes and a leading dot become underscores while dots inside the name stay. A name of two
    /// dots turns into two underscores, and a blank one falls back to "route".
    /// </summary>
    [Theory]
    [InlineData("Lot to Gate", "Lot to Gate.zip")]
    [InlineData("../../etc/passwd", "_._.._etc_passwd.zip")]
    [InlineData("..", "__.zip")]
    [InlineData("  ", "route.zip")]
    public void A_shared_file_is_named_after_the_route_without_path_characters(string route, string file) =>
        Assert.Equal(file, RouteShare.FileName(route));
}
