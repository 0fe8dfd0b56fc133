using System.Numerics;
using Velto.Engine.Ar;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// While the camera is lost outdoors GPS and the compass hold the route; the north they give the
/// route frame must still be right once the camera tracks again, after a turn made blind or in a
/// camera session that started over (its world turned anew) while the lock held.
/// </summary>
public class GpsLockNorthFlowTests
{
    private static readonly GeoOrigin Geo = new(24.7, 46.6);
    private static readonly Vector2[] Path = { new(0, 0), new(60, 0), new(60, 40) };

    /// <summary>How far the route frame's north is from the true north as the camera sees it, degrees.</summary>
    private static float NorthErr(AppRig rig)
    {
        var ses = rig.sim!.ArSession;
        var o = rig.ctl.origin!;
        var a = o.TransformPoint(new Vector3(60, 0, 40)) - o.TransformPoint(new Vector3(60, 0, 0));
        var b = ses.TrueToAr(new Vector3(60, 0, 40)) - ses.TrueToAr(new Vector3(60, 0, 0));
        return Velto.Engine.Scene.Rotations.WrapDeg((MathF.Atan2(a.X, a.Z) - MathF.Atan2(b.X, b.Z)) * 180f / MathF.PI);
    }

    [Theory]
    [InlineData(31, false)]
    [InlineData(32, false)]
    [InlineData(33, true)]
    [InlineData(34, true)]
    public void The_north_held_by_gps_and_compass_is_right_once_the_camera_tracks_again(int seed, bool newSession)
    {
        using var rig = NavKit.Start(new World { Name = "field", Origin = Geo }, Path[0], 90f, seed);
        NavKit.OutdoorLeg(rig, NavKit.OutdoorRoute(Geo, Path));
        rig.ctl.TrustHeading(HeadState.Validated);
        rig.Walk(NavKit.Floor(new(0, 0), new(8, 0)));
        var ses = rig.sim!.ArSession;
        ses.LensCovered = true;
        rig.host.StepSeconds(3f);
        Assert.True(rig.ctl.gpsLockActive);
        if (newSession) ses.Reset();
        // A turn while the camera sees nothing.
        rig.Walk(NavKit.Floor(new(8, 0), new(12, 0), new(12, 10)));
        Assert.True(rig.ctl.gpsLockActive);
        ses.LensCovered = false;
        rig.WaitUntil(() => ses.State == ArSessionState.SessionTracking && !rig.ctl.gpsLockActive, 20, "tracking again, lock released");
        rig.host.StepSeconds(2f);
        // The compass's own noise is a few degrees.
        Assert.InRange(MathF.Abs(NorthErr(rig)), 0f, 10f);
    }
}
