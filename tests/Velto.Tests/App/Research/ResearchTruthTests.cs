/*
 * Runs the app in a rig, logs a research run through the static ResearchLogger, then reads the
 * run's JSON lines back from the rig's files to check their columns. Each logging test goes
 * through the same order: StartRun, samples or checkpoints while the rig steps, EndRun, and only
 * then the reading. On the simulated handset the logged pose is compared with the walker's own
 * position; on the plain rig the truth columns must be absent. A separate table checks which
 * source a row names.
 */
using System.Numerics;
using System.Text.Json;
using Velto.Engine.Scene;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Research;

/// <summary>The true pose in research rows: on the simulated handset from the platform's truth source, on a phone never.</summary>
public class ResearchTruthTests
{
    /// <summary>
    /// Each line is its own JSON document, and Clone gives an element that does not depend on the
    /// document it was parsed from. Dropping empty entries removes the blank piece after a final
    /// newline, which would not parse.
    /// </summary>
    private static List<JsonElement> Rows(AppRig rig, string id) =>
        [.. rig.Platform.Files.ReadAllText("research_logs/" + id + ".jsonl").Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    /// <summary>
    /// A value may be logged as a number or as a string; strings are parsed with the invariant
    /// culture so a decimal point reads the same on every machine. A missing column throws in
    /// GetProperty and so fails the test.
    /// </summary>
    private static float F(JsonElement e, string k) => e.GetProperty(k).ValueKind == JsonValueKind.String
        ? float.Parse(e.GetProperty(k).GetString()!, System.Globalization.CultureInfo.InvariantCulture)
        : e.GetProperty(k).GetSingle();

    [Fact]
    public void On_the_simulated_handset_samples_and_checkpoints_carry_the_true_pose_in_the_world_and_the_placed_route_frame()
    {
        using var rig = AppRig.OnSim(seed: 5);
        if (rig.host.HasButton("Skip")) rig.Tap("Skip");
        rig.Step(60);
        var c = rig.ctl;
        Assert.NotNull(rig.Platform.GroundTruth);
        Assert.True(ResearchLogger.StartRun("truth", "S1", "R1", 6, "h", "", "", "P01", 1));
        // The route frame placed where the camera stands, facing its way (the app's AR frame).
        var cam = rig.Platform.ArCamera!.Transform;
        var o = rig.Platform.Scene.Create("RouteOrigin").Transform;
        // Lowering the origin by 1.4 m puts it near the floor, so the camera's height in the route
        // frame should come out near 1.4.
        o.Position = cam.Position - new Vector3(0, 1.4f, 0);
        // Only the yaw is taken, so the frame stays level even if the camera is pitched, and its
        // +z is the walking direction.
        o.Rotation = Rotations.Yaw(Rotations.YawOf(cam.Forward));
        c.frame.Adopt(o);
        var w = rig.Walker;
        var ahead = w.FloorPosition + w.GroundForward * 4f;
        w.WalkTo(ahead);
        void Sample() => c.ResearchSample(0, false, FusionCore.Source.Vio, "argmax-confidence", false, 0, 0, Vector3.Zero, Vector3.Zero);
        Sample();
        // One row per step while walking gives the log enough samples for the count check below.
        while (w.Busy)
        {
            rig.Step();
            Sample();
        }
        rig.Step(4);
        c.MarkCheckpoint();
        // No step runs between the checkpoint and this reading, so both describe the same moment
        // and can be compared to three decimals.
        var eye = w.EyePosition;
        ResearchLogger.EndRun();

        var rows = Rows(rig, "truth");
        var samples = rows.Where(r => r.GetProperty("type").GetString() == "sample").ToList();
        Assert.True(samples.Count > 20);
        var first = samples[0];
        var keys = first.EnumerateObject().Select(p => p.Name).ToList();
        // Checks order as well as presence: the eight truth columns must directly follow
        // disorient_score. If that key were missing, IndexOf would give -1, Skip would drop
        // nothing and the comparison would fail.
        Assert.Equal(["disorient_score", "true_x", "true_y", "true_z", "true_yaw", "true_route_x", "true_route_y", "true_route_z", "true_route_yaw"],
            keys.Skip(keys.IndexOf("disorient_score")).Take(9));
        // At placement the user stands at the route frame's origin, 1.4 m above its floor.
        Assert.InRange(F(first, "true_route_x"), -0.15f, 0.15f);
        Assert.InRange(F(first, "true_route_z"), -0.15f, 0.15f);
        Assert.InRange(F(first, "true_route_y"), 1.2f, 1.6f);
        // 4 m ahead along the frame's own +z, whatever the AR frame's yaw and offset to the world.
        var cp = rows.Last(r => r.GetProperty("type").GetString() == "event" && r.GetProperty("event").GetString() == "checkpoint");
        Assert.InRange(F(cp, "true_route_z"), 3.7f, 4.3f);
        Assert.InRange(F(cp, "true_route_x"), -0.3f, 0.3f);
        Assert.Equal(eye.X, F(cp, "true_x"), 3);
        Assert.Equal(eye.Z, F(cp, "true_z"), 3);
        // C# keeps the sign in a remainder, so the yaw is wrapped into 0 to 360 before comparing:
        // -90 becomes 270.
        float yaw = ((w.Yaw % 360) + 360) % 360;
        Assert.Equal(yaw, F(cp, "true_yaw"), 2);
        // The closing row must be last and must carry the true pose too.
        var end = rows[^1];
        Assert.Equal("run_end", end.GetProperty("event").GetString());
        Assert.Equal(eye.X, F(end, "true_x"), 3);
    }

    [Fact]
    public void A_phone_without_a_truth_source_writes_no_truth_columns()
    {
        using var rig = new AppRig();
        Assert.Null(rig.Platform.GroundTruth);
        var c = rig.ctl;
        Assert.True(ResearchLogger.StartRun("phone", "S1", "R1", 6, "h", "", ""));
        var o = rig.Platform.Scene.Create("RouteOrigin").Transform;
        // With a route frame adopted, a missing frame cannot be the reason why the route truth
        // columns are absent.
        c.frame.Adopt(o);
        rig.Step();
        c.ResearchSample(0, false, FusionCore.Source.Vio, "argmax-confidence", false, 0, 0, Vector3.Zero, Vector3.Zero);
        c.MarkCheckpoint();
        ResearchLogger.EndRun();
        var text = rig.Platform.Files.ReadAllText("research_logs/phone.jsonl");
        Assert.DoesNotContain("true_", text);
        // Proves that a sample was written; without it the check above would also pass on a log
        // with no rows of that kind.
        Assert.Contains("\"sample\"", text);
    }

    /// <summary>
    /// Vio is named only while it tracks; otherwise the row falls back to Pdr if that is available,
    /// or else to None. The Vorn case keeps its name with both flags false.
    /// </summary>
    [Theory]
    [InlineData(FusionCore.Source.Vio, true, false, FusionCore.Source.Vio)]
    [InlineData(FusionCore.Source.Vio, false, true, FusionCore.Source.Pdr)]
    [InlineData(FusionCore.Source.Vio, false, false, FusionCore.Source.None)]
    [InlineData(FusionCore.Source.Vorn, false, false, FusionCore.Source.Vorn)]
    [InlineData(FusionCore.Source.Pdr, false, true, FusionCore.Source.Pdr)]
    public void The_row_names_the_source_that_really_carried_the_position(FusionCore.Source selected, bool tracking, bool pdr, FusionCore.Source used) =>
        Assert.Equal(used, ResearchSampleRow.SourceUsed(selected, tracking, pdr));

    [Fact]
    public void Samples_go_on_while_navigating_without_a_route_frame_or_a_source()
    {
        using var rig = new AppRig();
        var c = rig.ctl;
        Assert.True(ResearchLogger.StartRun("gap", "S1", "R1", 6, "h", "", ""));
        c.Go(Screen.Navigating);
        rig.Step(60); // 2 s, and no route frame placed: the navigation tick takes no sample itself
        ResearchLogger.EndRun();
        var samples = Rows(rig, "gap").Where(r => r.GetProperty("type").GetString() == "sample").ToList();
        // About ten rows a second over 2 s gives 20, with one to spare either way. The count also
        // matters because Assert.All passes on an empty list.
        Assert.InRange(samples.Count, 19, 21);
        Assert.All(samples, s => Assert.Contains(s.GetProperty("selected_source").GetString(), new[] { "None", "Pdr" }));
        Assert.All(samples, s => Assert.Equal("no_source", s.GetProperty("sel_reason").GetString()));
    }
}
