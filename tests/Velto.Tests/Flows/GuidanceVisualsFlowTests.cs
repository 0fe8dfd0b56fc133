using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// The camera-view cues of a leg, on the simulated handset in an open hall: a route is put in the
/// book, the route frame anchored where the AR session sees the true origin, the heading state set,
/// and the real leg start run (see <see cref="NavKit"/>); then frames run with the real navigation tick.
/// </summary>
public class GuidanceVisualsFlowTests
{
    /// <summary>An L: 8 m north, then 6 m east, a point every metre at camera height. Stops at 8 (named), 10 (unnamed), 14 (named, the target).</summary>
    private static List<Vector3> Route()
    {
        var p = new List<Vector3>();
        for (int i = 0; i <= 8; i++) p.Add(new Vector3(0, 1.4f, i));
        for (int i = 1; i <= 6; i++) p.Add(new Vector3(i, 1.4f, 8));
        return p;
    }

    private static AppRig Leg(HeadState h, int cueStyle = 0, TierLock tier = TierLock.Auto)
    {
        var rig = NavKit.Start(NavKit.Hall(), Vector2.Zero, 0f, before: p =>
        {
            p.Prefs.SetInt("cn_cue", cueStyle);
            NavKit.LockTier(tier)(p);
        });
        var c = rig.ctl;
        Assert.Equal((CueStyle)cueStyle, c.cueStyle);
        var pts = Route();
        var r = new RouteDef
        {
            name = "A to B",
            pts = pts.ToArray(),
            stops = [new StopData { name = "Lab 12", idx = 8 }, new StopData { name = "", idx = 10 }, new StopData { name = "Office", idx = 14 }],
        };
        NavKit.Leg(rig, r, "Office", h);
        return rig;
    }

    private static Vector3 World(NavController c, int i) => c.origin!.TransformPoint(NavController.Floor(c.points[i]));

    /// <summary>Distance of a world point from the route's floor polyline (world frame).</summary>
    private static float OffRoute(NavController c, Vector3 w)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < c.points.Count; i++)
        {
            Vector3 a = World(c, i), b = World(c, i + 1), ab = b - a;
            float t = Math.Clamp(Vector3.Dot(w - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(w, a + t * ab));
        }
        return best;
    }

    private static IEnumerable<SceneObject> Named(AppRig rig, string name) => rig.Platform.Scene.Objects.Where(o => o.Name == name && !o.Destroyed);

    [Fact]
    public void Validated_leg_draws_trail_markers_labels_and_beacon_on_the_floor_along_the_route()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;

        // The trail: every route point, floored, 2 cm up, green chevrons 12 cm wide.
        var tr = c.trail!;
        Assert.True(tr.Enabled && tr.Object.ActiveInHierarchy);
        Assert.Equal(15, tr.PositionCount);
        for (int i = 0; i < 15; i++) Assert.True(Vector3.Distance(tr.Positions[i], World(c, i) + new Vector3(0, 0.02f, 0)) < 1e-4f);
        Assert.Same(c.stripeTex, tr.Material.Texture);
        Assert.True(c.trailDirectional);
        Assert.Equal(NavController.MarkGreen.WithAlpha(0.95f), tr.StartColor);
        Assert.Equal(0.12f, tr.StartWidth);
        Assert.Equal(14f, c.trailLenM, 3);
        Assert.Equal(14f / 0.8f, tr.Material.TextureScale.X, 3);
        // The route frame lies where the AR session sees the true origin: the trail is on the true floor.
        var ses = rig.sim!.ArSession;
        var onFloor = ses.ArToTrue(tr.Positions[8]);
        Assert.True(Vector3.Distance(onFloor, new Vector3(0, 0.02f, 8)) < 0.2f, $"trail point 8 on the true floor at {onFloor}");

        // Markers: one per metre of the 14 m, on the floor 4 cm up, pointing along the walk.
        Assert.Equal(15, c.markers.Count);
        Assert.Equal(15, Named(rig, "Arrow").Count());
        foreach (var m in c.markers)
        {
            var w = m.go!.Transform.Position;
            Assert.Equal(c.origin!.Position.Y + 0.04f, w.Y, 3);
            Assert.True(OffRoute(c, w - new Vector3(0, 0.04f, 0)) < 1e-3f);
            Assert.True(m.go.ActiveInHierarchy);
            Assert.Same(c.origin, m.go.Transform.Parent);
            Assert.InRange(m.go.Transform.LocalScale.X, 0.38f - 1e-5f, 0.38f * 1.1f + 1e-5f); // pulsing
        }
        var first = c.markers[0].go!.Transform.Forward;
        Assert.True(Vector3.Dot(first, c.origin!.TransformDirection(Vector3.UnitZ)) > 0.999f);
        var last = c.markers[^1].go!.Transform.Forward;
        Assert.True(Vector3.Dot(last, c.origin.TransformDirection(Vector3.UnitX)) > 0.999f);

        // Labels over the two named stops, 1.6 m above the floor.
        Assert.Equal(2, c.markLabels.Count);
        Assert.Equal(new[] { "Lab 12", "Office" }, c.markLabels.Select(l => l.GetComponent<TextMesh>()!.Text));
        Assert.True(Vector3.Distance(c.markLabels[0].Transform.Position, World(c, 8) + new Vector3(0, 1.6f, 0)) < 1e-4f);
        var tm = c.markLabels[0].GetComponent<TextMesh>()!;
        Assert.Equal((90, 0.012f, TextAnchor.MiddleCenter), (tm.FontSize, tm.CharacterSize, tm.Anchor));

        // The beacon stands on the target's floor: a 1.8 m pole and a ring at its foot.
        var b = c.beacon!;
        Assert.True(Vector3.Distance(b.Transform.Position, World(c, 14)) < 1e-4f);
        var pole = b.Transform.Children.Single(t => t.Object.Name == "Pole");
        Assert.Equal(new Vector3(0.1f, 0.9f, 0.1f), pole.LocalScale);
        Assert.Equal(new Vector3(0, 0.9f, 0), pole.LocalPosition);
        Assert.Equal(40, c.beaconRing!.PositionCount);
        Assert.True(c.beaconRing.Loop && !c.beaconRing.UseWorldSpace);
        Assert.Same(c.matAhead, pole.Object.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Walking_the_leg_prunes_markers_passes_the_start_arrow_redraws_the_mini_map_and_ending_it_removes_every_cue()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        Assert.NotNull(c.startArrow);
        Assert.True(c.beaconSmoothInit);
        var target = c.origin!.TransformPoint(NavController.Floor(c.points[14]));
        Assert.True(Vector3.Distance(c.beacon!.Transform.Position, target) < 1e-3f); // placed at once
        int v0 = c.miniTex!.Version;
        rig.Step(30); // one second standing: about ten drawings
        Assert.InRange(c.miniTex.Version - v0, 9, 11);

        // Walk the first leg of the L and on round the corner.
        rig.Walk(new Vector3(0, 0, 8), new Vector3(3, 0, 8));
        rig.Step(5);
        Assert.True(c.navIdx >= 9, $"progress at {c.navIdx}");
        Assert.Null(c.startArrow);
        Assert.All(c.markers.Where(m => m.seg < c.navIdx), m => Assert.Null(m.go));
        Assert.Contains(c.markers, m => m.go != null && m.go.ActiveSelf);
        // The trail now starts at the progress point.
        Assert.True(c.trail!.PositionCount <= 15);
        // The mini-map's track follows the walk; its arrow is where the user is, pointing along the route (+x, right).
        Assert.True(c.miniTrail.Count > 20);
        var buf = c.miniBuf!;
        var body = Enumerable.Range(0, buf.Length).Where(i => buf[i] == MiniMapCanvas.ArrowBody).Select(i => (x: i % 224, y: i / 224)).ToList();
        Assert.NotEmpty(body);
        float cx = (float)body.Average(p => p.x), cy = (float)body.Average(p => p.y);
        // Bounds 6 × 8 m around (3, 4): the user near route (3, 8) sits at the centre column, 4 m up.
        var pos = c.navDispSnap ? c.navDispPosR : c.navPosF;
        float sc = 196f / (8f * 1.3f);
        Assert.True(MathF.Abs(cx - (112 + (pos.X - 3) * sc)) < 6 && MathF.Abs(cy - (112 + (pos.Z - 4) * sc)) < 6, $"arrow at ({cx:0}, {cy:0}) for the user at {pos}");
        // Pointing right, its broad base is the column left of its centre and its tip the right end.
        int baseCol = body.GroupBy(p => p.x).OrderByDescending(g => g.Count()).First().Key;
        Assert.True(baseCol < cx - 3, $"the arrow's base at column {baseCol}, its centre at {cx:0}: it does not point right");

        // Ending the trip removes the cues.
        rig.Tap("✕ End");
        rig.Step();
        Assert.Empty(Named(rig, "Arrow"));
        Assert.Empty(Named(rig, "MarkLabel"));
        Assert.Empty(Named(rig, "Beacon"));
        Assert.False(c.trail.Enabled);
    }

    [Fact]
    public void Nothing_is_drawn_while_the_heading_is_unknown_even_after_a_rebuild()
    {
        using var rig = Leg(HeadState.Unknown);
        var c = rig.ctl;
        rig.Step(3);
        c.BuildTrail(c.targetIdx); // a frame correction rebuilds the trail
        rig.Step(3);
        Assert.False(c.trail!.Enabled);
        Assert.All(c.markers, m => Assert.False(m.go!.ActiveInHierarchy));
        Assert.All(c.markLabels, l => Assert.False(l.ActiveInHierarchy));
        Assert.False(c.beacon!.ActiveInHierarchy);
        Assert.False(c.arCuesVisible);
        // Nothing the window would draw is left.
        Assert.DoesNotContain(rig.Platform.Scene.Active<MeshRenderer>(), x => x.obj.Name is "Arrow" or "Pole" or "StartArrow");
        Assert.Empty(rig.Platform.Scene.Active<LineRenderer>());
        Assert.Empty(rig.Platform.Scene.Active<TextMesh>());
    }

    [Fact]
    public void Provisional_heading_shows_labels_and_beacon_then_a_dashed_amber_piece_after_a_rebuild()
    {
        using var rig = Leg(HeadState.Provisional);
        var c = rig.ctl;
        rig.Step(2);
        Assert.False(c.trail!.Enabled);
        Assert.All(c.markers, m => Assert.False(m.go!.ActiveSelf));
        Assert.All(c.markLabels, l => Assert.True(l.ActiveSelf));
        Assert.True(c.beacon!.ActiveSelf);

        // A longer route so the 25 m limit shows.
        c.BeginLeg(new RouteDef { name = "Long", pts = Enumerable.Range(0, 61).Select(i => new Vector3(0, 1.4f, i)).ToArray() }, 60, "End", 3);
        Assert.Equal((3, 60), (c.navIdx, c.targetIdx));
        c.BuildTrail(c.targetIdx);
        Assert.True(c.trail.Enabled);
        Assert.Equal(26, c.trail.PositionCount); // points 3..28
        Assert.Same(c.dashTex, c.trail.Material.Texture);
        Assert.False(c.trailDirectional);
        Assert.Equal(NavController.Amber.WithAlpha(0.95f), c.trail.StartColor);
        var off = c.trail.Material.TextureOffset;
        rig.Step(10);
        Assert.Equal(Vector2.Zero, c.trail.Material.TextureOffset); // dashes stand still
        Assert.Equal(Vector2.Zero, off);

        // Validation elsewhere is picked up by the next styling without force; the next rebuild is the green chevron line to the target.
        c.TrustHeading(HeadState.Validated);
        c.ApplyHeadStateToAr(false);
        Assert.True(c.arCuesVisible);
        Assert.True(c.trail.Enabled);
        c.BuildTrail(c.targetIdx);
        Assert.Equal(58, c.trail.PositionCount); // points 3..60
        Assert.Same(c.stripeTex, c.trail.Material.Texture);
        float s0 = c.trail.Material.TextureOffset.X;
        rig.Step(1);
        Assert.NotEqual(s0, c.trail.Material.TextureOffset.X); // the chevrons scroll
    }

    [Fact]
    public void Losing_every_source_hides_every_cue_and_a_forced_styling_brings_them_back()
    {
        // The camera the only source: with the lens covered past the tracking hold, nothing places the user.
        using var rig = Leg(HeadState.Validated, tier: TierLock.Vio);
        var c = rig.ctl;
        rig.Step(5);
        Assert.True(c.trail!.Enabled && c.beacon!.ActiveSelf);
        rig.sim!.ArSession.LensCovered = true;
        rig.WaitUntil(() => c.arSceneSuppressed, 10, "every source lost");
        Assert.False(c.trail!.Enabled);
        Assert.False(c.beacon!.ActiveSelf);
        Assert.All(c.markLabels, l => Assert.False(l.ActiveSelf));
        Assert.All(c.markers, m => Assert.False(m.go!.ActiveSelf));
        rig.sim.ArSession.LensCovered = false;
        rig.WaitUntil(() => !c.arSceneSuppressed, 10, "a source back");
        Assert.True(c.trail.Enabled && c.beacon.ActiveSelf);
        Assert.All(c.markers, m => Assert.True(m.go!.ActiveSelf));
    }

    [Fact]
    public void Markers_behind_the_progress_point_go_and_stopping_removes_the_leg_cues()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        c.FixProgressAt(5);
        c.PruneMarkers(c.navIdx);
        Assert.Equal(9, Named(rig, "Arrow").Count()); // the marker at each point's end belongs to the segment before it
        Assert.All(c.markers.Where(m => m.seg < 5), m => Assert.Null(m.go));

        c.BuildStartArrow(5);
        Assert.Single(Named(rig, "StartArrow"));
        c.ClearLegCues();
        Assert.Empty(Named(rig, "Arrow"));
        Assert.Empty(Named(rig, "MarkLabel"));
        Assert.Empty(Named(rig, "Beacon"));
        Assert.Empty(Named(rig, "StartArrow"));
        Assert.False(c.trail!.Enabled);
        Assert.Empty(c.markers);
    }

    [Fact]
    public void Each_frame_labels_face_the_camera_and_markers_and_beacon_pulse()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        var cam = rig.Platform.ArCamera!;
        var beaconScales = new List<float>();
        for (int f = 0; f < 30; f++)
        {
            rig.Step();
            foreach (var l in c.markLabels)
            {
                var toLabel = Vector3.Normalize(l.Transform.Position - cam.Transform.Position);
                Assert.True(Vector3.Dot(l.Transform.Forward, toLabel) > 0.999f);
            }
            foreach (var m in c.markers)
            {
                float s = m.go!.Transform.LocalScale.X;
                Assert.InRange(s, 0.38f - 1e-5f, 0.38f * 1.1f + 1e-5f);
                if (m.seg >= 4) Assert.Equal(0.38f, s, 5); // only the next four swell
            }
            beaconScales.Add(c.beacon!.Transform.LocalScale.Y);
            float r = new Vector2(c.beaconRing!.Positions[0].X, c.beaconRing.Positions[0].Z).Length();
            Assert.Equal(0.4f + 0.45f * (beaconScales[^1] - 1f) / 0.22f, r, 3);
        }
        Assert.InRange(beaconScales.Min(), 1f, 1.05f);
        Assert.InRange(beaconScales.Max(), 1.17f, 1.22f);
    }

    [Fact]
    public void Outdoors_only_every_third_marker_beyond_six_metres_shows_and_none_within_twelve_beside_a_floor_arrow()
    {
        // A route recorded outdoors on open ground, started from a verified GPS fix.
        var geo = new Velto.Sim.Worlds.GeoOrigin(24.7, 46.6);
        Vector2[] path = [new(0, 0), new(60, 0), new(60, 40)];
        using var rig = NavKit.Start(new Velto.Sim.Worlds.World { Name = "field", Origin = geo }, path[0], 90f, 21);
        var c = rig.ctl;
        var r = NavKit.Route("Lot to Gate", true, path);
        r.lat0 = geo.Lat;
        r.lon0 = geo.Lon;
        r.segs = [new SegDef { start = 0, outdoor = true, lat0 = geo.Lat, lon0 = geo.Lon }];
        c.book.routes.Add(r);
        rig.Platform.Tasks.Start(c, c.OutdoorNavCo(r, r.pts!.Length - 1, "Gate"));
        rig.WaitUntil(() => c.state == Screen.Navigating, 60, "outdoor leg start");
        c.TrustHeading(HeadState.Validated);
        rig.Step(3);
        Assert.True(c.navSegOutdoorUi);
        Assert.Equal(1.6f * c.cueEmph, c.trail!.StartWidth, 4);

        var cam = rig.Platform.ArCamera!.Transform.Position;
        var shown = c.markers.Select((m, k) => (m, k)).Where(x => x.m.go is { ActiveSelf: true }).ToList();
        Assert.NotEmpty(shown);
        float near = c.bigArrowOn ? 12f : 6f;
        Assert.All(shown, x =>
        {
            Assert.Equal(0, x.k % 3);
            Assert.True(Vector3.Distance(x.m.go!.Transform.Position, cam) >= near);
            // 2.4 times larger outdoors.
            Assert.InRange(x.m.go.Transform.LocalScale.X, 0.38f * 2.4f - 1e-3f, 0.38f * 2.4f * 1.1f * c.cueEmph + 1e-3f);
        });
        // Markers near the user stay hidden however far along the list they are.
        Assert.Contains(c.markers.Select((m, k) => (m, k)), x => x.k % 3 == 0 && x.m.go is { ActiveSelf: false }
            && Vector3.Distance(x.m.go.Transform.Position, cam) < near && x.m.seg >= c.navIdx);

        // A floor arrow on: none within 12 m.
        c.UpdateBoldArrows(true, cam - new Vector3(0, 1.4f, 0), Vector3.UnitX, false, default, default, true);
        rig.Step();
        c.UpdateBoldArrows(true, cam - new Vector3(0, 1.4f, 0), Vector3.UnitX, false, default, default, true);
        c.ApplyHeadStateToAr(true);
        rig.Step();
        cam = rig.Platform.ArCamera!.Transform.Position;
        if (c.bigArrowOn)
            Assert.All(c.markers.Where(m => m.go is { ActiveSelf: true }), m => Assert.True(Vector3.Distance(m.go!.Transform.Position, cam) >= 12f));
    }

    [Fact]
    public void Start_arrow_points_along_the_route_pulses_and_goes_once_left_behind()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        c.BuildStartArrow(0);
        var a = c.startArrow!;
        Assert.Same(c.origin, a.Transform.Parent);
        Assert.True(Vector3.Distance(a.Transform.Position, World(c, 0) + new Vector3(0, 0.12f, 0)) < 1e-4f);
        Assert.True(Vector3.Dot(a.Transform.Forward, c.origin!.TransformDirection(Vector3.UnitZ)) > 0.999f);
        Assert.True(a.ActiveSelf);
        var near = c.points[1];
        for (int f = 0; f < 20; f++)
        {
            rig.Step();
            c.StartArrowTick(near);
            Assert.InRange(a.Transform.LocalScale.X, 1.7f - 0.28f - 1e-4f, 1.7f + 0.28f + 1e-4f);
        }
        Assert.NotNull(c.startArrow);
        c.StartArrowTick(c.points[4]); // 4 m along the route from it
        Assert.Null(c.startArrow);
        Assert.True(a.Destroyed);

        c.BuildStartArrow(2);
        c.FixProgressAt(3);
        c.StartArrowTick(c.points[3]);
        Assert.NotNull(c.startArrow);
        c.FixProgressAt(4);
        c.StartArrowTick(c.points[4]);
        Assert.Null(c.startArrow);
    }

    [Fact]
    public void Floor_arrows_stand_where_asked_a_left_turn_mirrors_the_right_and_leave_with_navigation()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        var p = new Vector3(4, 0, 1);
        c.UpdateBoldArrows(true, p, new Vector3(0, 0, 2), true, p + Vector3.UnitZ, Vector3.UnitX, false);
        var big = rig.Platform.Scene.Find("BigArrow")!;
        var turn = rig.Platform.Scene.Find("TurnArrowBig")!;
        Assert.True(c.bigArrowOn && big.ActiveSelf && turn.ActiveSelf);
        Assert.Equal(p + new Vector3(0, 0.06f, 0), big.Transform.Position);
        Assert.True(Vector3.Dot(big.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal(new Vector3(-1, 1, 1), turn.Transform.LocalScale);
        Assert.True(Vector3.Dot(turn.Transform.Forward, Vector3.UnitX) > 0.999f);
        c.UpdateBoldArrows(false, p, Vector3.UnitZ, true, p, Vector3.UnitX, true);
        Assert.False(big.ActiveSelf);
        Assert.Equal(Vector3.One, turn.Transform.LocalScale);
        c.UpdateBoldArrows(false, p, Vector3.UnitZ, false, p, Vector3.UnitX, true);
        Assert.False(c.bigArrowOn || turn.ActiveSelf);

        c.UpdateBoldArrows(true, p, Vector3.UnitZ, true, p, Vector3.UnitX, true);
        c.UpdateStartSector(true, p, Vector3.UnitX, 20f);
        c.Go(Screen.Home);
        rig.Step();
        Assert.False(big.ActiveSelf || turn.ActiveSelf || rig.Platform.Scene.Find("StartSector")!.ActiveSelf);
    }

    [Fact]
    public void Start_sector_is_rebuilt_only_for_a_half_angle_change_over_five_degrees()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        var g = new Vector3(1, 0, 1);
        c.UpdateStartSector(true, g, new Vector3(0, 0.5f, 3), 20f);
        var s = c.startSector!;
        var mesh = c.startSectorMf!.Mesh!;
        int v = mesh.Version;
        Assert.True(s.ActiveSelf);
        Assert.Equal(g + new Vector3(0, 0.03f, 0), s.Transform.Position);
        Assert.True(Vector3.Dot(s.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal(NavController.Amber.WithAlpha(0.32f), c.startSectorMf.Material.Color);
        Assert.True(c.startSectorMf.Material.Transparent);
        c.UpdateStartSector(true, g, Vector3.UnitZ, 24f);
        Assert.Equal(v, mesh.Version);
        c.UpdateStartSector(true, g, Vector3.UnitZ, 26f);
        Assert.NotEqual(v, mesh.Version);
        Assert.Equal(26f, c.startSectorHalfBuilt);
        // A vertical direction keeps the pose.
        c.UpdateStartSector(true, g + Vector3.UnitX, Vector3.UnitY, 26f);
        Assert.Equal(g + new Vector3(0, 0.03f, 0), s.Transform.Position);
        c.UpdateStartSector(false, g, Vector3.UnitZ, 26f);
        Assert.False(s.ActiveSelf);
    }

    [Fact]
    public void Footprint_style_alternates_sides_every_45_cm()
    {
        using var rig = Leg(HeadState.Validated, cueStyle: 1);
        var c = rig.ctl;
        Assert.Equal(32, Named(rig, "Foot").Count()); // 14 m / 0.45 m + 1
        var m0 = c.markers[0].go!.Transform;
        var m1 = c.markers[1].go!.Transform;
        // The first step is 0.1 m left of the route (route −x), the next 0.1 m right, toed out by 10°.
        var l0 = c.origin!.InverseTransformPoint(m0.Position);
        var l1 = c.origin.InverseTransformPoint(m1.Position);
        Assert.Equal(-0.1f, l0.X, 3);
        Assert.Equal(0.1f, l1.X, 3);
        Assert.Equal(10f, Rotations.YawOf(c.origin.InverseTransformDirection(m0.Forward)), 2);
        Assert.Equal(-10f, Rotations.YawOf(c.origin.InverseTransformDirection(m1.Forward)), 2);
        Assert.InRange(m0.LocalScale.X, 1.0f, 1.1f * c.cueEmph); // pulsing, the next four by up to 10 %
    }

    // ----- Mini-map -----


    private static (int x, int y)? Find(Color32[] buf, Color32 c, bool highest)
    {
        int M = MiniMapCanvas.MINI;
        for (int k = 0; k < buf.Length; k++)
        {
            int i = highest ? buf.Length - 1 - k : k;
            if (buf[i] == c) return (i % M, i / M);
        }
        return null;
    }

    [Fact]
    public void Navigation_mini_map_shows_the_route_the_target_and_the_arrow_where_the_user_is_with_row_0_at_the_bottom()
    {
        using var rig = Leg(HeadState.Validated);
        var c = rig.ctl;
        int v0 = c.miniTex!.Version;
        c.FixProgressAt(3);
        c.DrawMiniMap(c.points[3]);
        Assert.Equal(v0 + 1, c.miniTex.Version);
        Assert.Equal(c.miniBuf!, c.miniTex.Pixels.ToArray());
        var buf = c.miniBuf!;

        // The target disc (route (6, 8)) lies right of and above the user (route (0, 3)).
        var target = Find(buf, MiniMapCanvas.TargetCol, false)!.Value;
        var arrow = Find(buf, MiniMapCanvas.ArrowBody, false)!.Value;
        var arrowTop = Find(buf, MiniMapCanvas.ArrowBody, true)!.Value;
        Assert.True(target.x > arrow.x + 50);
        Assert.True(target.y > arrowTop.y + 30);
        // Bounds 6 × 8 m: 196 / (8 × 1.3) px per metre around the centre (3, 4).
        float s = 196f / (8f * 1.3f);
        (int x, int y) Px(float x, float z) => ((int)MathF.Round((x - 3) * s + 112), (int)MathF.Round((z - 4) * s + 112));
        var user = Px(0, 3);
        Assert.Equal(MiniMapCanvas.ArrowBody, buf[user.y * 224 + user.x]);
        // The arrow points up the map (route +z), the walking direction at point 3.
        Assert.True(arrowTop.y > user.y + 5);
        // The route's corner and a point along its second leg are drawn in the route colour.
        var corner = Px(0, 8);
        var along = Px(4, 8);
        Assert.Equal(MiniMapCanvas.RouteCol, buf[corner.y * 224 + corner.x]);
        Assert.Equal(MiniMapCanvas.RouteCol, buf[along.y * 224 + along.x]);
        Assert.Equal(MiniMapCanvas.Background, buf[2 * 224 + 2]);

        // Walking on: the track is drawn behind the user in track colours.
        for (int i = 4; i <= 8; i++)
        {
            c.FixProgressAt(i);
            c.DrawMiniMap(c.points[i]);
        }
        Assert.True(c.miniTrail.Count >= 6);
        var mid = Px(0, 5); // the track runs along the first leg of the route
        var trackCol = buf[mid.y * 224 + mid.x];
        Assert.NotEqual(MiniMapCanvas.RouteCol, trackCol);
        Assert.NotEqual(MiniMapCanvas.Background, trackCol);
    }

    [Fact]
    public void Mini_map_panels_carry_their_captions_and_the_navigation_frame_grows_while_the_heading_is_unconfirmed()
    {
        using var rig = Leg(HeadState.Provisional);
        var c = rig.ctl;
        rig.Step(2);
        Assert.True(rig.Shows("Route view · not compass"));
        Assert.Same(c.miniTex, c.miniImg!.Texture);
        // The caption lies over the image's top band, drawn after it.
        var cap = c.miniPanelRt!.FindChild("MiniLbl")!;
        Assert.True(cap.SiblingIndex > c.miniImg.Element.SiblingIndex);
        Assert.True(cap.WorldRect.Intersect(c.miniImg.Element.WorldRect).height > 0);
        // Top right of the screen.
        Assert.True(c.miniPanelRt.WorldRect.xMax > c.safe!.WorldRect.xMax - 40 && c.miniPanelRt.WorldRect.yMax > c.safe.WorldRect.yMax - 300);
        Assert.Equal(new Vector2(440, 440), c.miniPanelRt!.SizeDelta);
        c.TrustHeading(HeadState.Validated);
        rig.Step();
        Assert.Equal(new Vector2(300, 300), c.miniPanelRt.SizeDelta);
        Assert.False(c.recMiniPanel!.ActiveSelf);
        Assert.False(rig.Shows("Path so far · "));
    }

    [Fact]
    public void Recording_mini_map_shows_the_path_so_far_four_times_a_second_and_hides_after()
    {
        using var rig = NavKit.Start(NavKit.Hall(), Vector2.Zero, 0f);
        var c = rig.ctl;
        c.Go(Screen.Recording);
        rig.Step();
        Assert.True(c.recMiniPanel!.ActiveSelf);
        Assert.True(rig.Shows("Path so far · north up") || rig.Shows("Path so far · your way up"));
        // Standing still: an up arrow at the centre.
        Assert.Equal(MiniMapCanvas.ArrowBody, c.miniBuf![112 * 224 + 112]);
        Assert.Equal(MiniMapCanvas.ArrowBody, c.miniBuf[118 * 224 + 112]);
        int v = c.miniTex!.Version;
        rig.Step(30); // one second
        Assert.InRange(c.miniTex.Version - v, 3, 4);

        // A walk east draws a track and turns the arrow east.
        var start = rig.Walker.FloorPosition;
        rig.Walk(start + new Vector3(3, 0, 0));
        rig.Step(10);
        Assert.True(c.recMiniTrail.Count >= 5);
        var lo = Find(c.miniBuf, MiniMapCanvas.ArrowBody, false)!.Value;
        var hi = Find(c.miniBuf, MiniMapCanvas.ArrowBody, true)!.Value;
        Assert.True(hi.y - lo.y < 16); // lying, not standing: about 1.44 × 9 px across

        c.Go(Screen.Home);
        rig.Step();
        Assert.False(c.recMiniPanel.ActiveSelf);
    }
}
