using System.Numerics;

namespace Velto.Engine.Sensors;

/// <summary>
/// Where the device truly is, for hosts that know it (the simulated handset). A phone has no such
/// source and leaves <see cref="Platform.GroundTruth"/> unset; callers write nothing then.
/// </summary>
public interface IGroundTruth
{
    /// <summary>True device (camera) position in the host's world frame, metres.</summary>
    Vector3 DevicePosition { get; }

    /// <summary>True heading of the device, degrees clockwise from the world's +z axis.</summary>
    float DeviceYaw { get; }

    /// <summary>A point of the AR session's frame in the true world frame under the current tracking; null without a session.</summary>
    Vector3? SessionToWorld(Vector3 sessionPoint);

    /// <summary>A direction of the AR session's frame in the true world frame; null without a session.</summary>
    Vector3? SessionDirToWorld(Vector3 sessionDir);
}
