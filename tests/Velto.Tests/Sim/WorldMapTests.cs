/*
 * Checks the simulated AR session's world maps: how mapping builds up, and when a saved map is
 * recognised, ignored or refused. Most tests first walk a line with MapTheLine to get a map as
 * bytes, then hand these to Reset and step the host. Accepting a map and recognising it are
 * separate: Reset returns true for a readable map, and the session then relocalizes until the view
 * matches. InMapFrame tells whether that has happened.
 */
using System.Numerics;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Sim;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

public class WorldMapTests
{
    /// <summary>Walks a 12 m line east and back in the hall, then takes the session's map.</summary>
    private static byte[] MapTheLine(SimRig rig)
    {
        var ar = rig.Handset.ArSession;
        rig.Handset.PlaceBody(new Vector3(0, 0, 0), 90);
        rig.Walker.WalkPath([new Vector3(12, 0, 0)]);
        rig.RunScript();
        // The way back adds views to the west, so the map holds the line as seen in both
        // directions, yaw 90 and 270.
        rig.Walker.TurnTo(270);
        rig.Walker.WalkPath([new Vector3(0, 0, 0)]);
        rig.RunScript();
        Assert.True(ar.IsTrackingNormally);
        // A null map comes with a reason, which is thrown so that a failed setup does not look
        // like a failed check.
        return ar.GetWorldMap(out string err) ?? throw new InvalidOperationException(err);
    }

    [Fact]
    public void Mapping_goes_from_not_available_through_limited_and_extending_to_mapped()
    {
        using var rig = new SimRig(3, SimRig.Hall());
        var ar = rig.Handset.ArSession;
        // No frame has been stepped yet, so the camera is not tracking and there is nothing to
        // save.
        Assert.Equal(ArWorldMappingStatus.NotAvailable, ar.WorldMappingStatus);
        Assert.Null(ar.GetWorldMap(out string err));
        Assert.Equal("No map while the camera is not tracking", err);
        rig.Handset.PlaceBody(Vector3.Zero, 90);
        // The input stays in force and keeps the walker moving until it is cleared.
        rig.Walker.SetInput(1, 0, 0, 0);
        rig.Host.StepUntil(() => ar.IsTracking, 5);
        rig.Host.Step();
        Assert.Equal(ArWorldMappingStatus.Limited, ar.WorldMappingStatus);
        rig.Host.StepUntil(() => ar.WorldMappingStatus == ArWorldMappingStatus.Extending, 10);
        rig.Walker.ClearInput();
        rig.Host.StepSeconds(0.2f);
        // Turning round: nothing behind has been seen yet; walking that way maps it.
        rig.Walker.TurnTo(Rotations.WrapDeg(rig.Walker.Yaw + 180));
        rig.RunScript();
        Assert.Equal(ArWorldMappingStatus.Extending, ar.WorldMappingStatus);
        rig.Walker.SetInput(1, 0, 0, 0);
        rig.Host.StepUntil(() => ar.WorldMappingStatus == ArWorldMappingStatus.Mapped, 15);
        // The limit is read from the settings, so the test follows a change to its default.
        Assert.True(ar.Keyframes.Count >= new VioSettings().MapGoodKeyframes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_recognised_map_puts_the_session_in_the_maps_frame_within_centimetres_and_a_fraction_of_a_degree(int seed)
    {
        using var rig = new SimRig(seed, SimRig.Hall());
        var ar = rig.Handset.ArSession;
        var blob = MapTheLine(rig);
        // Decoded here so that the map can be compared with the session after it is recognised.
        var map = SimWorldMap.FromBlob(blob, out _)!;
        // Mapping ended facing west; turning back to 90 gives a view that the way out has mapped.
        rig.Walker.TurnTo(90);
        rig.RunScript();
        int gen = ar.Generation;

        Assert.True(ar.Reset(blob, out string err), err);
        // These checks come before any step: a loaded map starts a new generation at once, but
        // tracking and mapping wait for recognition.
        Assert.Equal(gen + 1, ar.Generation);
        Assert.Equal(NotTrackingReason.Relocalizing, ar.NotTrackingReason);
        Assert.Equal(ArWorldMappingStatus.NotAvailable, ar.WorldMappingStatus);
        rig.Walker.WalkPath([new Vector3(6, 0, 0)]);
        // TryStepUntil reports a timeout in its result, which gives the assertion its own message.
        Assert.True(rig.Host.TryStepUntil(() => ar.IsTracking, 10), "not recognised");
        Assert.True(ar.InMapFrame);
        Assert.InRange(ar.LastRecogniseSeconds, 1.0f, 2.2f);
        Assert.True(ar.MapFrameError(rig.Walker.EyePosition) < 0.08f, "position off by " + ar.MapFrameError(rig.Walker.EyePosition));
        // Compares the session's turn, with its error added, to the turn stored in the nearest
        // keyframe. WrapDeg keeps angles on either side of a full circle close: 359.5 against 0.2
        // is 0.7° apart, not 359.3°.
        Assert.True(MathF.Abs(Rotations.WrapDeg(ar.FrameYaw + ar.YawError - map.Nearest(rig.Walker.EyePosition).FrameYaw)) < 1f);
        // The loaded map goes on: a map taken now holds the old keyframes, in the same frame.
        var again = SimWorldMap.FromBlob(ar.GetWorldMap(out _), out _)!;
        Assert.True(again.Keyframes.Count >= map.Keyframes.Count);
        // Both maps convert the same real position; nearly equal results mean that they share one
        // frame.
        Assert.True(Vector3.Distance(again.ToMapFrame(rig.Walker.EyePosition), map.ToMapFrame(rig.Walker.EyePosition)) < 0.15f);
    }

    /// <summary>
    /// The first spot is inside the hall but far from the mapped line. The second is halfway along
    /// it, but faces 0 where mapping looked towards 90 and 270.
    /// </summary>
    public static TheoryData<string, float, float, float> Unrecognisable => new()
    {
        // where (x, z), view yaw: why
        { "unmapped ground", 40f, 40f, 90f },
        { "mapped ground, looking where the camera never did", 6f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Unrecognisable))]
    public void Unmapped_views_are_not_recognised(string why, float x, float z, float yaw)
    {
        using var rig = new SimRig(5, SimRig.Hall());
        var ar = rig.Handset.ArSession;
        var blob = MapTheLine(rig);
        rig.Handset.PlaceBody(new Vector3(x, 0, z), yaw);
        // The map itself is good, so Reset accepts it; only recognition may fail.
        Assert.True(ar.Reset(blob, out _));
        // Far longer than the 2.2 s at most that recognition takes in the test above, so a late
        // success would show.
        rig.Host.StepSeconds(8);
        Assert.False(ar.IsTracking, why);
        Assert.Equal(NotTrackingReason.Relocalizing, ar.NotTrackingReason);
        Assert.False(ar.InMapFrame);
    }

    [Theory]
    [InlineData("\"light\": 0.3")]
    [InlineData("\"features\": 0.3")]
    [InlineData("\"changed\": true")]
    [InlineData("other world")]
    [InlineData("")]
    public void Dim_featureless_changed_or_other_surroundings_are_not_recognised(string what)
    {
        // Builds the same floor each time. A zone, if given, covers all of it and sets one
        // property besides GPS, so each row differs from the mapped world in one respect; "other
        // world" differs in its name only.
        string Json(string zone, string name = "line") => "{ \"name\": \"" + name + "\", \"origin\": { \"lat\": 24.7, \"lon\": 46.6 },"
            + " \"buildings\": [ { \"name\": \"B\", \"footprint\": [[-5, -5], [20, -5], [20, 5], [-5, 5]], \"storeys\": [ { \"level\": 0, \"floor\": [[[-5, -5], [20, -5], [20, 5], [-5, 5]]] } ] } ]"
            + (zone.Length > 0 ? ", \"zones\": [ { \"polygon\": [[-5, -5], [20, -5], [20, 5], [-5, 5]], \"gps\": \"indoors\", " + zone + " } ]" : "") + " }";
        byte[] blob;
        // The first rig is gone before the second is built, so the bytes are all that passes
        // between them.
        using (var rig = new SimRig(6, WorldLoader.Load(Json(""))))
            blob = MapTheLine(rig);
        using var later = new SimRig(6, WorldLoader.Load(what == "other world" ? Json("", "other") : Json(what)));
        var ar = later.Handset.ArSession;
        later.Handset.PlaceBody(new Vector3(3, 0, 0), 90);
        Assert.True(ar.Reset(blob, out _));
        // Walks east along the mapped line, facing as in the mapping, so neither place nor
        // direction can be what prevents recognition.
        later.Walker.WalkPath([new Vector3(9, 0, 0)]);
        later.Host.StepSeconds(8);
        // The same surroundings as mapped (no zone) are recognised: the control row.
        bool same = what.Length == 0;
        Assert.Equal(same, ar.InMapFrame);
        Assert.Equal(same ? NotTrackingReason.None : NotTrackingReason.Relocalizing, ar.NotTrackingReason);
    }

    [Theory]
    [InlineData("flipped byte", ArWorldMap.Damaged)]
    [InlineData("cut short", ArWorldMap.Damaged)]
    [InlineData("another kind", ArWorldMap.Foreign)]
    [InlineData("another version", ArWorldMap.OtherVersion)]
    [InlineData("empty", ArWorldMap.Damaged)]
    public void A_damaged_or_foreign_blob_is_refused_whole_and_the_session_goes_on(string damage, string message)
    {
        using var rig = new SimRig(7, SimRig.Hall());
        var ar = rig.Handset.ArSession;
        var blob = MapTheLine(rig);
        // The payload is taken out intact, so the "another kind" and "another version" rows are
        // wrong only in what it is packed with.
        var payload = ArWorldMap.Unpack(blob, SimWorldMap.Kind, SimWorldMap.Version, out _)!;
        byte[] bad = damage switch
        {
            "flipped byte" => FlipAt(blob, blob.Length / 2),
            "cut short" => blob[..^1],
            "another kind" => ArWorldMap.Pack("phone-x", SimWorldMap.Version, payload),
            "another version" => ArWorldMap.Pack(SimWorldMap.Kind, SimWorldMap.Version + 1, payload),
            _ => [],
        };
        // Generation and pose are noted before the refused reset. No frame is stepped in between,
        // so both must be exactly equal afterwards.
        int gen = ar.Generation;
        var pose = ar.CameraPose;
        Assert.False(ar.Reset(bad, out string err));
        Assert.Equal(message, err);
        Assert.Equal(gen, ar.Generation);
        Assert.True(ar.IsTrackingNormally);
        Assert.Equal(pose, ar.CameraPose);
        Assert.Equal(ArWorldMappingStatus.Mapped, ar.WorldMappingStatus);
    }

    /// <summary>
    /// Works on a copy, leaving the caller's bytes intact. Flipping the lowest bit changes the byte
    /// whatever its value, for example 6 becomes 7.
    /// </summary>
    private static byte[] FlipAt(byte[] b, int i)
    {
        var c = (byte[])b.Clone();
        c[i] ^= 1;
        return c;
    }

    [Fact]
    public void A_plain_reset_forgets_the_map()
    {
        using var rig = new SimRig(8, SimRig.Hall());
        var ar = rig.Handset.ArSession;
        var blob = MapTheLine(rig);
        Assert.True(ar.Reset(blob, out _));
        rig.Walker.WalkPath([new Vector3(6, 0, 0)]);
        rig.Host.StepUntil(() => ar.IsTracking, 10);
        Assert.True(ar.InMapFrame);
        // With no map to look for, the session starts afresh: it reports Initializing, where a
        // reset with a map reports Relocalizing.
        ar.Reset();
        Assert.False(ar.InMapFrame);
        Assert.Empty(ar.Keyframes);
        Assert.Equal(NotTrackingReason.Initializing, ar.NotTrackingReason);
    }
}
