using Velto.Engine;

namespace Velto;

/// <summary>How a host starts the application: one scene object carrying the controller.</summary>
public static class VeltoApp
{
    public const string ControllerObjectName = "NavController";

    public static NavController Install(Platform platform)
    {
        // The run's services exist before the controller's first frame.
        AppRun.For(platform);
        var o = platform.Scene.Create(ControllerObjectName);
        return o.AddComponent<NavController>();
    }
}
