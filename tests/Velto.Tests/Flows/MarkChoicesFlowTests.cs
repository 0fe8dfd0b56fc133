/*
 * Taps "+  Mark Stop" during a recording and reads the rows offered, once in an indoor world and
 * once in an open park with a saved route. The indoor case checks only the first row, the outdoor
 * case the complete list.
 */
using System.Numerics;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>"+  Mark Stop" offers typing first; outdoors it offers the saved stops nearby, not a building's rooms.</summary>
public class MarkChoicesFlowTests
{
    /// <summary>
    /// Keeps only the labels with the row arrow, which leaves out other visible buttons, and
    /// preserves their order for the tests.
    /// </summary>
    private static List<string> Rows(Velto.Tests.Rig.AppRig rig) =>
        rig.host.VisibleButtons().Select(b => b.label).Where(l => l.StartsWith("➜   ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Indoors_typing_a_name_comes_first()
    {
        using var rig = new Velto.Tests.Rig.AppRig(sim: new Velto.Sim.SimOptions { Seed = 2, World = WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new Velto.Engine.Host.HeadlessOptions { Width = 540, Height = 960 });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        RecordingFlowTests.StartRecording(rig, startMark: null);
        rig.Tap("+  Mark Stop");
        Assert.Equal("➜   " + NavController.TYPE_NAME_ROW, Rows(rig)[0]);
    }

    [Fact]
    public void Outdoors_the_list_offers_the_saved_stops_nearby_and_no_rooms()
    {
        var geo = new GeoOrigin(52.52, 13.40);
        using var rig = NavKit.Start(new World { Name = "park", Origin = geo }, new(0, 0), 90f, seed: 3);
        var r = NavKit.Route("Fountain to Tower", true, new(20, 0), new(420, 0));
        // The route takes the same geographic origin as the park, so its metre coordinates and the
        // user's share one zero point.
        r.lat0 = geo.Lat;
        r.lon0 = geo.Lon;
        r.segs = new[] { new SegDef { start = 0, outdoor = true, lat0 = geo.Lat, lon0 = geo.Lon } };
        // The user stands at x = 0, so Fountain is 20 m away and Tower 420 m. Only the first may
        // appear.
        r.stops = new[] { new StopData { name = "Fountain", idx = 0 }, new StopData { name = "Tower", idx = r.pts!.Length - 1 } };
        rig.ctl.book.routes.Add(r);
        RecordingFlowTests.StartRecording(rig, startMark: null);
        rig.WaitUntil(() => rig.ctl.CurSegRec is { outdoor: true }, 20, "an outdoor segment");
        // The tap waits for both an outdoor segment and a recent fix, so the list is judged with a
        // position available.
        rig.WaitUntil(() => rig.ctl.vorn!.HasRecentFix(out _, out _), 20, "a fix");
        rig.Tap("+  Mark Stop");
        var rows = Rows(rig);
        Assert.Equal(new[] { "➜   " + NavController.TYPE_NAME_ROW, "➜   Fountain" }, rows);
    }
}
