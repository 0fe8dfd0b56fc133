/*
 * Stands in for the camera and the text-recognition bridge, so that sign tests run without a
 * device. Tests set the delegate fields to script an answer and afterwards read the lists to see
 * what was handed out or asked for.
 */
using Velto.Engine.Ar;
using Velto.Engine.Bridges;

namespace Velto.Tests.App.Signs;

/// <summary>A camera image source with a scripted answer.</summary>
public sealed class FakeCamera : IArCameraImageSource
{
    public Func<ArCpuImage?> next = () => null;
    public Exception? fail;
    public readonly List<ArCpuImage> handedOut = new();

    public bool TryAcquireLatestCpuImage(out ArCpuImage? image)
    {
        // A scripted failure wins over an image: it is thrown before next runs, so handedOut stays
        // unchanged.
        if (fail != null) throw fail;
        image = next();
        if (image != null) handedOut.Add(image);
        return image != null;
    }

    /// <summary>Four coloured quadrants with a diagonal ramp, so every pixel differs from its half-turn.</summary>
    public static byte[] Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows run one after another with four bytes per pixel: at w = 4, pixel (1, 2)
                // starts at byte 36.
                int i = (y * w + x) * 4;
                bool right = x >= w / 2, bottom = y >= h / 2;
                (byte r, byte g, byte b) = (right, bottom) switch
                {
                    (false, false) => ((byte)230, (byte)20, (byte)20),
                    (true, false) => ((byte)20, (byte)230, (byte)20),
                    (false, true) => ((byte)20, (byte)20, (byte)230),
                    _ => ((byte)240, (byte)240, (byte)240),
                };
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = (byte)Math.Min(255, b + (x + y) % 8);
                px[i + 3] = 255;
            }
        return px;
    }
}

/// <summary>A text-recognition bridge with a scripted answer that records its calls.</summary>
public sealed class FakeOcr
{
    public Func<byte[], int, object?> answer = (_, _) => "";
    public readonly List<(byte[] jpeg, int max)> calls = new();

    public PlatformClass Bridge() => new PlatformClass(BridgeNames.OCRBridge)
        .Method("recognize", a =>
        {
            var jpeg = PlatformClass.Arg<byte[]>(a, 0);
            int max = PlatformClass.Arg<int>(a, 1);
            // Recorded before the answer is made, so a call whose answer throws is still counted.
            calls.Add((jpeg, max));
            return answer(jpeg, max);
        });
}
