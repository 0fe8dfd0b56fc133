/*
 * Checks how SignLocalizer turns a camera image into a JPEG and gets text lines from it, using a
 * fake camera and a fake recognition bridge. CaptureJpeg takes an image, thins it by
 * downscaleDivisor, turns it by 180° and encodes it; on failure it returns null and leaves the
 * reason in lastError. RecognizeCo runs that capture inside a coroutine, asks the bridge and calls
 * back with the lines, or with an empty array. Tests set up the fakes through next, fail and
 * answer before they start a capture.
 */
using StbImageSharp;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.App.Signs;

public class CaptureTests
{
    private sealed class Rig : IDisposable
    {
        public readonly FakeCamera cam = new();
        public readonly FakeOcr ocr = new();
        public readonly HeadlessHost host;
        /// <summary>
        /// Filled by the set-up callback while the Rig is being constructed, so tests can use it
        /// without running a frame first.
        /// </summary>
        public SignLocalizer sl = null!;

        public Rig(bool withCamera = true)
        {
            host = new HeadlessHost(p =>
            {
                if (withCamera) p.CameraImage = cam;
                p.Bridges.Register(ocr.Bridge());
                sl = p.Scene.Create("SignLocalizer").AddComponent<SignLocalizer>();
            });
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>The picture turned by 180°: pixel (x, y) comes from (w−1−x, h−1−y); rows top-down.</summary>
    private static byte[] HalfTurn(byte[] rgba, int w, int h)
    {
        var o = new byte[rgba.Length];
        // In a 4 × 2 picture, target (0, 0) takes source pixel 1 · 4 + 3 = 7, the last one. The
        // four bytes of a pixel move together, so the channel order is kept.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Array.Copy(rgba, ((h - 1 - y) * w + (w - 1 - x)) * 4, o, (y * w + x) * 4, 4);
        return o;
    }

    /// <summary>The pixels of the given source columns and rows, in that order.</summary>
    private static byte[] Pick(byte[] rgba, int w, int[] cols, int[] rows)
    {
        var o = new byte[cols.Length * rows.Length * 4];
        // Source offsets use the full width w, target offsets the number of picked columns.
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < cols.Length; x++)
                Array.Copy(rgba, (rows[y] * w + cols[x]) * 4, o, (y * cols.Length + x) * 4, 4);
        return o;
    }

    /// <summary>
    /// Every(4, 15) gives 0, 4, 8 and so on up to 56.
    /// </summary>
    private static int[] Every(int step, int count) => Enumerable.Range(0, count).Select(i => i * step).ToArray();

    // Each output pixel is the source pixel at its own position scaled up: every d-th one when d
    // divides the size; 90 / 4 gives 22 columns 90/22 apart, so one gap (40 → 45) is 5 wide.
    public static TheoryData<int, int, int, int[], int[]> Sizes => new()
    {
        { 64, 48, 1, Every(1, 64), Every(1, 48) },
        { 64, 48, 0, Every(1, 64), Every(1, 48) },
        { 64, 48, 2, Every(2, 32), Every(2, 24) },
        { 90, 60, 4, [0, 4, 8, 12, 16, 20, 24, 28, 32, 36, 40, 45, 49, 53, 57, 61, 65, 69, 73, 77, 81, 85], Every(4, 15) },
    };

    /// <summary>
    /// A divisor of 0 must give the same full-size picture as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void CaptureJpeg_encodes_the_camera_image_turned_by_a_half_turn_at_quality_95(int w, int h, int divisor, int[] cols, int[] rows)
    {
        using var rig = new Rig();
        var px = FakeCamera.Pattern(w, h);
        // A faint texture that differs from one pixel to the next, so a wrong pick shows in the bytes.
        for (int i = 0; i < w * h; i++) px[i * 4 + 1] += (byte)(i % 7);
        rig.cam.next = () => new ArCpuImage(w, h, px);
        rig.sl.downscaleDivisor = divisor;
        int ow = cols.Length, oh = rows.Length;

        var jpeg = rig.sl.CaptureJpeg();

        Assert.NotNull(jpeg);
        Assert.Equal(ow, rig.sl.lastW);
        Assert.Equal(oh, rig.sl.lastH);
        var expected = HalfTurn(Pick(px, w, cols, rows), ow, oh);
        // The expected pixels go through the same codec, so the bytes match only if size, turn and
        // quality agree.
        Assert.Equal(ImageCodec.EncodeJpeg(expected, ow, oh, 95), jpeg);
        // Exactly one image was taken from the camera, and the capture has to release it.
        Assert.True(rig.cam.handedOut.Single().Disposed);

        // Decoded, the top-left corner shows what was the bottom-right (white), and so on.
        var img = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(ow, img.Width);
        Assert.Equal(oh, img.Height);
        // The samples lie in the middle of each quarter, away from the borders where compression
        // blurs the colours.
        AssertColour(img, ow / 4, oh / 4, 240, 240, 240);
        AssertColour(img, ow * 3 / 4, oh / 4, 20, 20, 230);
        AssertColour(img, ow / 4, oh * 3 / 4, 20, 230, 20);
        AssertColour(img, ow * 3 / 4, oh * 3 / 4, 230, 20, 20);
    }

    /// <summary>
    /// JPEG is lossy and the texture adds up to 6 to green, so each channel may be off by up to 29.
    /// </summary>
    private static void AssertColour(ImageResult img, int x, int y, int r, int g, int b)
    {
        int i = (y * img.Width + x) * 4;
        var d = img.Data;
        Assert.True(Math.Abs(d[i] - r) < 30 && Math.Abs(d[i + 1] - g) < 30 && Math.Abs(d[i + 2] - b) < 30,
            $"pixel ({x}, {y}) is {d[i]},{d[i + 1]},{d[i + 2]}, expected about {r},{g},{b}");
    }

    [Fact]
    public void Without_an_image_source_the_capture_names_the_missing_camera()
    {
        using var rig = new Rig(withCamera: false);
        Assert.Null(rig.sl.CaptureJpeg());
        Assert.Equal("AR camera not found in scene", rig.sl.lastError);
        Assert.True(rig.host.Platform.Log.Contains("[SignLocalizer] AR camera not found in scene"));
    }

    [Fact]
    public void Before_the_first_frame_there_is_no_camera_frame_yet()
    {
        using var rig = new Rig();
        // A camera that has nothing to give yet is reported differently from a missing camera.
        rig.cam.next = () => null;
        Assert.Null(rig.sl.CaptureJpeg());
        Assert.Equal("no camera frame yet", rig.sl.lastError);
    }

    [Fact]
    public void Failures_while_capturing_are_reported_and_release_the_image()
    {
        using var rig = new Rig();
        rig.cam.fail = new InvalidOperationException("sensor busy");
        Assert.Null(rig.sl.CaptureJpeg());
        Assert.Equal("capture failed: sensor busy", rig.sl.lastError);
        Assert.True(rig.host.Platform.Log.Contains("[SignLocalizer] capture failed: sensor busy"));

        // Reduced to nothing: the texture cannot be made.
        rig.cam.fail = null;
        rig.cam.next = () => new ArCpuImage(4, 4, new byte[64]);
        // Integer division gives 4 / 8 = 0 for both sides, so this failure comes after the image
        // was taken, unlike the one above.
        rig.sl.downscaleDivisor = 8;
        Assert.Null(rig.sl.CaptureJpeg());
        Assert.StartsWith("capture failed: ", rig.sl.lastError);
        // The first failure handed out no image, so the single one here belongs to the second
        // capture and must be released despite the error.
        Assert.True(rig.cam.handedOut.Single().Disposed);
    }

    [Fact]
    public void RecognizeCo_hands_the_lines_over_one_frame_later()
    {
        using var rig = new Rig();
        rig.cam.next = () => new ArCpuImage(64, 48, FakeCamera.Pattern(64, 48));
        rig.ocr.answer = (_, _) => "ROOM E3O5\nLAB";
        // An old error is planted so that the empty text at the end shows that a success clears
        // it.
        rig.sl.lastError = "old";
        string[]? got = null;
        rig.host.Platform.Tasks.Start(rig.sl, rig.sl.RecognizeCo(l => got = l));
        // Start runs the coroutine up to its first wait: the bridge has already been called, but
        // the lines are held back until the next frame.
        Assert.Null(got);
        Assert.Equal(12, Assert.Single(rig.ocr.calls).max);
        rig.host.Step();
        Assert.Equal(new[] { "ROOM E3O5", "LAB" }, got);
        Assert.Equal("", rig.sl.lastError);
    }

    [Fact]
    public void RecognizeCo_reports_no_text_with_the_image_size()
    {
        using var rig = new Rig();
        rig.cam.next = () => new ArCpuImage(64, 48, FakeCamera.Pattern(64, 48));
        rig.sl.downscaleDivisor = 2;
        rig.ocr.answer = (_, _) => null;
        string[]? got = null;
        rig.host.Platform.Tasks.Start(rig.sl, rig.sl.RecognizeCo(l => got = l));
        rig.host.Step();
        Assert.Equal(Array.Empty<string>(), got);
        // The message gives the reduced size, 64 / 2 by 48 / 2. A null answer from the bridge
        // reaches the caller as an empty array.
        Assert.Equal("no text (img 32x24)", rig.sl.lastError);
    }

    [Fact]
    public void RecognizeCo_after_a_failed_capture_answers_at_once_and_keeps_the_error()
    {
        using var rig = new Rig();
        rig.cam.next = () => null;
        string[]? got = null;
        rig.host.Platform.Tasks.Start(rig.sl, rig.sl.RecognizeCo(l => got = l));
        // No frame has run, so the callback came from within Start; a caller must be ready for it
        // before Start returns.
        Assert.Equal(Array.Empty<string>(), got);
        Assert.Equal("no camera frame yet", rig.sl.lastError);
        Assert.Empty(rig.ocr.calls);
    }
}
