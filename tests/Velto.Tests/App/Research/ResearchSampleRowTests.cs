/*
 * Checks the row that ResearchSampleRow builds from one Inputs value: which columns are present,
 * their order, their types and the input behind each. The first tests start from Inputs.Empty and
 * set only the fields they need. The last test is driven by tables: Distinct fills the inputs by
 * reflection with values that can be told apart, and Columns says which input each column must
 * repeat. Reflection also makes the test notice an input that no table mentions.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Research;

/// <summary>
/// A new field in Inputs needs an entry in Columns, or in GroupFlags if it only switches columns
/// on. The two exceptions, src and hudArrowShown, are named in the mapping test itself.
/// </summary>
public class ResearchSampleRowTests
{
    /// <summary>
    /// Lists the keys in the order Build gives them. Repeated keys stay in the list, which the
    /// uniqueness check below relies on.
    /// </summary>
    private static List<string> Keys(ResearchSampleRow.Inputs x) => [.. new ResearchSampleRow().Build(x).Select(kv => kv.Key)];

    [Fact]
    public void A_row_before_the_first_fix_and_without_a_camera_has_the_fixed_keys_in_order()
    {
        var keys = Keys(ResearchSampleRow.Inputs.Empty());
        // With the fix and camera groups off, gps_ok comes first and cam_x follows
        // not_tracking_reason directly.
        Assert.Equal(["gps_ok", "gps_acc_cur", "c_vorn", "c_vio_state", "c_vio_full", "c_pdr", "c_position", "c_vio_sel", "vio_out_dist", "vio_jitter_m",
            "tracking", "not_tracking_reason", "cam_x"], keys.Take(13));
        Assert.DoesNotContain("raw_acc", keys);
        Assert.DoesNotContain("cam_fwd_yaw", keys);
        Assert.DoesNotContain("origin_x", keys);
        Assert.DoesNotContain("next_cue_world_x", keys);
        Assert.Equal("disorient_score", keys[^1]);
        Assert.Equal(["nav_idx", "target_idx", "off_route", "disorient_score"], keys.TakeLast(4));
        // Keys must be unique: a repeated one would also make the ToDictionary calls in the other
        // tests throw.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>
    /// Switches five groups on together and checks each one's place by its neighbours. A group
    /// opens up between fixed columns, so the order of the fixed ones does not change.
    /// </summary>
    [Fact]
    public void Optional_groups_appear_where_they_belong()
    {
        var x = ResearchSampleRow.Inputs.Empty();
        x.hasRecentFix = true;
        x.hasCamera = true;
        x.guideValid = true;
        x.hasOrigin = true;
        x.hasNextCue = true;
        var keys = Keys(x);
        // The fix group goes ahead of gps_ok, which is otherwise the first column.
        Assert.Equal(["raw_acc", "fix_age", "raw_lat", "raw_lon", "gps_ok"], keys.Take(5));
        int cam = keys.IndexOf("cam_fwd_yaw");
        // The guide columns sit inside the camera group, after the pitch, and the whole block ends
        // just before cam_x.
        Assert.Equal(["cam_fwd_yaw", "cam_pitch", "guide_screen_x", "guide_screen_y", "guide_in_front", "guide_visible", "guide_dist_m", "cam_x"],
            keys.Skip(cam).Take(8));
        Assert.Equal(keys.IndexOf("eff_z") + 1, keys.IndexOf("origin_x"));
        // The cue group comes between off_route and disorient_score, so the score stays last in
        // this row.
        Assert.Equal(["next_cue_world_x", "next_cue_world_y", "next_cue_world_z", "cue_screen_x", "cue_screen_y", "cue_in_front", "cue_visible", "disorient_score"],
            keys.TakeLast(8));
    }

    /// <summary>
    /// The cases in turn: without a camera three active arrows are reported as 0 and a directional
    /// trail does not count; with a camera but nothing active both flags are off; two active arrows
    /// set the first flag even when none is on screen; one arrow on screen sets the second as well.
    /// </summary>
    [Theory]
    [InlineData(false, 3, true, 0, false, false)]
    [InlineData(true, 0, false, 0, false, false)]
    [InlineData(true, 2, false, 0, true, false)]
    [InlineData(true, 2, true, 1, true, true)]
    public void Cue_counts_need_a_camera_and_the_any_flags_combine_them(bool camera, int active, bool trailDir, int onScreen, bool any, bool anyOnScreen)
    {
        var x = ResearchSampleRow.Inputs.Empty();
        x.hasCamera = camera;
        x.floorArrowsActive = active;
        x.floorArrowsOnScreen = onScreen;
        x.trailDirectional = trailDir;
        var row = new ResearchSampleRow().Build(x).ToDictionary(kv => kv.Key, kv => kv.Value);
        // The count is forced to zero without a camera, not left out, so the column is there in
        // either case.
        Assert.Equal(camera ? active : 0, row["floor_arrows_active"]);
        Assert.Equal(any, row["dir_cue_any"]);
        Assert.Equal(anyOnScreen, row["dir_cue_on_screen"]);
    }

    /// <summary>
    /// Numbers stay boxed in the type of their input, and the source becomes the name of its enum
    /// value.
    /// </summary>
    [Fact]
    public void Values_keep_their_types()
    {
        var x = ResearchSampleRow.Inputs.Empty();
        x.cVorn = 0.25;
        x.camFused = new Vector3(1, 2, 3);
        x.navIdx = 7;
        x.src = FusionCore.Source.Pdr;
        var row = new ResearchSampleRow().Build(x).ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.IsType<double>(row["c_vorn"]);
        Assert.IsType<float>(row["cam_y"]);
        Assert.IsType<int>(row["nav_idx"]);
        Assert.Equal("Pdr", row["selected_source"]);
        // An untouched score is -1, so a reader of the log can tell it from a score of 0.
        Assert.Equal(-1f, row["disorient_score"]);
    }

    /// <summary>Column → the input it reports, for every column that reports one input as it is.</summary>
    private static readonly (string column, string field)[] Columns =
    [
        ("raw_acc", "rawAcc"), ("fix_age", "fixAge"), ("raw_lat", "rawLat"), ("raw_lon", "rawLon"),
        ("gps_ok", "gpsOk"), ("gps_acc_cur", "gpsAccCur"), ("c_vorn", "cVorn"), ("c_vio_state", "cVioState"), ("c_vio_full", "cVioFull"),
        ("c_pdr", "cPdr"), ("c_position", "cPosition"), ("c_vio_sel", "cVioSel"), ("vio_out_dist", "vioOutDist"), ("vio_jitter_m", "vioJitterM"),
        ("tracking", "tracking"), ("not_tracking_reason", "notTrackingReason"),
        ("cam_fwd_yaw", "camFwdYaw"), ("cam_pitch", "camPitch"), ("guide_screen_x", "guideScreenX"), ("guide_screen_y", "guideScreenY"),
        ("guide_in_front", "guideInFront"), ("guide_visible", "guideVisible"), ("guide_dist_m", "guideDistM"),
        ("cam_x", "camFused.X"), ("cam_y", "camFused.Y"), ("cam_z", "camFused.Z"),
        ("pdr_active", "pdrActive"), ("pdr_dist", "pdrDist"), ("pdr_steps", "pdrSteps"), ("pdr_capped", "pdrCapped"),
        ("recorded_seg", "segIdx"), ("seg_outdoor", "segOutdoor"), ("sel_reason", "selReason"), ("heading_provisional", "headingProvisional"),
        ("head_state", "headState"), ("gpslock_active", "gpsLockActive"), ("head_source", "headSource"), ("head_age_s", "headAgeS"),
        ("arrow_visible", "arrowVisible"), ("arrow_cause", "arrowCause"),
        ("floor_arrows_authorized", "arCuesVisible"), ("floor_arrows_active", "floorArrowsActive"), ("floor_arrows_on_screen", "floorArrowsOnScreen"),
        ("floor_arrow_nearest_on_screen", "floorArrowNearestOnScreen"), ("start_arrow_visible", "startArrowVisible"),
        ("start_arrow_on_screen", "startArrowOnScreen"), ("trail_directional", "trailDirectional"), ("trail_dir_on_screen", "trailDirOnScreen"),
        ("tier_lock", "tierLock"), ("remain_m", "remainM"), ("dist_to_dest_m", "distToDestM"), ("decision_margin", "decisionMargin"),
        ("dwell_held", "dwellHeld"), ("source_raw_x", "srcPos.X"), ("source_raw_y", "srcPos.Y"), ("source_raw_z", "srcPos.Z"),
        ("bridge_x", "bridgeX"), ("bridge_y", "bridgeY"), ("bridge_z", "bridgeZ"), ("bridge_mag", "bridgeMag"), ("bridge_tau", "bridgeTau"),
        ("bridge_initial_mag", "bridgeInitialMag"), ("eff_x", "pEff.X"), ("eff_y", "pEff.Y"), ("eff_z", "pEff.Z"),
        ("origin_x", "originX"), ("origin_z", "originZ"), ("origin_yaw", "originYaw"),
        ("nav_idx", "navIdx"), ("target_idx", "targetIdx"), ("off_route", "offRoute"),
        ("next_cue_world_x", "nextCueWorld.X"), ("next_cue_world_y", "nextCueWorld.Y"), ("next_cue_world_z", "nextCueWorld.Z"),
        ("cue_screen_x", "cueScreenX"), ("cue_screen_y", "cueScreenY"), ("cue_in_front", "cueInFront"), ("cue_visible", "cueVisible"),
        ("disorient_score", "disorientScore"),
        ("true_x", "trueWorld.X"), ("true_y", "trueWorld.Y"), ("true_z", "trueWorld.Z"), ("true_yaw", "trueYaw"),
        ("true_route_x", "trueRoute.X"), ("true_route_y", "trueRoute.Y"), ("true_route_z", "trueRoute.Z"), ("true_route_yaw", "trueRouteYaw"),
    ];

    /// <summary>The flags that only switch column groups on.</summary>
    private static readonly string[] GroupFlags = ["hasRecentFix", "hasCamera", "guideValid", "hasOrigin", "hasNextCue", "hasTruth", "hasTrueRoute"];

    /// <summary>Every input set to a value no other input has (flags: one at a time), all groups on.</summary>
    private static (ResearchSampleRow.Inputs x, Dictionary<string, object> given) Distinct(string? onlyFlag)
    {
        // Held as object so that SetValue changes this one instance. If Inputs is a value type,
        // passing it directly would box a fresh copy on each call and lose the change.
        object boxed = ResearchSampleRow.Inputs.Empty();
        var given = new Dictionary<string, object>();
        // Grows with each number or text handed out, so no two such inputs share a value.
        int n = 1;
        foreach (var f in typeof(ResearchSampleRow.Inputs).GetFields())
        {
            object v;
            // Has to come before the bool branch: the group flags are bool too and would otherwise
            // be switched off, taking their columns with them.
            if (GroupFlags.Contains(f.Name)) v = true;
            else if (f.FieldType == typeof(bool)) v = f.Name == onlyFlag;
            else if (f.FieldType == typeof(float)) v = n++ + 0.5f;
            else if (f.FieldType == typeof(double)) v = n++ + 0.25;
            else if (f.FieldType == typeof(int)) v = n++;
            else if (f.FieldType == typeof(string)) v = "text " + n++;
            else if (f.FieldType == typeof(Vector3))
            {
                // For n = 5 this gives (5.75, 6.75, 7.75), and n moves on by 3 past all of them.
                // The fractions .5, .25 and .75 keep float, double and vector values apart as
                // well.
                var vec = new Vector3(n, n + 1, n + 2) + new Vector3(0.75f);
                n += 3;
                // Stored under names such as "pEff.X", the form in which Columns refers to a
                // single component.
                given[f.Name + ".X"] = vec.X;
                given[f.Name + ".Y"] = vec.Y;
                given[f.Name + ".Z"] = vec.Z;
                v = vec;
            }
            else if (f.FieldType == typeof(FusionCore.Source)) v = FusionCore.Source.Vio;
            else throw new InvalidOperationException("an input of a kind this table does not know: " + f.Name);
            // A field of an unknown type has already thrown by now, so it cannot pass through
            // unset.
            f.SetValue(boxed, v);
            given[f.Name] = v;
        }
        return ((ResearchSampleRow.Inputs)boxed, given);
    }

    [Fact]
    public void Each_column_holds_its_own_input()
    {
        // With no flag named, the plain flags are all false, while the groups are on and every
        // column is present.
        var (x, given) = Distinct(null);
        var row = new ResearchSampleRow().Build(x).ToDictionary(kv => kv.Key, kv => kv.Value);
        // Flags are passed over here, because columns that are all false could be swapped without
        // notice. The loop further down tests them singly.
        foreach (var (column, field) in Columns)
            if (given[field] is not bool) Assert.True(Equals(given[field], row[column]), column + " holds " + row[column] + ", not " + field + " = " + given[field]);
        Assert.Equal("Vio", row["selected_source"]);
        // Every column is accounted for (the two combined cue flags are derived), and every input reaches one.
        Assert.Equal(row.Keys.Except(["selected_source", "dir_cue_any", "dir_cue_on_screen"]).Order(), Columns.Select(c => c.column).Order());
        // Cutting at the dot counts a vector once for its components. src and hudArrowShown are
        // added by hand since they reach the row as selected_source and through the combined cue
        // flags.
        var reported = Columns.Select(c => c.field.Split('.')[0]).Concat(GroupFlags).Append("src").Append("hudArrowShown").ToHashSet();
        // The filtered list is compared with an empty one so that a failure prints the names of
        // the inputs left out.
        Assert.Equal([], typeof(ResearchSampleRow.Inputs).GetFields().Select(f => f.Name).Where(n => !reported.Contains(n)).ToArray());

        // Flags, one at a time: only its own column turns true.
        foreach (var (column, field) in Columns.Where(c => given[c.field] is bool))
        {
            // Builds a fresh set with just this flag on, so a column wired to the wrong flag shows
            // up as a wrong or missing name.
            var (one, _) = Distinct(field);
            var r = new ResearchSampleRow().Build(one);
            // The combined cue flags are taken out because the non-zero arrow counts from Distinct
            // can turn them on whichever flag is being tested.
            var trueColumns = r.Where(kv => kv.Value is true).Select(kv => kv.Key).Except(["dir_cue_any", "dir_cue_on_screen"]);
            Assert.Equal([column], trueColumns);
        }
        // The HUD arrow counts only as a directional cue on screen.
        var (hud, _) = Distinct("hudArrowShown");
        Assert.Equal(["dir_cue_any", "dir_cue_on_screen"], new ResearchSampleRow().Build(hud).Where(kv => kv.Value is true).Select(kv => kv.Key));
    }
}
