using System.Numerics;

namespace Velto.Engine.Ar;

public enum ArSessionState
{
    None,
    Unsupported,
    CheckingAvailability,
    NeedsInstall,
    Installing,
    Ready,
    SessionInitializing,
    SessionTracking,
}

public enum NotTrackingReason
{
    None,
    Initializing,
    Relocalizing,
    InsufficientLight,
    InsufficientFeatures,
    ExcessiveMotion,
    Unsupported,
    CameraUnavailable,
}

/// <summary>A position and rotation in the AR world frame.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
}

/// <summary>
/// The AR tracking session. Its world frame is new after every start and reset; the session
/// moves the AR camera object (<see cref="Platform.ArCamera"/>) every frame.
/// </summary>
public interface IArSession
{
    ArSessionState State { get; }
    NotTrackingReason NotTrackingReason { get; }

    /// <summary>When false the session does not impose the camera's frame rate on the application.</summary>
    bool MatchFrameRate { get; set; }

    /// <summary>Drops tracking and starts a new world frame.</summary>
    void Reset();

    // ----- World maps (a saved description of the surroundings the session can recognise later) -----

    /// <summary>The session can save its surroundings as a world map and relocalise against one.</summary>
    bool SupportsWorldMaps => false;

    /// <summary>How well the session has mapped what the camera has seen recently.</summary>
    ArWorldMappingStatus WorldMappingStatus => ArWorldMappingStatus.NotAvailable;

    /// <summary>The session's map as an opaque, versioned blob; null with a reason when there is none to give.</summary>
    byte[]? GetWorldMap(out string error)
    {
        error = ArWorldMap.NotSupported;
        return null;
    }

    /// <summary>
    /// Drops tracking and starts again with an initial world map: the session then reports
    /// <see cref="NotTrackingReason.Relocalizing"/> until it recognises the mapped surroundings and
    /// tracks in the map's world frame. A damaged or foreign map is refused (false, with a reason)
    /// and the session is left as it was.
    /// </summary>
    bool Reset(byte[] initialWorldMap, out string error)
    {
        error = ArWorldMap.NotSupported;
        return false;
    }
}

/// <summary>How much of the recently seen surroundings a session has mapped.</summary>
public enum ArWorldMappingStatus
{
    /// <summary>No map: not tracking, or not supported.</summary>
    NotAvailable,
    /// <summary>Too little seen, or seen badly (dark, blank).</summary>
    Limited,
    /// <summary>Mapping new ground the map does not cover well yet.</summary>
    Extending,
    /// <summary>What the camera sees now is well covered.</summary>
    Mapped,
}

[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinBounds = 2,
    PlaneWithinInfinity = 4,
    FeaturePoint = 8,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,
    All = Planes | FeaturePoint,
}

public readonly record struct ArRaycastHit(Pose pose, float distance, TrackableType hitType, string trackableId);

/// <summary>Raycasts from a screen point (pixels, origin bottom-left) against detected planes, nearest first.</summary>
public interface IArRaycaster
{
    bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon);
}

/// <summary>How to convert a camera image: output size and whether rows are flipped.</summary>
public readonly record struct ImageConversion(int outputWidth, int outputHeight, bool mirrorY);

/// <summary>
/// A camera frame on the CPU. Pixels are RGBA with the first row at the top of the picture.
/// Dispose releases it.
/// </summary>
public sealed class ArCpuImage : IDisposable
{
    private byte[]? rgba;

    public ArCpuImage(int width, int height, byte[] rgbaTopDown, double timestamp = 0)
    {
        if (rgbaTopDown.Length != width * height * 4) throw new ArgumentException("pixel data does not match the image size");
        Width = width;
        Height = height;
        rgba = rgbaTopDown;
        Timestamp = timestamp;
    }

    public int Width { get; }
    public int Height { get; }
    public double Timestamp { get; }
    public bool Disposed => rgba == null;

    public ReadOnlySpan<byte> Rgba => rgba ?? throw new ObjectDisposedException(nameof(ArCpuImage));

    public int ConvertedSize(ImageConversion c) => c.outputWidth * c.outputHeight * 4;

    /// <summary>Converts to 8-bit RGBA at the output size (nearest-neighbour scaling), rows optionally mirrored.</summary>
    public void Convert(ImageConversion c, Span<byte> dst)
    {
        var src = Rgba;
        if (c.outputWidth <= 0 || c.outputHeight <= 0) throw new ArgumentException("output size must be positive");
        if (dst.Length < ConvertedSize(c)) throw new ArgumentException("destination buffer too small");
        for (int y = 0; y < c.outputHeight; y++)
        {
            int sy = (int)((long)y * Height / c.outputHeight);
            int dy = c.mirrorY ? c.outputHeight - 1 - y : y;
            for (int x = 0; x < c.outputWidth; x++)
            {
                int sx = (int)((long)x * Width / c.outputWidth);
                int s = (sy * Width + sx) * 4, d = (dy * c.outputWidth + x) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
    }

    public void Dispose() => rgba = null;
}

/// <summary>Supplies the latest camera image (without any AR overlay).</summary>
public interface IArCameraImageSource
{
    bool TryAcquireLatestCpuImage(out ArCpuImage? image);
}
