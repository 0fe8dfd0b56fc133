using System.Numerics;

namespace Velto;

/// <summary>
/// How surely the route frame places the camera when no fix has moved it: set at a known point (a
/// stop's mark where the user was placed, a door sign read at a stop, a saved area map), it
/// stays that sure up to the camera's drift and the direction's error over the walk since; a frame laid by GPS knows nothing
/// of it. Metres, one standard deviation per axis.
/// </summary>
public sealed class FrameCertainty
{
    /// <summary>How well a known point places the frame, metres.</summary>
    public const float PLACED_SIGMA_M = 0.5f;
    /// <summary>The camera's drift as a share of the distance walked since.</summary>
    public const float DRIFT_PER_M = 0.02f;
    /// <summary>
    /// How well the route's direction is known when the frame is set, degrees: a phone aimed along the
    /// path by hand, against a recorded direction itself good to a few degrees; its error swings the
    /// position by the distance walked.
    /// </summary>
    public const float YAW_SIGMA_DEG = 5f;

    private Vector2 prev;
    private bool prevInit;
    private int stamp;

    /// <summary>The frame was last set at a known point, in the AR session still running.</summary>
    public bool Known { get; private set; }
    /// <summary>Camera metres walked since.</summary>
    public float Walked { get; private set; }
    /// <summary>How surely the frame places the camera now, metres (infinite when not known).</summary>
    public float Sigma => Known ? placedSigma + (DRIFT_PER_M + MathF.Sin(YAW_SIGMA_DEG * MathF.PI / 180f)) * Walked : float.PositiveInfinity;

    private float placedSigma = PLACED_SIGMA_M;

    /// <summary>The frame was set at a known point in the AR session <paramref name="session"/>, as sure as <paramref name="sigma"/> metres.</summary>
    public void Placed(int session, float sigma = PLACED_SIGMA_M)
    {
        Known = true;
        placedSigma = sigma;
        Walked = 0f;
        prevInit = false;
        stamp = session;
    }

    /// <summary>The frame was laid by GPS (or from nothing): it no longer rests on a known point.</summary>
    public void Lost() => Known = false;

    /// <summary>Each tracked frame: the camera's world position in the AR session <paramref name="session"/>.</summary>
    public void Walk(Vector3 cam, int session)
    {
        if (!Known) return;
        // A new AR session: the camera's walk no longer continues the one the frame was set in.
        if (session != stamp)
        {
            Known = false;
            return;
        }
        var c = new Vector2(cam.X, cam.Z);
        if (!float.IsFinite(c.X) || !float.IsFinite(c.Y)) return;
        if (prevInit) Walked += Vector2.Distance(prev, c);
        prev = c;
        prevInit = true;
    }

    /// <summary>What a move of the frame does to it: places it at a known point, lays it by GPS, or keeps it (a turn or a slide about the user).</summary>
    public void OnMove(FrameMove why, bool atKnownPlace, int session)
    {
        switch (why)
        {
            case FrameMove.SignSlide:
            case FrameMove.AreaMap:
            case FrameMove.SessionStartFix:
                Placed(session);
                break;
            case FrameMove.Aim:
            case FrameMove.Compass:
            case FrameMove.RecordStart:
                if (atKnownPlace) Placed(session);
                else Lost();
                break;
            case FrameMove.OutdoorAnchor:
            case FrameMove.GpsLock:
            case FrameMove.Reanchor:
            case FrameMove.Servo:
            case FrameMove.SessionPose:
            case FrameMove.Adopted:
                Lost();
                break;
        }
    }
}
