/*
 * Plays a trip that is cut short under an arcade and resumed after a restart where no GPS fix
 * comes. Trip stores the route, starts the outdoor leg and walks the user to x = 25, so each test
 * begins in the middle of a leg. The tests then restart the app, accept the resume card, wait for
 * the reason and check its wording, and one of them also checks the ways on.
 */
using System.Numerics;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>A trip quit outdoors and resumed after a restart where no GPS fix comes: the user is told why and offered the ways on.</summary>
public class OutdoorResumeFlowTests
{
    /// <summary>
    /// Repeats the origin written in SquareJson. The two must stay equal, or the route would be
    /// anchored somewhere other than the world the user walks in.
    /// </summary>
    private static readonly GeoOrigin Geo = new(47.37, 8.54);
    private static readonly Vector2[] Path = { new(0, 0), new(50, 0), new(50, 30) };

    /// <summary>An open square with an arcade over x 20…30 where no GPS fix comes.</summary>
    private const string SquareJson = """
        {
          "name": "old town square",
          "origin": { "lat": 47.37, "lon": 8.54 },
          "zones": [ { "name": "arcade", "polygon": [[20, -6], [30, -6], [30, 6], [20, 6]], "gps": "indoors" } ]
        }
        """;

    private static AppRig Trip(int seed)
    {
        var rig = NavKit.Start(WorldLoader.Load(SquareJson), Path[0], 90f, seed);
        var r = NavKit.Route("Fountain to Tower", true, Path);
        r.lat0 = Geo.Lat;
        r.lon0 = Geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = Geo.Lat, lon0 = Geo.Lon } };
        r.stops = new[] { new StopData { name = "Fountain", idx = 0 }, new StopData { name = "Tower", idx = r.pts!.Length - 1 } };
        rig.ctl.book.routes.Add(r);
        // The book is saved before the leg begins so that the route outlives the restart made by
        // the tests.
        rig.ctl.SaveBook();
        rig.Platform.Tasks.Start(rig.ctl, rig.ctl.OutdoorNavCo(r, r.pts.Length - 1, "Tower"));
        rig.WaitUntil(() => rig.ctl.state == Screen.Navigating, 60, "outdoor leg start");
        // Stops halfway along the first 50 m stretch, inside the arcade's x range of 20 to 30.
        rig.Walk(NavKit.Floor(new(0, 0), new(25, 0)));
        return rig;
    }

    /// <summary>
    /// The user stands under the arcade in both cases. The first also switches the GPS off, and
    /// then the permission line must be given rather than the missing signal.
    /// </summary>
    [Theory]
    [InlineData(false, "Location permission is off — enable it in the system settings")]
    [InlineData(true, "No GPS signal — move to open sky and try again")]
    public void A_resume_that_gets_no_fix_says_why_and_offers_the_gps_again_or_a_mark(bool underArcade, string why)
    {
        using var rig = Trip(41);
        rig.Restart();
        // The user has not moved: the app opens where it was closed.
        Assert.True(rig.sim!.Truth.FlatDistanceTo(new Vector3(25, 0, 0)) < 1f);
        // Under the arcade no fix comes; or the location permission is off.
        if (!underArcade) rig.sim.Gps.IsEnabledByUser = false;
        rig.WaitUntil(() => rig.host.IsShown("Resume your trip?"), 5, "resume card");
        rig.Tap("COk");
        rig.WaitUntil(() => rig.Shows(why), 60, "the reason");
        Assert.Contains(why, rig.host.VisibleTexts());
        Assert.Equal(Screen.Routes, rig.ctl.state);
        Assert.True(rig.host.HasButton("➜   Try GPS again"), rig.host.Describe());
        Assert.True(rig.host.HasButton("➜   I'm at a mark   (pick the nearest)"), rig.host.Describe());
        Assert.Contains("No GPS fix here. Try again in the open, or pick the mark you are at.", NavKit.Spoken(rig));
        // A failed attempt must not use up the stored trip, or there would be nothing left to
        // resume from the buttons just offered.
        Assert.True(rig.ctl.HasTripState());

        rig.Tap("➜   I'm at a mark   (pick the nearest)");
        Assert.True(rig.Shows("Which mark are you at?"), rig.host.Describe());
        Assert.True(rig.host.HasButton("➜   Fountain"), rig.host.Describe());
    }

    [Theory]
    // The platform's own name for its settings; an iPhone's only on an iPhone.
    [InlineData("iOS Settings", "Location permission is off — enable it in iOS Settings")]
    [InlineData(null, "Location permission is off — enable it in the system settings")]
    public void The_permission_line_names_the_settings_of_the_platform_it_runs_on(string? settings, string line)
    {
        using var rig = Trip(41);
        rig.Restart(p =>
        {
            // A null name leaves the device's own setting untouched, which must lead to the
            // general wording.
            if (settings != null) p.Device.SettingsName = settings;
        });
        rig.sim!.Gps.IsEnabledByUser = false;
        rig.WaitUntil(() => rig.host.IsShown("Resume your trip?"), 5, "resume card");
        rig.Tap("COk");
        // Waits only for the beginning both wordings share, so a wrong ending fails in the
        // comparison below, with both texts shown, instead of as a timeout.
        rig.WaitUntil(() => rig.host.CurrentToast != null && rig.host.CurrentToast.StartsWith("Location permission", StringComparison.Ordinal), 60, "the reason");
        Assert.Equal(line, rig.host.CurrentToast);
        // Without a given name the left side is true and the toast must not mention iOS; with "iOS
        // Settings" it is false and the toast must mention it.
        Assert.Equal(settings == null, !rig.host.CurrentToast!.Contains("iOS", StringComparison.Ordinal));
    }
}
