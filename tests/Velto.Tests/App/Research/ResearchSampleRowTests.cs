/*
 * Checks the rows that ResearchSampleRow.Build makes from an Inputs value: which keys appear, in
 * what order, and with what value types. Each test starts from Inputs.Empty(), sets the fields it
 * cares about and builds one row. Order tests read the row as a key list through Keys, while value
 * tests turn it into a dictionary. Key order is part of what is asserted, so moving a column in
 * Build breaks these tests even when its value is unchanged.
 */
using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Research;

public class ResearchSampleRowTests
{
    private static List<string> Keys(ResearchSampleRow.Inputs x) => [.. new ResearchSampleRow().Build(x).Select(kv => kv.Key)];

    [Fact]
    public void A_row_before_the_first_fix_and_without_a_camera_has_the_fixed_keys_in_order()
    {
        var keys = Keys(ResearchSampleRow.Inputs.Empty());
        // With the optional flags unset the row opens at gps_ok, and cam_x is still present
        // although hasCamera is false.
        Assert.Equal(["gps_ok", "gps_acc_cur", "c_vorn", "c_vio_state", "c_vio_full", "c_pdr", "c_position", "c_vio_sel", "vio_out_dist", "vio_jitter_m",
            "tracking", "not_tracking_reason", "cam_x"], keys.Take(13));
        Assert.DoesNotContain("raw_acc", keys);
        Assert.DoesNotContain("cam_fwd_yaw", keys);
        Assert.DoesNotContain("origin_x", keys);
        Assert.DoesNotContain("next_cue_world_x", keys);
        Assert.Equal("disorient_score", keys[^1]);
        Assert.Equal(["nav_idx", "target_idx", "off_route", "disorient_score"], keys.TakeLast(4));
        // A repeated key would make the distinct count smaller than the list.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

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
        Assert.Equal(["raw_acc", "fix_age", "raw_lat", "raw_lon", "gps_ok"], keys.Take(5));
        int cam = keys.IndexOf("cam_fwd_yaw");
        // Seven camera keys sit directly before cam_x, which is in the row with or without a
        // camera, so the group is inserted rather than appended.
        Assert.Equal(["cam_fwd_yaw", "cam_pitch", "guide_screen_x", "guide_screen_y", "guide_in_front", "guide_visible", "guide_dist_m", "cam_x"],
            keys.Skip(cam).Take(8));
        Assert.Equal(keys.IndexOf("eff_z") + 1, keys.IndexOf("origin_x"));
        // The next-cue group goes between off_route and disorient_score, which stays last.
        Assert.Equal(["next_cue_world_x", "next_cue_world_y", "next_cue_world_z", "cue_screen_x", "cue_screen_y", "cue_in_front", "cue_visible", "disorient_score"],
            keys.TakeLast(8));
    }

    /// <summary>
    /// Row one has 3 active arrows and a directional trail but no camera, so the count is 0 and
    /// both flags are false. Row three has 2 active and none on screen, so just dir_cue_any is
    /// true.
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
        // ToDictionary throws on a repeated key, so this step also requires unique keys.
        var row = new ResearchSampleRow().Build(x).ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(camera ? active : 0, row["floor_arrows_active"]);
        Assert.Equal(any, row["dir_cue_any"]);
        Assert.Equal(anyOnScreen, row["dir_cue_on_screen"]);
    }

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
        Assert.Equal(-1f, row["disorient_score"]);
    }
}
