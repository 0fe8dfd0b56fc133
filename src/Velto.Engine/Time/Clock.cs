namespace Velto.Engine.Time;

/// <summary>Where a host's clocks come from: real (the window) or simulated (the headless host).</summary>
public interface IClockSource
{
    /// <summary>Seconds since the host started; may move within a frame.</summary>
    double RealtimeSeconds { get; }

    /// <summary>Current UTC time.</summary>
    DateTime UtcNow { get; }

    /// <summary>Seconds the coming frame should advance the frame clock by.</summary>
    double NextFrameDelta();
}

/// <summary>Simulated clocks: every frame moves all of them by the same fixed step.</summary>
public sealed class SimulatedClockSource : IClockSource
{
    private readonly DateTime epochUtc;
    private double seconds;

    public SimulatedClockSource(double frameStepSeconds = 1.0 / 30.0, DateTime? startUtc = null)
    {
        FrameStep = frameStepSeconds;
        epochUtc = startUtc ?? new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    }

    public double FrameStep { get; set; }
    public double RealtimeSeconds => seconds;
    public DateTime UtcNow => epochUtc.AddSeconds(seconds);

    public double NextFrameDelta()
    {
        seconds += FrameStep;
        return FrameStep;
    }

    /// <summary>Lets simulated time pass without frames (the app in the background).</summary>
    public void Skip(double s) => seconds += Math.Max(0, s);
}

/// <summary>
/// The clocks the application reads. Frame time is frozen within a frame; real time and UTC
/// come straight from the host's source.
/// </summary>
public sealed class Clock
{
    private readonly IClockSource source;

    public Clock(IClockSource source) => this.source = source;

    /// <summary>Seconds since start-up at the start of the current frame (frozen within a frame).</summary>
    public float Time { get; private set; }

    /// <summary>Same as <see cref="Time"/> in double precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real seconds since start-up.</summary>
    public float RealtimeSinceStartup => (float)source.RealtimeSeconds;

    public double RealtimeSinceStartupAsDouble => source.RealtimeSeconds;

    /// <summary>Current UTC time.</summary>
    public DateTime UtcNow => source.UtcNow;

    /// <summary>UTC seconds since 1970-01-01.</summary>
    public double UtcEpochSeconds => (source.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    internal void BeginFrame()
    {
        double dt = Math.Max(0, source.NextFrameDelta());
        TimeAsDouble += dt;
        Time = (float)TimeAsDouble;
        DeltaTime = (float)dt;
        FrameCount++;
    }
}
