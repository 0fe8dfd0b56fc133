using Velto.Engine.Ar;

namespace Velto;

// The step tracker and the GPS component live beside the controller on its object; the
// controller feeds the tracker every frame before anything reads the camera position.
public partial class NavController
{
    /// <summary>Step tracker; its fused position is what the rest of the app calls the camera position.</summary>
    public PedestrianTracker? pdr { get; private set; }

    /// <summary>GPS and compass component.</summary>
    public VornGps? vorn { get; private set; }

    /// <summary>Fusion configuration in force.</summary>
    public FusionCore.Config researchCfg { get; private set; } = FusionCore.Config.Preset(6);

    private partial void AttachSensorComponents()
    {
        pdr = Object.AddComponent<PedestrianTracker>();
        vorn = Object.AddComponent<VornGps>();
    }

    private partial bool FeedStepTracker()
    {
        if (pdr == null || pdr.Destroyed || arCamera == null) return false;
        bool vioHealthy = arSession?.State == ArSessionState.SessionTracking && tierLock != TierLock.Pdr;
        pdr.Tick(arCamera.Transform.Position, vioHealthy, HeadingForward());
        camFused = pdr.FusedPosition;
        pdrActive = pdr.Active;
        return true;
    }

    private int gpsPillKey = int.MinValue;
    private string? gpsPillText;

    private partial string? GpsPillLabel()
    {
        if (vorn == null || vorn.Destroyed) return null;
        bool fresh = vorn.HasRecentFix(out float acc, out float age) && age < 10f;
        // The pill is refreshed every frame: build its text only when the shown metres change.
        int key = fresh ? (int)Math.Round(acc, MidpointRounding.ToEven) : -1;
        if (key != gpsPillKey || gpsPillText == null)
        {
            gpsPillKey = key;
            gpsPillText = GpsLabel(fresh, acc);
        }
        return gpsPillText;
    }
}
