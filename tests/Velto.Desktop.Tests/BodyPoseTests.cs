using System.Numerics;
using Velto.Desktop.Host;
using Velto.Sim;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// The window keeps where the simulated user stood beside its data directory: closing it and opening
/// it again on the same data finds the user there, as a person who closes the app has not moved. No
/// window is opened (the host is built and closed as the program does around its window).
/// </summary>
public class BodyPoseTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "velto-body-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(root, "data");

    public BodyPoseTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private string WorldFile()
    {
        var f = Path.Combine(root, "l.json");
        File.WriteAllText(f, LegWindow.WorldJson);
        return f;
    }

    private DesktopHost Host(string? world = null, bool fresh = false) =>
        new(new Options { DataDir = Data, World = world, Fresh = fresh });

    private static SimHandset Sim(DesktopHost h) => Assert.IsType<SimHandset>(h.Handset);

    [Fact]
    public void A_restart_on_the_same_data_finds_the_user_where_they_stood()
    {
        var world = WorldFile();
        Vector3 spawn;
        using (var h = Host(world))
        {
            spawn = Sim(h).Walker.FloorPosition;
            Sim(h).PlaceBody(new Vector3(18.5f, 0, 9f), 10f);
        }
        Assert.True(File.Exists(BodyPose.PathFor(Data)));
        using (var h = Host(world))
        {
            var w = Sim(h).Walker;
            Assert.Equal(18.5f, w.FloorPosition.X, 3);
            Assert.Equal(9f, w.FloorPosition.Z, 3);
            Assert.Equal(10f, w.Yaw, 3);
            Assert.NotEqual(spawn, w.FloorPosition);
        }
    }

    [Theory]
    [InlineData("""{"world":"L corridor","x":10,"y":0,"z":10,"yaw":0}""", "is no floor of L corridor")]
    [InlineData("""{"world":"L corridor","x":1,"y":0}""", "is damaged")]
    [InlineData("""not json""", "is damaged")]
    [InlineData("""{"world":"campus","x":18.5,"y":0,"z":9,"yaw":0}""", null)]
    public void A_kept_pose_that_is_not_floor_of_this_world_is_not_used(string text, string? notice)
    {
        var world = WorldFile();
        Directory.CreateDirectory(Data);
        File.WriteAllText(BodyPose.PathFor(Data), text);
        using var h = Host(world);
        Assert.Equal(new Vector3(1, 0, 0), Sim(h).Walker.FloorPosition);
        if (notice != null) Assert.Contains(h.Notices.Current(), n => n.Contains(notice, StringComparison.Ordinal));
    }

    [Fact]
    public void A_temporary_profile_keeps_nothing()
    {
        using (var h = Host(WorldFile(), fresh: true)) Sim(h).PlaceBody(new Vector3(18.5f, 0, 9f), 10f);
        Assert.False(File.Exists(BodyPose.PathFor(Data)));
    }
}
