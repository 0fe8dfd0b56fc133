namespace Velto.Engine;

/// <summary>What the application may know about the handset.</summary>
public sealed class DeviceInfo
{
    public string Model { get; set; } = "Velto desktop";
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string AppVersion { get; set; } = "6.1";
    public string EngineVersion { get; set; } = "velto-engine 1.0";

    /// <summary>
    /// Where the user turns the application's permissions on, as the platform names it: "iOS
    /// Settings" on an iPhone, a neutral "the system settings" where the platform has no one name.
    /// </summary>
    public string SettingsName { get; set; } = System.OperatingSystem.IsIOS() ? "iOS Settings" : "the system settings";

    /// <summary>0..1, or −1 when unknown.</summary>
    public float BatteryLevel { get; set; } = -1f;
}

/// <summary>Vibration. Counts pulses so tests can see them; a host may make it fail.</summary>
public sealed class Haptics
{
    public int Count { get; private set; }

    /// <summary>When set, every vibration throws (a handset without a vibrator).</summary>
    public bool Fails { get; set; }

    public Action? OnVibrate { get; set; }

    public void Vibrate()
    {
        if (Fails) throw new InvalidOperationException("vibration not available");
        Count++;
        OnVibrate?.Invoke();
    }
}
