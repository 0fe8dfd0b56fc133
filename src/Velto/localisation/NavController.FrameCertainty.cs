namespace Velto;

// Outdoors the camera's walk from a known point is surer than fixes beside walls or under a roof:
// the walk fit starts from where the route frame already places the camera, as one fix as sure as
// the frame (FrameCertainty), so a few poor fixes at the door cannot carry the route aside.
public partial class NavController
{
    private readonly FrameCertainty frameCertainty = new();

    /// <summary>How surely the route frame places the camera now, metres (infinite when it rests on GPS).</summary>
    public float FrameSigma => frameCertainty.Sigma;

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
