/*
 * Compares screen rectangles to show that text and buttons do not cover each other, in portrait,
 * landscape and small square windows. Each test builds a headless rig of the given size, brings up
 * one card, banner or toast through the controller or by taps, steps the app, and only then reads
 * WorldRect. The first class covers the confirmation card and the arrival banner; the second
 * covers toasts, both over a home screen already open and over one that opens while the toast is
 * up.
 */
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Velto.Engine;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>Cards whose words a button used to cover: the confirmation's sentence, the arrival banner under the menu.</summary>
public class CardLayoutFlowTests
{
    /// <summary>
    /// Strict comparisons on both axes, so rectangles that only share an edge do not overlap: x
    /// from 0 to 10 against x from 10 to 20 fails at 10 &lt; 10. The toast tests below repeat the
    /// same test inline.
    /// </summary>
    private static bool Overlap(UiElement a, UiElement b)
    {
        var x = a.WorldRect;
        var y = b.WorldRect;
        return x.x < y.xMax && y.x < x.xMax && x.y < y.yMax && y.y < x.yMax;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void A_confirmation_keeps_its_sentence_clear_of_its_buttons(int w, int h)
    {
        using var rig = new AppRig(options: new HeadlessOptions { Width = w, Height = h });
        rig.ctl.Confirm("Resume your trip?", "Continue to \"Ward 3\" from where you left off?", "Resume", NavController.Green, null, null, "Start fresh");
        rig.Step();
        var card = rig.ctl.confirmPanel!.Children.First(c => c.Name == "Card");
        var sentence = card.Children.First(c => c.Name == "S");
        // Both labels come from the Confirm call above; First throws if either button is not
        // visible, so a missing button cannot pass as a clear one.
        foreach (var label in new[] { "Resume", "Start fresh" })
        {
            var b = rig.host.VisibleButtons().First(x => x.label == label).button;
            Assert.False(Overlap(sentence, b.Element), label);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void The_arrival_banner_sits_below_the_menu_button(int w, int h)
    {
        using var rig = new AppRig(options: new HeadlessOptions { Width = w, Height = h });
        rig.SkipStartupQuestion();
        rig.ctl.Go(Screen.Arrived);
        rig.Step();
        Assert.True(rig.host.HasButton("≡  Menu"));
        Assert.False(Overlap(rig.ctl.bannerBg!.Element, rig.ctl.menuBtn!.Element));
    }
}

/// <summary>Toasts fit their text and cover no shown button.</summary>
public class ToastLayoutFlowTests
{
    [Theory]
    [InlineData(540, 960, "Navigation paused — tap Resume to continue")]
    [InlineData(540, 960, "Direction set by compass — arrows appear once the direction is confirmed; follow the line and the small map")]
    [InlineData(960, 540, "Direction set by compass — arrows appear once the direction is confirmed; follow the line and the small map")]
    [InlineData(360, 360, "No route to Ward 3 yet — tap Record Route and walk there to make one")]
    public void A_toast_on_the_home_screen_fits_its_text_and_covers_no_button(int w, int h, string text)
    {
        using var rig = new AppRig(options: new HeadlessOptions { Width = w, Height = h });
        rig.SkipStartupQuestion();
        rig.Step(2);
        rig.ctl.Toast(text);
        rig.Step();
        var box = rig.ctl.toastBg!.Element;
        var t = rig.ctl.toastTxt!;
        // Lays the text out again in the rectangle the toast gave it, with the platform's own
        // measurer, so Truncated tells whether the words fit that box at this window size.
        var block = TextLayout.Layout(t, t.Element.WorldRect, rig.Platform.Ui.Measurer);
        Assert.False(block.Truncated, text);
        foreach (var (b, label) in rig.host.VisibleButtons())
        {
            var x = b.Element.WorldRect;
            var y = box.WorldRect;
            Assert.False(x.x < y.xMax && y.x < x.xMax && x.y < y.yMax && y.y < x.yMax, label);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 360)]
    public void A_toast_shown_before_the_home_card_opens_moves_off_its_buttons(int w, int h)
    {
        // The name prompt is open when "Position set" is shown; the home card's buttons come after.
        using var rig = new AppRig(options: new HeadlessOptions { Width = w, Height = h });
        rig.Step(2);
        rig.Tap("Btn_I0");
        rig.Step(2);
        rig.Enter("Ward entrance");
        // Long enough for the home buttons to be up and short enough for the toast still to show;
        // the assertions on both guard this, since the overlap loop would prove nothing if either
        // were absent.
        rig.host.StepSeconds(0.6f);
        Assert.True(rig.ctl.toastBg!.Element.ActiveInHierarchy, "no toast after the place was set");
        Assert.True(rig.Shows("Position set"));
        // Read after the buttons have appeared, because the toast is expected to have moved from
        // where it was first placed.
        var y = rig.ctl.toastBg!.Element.WorldRect;
        var shown = rig.host.VisibleButtons().ToList();
        Assert.Contains(shown, b => b.Item2.Contains("Settings"));
        foreach (var (b, label) in shown)
        {
            var x = b.Element.WorldRect;
            Assert.False(x.x < y.xMax && y.x < x.xMax && x.y < y.yMax && y.y < x.yMax, label);
        }
    }
}
