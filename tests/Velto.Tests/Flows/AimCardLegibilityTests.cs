/*
 * Opens the aim card in a running app at several screen sizes and measures the laid-out elements
 * instead of pixels. The three legibility tests reach the card by different ways, after picking a
 * place, with a long mark name and during navigation, and hand it to AssertLegibleAndClear. That
 * helper works in canvas units, except for the text height, which it converts to screen pixels.
 * The toast test shares only the Overlap check with them.
 */
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Flows;

/// <summary>
/// The aim card on every screen shape: its lines and buttons are as legible as the rest of the
/// application's body text (12 px or more), whole (not cut), and none of the card, the line saying
/// what to point at and the crosshair covers another.
/// </summary>
public class AimCardLegibilityTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960, 999f)]
    [InlineData(540, 960, 0f)]
    [InlineData(960, 540, 0f)]
    [InlineData(360, 360, 999f)]
    [InlineData(360, 360, 0f)]
    [InlineData(480, 480, 0f)]
    [InlineData(400, 500, 0f)]
    public void Every_line_of_the_aim_card_is_legible_whole_and_clear_of_the_crosshair(int width, int height, float north)
    {
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: north, width: width, height: height);
        rig.Step(2);
        AssertLegibleAndClear(rig, width, height, "Set your direction", "Stand on the mark.");
        // A north value of 900 or more stands for no usable compass here: the 999 rows expect the
        // card without its automatic button, the 0 rows with it.
        foreach (var label in north < 900f ? new[] { "Automatic  (compass)", "Aim along the path + Set", "Back" } : new[] { "Aim along the path + Set", "Back" })
            Assert.True(rig.host.HasButton(label), label + ": " + rig.host.Describe());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void A_long_mark_name_wraps_whole_on_the_card_and_its_set_button(int width, int height)
    {
        const string name = "Radiology waiting room, north entrance";
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: 0f, width: width, height: height);
        // Rebuilds the card directly with the long name as the thing to aim at, so no route with
        // such a mark is needed. The step after it lets the new card be laid out before it is
        // measured.
        rig.ctl.BuildAim(0, 20, name);
        rig.Step(2);
        AssertLegibleAndClear(rig, width, height, "Set your direction", "Stand on the mark.");
        Assert.True(rig.host.IsShown("Point the crosshair at \"" + name + "\""), rig.host.Describe());
        Assert.True(rig.host.HasButton("Aim at \"" + name + "\" + Set"), rig.host.Describe());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void The_aim_card_during_navigation_is_as_legible(int width, int height)
    {
        // Set by the compass, the direction waits for the walk: the Aim card can be opened meanwhile.
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: 0f, width: width, height: height);
        rig.Tap("Automatic  (compass)");
        rig.Step(2);
        // Opens the card through the controller while the trip goes on. This version has its own
        // title and first line, and no automatic button even though the compass is available.
        rig.ctl.OpenNavAim();
        rig.Step(2);
        AssertLegibleAndClear(rig, width, height, "Set the direction", "Stand still.");
        foreach (var label in new[] { "Aim along the path + Set", "Back" })
            Assert.True(rig.host.HasButton(label), label + ": " + rig.host.Describe());
    }

    /// <summary>
    /// Needs an open aim panel that has been stepped at least once since it was built, as it reads
    /// finished rectangles. The title and the start of the body tell which version of the card is
    /// expected.
    /// </summary>
    private void AssertLegibleAndClear(Rig.AppRig rig, int width, int height, string title, string body)
    {
        var panel = rig.ctl.aimPanel!;
        var canvas = panel.Canvas;
        var screen = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
        // Takes the visible, non-empty texts at any depth, so the labels inside buttons are
        // measured as well as the card's own lines.
        var texts = panel.Subtree().Where(e => e.ActiveInHierarchy).Select(e => e.Get<UiText>())
            .Where(t => t != null && t.Text.Length > 0).Cast<UiText>().ToList();
        // These two checks also keep the loop below from passing on an empty list or on the wrong
        // card.
        Assert.Contains(texts, t => t.Text == title);
        Assert.Contains(texts, t => t.Text.StartsWith(body, StringComparison.Ordinal));
        foreach (var t in texts)
        {
            var r = t.Element.WorldRect;
            // FontSize is in canvas units, so it must be multiplied by the scale: at a scale of
            // 0.3 a text needs a size of 40 to reach 12 px.
            float px = t.FontSize * canvas.Scale;
            output.WriteLine($"{width}x{height} {t.Element.Name,-8} {px,5:0.0} px  \"{t.Text.Replace('\n', ' ')}\"");
            Assert.True(px >= 12f - 0.01f, $"\"{t.Text}\" is {px:0.0} px high on {width}×{height}");
            // Lays the text out again with the approximate measurer, so line breaks and widths do
            // not depend on an installed font.
            var block = TextLayout.Layout(t, r, ApproxTextMeasurer.Instance);
            // The icon is one glyph taller than its box, drawn whole all the same.
            if (t.Element.Name == "Icon")
            {
                // Assert.Single also fails when no line is left, which is how a dropped glyph
                // would show. The continue then spares the icon the cut, width and screen checks.
                Assert.Equal("➤", Assert.Single(block.Lines).Plain);
                continue;
            }
            Assert.False(block.Truncated, $"\"{t.Text}\" is cut in its {r.width:0}×{r.height:0} box on {width}×{height}");
            Assert.All(block.Lines, l => Assert.True(l.Width <= r.width + 0.5f, $"\"{l.Plain}\" is wider than its box on {width}×{height}"));
            Assert.True(Inside(r, screen), $"\"{t.Text}\" at {r} is off the {screen.width}×{screen.height} screen");
        }
        // The card, the line saying what to point at and the crosshair each keep to their own place.
        var parts = new[] { "Card", "PointAtBack", "Crosshair" }.Select(n => panel.Children.First(c => c.Name == n)).ToList();
        // Starting j at i + 1 compares each pair once: card with line, card with crosshair, line
        // with crosshair.
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.True(Inside(parts[i].WorldRect, screen), $"{parts[i].Name} at {parts[i].WorldRect} on {width}×{height}");
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].WorldRect, parts[j].WorldRect), $"{parts[i].Name} {parts[i].WorldRect} over {parts[j].Name} {parts[j].WorldRect} on {width}×{height}");
        }
        // Inside the card, no line or button lies over another, and each lies within the card.
        var card = parts[0];
        // Only direct children are compared. A button's label lies inside its button by design and
        // would count as an overlap if the whole subtree were used.
        var inCard = card.Children.Where(c => c.ActiveInHierarchy).ToList();
        foreach (var c in inCard)
        {
            Assert.True(Inside(c.WorldRect, card.WorldRect), $"{c.Name} {c.WorldRect} outside the card {card.WorldRect} on {width}×{height}");
            foreach (var o in inCard.Where(o => o != c))
                Assert.False(Overlap(c.WorldRect, o.WorldRect), $"{c.Name} {c.WorldRect} over {o.Name} {o.WorldRect} on {width}×{height}");
        }
    }

    /// <summary>
    /// Allows half a canvas unit past each edge, so rounding in the layout does not fail a part
    /// that touches its border.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.x >= outer.x - 0.5f && r.xMax <= outer.xMax + 0.5f && r.y >= outer.y - 0.5f && r.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// Rectangles must share more than half a unit on both axes to count. With a ending at x = 100,
    /// a neighbour starting at 99.6 is clear and one starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void A_toast_shown_as_the_aim_card_opens_moves_clear_of_it_and_is_drawn_above_it(int width, int height)
    {
        // Picking the place says "You are at: Reception" just before the aim card opens.
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: 0f, width: width, height: height);
        rig.Step(3);
        Assert.Equal("You are at: Reception", rig.host.CurrentToast);
        // The text's parent is the toast's whole box, background included, and that box is what
        // must stay clear.
        var toast = rig.host.VisibleGraphics<UiText>().First(t => t.Text == "You are at: Reception").Element.Parent!;
        var panel = rig.ctl.aimPanel!;
        foreach (var part in new[] { "Card", "PointAtBack", "Crosshair" }.Select(n => panel.Children.First(c => c.Name == n)))
            Assert.False(Overlap(toast.WorldRect, part.WorldRect), $"the toast {toast.WorldRect} over {part.Name} {part.WorldRect} on {width}×{height}");
        // Goes through the visible buttons of the whole screen, not only those on the card.
        foreach (var (b, label) in rig.host.VisibleButtons())
            Assert.False(Overlap(toast.WorldRect, b.Element.WorldRect), $"the toast over \"{label}\" on {width}×{height}");
        // Later siblings are drawn over earlier ones, so the toast must come after the panel in
        // their parent's list.
        Assert.True(toast.Parent!.Children.ToList().IndexOf(toast) > toast.Parent.Children.ToList().IndexOf(panel), "the toast is drawn under the aim card");
    }
}
