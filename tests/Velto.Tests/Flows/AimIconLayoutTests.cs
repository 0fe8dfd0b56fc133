using Xunit;

namespace Velto.Tests.Flows;

/// <summary>The aim card's arrow icon is drawn in whatever room the card has above its title, never over it.</summary>
public class AimIconLayoutTests
{
    [Theory]
    [InlineData(540, 960, 999f, true)]
    [InlineData(540, 960, 0f, true)]
    [InlineData(960, 540, 0f, true)]
    // A square screen has the card beside the crosshair, with room for the icon.
    [InlineData(360, 360, 0f, true)]
    public void The_icon_fills_the_room_above_the_title_or_is_left_out_when_there_is_none(int width, int height, float north, bool shown)
    {
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: north, width: width, height: height);
        rig.Step(2);
        var card = rig.ctl.aimPanel!.Children.First(c => c.Name == "Card");
        var icon = card.Children.First(c => c.Name == "Icon");
        var title = card.Children.First(c => c.Name == "T");
        Assert.Equal(shown, icon.ActiveInHierarchy);
        if (!shown)
        {
            // Too little room: less than the least icon between the title and the card's top.
            Assert.True(card.WorldRect.yMax - title.WorldRect.yMax < 56f + 14f, $"{card.WorldRect.yMax} {title.WorldRect.yMax}");
            return;
        }
        var ir = icon.WorldRect;
        var cr = card.WorldRect;
        var tr = title.WorldRect;
        Assert.True(ir.y >= tr.yMax && ir.yMax <= cr.yMax + 0.5f, $"icon {ir.y}–{ir.yMax}, title top {tr.yMax}, card top {cr.yMax}");
        Assert.InRange(ir.height, 56f, 110f);
        // Laid out as the window draws it: the glyph is taller than its box and must still be drawn.
        var text = icon.Get<Velto.Engine.Ui.UiText>()!;
        var block = Velto.Engine.Ui.TextLayout.Layout(text, ir, Velto.Engine.Ui.ApproxTextMeasurer.Instance);
        Assert.Equal("➤", Assert.Single(block.Lines).Plain);
    }
}
