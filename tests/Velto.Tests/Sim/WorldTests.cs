/*
 * Checks the default campus world, its walker and sight rules, and the errors its loader reports.
 * The world is the instance shared through SimRig. These tests use no host: they create a Walker
 * directly and call Update themselves in steps of 1/30 s, with a frame limit so that a stuck
 * walker cannot hang the test. GroundTruth then tells which signs that walker can see or read. The
 * loader tests damage the default JSON or pass short documents, and compare the JSON path in the
 * exception.
 */
using System.Numerics;
using Velto.Sim;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

public class WorldTests
{
    private static readonly string[] BuiltInSigns = CampusSigns.Codes;

    private static readonly World W = SimRig.Campus;

    [Fact]
    public void Every_built_in_sign_is_on_the_third_floor_of_E_and_readable_from_the_corridor()
    {
        var e3 = W.Buildings.Single(b => b.Name == "E").Level(3)!;
        foreach (var code in BuiltInSigns)
        {
            var sign = W.FindSign(code);
            Assert.NotNull(sign);
            Assert.Same(e3, sign!.Storey);
            // The sign takes the door's height for this comparison, so the 1.5 m are measured
            // along the floor and not up to where the sign hangs.
            Assert.Contains(e3.Doors, d => d.Name == code && Vector3.Distance(d.Position, sign.Position with { Y = d.Position.Y }) < 1.5f);
            // Stand in the corridor in front of it and look at it.
            var walker = new Walker(W, new SimRandom(1));
            var stand = sign.Approach(1.4f);
            Assert.True(e3.Contains(stand.X, stand.Z), code + " approach point is off the corridor floor");
            // The approach point fixes where to stand, not where to look: the walker starts at yaw
            // 0, and LookAt then needs updates to turn it to the sign.
            walker.Teleport(stand, 0);
            walker.LookAt(sign.Position);
            // At most 200 frames, about 6.7 s, for the turn.
            for (int i = 0; i < 200 && walker.Busy; i++) walker.Update(1 / 30f);
            // Built around the walker itself, so the same object gives a new answer after the
            // walker is teleported below.
            var truth = new GroundTruth(walker, () => null);
            Assert.True(truth.CanRead(code), code + " is not readable from " + stand);
            // Turned away it is not.
            walker.Teleport(stand, sign.FacingYaw);
            Assert.False(truth.CanRead(code));
        }
    }

    [Fact]
    public void Signs_behind_a_wall_are_not_in_view()
    {
        var walker = new Walker(W, new SimRandom(1));
        // Inside room E305 (north side), looking south through the corridor wall at the south row.
        walker.Teleport(new Vector3(23, 0, 4), 180);
        var truth = new GroundTruth(walker, () => null);
        // Only third-floor signs on the south side (negative Z) are judged. Those within 1.5 m of
        // x = 23 are exempt, being straight across from the walker.
        Assert.DoesNotContain(truth.SignsInView(), v => v.Sign.Storey.Level == 3 && v.Sign.Position.Z < 0 && MathF.Abs(v.Sign.Position.X - 23) > 1.5f);
    }

    [Fact]
    public void The_stair_joins_storeys_3_and_2_and_can_be_walked_both_ways()
    {
        var e = W.Buildings.Single(b => b.Name == "E");
        var stair = Assert.Single(e.Stairs);
        // The stair runs downwards from From to To, so the difference is positive and equals one
        // storey height.
        Assert.Equal(World.STOREY, stair.From.Y - stair.To.Y, 3);
        Assert.True(e.Level(stair.FromLevel)!.Contains(stair.From.X, stair.From.Z));
        Assert.True(e.Level(stair.ToLevel)!.Contains(stair.To.X, stair.To.Z));

        var walker = new Walker(W, new SimRandom(2));
        walker.Teleport(W.Places["E corridor west"], 270);
        // The last point lies at -3.2 m, the floor of storey 2, so the walk has to leave the stair
        // and go on along the lower floor.
        walker.WalkPath([W.Places["E stair top"], W.Places["E stair foot"], new Vector3(-8.5f, -3.2f, -9)]);
        for (int i = 0; i < 30 * 120 && walker.Busy; i++) walker.Update(1 / 30f);
        // Tells a finished walk from one that used up its 120 s.
        Assert.False(walker.Busy);
        Assert.Equal(-3.2f, walker.FloorPosition.Y, 3);
        Assert.Equal(2, W.StoreyAt(walker.FloorPosition)!.Level);
        Assert.NotNull(W.FindSign("E203"));

        walker.WalkPath([W.Places["E stair foot"], W.Places["E stair top"], new Vector3(5, 0, 0)]);
        for (int i = 0; i < 30 * 120 && walker.Busy; i++) walker.Update(1 / 30f);
        // A walker stuck below or on the stair would not be back at height 0.
        Assert.Equal(0f, walker.FloorPosition.Y, 3);
    }

    [Fact]
    public void Walls_stop_the_walker_and_doors_let_it_through()
    {
        var walker = new Walker(W, new SimRandom(3));
        walker.Teleport(new Vector3(5, 0, 0), 0);
        walker.WalkTo(new Vector3(5, 0, 4)); // x = 5 is a wall between rooms, not a door
        // The wall keeps the target out of reach, so the 10 s limit is what ends the loop if the
        // walker goes on trying.
        for (int i = 0; i < 30 * 10 && walker.Busy; i++) walker.Update(1 / 30f);
        Assert.True(walker.FloorPosition.Z < 1.5f);
        // Drops the blocked walk; otherwise it could still be pending when the walk through the
        // door is added.
        walker.ClearScript();
        walker.Teleport(new Vector3(3, 0, 0), 0);
        walker.WalkTo(new Vector3(3, 0, 4)); // the door of E300-A
        for (int i = 0; i < 30 * 10 && walker.Busy; i++) walker.Update(1 / 30f);
        Assert.Equal(4f, walker.FloorPosition.Z, 1);
    }

    [Fact]
    public void The_outdoor_path_is_geo_referenced_and_runs_from_E_to_C_through_every_outdoor_zone()
    {
        var path = Assert.Single(W.Paths);
        Assert.True(path.Length >= 150, "path is " + path.Length + " m");
        var exitE = W.Doors.Single(d => d.Name == "E exit");
        var entC = W.Doors.Single(d => d.Name == "C entrance");
        Assert.True(Vector3.Distance(path.Points[0], exitE.Position) < 2);
        Assert.True(Vector3.Distance(path.Points[^1], entC.Position) < 2);

        // Independent check of the geo conversion: haversine distance and bearing to the path's far end.
        var far = path.Points[^1];
        var g = W.ToGeo(far);
        // R is the equatorial radius of the Earth in metres and k turns degrees into radians.
        double R = 6378137, k = Math.PI / 180;
        double dLat = (g.Lat - W.Origin.Lat) * k, dLon = (g.Lon - W.Origin.Lon) * k;
        double a = Math.Pow(Math.Sin(dLat / 2), 2) + Math.Cos(W.Origin.Lat * k) * Math.Cos(g.Lat * k) * Math.Pow(Math.Sin(dLon / 2), 2);
        double dist = 2 * R * Math.Asin(Math.Sqrt(a));
        // The world origin is at (0, 0), so the length of the point's X and Z is its flat distance
        // from there. Half a metre is allowed between the two methods.
        Assert.Equal(new Vector2(far.X, far.Z).Length(), dist, 0.5);
        double bearing = Math.Atan2(Math.Sin(dLon) * Math.Cos(g.Lat * k), Math.Cos(W.Origin.Lat * k) * Math.Sin(g.Lat * k) - Math.Sin(W.Origin.Lat * k) * Math.Cos(g.Lat * k) * Math.Cos(dLon)) / k;
        // Z points north and X east, so X goes first in Atan2 to give a bearing clockwise from
        // north: the point (1, 0) gives 90 degrees.
        Assert.Equal(Math.Atan2(far.X, far.Z) / k, bearing, 0.5);
        var back = W.FromGeo(g.Lat, g.Lon);
        // Latitude and longitude carry no height, so the round trip is compared at Y = 0.
        Assert.True(Vector3.Distance(back, far with { Y = 0 }) < 0.01f);

        // Samples each path segment in steps of 2 % at 1.4 m above the path and collects the kinds
        // of reception found. The set shows that each kind occurs, not in which order or for how
        // long.
        var seen = new HashSet<GpsReception>();
        for (int i = 1; i < path.Points.Count; i++)
            for (float t = 0; t <= 1; t += 0.02f)
                seen.Add(W.ConditionsAt(Vector3.Lerp(path.Points[i - 1], path.Points[i], t) + new Vector3(0, 1.4f, 0)).Gps);
        Assert.Contains(GpsReception.OpenSky, seen);
        Assert.Contains(GpsReception.NearWalls, seen);
        Assert.Contains(GpsReception.Covered, seen);
        Assert.Equal(GpsReception.Indoors, W.ConditionsAt(new Vector3(20, 1.4f, 0)).Gps);
    }

    /// <summary>
    /// Each row replaces one piece of the default world's text and names the path and reason the
    /// loader must give. Changing the second storey's level from 2 to 3, for example, repeats the
    /// first one's level, and the error points to the repeat at storeys[1].
    /// </summary>
    [Theory]
    [InlineData("\"facing\": 180", "\"facing\": \"south\"", "$.buildings[0].storeys[0].doors[0].facing", "expected a number")]
    [InlineData("\"gps\": \"covered\"", "\"gps\": \"cloudy\"", "$.zones[1].gps", "unknown GPS reception")]
    [InlineData("\"to\": {\"level\": 2", "\"to\": {\"level\": 7", "$.buildings[0].stairs[0].to.level", "no storey 7")]
    [InlineData("\"lat\": 24.7241", "\"lat\": 124.7241", "$.origin.lat", "out of range")]
    [InlineData("\"groundY\": 0", "\"groundY\": 0, \"colour\": 1", "$.colour", "unknown member")]
    [InlineData("\"text\": \"E301\"", "\"text\": \"  \"", "$.buildings[0].storeys[0].signs[1].text", "sign text is empty")]
    [InlineData("\"level\": 2,", "\"level\": 3,", "$.buildings[0].storeys[1].level", "appears twice")]
    public void World_errors_name_their_json_path(string find, string replace, string path, string reason)
    {
        // Line breaks and indents become single spaces and the spaces just inside braces go, so a
        // search text such as {"level": 2 matches however the file is laid out.
        string json = Compact(WorldLoader.DefaultJson());
        // Fails clearly when the default world no longer holds the text; IndexOf would then return
        // -1 and the slicing would go wrong.
        Assert.Contains(find, json);
        // Just the first match is replaced, so the expected path belongs to the first place where
        // the text occurs.
        int i = json.IndexOf(find, StringComparison.Ordinal);
        json = json[..i] + replace + json[(i + find.Length)..];
        var ex = Assert.Throws<WorldFormatException>(() => WorldLoader.Load(json));
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains(reason, ex.Reason);
    }

    [Fact]
    public void Bad_json_and_a_missing_origin_are_reported()
    {
        // Broken syntax has no member to point to, so the root is named.
        Assert.Equal("$", Assert.Throws<WorldFormatException>(() => WorldLoader.Load("{ \"name\": ")).JsonPath);
        Assert.Equal("$.origin", Assert.Throws<WorldFormatException>(() => WorldLoader.Load("{ \"name\": \"x\" }")).JsonPath);
        // The second point has one coordinate instead of two and is named by its index, 1.
        var ex = Assert.Throws<WorldFormatException>(() => WorldLoader.Load("{\"origin\": {\"lat\": 1, \"lon\": 2}, \"paths\": [{\"points\": [[0, 0], [1]]}]}"));
        Assert.Equal("$.paths[0].points[1]", ex.JsonPath);
    }

    [Theory]
    // An escaped lone surrogate is valid JSON but no text.
    [InlineData("""{ "origin": { "lat": 1, "lon": 2 }, "name": "E\uD800" }""", "$.name")]
    [InlineData("""{ "origin": { "lat": 1, "lon": 2 }, "places": { "\uD800": { "at": [0, 0] } } }""", "$.places")]
    [InlineData("""{ "origin": { "lat": 1, "lon": 2 }, "\uDC00x": 1 }""", "$")]
    public void Text_that_cannot_be_read_is_reported_at_its_path(string json, string path)
    {
        var ex = Assert.Throws<WorldFormatException>(() => WorldLoader.Load(json));
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains("not valid text", ex.Reason);
    }

    // The default file is indented; tests search single-line forms.
    private static string Compact(string json) => System.Text.RegularExpressions.Regex.Replace(json, @"\s*\n\s*", " ").Replace("{ ", "{").Replace(" }", "}");
}
