using System.Numerics;
using Velto.Engine.Scene;
using Velto.Engine.Sensors;

namespace Velto;

/// <summary>
/// The true pose for research rows, where the platform knows it (the simulated handset). World
/// frame: the host's own true frame. Route frame: the route's origin as the application placed
/// it, taken into the true world at the moment it was placed (or moved) and held there; so the
/// estimated route position minus this truth is the navigation's error, tracking drift included.
/// On a phone there is no truth and nothing is written.
/// </summary>
public sealed class ResearchTruth
{
    /// <summary>The true pose of one moment. Positions in metres, yaws in degrees [0, 360).</summary>
    public readonly record struct Pose(Vector3 World, float WorldYaw, bool HasRoute, Vector3 Route, float RouteYaw);

    private Transform? seenOrigin;
    private Vector3 seenPos;
    private float seenYaw;
    private bool haveRouteFrame;
    private Vector3 trueOriginPos;
    private float trueOriginYaw;

    /// <summary>The true pose now; false without a truth source.</summary>
    public bool TryGet(IGroundTruth? truth, Transform? origin, out Pose pose)
    {
        pose = default;
        if (truth == null) return false;
        var w = truth.DevicePosition;
        float yaw = Norm(truth.DeviceYaw);
        Follow(truth, origin);
        if (origin == null || !haveRouteFrame)
        {
            pose = new Pose(w, yaw, false, default, 0);
            return true;
        }
        var local = Vector3.Transform(w - trueOriginPos, Rotations.Yaw(-trueOriginYaw));
        pose = new Pose(w, yaw, true, local, Norm(yaw - trueOriginYaw));
        return true;
    }

    /// <summary>Takes the origin into the true world whenever the application places or moves it.</summary>
    private void Follow(IGroundTruth truth, Transform? origin)
    {
        if (origin == null)
        {
            seenOrigin = null;
            haveRouteFrame = false;
            return;
        }
        var p = origin.Position;
        float y = Rotations.YawOf(origin.Forward);
        if (haveRouteFrame && ReferenceEquals(origin, seenOrigin) && Vector3.DistanceSquared(p, seenPos) < 1e-8f && MathF.Abs(y - seenYaw) < 1e-3f) return;
        var tp = truth.SessionToWorld(p);
        var td = truth.SessionDirToWorld(origin.Forward);
        if (tp == null || td == null)
        {
            haveRouteFrame = false;
            return;
        }
        seenOrigin = origin;
        seenPos = p;
        seenYaw = y;
        trueOriginPos = tp.Value;
        trueOriginYaw = Rotations.YawOf(td.Value);
        haveRouteFrame = true;
    }

    private static float Norm(float deg)
    {
        float d = deg % 360f;
        return d < 0 ? d + 360f : d;
    }
}
