using Velto.Desktop.Render;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>Motion blur and low-light noise of the camera picture: none for a still phone in ordinary light.</summary>
public class CameraEffectsTests
{
    [Theory]
    // Still, in the campus's indoor light: nothing.
    [InlineData(0f, 0f, 0f, 0.8f, 0f, 0f)]
    // Walking at 1.4 m/s in full light (1/120 s): 6 deg/s of sway and the bounce, at a focal length of 830 px.
    [InlineData(0f, 0f, 1.4f, 1f, 0.724, 0.332)]
    // Turning at 90 deg/s in light 0.3 (1/36 s): about 36 px across.
    [InlineData(90f, 0f, 0f, 0.3f, 36.2, 0)]
    public void Blur_follows_turning_walking_and_the_exposure(float yawRate, float pitchRate, float speed, float light, double x, double y)
    {
        var (bx, by) = CameraEffects.BlurPx(yawRate, pitchRate, speed, light, 830f);
        Assert.Equal(x, bx, 1);
        Assert.Equal(y, by, 1);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.3f, 10f)]
    [InlineData(0.1f, 50f)]
    public void Noise_grows_as_the_light_falls_below_half(float light, float sigma) => Assert.Equal(sigma, CameraEffects.NoiseSigma(light), 3);

    [Fact]
    public void A_blur_spreads_a_bright_column_over_its_length_and_keeps_the_brightness()
    {
        const int w = 20, h = 2;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++) px[(y * w + 10) * 4] = 250;
        CameraEffects.Blur(px, w, h, 5, horizontal: true);
        var row = Enumerable.Range(0, w).Select(x => (int)px[x * 4]).ToArray();
        Assert.Equal(5, row.Count(v => v > 0));
        Assert.All(row.Where(v => v > 0), v => Assert.Equal(50, v));
        Assert.Equal(row, Enumerable.Range(0, w).Select(x => (int)px[(w + x) * 4]).ToArray());
    }
}
