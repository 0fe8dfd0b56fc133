using StbImageWriteSharp;

namespace Velto.Engine.Scene;

/// <summary>JPEG encoding of RGBA images.</summary>
public static class ImageCodec
{
    /// <summary>Encodes RGBA pixels (first row at the top) as a baseline JPEG; quality 1..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgbaTopDown, int width, int height, int quality)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("image size must be positive");
        if (rgbaTopDown.Length < width * height * 4) throw new ArgumentException("pixel data shorter than the image");
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        writer.WriteJpg(rgbaTopDown, width, height, ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Encodes a texture (row 0 at the bottom) so the picture comes out upright.</summary>
    public static byte[] EncodeJpeg(Texture2D tex, int quality)
    {
        var raw = tex.GetRawRgba();
        int stride = tex.Width * 4;
        var flipped = new byte[raw.Length];
        for (int y = 0; y < tex.Height; y++)
            Buffer.BlockCopy(raw, (tex.Height - 1 - y) * stride, flipped, y * stride, stride);
        return EncodeJpeg(flipped, tex.Width, tex.Height, quality);
    }
}
