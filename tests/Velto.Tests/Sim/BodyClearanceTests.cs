/*
 * Walks a simulated body from the origin into a wall at z = 5 and checks where it stops, then that
 * it can back off and slide sideways. Each case runs in a new one-storey hall, and each phase
 * starts from where the last one left the body.
 */
using System.Numerics;
using Velto.Sim.Worlds;
using Xunit;

namespace Velto.Tests.Sim;

public sealed class BodyClearanceTests
{
    // A hall with one wall across it, 5 m north of the start.
    private static World HallWithWall()
    {
        var floor = new List<Vector2> { new(-10, -10), new(90, -10), new(90, 90), new(-10, 90) };
        // The floor goes on to z = 90 behind the wall, so only the wall can end the walk; it spans
        // the floor's full width, leaving no way round.
        var wall = new Wall { From = new Vector2(-10, 5), To = new Vector2(90, 5), BaseY = 0, TopY = 3 };
        var storey = new Storey { Level = 0, FloorY = 0, Floors = [floor], Walls = [wall] };
        var b = new Building { Name = "hall", Storeys = [storey], Footprint = floor };
        storey.Building = b;
        return new World { Name = "hall", Buildings = [b], Origin = new GeoOrigin(24.7, 46.6) };
    }

    /// <summary>
    /// With clearance 0.2 the body should rest near 5 - 0.2 = 4.8, inside 4.75 to 4.81.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 4.75f, 4.81f)]
    [InlineData(0f, 4.9f, 5.0f)]
    public void Keys_stop_the_body_short_of_a_wall_by_its_clearance(float clearance, float minZ, float maxZ)
    {
        using var rig = new SimRig(1, HallWithWall());
        rig.Walker.InputClearance = clearance;
        rig.Walker.Teleport(Vector3.Zero, 0);
        rig.Walker.SetInput(1, 0, 0, 0);
        rig.Host.StepSeconds(8);
        float z = rig.Walker.FloorPosition.Z;
        Assert.InRange(z, minZ, maxZ);

        // Pressed to the wall, the body can still step back and slide along it.
        rig.Walker.SetInput(-1, 0, 0, 0);
        rig.Host.StepSeconds(1);
        Assert.True(rig.Walker.FloorPosition.Z < z - 0.3f, $"stepped back to {rig.Walker.FloorPosition.Z}");
        // Forward stays held with the sideways input, so the body presses on the wall again while
        // it slides.
        rig.Walker.SetInput(1, 1, 0, 0);
        rig.Host.StepSeconds(4);
        Assert.True(rig.Walker.FloorPosition.X > 2f, $"slid along the wall to x {rig.Walker.FloorPosition.X}");
        Assert.True(rig.Walker.FloorPosition.Z <= maxZ);
    }
}
