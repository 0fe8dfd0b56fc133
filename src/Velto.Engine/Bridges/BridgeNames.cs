namespace Velto.Engine.Bridges;

/// <summary>Full names of the platform-side classes the application calls and the hosts register.</summary>
public static class BridgeNames
{
    public const string VaultKeyBridge = "com.orvandi.velto.VaultKeyBridge";
    public const string TTSBridge = "com.orvandi.velto.TTSBridge";
    public const string OCRBridge = "com.orvandi.velto.OCRBridge";
}
