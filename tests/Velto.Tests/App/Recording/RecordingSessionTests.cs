using System.Numerics;
using Xunit;

namespace Velto.Tests.App.Recording;

/// <summary>The recording's states alone: finishing keeps the walk, a cancelled prompt gives all of it back.</summary>
public class RecordingSessionTests
{
    [Fact]
    public void A_cancelled_finish_gives_back_the_walk_as_it_was_and_the_same_segments()
    {
        var s = new RecordingSession();
        Assert.Equal((RecState.Idle, false, false), (s.State, s.Sampling, s.Closing));
        var gps = new RecSeg { outdoor = true, start = 2, fixes = [new VornGps.Fix(1, 52, 4, 5, 10)], tx = 1, tz = 2, yawDeg = 30 };
        s.Begin([new RecSeg { start = 0 }, gps]);
        var points = s.Points;
        points.AddRange([new(0, 1.4f, 0), new(0, 1.4f, 1), new(0, 0, 3)]);
        s.Times.AddRange([0f, 1f, 10f]);
        s.Stops.Add(new Stop { name = "E300-A", idx = 0 });
        Assert.Equal((RecState.Recording, true), (s.State, s.Sampling));

        s.Finish();
        Assert.Equal((RecState.Finishing, false, true), (s.State, s.Sampling, s.Closing));
        // What smoothing, joining and the destination prompt do to the walk…
        points[2] = new Vector3(5, 0, 5);
        points.Add(new Vector3(6, 0, 6));
        s.Times.Add(11f);
        gps.tx = 9;
        gps.fixes!.Clear();
        s.Stops.Add(new Stop { name = "E305", idx = 3 });
        s.Naming();
        Assert.Equal(RecState.Naming, s.State);

        // …is undone by a cancelled prompt.
        Assert.True(s.Resume());
        Assert.Equal(RecState.Recording, s.State);
        Assert.Equal([new(0, 1.4f, 0), new(0, 1.4f, 1), new(0, 0, 3)], points);
        Assert.Equal([0f, 1f, 10f], s.Times);
        Assert.Equal(["E300-A"], s.Stops.Select(x => x.name));
        Assert.Same(gps, s.Segs![1]);
        Assert.Equal((1f, 2f, 30f, 1), (gps.tx, gps.tz, gps.yawDeg, gps.fixes!.Count));
        // Nothing to go back to while recording.
        Assert.False(s.Resume());
    }

    [Fact]
    public void Saving_or_discarding_closes_the_walk_and_leaves_nothing_to_resume()
    {
        var s = new RecordingSession();
        s.Begin([new RecSeg()]);
        s.Points.AddRange([Vector3.Zero, Vector3.UnitZ]);
        s.Finish();
        s.Saved();
        Assert.Equal((RecState.Saved, false), (s.State, s.Closing));
        Assert.Null(s.Segs);
        Assert.False(s.Resume());

        s.Begin([new RecSeg()]);
        s.Times.Add(1f);
        s.Finish();
        s.Discarded();
        Assert.Equal(RecState.Discarded, s.State);
        Assert.Empty(s.Times);
        Assert.False(s.Resume());
        // Naming is no state to enter from outside a finish.
        s.Naming();
        Assert.Equal(RecState.Discarded, s.State);
    }
}
