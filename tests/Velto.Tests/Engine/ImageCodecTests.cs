/*
 * Checks two conversions of raw four-byte pixels: encoding to JPEG and resizing a camera image
 * into a buffer the caller owns. The JPEG is judged by its markers and header bytes, without
 * decoding it. Both tests build small images by hand, so single output bytes can be predicted.
 */
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.Engine;

public class ImageCodecTests
{
    [Fact]
    public void Jpeg_of_an_rgba_image_is_a_complete_baseline_file()
    {
        int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Red climbs by 4 per column, from 0 to 252, so it never overflows the byte.
            rgba[i * 4] = (byte)(i % w * 4);
            rgba[i * 4 + 3] = 255;
        }
        var jpg = ImageCodec.EncodeJpeg(rgba, w, h, 95);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpg[^2..]);
        // The frame header carries the size (SOF0: FF C0, length, precision, height, width).
        int sof = FindMarker(jpg, 0xC0);
        Assert.True(sof > 0);
        Assert.Equal(h, jpg[sof + 5] << 8 | jpg[sof + 6]);
        Assert.Equal(w, jpg[sof + 7] << 8 | jpg[sof + 8]);
        Assert.True(ImageCodec.EncodeJpeg(rgba, w, h, 20).Length < jpg.Length);
    }

    /// <summary>
    /// Gives the index of the first 0xFF followed by m, or -1. Stopping one byte early keeps b[i +
    /// 1] in range.
    /// </summary>
    private static int FindMarker(byte[] b, byte m)
    {
        for (int i = 0; i + 1 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] == m) return i;
        return -1;
    }

    [Fact]
    public void Camera_image_conversion_scales_and_mirrors_rows()
    {
        // 4 × 2 image: top row red, bottom row blue.
        var px = new byte[4 * 2 * 4];
        for (int x = 0; x < 4; x++)
        {
            px[x * 4] = 255;
            px[x * 4 + 3] = 255;
            px[(4 + x) * 4 + 2] = 255;
            px[(4 + x) * 4 + 3] = 255;
        }
        using var img = new ArCpuImage(4, 2, px);
        var dst = new byte[2 * 2 * 4];
        img.Convert(new ImageConversion(2, 2, mirrorY: true), dst);
        Assert.Equal(255, dst[2]);            // first row now blue
        // Pixel 3 starts at byte 12 with its red; dst[2] is the blue of pixel 0.
        Assert.Equal(255, dst[(2 * 2 - 1) * 4]); // last row red
        // A 4 × 4 result needs 64 bytes and dst has 16.
        Assert.Throws<ArgumentException>(() => img.Convert(new ImageConversion(4, 4, false), dst));
        // The using disposes img once more at the end, so Dispose must bear a second call.
        img.Dispose();
        Assert.Throws<ObjectDisposedException>(() => img.Convert(new ImageConversion(2, 2, false), dst));
    }
}
