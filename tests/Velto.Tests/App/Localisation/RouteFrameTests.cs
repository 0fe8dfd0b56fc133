/*
 * Checks the owner of the route's frame, the transform that places a route in the world. The frame
 * is made by a delegate on first need, and then moved, shifted or turned with a reason that is
 * remembered and counted. Depending on the reason, a move also raises a follow-up request, while
 * an anchoring raises its own event. The tests build frames on a headless host's scene and compare
 * poses, counters and events. The last test reads the source tree instead, to hold other code to
 * going through the owner.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.App.Localisation;

public class RouteFrameTests
{
    /// <summary>
    /// Turns go through trigonometry and rounding, so positions are compared within a tenth of a
    /// millimetre unless a test asks for another tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Clockwise is seen from above, so 90° about the origin takes +x to −z: (2, 0.5, 0) becomes
    /// (0, 0.5, −2). In the second row the pivot's height of 3 has no effect, and in the third the
    /// frame stands on the pivot's vertical, so only its heading changes.
    /// </summary>
    [Theory]
    // frame at, pivot, degrees clockwise, frame after (the height above the pivot is kept)
    [InlineData(2f, 0.5f, 0f, 0f, 0f, 0f, 90f, 0f, 0.5f, -2f)]
    [InlineData(2f, 0.5f, 0f, 1f, 3f, 0f, 180f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 4f, 0f, 0f, 4f, 45f, 0f, -1f, 4f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, -90f, -1f, 0f, 1f)]
    public void A_turn_about_a_point_moves_the_frame_round_the_vertical_through_it(
        float x, float y, float z, float px, float py, float pz, float deg, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost(_ => { });
        var frame = new RouteFrame(() => host.Platform.Scene.Create("RouteOrigin").Transform);
        frame.Move(new Vector3(x, y, z), Rotations.Yaw(10f), FrameMove.Aim);
        frame.TurnAbout(new Vector3(px, py, pz), deg, FrameMove.Nudge);
        Near(new Vector3(ex, ey, ez), frame.Origin!.Position);
        // Both sides are wrapped so that one direction written two ways compares equal: 10 + 180 =
        // 190° is the same heading as −170°.
        Assert.Equal(Rotations.WrapDeg(10f + deg), Rotations.WrapDeg(Rotations.YawOf(frame.Origin.Forward)), 3);
        Assert.Equal((2, FrameMove.Nudge), (frame.Moves, frame.LastMove));
    }

    [Fact]
    public void Before_the_first_anchoring_there_is_no_frame_to_shift_or_turn_and_a_destroyed_one_is_made_again()
    {
        using var host = new HeadlessHost(_ => { });
        int made = 0;
        var frame = new RouteFrame(() =>
        {
            made++;
            return host.Platform.Scene.Create("RouteOrigin").Transform;
        });
        // With no frame yet, a shift and a turn do nothing: they neither call the delegate nor
        // count as moves. Only the Move below creates the frame.
        frame.Shift(Vector3.UnitX, FrameMove.Reanchor);
        frame.TurnAbout(Vector3.Zero, 30f, FrameMove.Recenter);
        Assert.Null(frame.Origin);
        Assert.Equal(0, frame.Moves);

        frame.Move(new Vector3(1, 0, 2), Quaternion.Identity, FrameMove.RecordStart);
        frame.Shift(new Vector3(0.5f, 0, -1), FrameMove.SignSlide);
        Near(new Vector3(1.5f, 0, 1), frame.Origin!.Position);
        frame.TurnAbout(Vector3.Zero, 0f, FrameMove.Nudge); // no turn, no move
        // One frame made and two moves counted, the Move and the Shift. The zero turn left the
        // last reason at SignSlide as well as the count at 2.
        Assert.Equal((1, 2, FrameMove.SignSlide), (made, frame.Moves, frame.LastMove));

        host.Platform.Scene.Destroy(frame.Origin.Object);
        // Arguments are evaluated left to right, so Origin is read before Ensure replaces the
        // destroyed transform; the count of 2 below shows that the delegate ran again.
        Assert.NotSame(frame.Origin, frame.Ensure());
        Assert.Equal(2, made);
    }

    [Fact]
    public void An_anchoring_is_reported_once_and_plain_moves_not_at_all()
    {
        using var host = new HeadlessHost(_ => { });
        var frame = new RouteFrame(() => host.Platform.Scene.Create("RouteOrigin").Transform);
        var heard = new List<(Anchoring how, Vector3 at)>();
        // The handler reads the frame's position at the moment of the call, which is what lets the
        // test tell a report made after the move from one made before it.
        frame.Anchored += a => heard.Add((a, frame.Origin!.Position));
        frame.Move(Vector3.UnitX, Quaternion.Identity, FrameMove.RecordStart);
        frame.Shift(Vector3.UnitZ, FrameMove.Reanchor);
        frame.TurnAbout(Vector3.Zero, 10f, FrameMove.Nudge);
        Assert.Empty(heard);
        frame.Anchor(new Vector3(2, 0, 3), Rotations.Yaw(45f), FrameMove.Aim, new Anchoring("aim", 4, 12f, 30f));
        var (how, at) = Assert.Single(heard);
        Assert.Equal(new Anchoring("aim", 4, 12f, 30f), how);
        // The report comes after the move: the frame already stands where the anchoring put it.
        Near(new Vector3(2, 0, 3), at);
        // Anchoring counts as a move like the other three, hence 4.
        Assert.Equal((4, FrameMove.Aim), (frame.Moves, frame.LastMove));
    }

    [Fact]
    public void A_composed_move_lands_where_the_steps_would_and_asks_for_its_follow_up_once()
    {
        using var host = new HeadlessHost(_ => { });
        var steps = new RouteFrame(() => host.Platform.Scene.Create("RouteOrigin").Transform);
        var once = new RouteFrame(() => host.Platform.Scene.Create("RouteOrigin").Transform);
        var heard = new List<(FrameMove why, FrameFollowUp what)>();
        // Only the composed frame is listened to. Its first placement, by Aim, asks for no
        // follow-up, so the single entry expected at the end comes from the composed move alone.
        once.FollowUp += (why, what) => heard.Add((why, what));
        foreach (var f in new[] { steps, once }) f.Move(new Vector3(3, 0.2f, -1), Rotations.Yaw(20f), FrameMove.Aim);

        var pivot = new Vector3(1, 0, 2);
        steps.TurnAbout(pivot, 35f, FrameMove.Nudge);
        // The point 4 m ahead in the frame's own axes is taken to world space after the turn, then
        // the shift brings it to x = 2, z = 5 and leaves the height alone. Taken before the turn,
        // it would give a different shift.
        var p = steps.Origin!.TransformPoint(new Vector3(0, 0, 4));
        steps.Shift(new Vector3(2 - p.X, 0, 5 - p.Z), FrameMove.Nudge);

        // Turned and Shifted work on a pose value, so the live frame stays put until the one Move
        // below.
        var turned = once.Pose!.Value.Turned(pivot, 35f);
        var q = turned.TransformPoint(new Vector3(0, 0, 4));
        // Here and below equality is exact, without a tolerance: the pose arithmetic has to give
        // the very same floats as moving the transform step by step.
        Assert.Equal(p, q);
        once.Move(turned.Shifted(new Vector3(2 - q.X, 0, 5 - q.Z)), FrameMove.IndoorCourse);
        Assert.Equal(steps.Origin.Position, once.Origin!.Position);
        Assert.Equal(steps.Origin.Rotation, once.Origin.Rotation);
        Assert.Equal((FrameMove.IndoorCourse, FrameFollowUp.ResetFilter | FrameFollowUp.RebuildCues), Assert.Single(heard));
        // No turn is no change of the pose at all.
        Assert.Equal(once.Pose.Value, once.Pose.Value.Turned(pivot, 0f));
    }

    [Theory]
    [InlineData(FrameMove.Recenter, FrameFollowUp.ResetFilter | FrameFollowUp.RebuildCues)]
    [InlineData(FrameMove.SignSlide, FrameFollowUp.ResetFilter | FrameFollowUp.RebuildCues)]
    [InlineData(FrameMove.SessionStartFix, FrameFollowUp.ResetFilter | FrameFollowUp.RebuildCues)]
    [InlineData(FrameMove.Reanchor, FrameFollowUp.RebuildTrail)]
    // Every frame while walking outdoors: nothing to redo.
    [InlineData(FrameMove.GpsLock, FrameFollowUp.None)]
    [InlineData(FrameMove.Servo, FrameFollowUp.None)]
    [InlineData(FrameMove.WalkFit, FrameFollowUp.None)]
    [InlineData(FrameMove.Nudge, FrameFollowUp.None)]
    // An anchoring is followed by a new leg, which builds its own cues.
    [InlineData(FrameMove.Aim, FrameFollowUp.None)]
    [InlineData(FrameMove.RecordStart, FrameFollowUp.None)]
    public void Each_kind_of_move_asks_for_its_own_follow_up_and_only_when_it_asks(FrameMove why, FrameFollowUp expected)
    {
        using var host = new HeadlessHost(_ => { });
        var frame = new RouteFrame(() => host.Platform.Scene.Create("RouteOrigin").Transform);
        // The frame must exist first, since a shift without one does nothing. Placing it before
        // subscribing keeps this move out of the list.
        frame.Move(Vector3.Zero, Quaternion.Identity, FrameMove.Adopted);
        var heard = new List<FrameFollowUp>();
        frame.FollowUp += (_, what) => heard.Add(what);
        frame.Shift(Vector3.UnitX, why);
        Assert.Equal(expected, RouteFrame.FollowUpOf(why));
        // A reason with nothing to redo raises no event at all, rather than one carrying None.
        Assert.Equal(expected == FrameFollowUp.None ? [] : new[] { expected }, heard);
    }

    /// <summary>
    /// The source is read as text from the repository, so the test needs the checkout on disk and
    /// not just the built assemblies.
    /// </summary>
    private static string SourceRoot() => Path.Combine(Velto.Tests.Sim.Examples.Repo, "src", "Velto");

    [Theory]
    // The controller's origin is a get-only property, so the compiler refuses an assignment; what
    // could still move the frame behind its owner is setting the transform's pose.
    [InlineData(@"\borigin!?\.(Position|Rotation|LocalPosition|LocalRotation)\s*[-+]?=[^=>]|\borigin!?\.SetPositionAndRotation\(", "RouteFrame.cs")]
    [InlineData(@"\b(curNode|positionFixed)\s*=[^=>]", "CurrentPlace.cs")]
    public void The_route_frame_and_the_current_place_change_only_inside_their_owner(string write, string owner)
    {
        // Each line is matched by itself, leaving out the owner, build output under obj and lines
        // that start as comments. In the patterns, "=[^=>]" skips comparisons and arrows, so
        // "origin.Position == p" passes while "origin.Position += d" is a hit.
        var hits = Directory.GetFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != owner && !f.Contains("/obj/", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((l, i) => (f, i, l)))
            .Where(x => Regex.IsMatch(x.l, write) && !x.l.TrimStart().StartsWith("//", StringComparison.Ordinal))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.l.Trim()}")
            .ToList();
        // The hits are joined into the message so that a failure names the file, line and text of
        // every write found.
        Assert.True(hits.Count == 0, string.Join("\n", hits));
    }
}
