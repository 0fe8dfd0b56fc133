using Velto.Sim;

namespace Velto.Desktop.Render;

/// <summary>
/// What a phone camera does to the picture that a renderer does not: motion blur while the phone
/// turns or the user walks (longer exposures in less light), and sensor noise in low light (the gain
/// the auto-exposure adds). A still phone in ordinary light gets the picture untouched.
/// </summary>
public sealed class CameraEffects
{
    /// <summary>The light to expose for (0–1) instead of the place's; for the signs benchmark's rows.</summary>
    public float? LightOverride { get; set; }

    /// <summary>A walking speed (m/s) to blur for instead of the body's.</summary>
    public float? SpeedOverride { get; set; }

    /// <summary>Exposure time (s) for a light level: 1/120 s in full light, longer as it darkens, at most 1/15 s.</summary>
    public static float Exposure(float light) => Math.Clamp(1f / (120f * Math.Max(light, 0.01f)), 1f / 120f, 1f / 15f);

    /// <summary>Noise (standard deviation in 0–255 levels) for a light level; none from 0.5 up.</summary>
    public static float NoiseSigma(float light) => light >= 0.5f ? 0f : 2f + 12f * (0.5f / Math.Max(light, 0.02f) - 1f);

    /// <summary>
    /// Blur lengths in pixels (across, up) for turn and tilt rates (deg/s), a walking speed (m/s), the
    /// light and the focal length in pixels. Walking adds a sway of the heading (6 deg/s at 1.4 m/s)
    /// and the step's bounce (0.12 m/s up and down, seen at 2.5 m).
    /// </summary>
    public static (float x, float y) BlurPx(float yawRate, float pitchRate, float speed, float light, float focalPx)
    {
        float e = Exposure(light);
        float walk = Math.Clamp(speed / 1.4f, 0, 2);
        float yaw = MathF.Abs(yawRate) + 6f * walk, pitch = MathF.Abs(pitchRate);
        float x = yaw * MathF.PI / 180f * e * focalPx;
        float y = (pitch * MathF.PI / 180f + 0.12f * walk / 2.5f) * e * focalPx;
        return (x, y);
    }

    /// <summary>Applies blur and noise to an RGBA picture (rows top down) as the handset's state says.</summary>
    public void Apply(byte[] rgba, int w, int h, SimHandset sim, float fovDeg, int frame)
    {
        float light = LightOverride ?? (sim.ArSession.LensCovered ? 0 : sim.Truth.Conditions.Light);
        float speed = SpeedOverride ?? sim.Walker.Speed;
        float f = h / 2f / MathF.Tan(fovDeg * MathF.PI / 360f);
        var (bx, by) = BlurPx(sim.Walker.YawRate, sim.Walker.PitchRate, speed, light, f);
        if (bx >= 1f) Blur(rgba, w, h, (int)MathF.Round(bx), horizontal: true);
        if (by >= 1f) Blur(rgba, w, h, (int)MathF.Round(by), horizontal: false);
        float sigma = NoiseSigma(light);
        if (sigma > 0) Noise(rgba, sigma, SimRandom.For(sim.Seed * 7919 + frame, "camera-noise"));
    }

    /// <summary>A box blur of the given length along rows or columns (a running sum, each channel).</summary>
    public static void Blur(byte[] rgba, int w, int h, int len, bool horizontal)
    {
        if (len < 2) return;
        int n = horizontal ? w : h, lines = horizontal ? h : w;
        int step = horizontal ? 4 : w * 4;
        var buf = new int[n * 3];
        int half = len / 2;
        for (int l = 0; l < lines; l++)
        {
            int start = horizontal ? l * w * 4 : l * 4;
            for (int i = 0; i < n; i++)
                for (int c = 0; c < 3; c++) buf[i * 3 + c] = rgba[start + i * step + c];
            for (int c = 0; c < 3; c++)
            {
                int sum = 0, count = 0;
                for (int i = -half; i < len - half && i < n; i++)
                    if (i >= 0)
                    {
                        sum += buf[i * 3 + c];
                        count++;
                    }
                for (int i = 0; i < n; i++)
                {
                    rgba[start + i * step + c] = (byte)(sum / Math.Max(1, count));
                    int add = i + len - half, drop = i - half;
                    if (add < n)
                    {
                        sum += buf[add * 3 + c];
                        count++;
                    }
                    if (drop >= 0)
                    {
                        sum -= buf[drop * 3 + c];
                        count--;
                    }
                }
            }
        }
    }

    /// <summary>Gaussian noise, mostly shared by the channels (luminance), a little apart (colour).</summary>
    public static void Noise(byte[] rgba, float sigma, SimRandom rng)
    {
        for (int p = 0; p < rgba.Length; p += 4)
        {
            float lum = rng.Gauss(sigma);
            for (int c = 0; c < 3; c++)
                rgba[p + c] = (byte)Math.Clamp(rgba[p + c] + lum + rng.Gauss(sigma * 0.3f), 0, 255);
        }
    }
}
