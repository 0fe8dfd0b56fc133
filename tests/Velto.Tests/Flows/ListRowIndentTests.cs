/*
 * Builds a two-row list at two window sizes and lays out the label of the long row, checking that
 * it breaks into several lines and that every continuation line is indented by the measured width
 * of the arrow prefix.
 */
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>A list row too long for one line wraps under its text, not under its arrow.</summary>
public class ListRowIndentTests
{
    [Theory]
    [InlineData(360, 360)]
    [InlineData(540, 960)]
    public void A_wrapped_row_continues_under_its_text(int width, int height)
    {
        using var rig = new Velto.Tests.Rig.AppRig(options: new HeadlessOptions { Width = width, Height = height });
        rig.SkipStartupQuestion();
        rig.ctl.BuildList("Pick one", new List<string> { "Radiology waiting room on the second floor beside the lifts", "Lab 7" }, _ => { });
        rig.Step();
        var row = rig.ctl.listPanel!.FindDeep("Btn_I0")!.FindChild("T")!.Get<UiText>()!;
        var block = TextLayout.Layout(row, row.Element.WorldRect, ApproxTextMeasurer.Instance);
        Assert.True(block.Lines.Count >= 2, string.Join(" / ", block.Lines.Select(l => l.Plain)));
        float marker = ApproxTextMeasurer.Instance.Measure("➜   ", block.FontSize, row.IsBold);
        // The first line is skipped because it carries the arrow itself; the others must match its
        // width, spaces included, to two decimals.
        Assert.All(block.Lines.Skip(1), l => Assert.Equal(marker, l.Indent, 2));
        Assert.StartsWith("➜   Radiology", block.Lines[0].Plain);
    }
}
