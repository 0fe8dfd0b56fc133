using Velto.Engine.Ar;

namespace Velto;

// The step tracker and the GPS component live beside the controller on its object; the
// controller feeds the tracker every frame before anything reads the camera position.
public partial class NavController
{
    /// <summary>Step tracker; its fused position is what the rest of the app calls the camera position.</summary>
    public PedestrianTracker? pdr;

    /// <summary>GPS and compass component.</summary>
    public VornGps? vorn;

    /// <summary>Fusion configuration in force.</summary>
    public FusionCore.Config researchCfg = FusionCore.Config.Preset(6);

    partial void AttachSensorComponents()
    {
        pdr = Object.AddComponent<PedestrianTracker>();
        vorn = Object.AddComponent<VornGps>();
        ResearchLogger.Bind(Platform);
    }

    partial void FeedStepTracker(ref bool fed)
    {
        if (pdr == null || pdr.Destroyed || arCamera == null) return;
        bool vioHealthy = arSession?.State == ArSessionState.SessionTracking && tierLock != 4;
        pdr.Tick(arCamera.Transform.Position, vioHealthy, HeadingForward());
        camFused = pdr.FusedPosition;
        pdrActive = pdr.Active;
        fed = true;
    }

    partial void GpsPillLabel(ref string? label)
    {
        if (vorn == null || vorn.Destroyed) return;
        bool fresh = vorn.HasRecentFix(out float acc, out float age) && age < 10f;
        label = GpsLabel(fresh, acc);
    }
}
