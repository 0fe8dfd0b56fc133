namespace Velto;

/// <summary>Full names of the platform-side classes the core calls.</summary>
public static class BridgeNames
{
    public const string VaultKeyBridge = "com.orvandi.velto.VaultKeyBridge";
    public const string TTSBridge = "com.orvandi.velto.TTSBridge";
    public const string OCRBridge = "com.orvandi.velto.OCRBridge";
}
