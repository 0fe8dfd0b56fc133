using System.Globalization;
using Velto.Engine.Scene;

namespace Velto.Desktop.Host;

/// <summary>
/// Saves the camera image in front of each of the first signs of the world, as the application
/// sends it to recognition (JPEG quality 95, turned by 180°), with the expected label list
/// (file, label, metres stood from the sign).
/// </summary>
public static class SignCapture
{
    public static int Run(DesktopHost host, Options opt)
    {
        var dir = Path.GetFullPath(opt.CaptureSigns!);
        Velto.Cli.PrivateFiles.CreateDirectory(dir);
        var labels = new List<string>();
        for (int i = 0; i < opt.SignCount; i++)
        {
            if (!Face(host, i, opt.SignDistance, opt.SignAngle, out string label, out float standM)) break;
            var jpeg = Picture(host);
            if (jpeg == null) continue;
            var name = string.Create(CultureInfo.InvariantCulture, $"sign-{i:00}.jpg");
            Velto.Cli.PrivateFiles.WriteAllBytes(Path.Combine(dir, name), jpeg);
            labels.Add(name + "\t" + label + "\t" + standM.ToString("0.00", CultureInfo.InvariantCulture));
        }
        Velto.Cli.PrivateFiles.WriteAllBytes(Path.Combine(dir, "labels.tsv"), System.Text.Encoding.UTF8.GetBytes(string.Concat(labels.Select(l => l + "\n"))));
        Console.WriteLine($"captured {labels.Count} signs into {dir}");
        return labels.Count > 0 ? 0 : 3;
    }

    /// <summary>
    /// Stands the body before sign <paramref name="index"/> (<paramref name="standM"/> metres away
    /// where the room allows less than asked) and draws until the view shows it; false when there is no such sign.
    /// </summary>
    public static bool Face(DesktopHost host, int index, float distanceM, float angleDeg, out string label, out float standM)
    {
        if (!host.World.FaceSign(index, distanceM, angleDeg, out label, out standM)) return false;
        // Two frames: the first after a jump may still show the old view.
        host.Frame();
        host.Frame();
        return true;
    }

    /// <summary>The camera picture as the application sends it to recognition; null before the world is drawn.</summary>
    public static byte[]? Picture(DesktopHost host)
    {
        using var img = host.ReadCameraImage();
        if (img == null) return null;
        var rgba = img.Rgba.ToArray();
        // Half-turn: reverse the pixel order (4 bytes at a time).
        var turned = new byte[rgba.Length];
        int n = img.Width * img.Height;
        for (int p = 0; p < n; p++) Buffer.BlockCopy(rgba, p * 4, turned, (n - 1 - p) * 4, 4);
        return ImageCodec.EncodeJpeg(turned, img.Width, img.Height, 95);
    }
}
