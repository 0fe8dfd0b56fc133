using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// Step counting and dead reckoning: while camera tracking is unhealthy the fused position
/// advances one stride per detected step along the heading, up to a cap per loss; when tracking
/// returns the fused position glides back onto the camera position instead of jumping.
/// The controller calls <see cref="Tick"/> once per frame.
/// </summary>
public sealed class PedestrianTracker : Component
{
    // Settings.

    /// <summary>Distance advanced per step (m).</summary>
    public float strideLength = 0.7f;

    /// <summary>Acceleration above the gravity estimate that counts as a step (g).</summary>
    public float stepThreshold = 0.13f;

    /// <summary>Level above the gravity estimate below which the detector re-arms (g).</summary>
    public float stepRelease = 0.05f;

    /// <summary>Minimum time between two steps (s).</summary>
    public float minStepInterval = 0.28f;

    /// <summary>Cap on dead-reckoned distance per tracking loss (m).</summary>
    public float maxPdrDistance = 25f;

    /// <summary>Time constant of the blend back to the camera (s); at least 0.05 s is used.</summary>
    public float recoverBlendTau = 0.5f;

    // State.

    public bool haveFused;

    /// <summary>Low-pass estimate of the acceleration magnitude (g).</summary>
    public float gravity = 1f;
    public bool armed = true;

    /// <summary>Engine frame time of the last step (s).</summary>
    public float lastStepT = -1f;

    /// <summary>Offset between fused and camera positions, fading after a recovery.</summary>
    public Vector3 recoverOffset;
    public float pdrDist;

    /// <summary>Dead reckoning is in charge (tracking unhealthy).</summary>
    public bool Active { get; private set; }

    /// <summary>The cap was reached during this loss.</summary>
    public bool Capped { get; private set; }

    /// <summary>The output position (world frame).</summary>
    public Vector3 FusedPosition { get; private set; }

    public int StepCount { get; private set; }
    public int StepsWhileLost { get; private set; }
    public float PdrDistance => pdrDist;

    // The controller drives the tracker; it has no update of its own.
    public override bool WantsUpdate => false;

    public override void Start()
    {
        var m = Platform.Motion;
        if (m != null && m.GyroSupported) m.GyroEnabled = true;
        var c = Platform.Compass;
        if (c != null && !c.Enabled) c.Enabled = true;
    }

    /// <summary>One detector step on the current accelerometer reading; true on a step.</summary>
    public bool DetectStep()
    {
        var m = Platform.Motion;
        if (m == null) return false;
        float a = m.Acceleration.Length();
        if (float.IsNaN(a) || float.IsInfinity(a)) return false;
        gravity += 0.02f * (a - gravity);
        float now = Platform.Clock.Time;
        if (armed)
        {
            if (a - gravity > stepThreshold && now - lastStepT > minStepInterval)
            {
                armed = false;
                lastStepT = now;
                return true;
            }
        }
        else if (a - gravity < stepRelease)
        {
            armed = true;
        }
        return false;
    }

    /// <summary>One frame: camera world position, whether tracking is healthy, the heading direction in the world.</summary>
    public bool Tick(Vector3 vioPos, bool vioHealthy, Vector3 headingDirWorld)
    {
        bool step = DetectStep();
        if (step) StepCount++;

        if (vioHealthy)
        {
            if (Active)
            {
                recoverOffset = haveFused ? FusedPosition - vioPos : Vector3.Zero;
                Active = false;
            }
            StepsWhileLost = 0;
            pdrDist = 0f;
            Capped = false;
            float dt = Platform.Clock.DeltaTime;
            float k = Math.Clamp(1f - MathF.Exp(-dt / MathF.Max(0.05f, recoverBlendTau)), 0f, 1f);
            recoverOffset -= k * recoverOffset;
            FusedPosition = vioPos + recoverOffset;
            haveFused = true;
        }
        else
        {
            Active = true;
            if (!haveFused)
            {
                FusedPosition = vioPos;
                haveFused = true;
            }
            if (step && pdrDist < maxPdrDistance)
            {
                var d = new Vector3(headingDirWorld.X, 0f, headingDirWorld.Z);
                d = d.LengthSquared() < 1e-4f ? new Vector3(0f, 0f, 1f) : Vector3.Normalize(d);
                StepsWhileLost++;
                var p = FusedPosition;
                FusedPosition = new Vector3(p.X + strideLength * d.X, vioPos.Y, p.Z + strideLength * d.Z);
                pdrDist += strideLength;
                if (pdrDist >= maxPdrDistance) Capped = true;
            }
        }
        return step;
    }
}
