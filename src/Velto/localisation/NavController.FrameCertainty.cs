namespace Velto;

// Outdoors the camera's walk from a known point is surer than fixes beside walls or under a roof:
// the walk fit starts from where the route frame already places the camera, as one fix as sure as
// the frame (FrameCertainty), so a few poor fixes at the door cannot carry the route aside.
public partial class NavController
{
    private readonly FrameCertainty frameCertainty = new();

    /// <summary>How surely the route frame places the camera now, metres (infinite when it rests on GPS).</summary>
    public float FrameSigma => frameCertainty.Sigma;

    /// <summary>
    /// The route frame, set at a known point, still places the camera more surely (its 68 % radius)
    /// than the walk fit does (metres): the fit then neither carries the position nor moves the frame.
    /// </summary>
    private bool FrameSurerThanFit(float fitAcc)
    {
        if (!frameCertainty.Known || !(frameCertainty.Sigma * (float)OutdoorWalkFit.R68 < fitAcc)) return false;
        walkFitDrives = false;
        return true;
    }

    /// <summary>
    /// The route frame, set at a known point, places the camera more surely than the latest fix
    /// (metres, 68 % radii): a claim worse than open sky counts as the bias it understates.
    /// </summary>
    private bool FrameSurerThanGps()
    {
        if (!frameCertainty.Known || !navGpsOk) return false;
        float acc = gpsRecvAcc;
        if (acc > OutdoorWalkFit.OPEN_ACC_M) acc *= (float)(OutdoorWalkFit.R68 * OutdoorWalkFit.POOR_FIX_K);
        return frameCertainty.Sigma * (float)OutdoorWalkFit.R68 < acc;
    }

    /// <summary>Each navigating tick before the sources: follows the camera and, on an outdoor segment whose fit just started, lays the frame's own placement in as its first fix.</summary>
    private void AnchorWalkFit(bool tracking)
    {
        if (!tracking) return;
        frameCertainty.Walk(camFused, frameStamp);
        if (!navSegOutdoorUi || !frameCertainty.Known || origin == null || walkFit.Count > 0 || frameStamp != walkFitStamp) return;
        var here = origin.InverseTransformPoint(camFused);
        walkFit.AddFix(camFused, here, frameCertainty.Sigma, Platform.Clock.Time);
    }
}
