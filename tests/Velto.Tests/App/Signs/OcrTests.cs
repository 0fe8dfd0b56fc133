/*
 * Checks how OCR.Recognize turns the answer of a recognition bridge into lines of text, and what
 * it gives back when there is nothing to read. Each test builds a HeadlessHost, registers a
 * FakeOcr with a scripted answer on its platform and then inspects the returned lines, the
 * recorded calls or the platform log. The bridge must be registered before Recognize runs.
 */
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Xunit;

namespace Velto.Tests.App.Signs;

public class OcrTests
{
    private static readonly byte[] Jpeg = { 0xFF, 0xD8, 0xFF, 0xD9 };

    /// <summary>
    /// An empty answer gives no lines at all, whereas a trailing line feed gives a last empty line.
    /// Answers that are not strings, such as null or 42, also give no lines.
    /// </summary>
    public static TheoryData<object?, string[]> Answers => new()
    {
        { "E301", new[] { "E301" } },
        { "E301\n\nROOM E305\n", new[] { "E301", "", "ROOM E305", "" } },
        { "", new string[0] },
        { null, new string[0] },
        { 42, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Recognize_splits_the_answer_at_line_feeds(object? answer, string[] lines)
    {
        using var host = new HeadlessHost(_ => { });
        var ocr = new FakeOcr { answer = (_, _) => answer };
        host.Platform.Bridges.Register(ocr.Bridge());
        Assert.Equal(lines, OCR.Recognize(host.Platform, Jpeg, 7));
        var call = Assert.Single(ocr.calls);
        Assert.Same(Jpeg, call.jpeg);
        Assert.Equal(7, call.max);
        Assert.True(OCR.Available);
    }

    [Fact]
    public void Recognize_without_an_image_does_not_call_the_bridge()
    {
        using var host = new HeadlessHost(_ => { });
        var ocr = new FakeOcr { answer = (_, _) => "E301" };
        host.Platform.Bridges.Register(ocr.Bridge());
        Assert.Empty(OCR.Recognize(host.Platform, null, 5));
        Assert.Empty(OCR.Recognize(host.Platform, Array.Empty<byte>(), 5));
        Assert.Empty(ocr.calls);
    }

    [Fact]
    public void Bridge_failures_are_logged_and_read_as_no_text()
    {
        using var host = new HeadlessHost(_ => { });
        var ocr = new FakeOcr { answer = (_, _) => throw new InvalidOperationException("engine crashed") };
        host.Platform.Bridges.Register(ocr.Bridge());
        Assert.Empty(OCR.Recognize(host.Platform, Jpeg, 5));
        Assert.True(host.Platform.Log.Contains("[OCR] Android bridge failed: engine crashed"));

        // With no bridge registered the call fails in a second way. Only the prefix is compared,
        // and the count of two includes the crash logged above.
        host.Platform.Bridges.Unregister(BridgeNames.OCRBridge);
        Assert.Empty(OCR.Recognize(host.Platform, Jpeg, 5));
        Assert.Equal(2, host.Platform.Log.Entries.Count(e => e.Message.StartsWith("[OCR] Android bridge failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Recognize_uses_the_bound_platform()
    {
        using var host = new HeadlessHost(_ => { });
        var ocr = new FakeOcr { answer = (_, _) => "E312" };
        host.Platform.Bridges.Register(ocr.Bridge());
        AppServices.Bind(host.Platform);
        try
        {
            Assert.Equal(new[] { "E312" }, OCR.Recognize(Jpeg, 3));
        }
        finally
        {
            // The binding is static, so it would outlive this host if the assertion threw.
            AppServices.Unbind();
        }
    }
}
