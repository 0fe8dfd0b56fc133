using Velto.Engine;
using Velto.Engine.Bridges;

namespace Velto;

/// <summary>
/// Text recognition through the platform's typed OCR bridge, one per run (<see cref="AppRun.Recognition"/>).
/// The bridge answers one string with the lines separated by line feeds; the call blocks the frame that makes it.
/// </summary>
public sealed class Recognition
{
    private readonly Platform platform;

    public Recognition(Platform platform) => this.platform = platform;

    /// <summary>The recognised lines of a JPEG; empty when nothing was read or the bridge failed.</summary>
    public string[] Recognize(byte[]? jpeg, int maxResults)
    {
        if (jpeg == null || jpeg.Length == 0) return Array.Empty<string>();
        string? text;
        try
        {
            var bridge = platform.Bridges.Ocr()
                         ?? throw new InvalidOperationException("OCRBridge not available");
            text = bridge.Recognize(jpeg, maxResults);
        }
        catch (Exception ex)
        {
            platform.Log.Warning("[OCR] Android bridge failed: " + ex.Message);
            return Array.Empty<string>();
        }
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        // Empty pieces are kept: the matcher skips lines that normalise to nothing.
        return text.Split('\n');
    }
}

/// <summary>The run's recognition for callers without a run at hand: thin forwards to <see cref="Recognition"/>.</summary>
public static class OCR
{
    public static bool Available => true;

    /// <summary>The recognised lines of a JPEG on the bound platform's run.</summary>
    public static string[] Recognize(byte[]? jpeg, int maxResults) => AppRun.Required.Recognition.Recognize(jpeg, maxResults);

    /// <summary>As above on a given platform's run; no platform reads nothing.</summary>
    public static string[] Recognize(Platform? platform, byte[]? jpeg, int maxResults) =>
        platform == null ? Array.Empty<string>() : AppRun.For(platform).Recognition.Recognize(jpeg, maxResults);
}
