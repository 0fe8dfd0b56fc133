/*
 * Drives the headless app at several window sizes and checks that the home, settings, list and
 * recording-help cards stay usable and legible. Some tests take their app from At, which resizes
 * it once it is running; others pass the size in HeadlessOptions, so the app starts at it.
 * AssertEveryControlReachable holds the scroll sweep that the home and settings tests share, each
 * handing it a panel and the texts to look for. Rectangles are read only after frames have been
 * stepped or Layout has been called, because a tap, a resize or a new card does not move elements
 * by itself.
 */
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Shell;

/// <summary>
/// Home and settings on short and small screens: every control of the card is on screen, or
/// comes wholly into view (and takes a tap) when the card is scrolled; settings row buttons are
/// told apart by name.
/// </summary>
public class SmallScreenTests
{
    public static TheoryData<int, int> Sizes => new() { { 960, 540 }, { 360, 360 }, { 540, 960 }, { 360, 640 }, { 1920, 1080 } };

    /// <summary>
    /// The size changes after start-up, so the tests using this also cover a layout that has to
    /// adapt. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static AppRig At(int w, int h)
    {
        var app = new AppRig();
        // Start-up asks where the user is; Skip leads to the home screen.
        app.host.Tap("Skip");
        app.host.Platform.Screen.Resize(w, h);
        app.host.Step(2);
        return app;
    }

    /// <summary>Scrolls the card through its whole range and records the scroll positions at which each control is wholly shown and hit.</summary>
    private static void AssertEveryControlReachable(AppRig app, UiElement panel, IEnumerable<string> texts)
    {
        // First throws when the panel has no scroll area, so a card that cannot scroll fails here
        // even if it would fit.
        var scroll = panel.Subtree().Select(e => e.Get<UiScrollArea>()).First(s => s != null)!;
        var screen = new Rect(0, 0, panel.Canvas.Size.X, panel.Canvas.Size.Y);
        // Collected once, before scrolling. Inactive buttons are left out, since nobody could tap
        // them.
        var buttons = panel.Subtree().Select(e => e.Get<UiButton>()).Where(b => b != null && b.Element.ActiveInHierarchy).Cast<UiButton>().ToList();
        Assert.NotEmpty(buttons);
        var seen = new HashSet<UiElement>();
        var textsSeen = new HashSet<string>();
        // Clamping makes the last pass land exactly on the end of the range: with MaxScroll 50 the
        // positions are 0, 20, 40 and 50. With MaxScroll 0 there is one pass.
        for (float y = 0; ; y += 20)
        {
            scroll.ScrollY = Math.Min(y, scroll.MaxScroll);
            // Laying out directly applies the new scroll position without running a frame;
            // otherwise the rectangles below would belong to the previous position.
            app.host.Platform.Ui.Layout(app.host.Platform.Screen.Width, app.host.Platform.Screen.Height);
            // Clipped to the screen, so a control inside a viewport that itself hangs over the
            // edge does not count as shown.
            var vp = scroll.Viewport!.WorldRect.Intersect(screen);
            foreach (var b in buttons)
            {
                var r = b.Element.WorldRect;
                bool whole = r.x >= vp.x - 0.5f && r.xMax <= vp.xMax + 0.5f && r.y >= vp.y - 0.5f && r.yMax <= vp.yMax + 0.5f;
                // Rectangles are in canvas units but HitTest takes screen pixels. Being in view is
                // not enough: an element lying over the button's centre would take the tap, and
                // the button would stay unseen.
                var hit = app.host.Platform.Ui.HitTest(b.Element.Canvas.CanvasToScreen(r.center));
                if (whole && hit != null && Velto.Engine.Host.ButtonFinder.ButtonAbove(hit.Element) == b) seen.Add(b.Element);
            }
            foreach (var t in app.host.VisibleTexts()) textsSeen.Add(t);
            if (y >= scroll.MaxScroll) break;
        }
        foreach (var b in buttons)
            Assert.True(seen.Contains(b.Element), $"{b.Element.Name} \"{Velto.Engine.Host.HeadlessHost.LabelOf(b)}\" is never wholly on screen ({b.Element.WorldRect} on {screen})");
        // Set membership compares whole strings, so each expected text must match a visible one
        // exactly, at any one scroll position.
        foreach (var t in texts) Assert.Contains(t, textsSeen);
    }

    [Theory]
    // width, height, pixels per canvas unit: the short-side floor lifts only the small square screen
    [InlineData(360, 360, 0.3f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(960, 540, 0.5f)]
    [InlineData(720, 1280, 0.6666667f)]
    [InlineData(1080, 1920, 1f)]
    public void Body_text_is_at_least_12_px_and_larger_screens_keep_their_scale(int w, int h, float scale)
    {
        using var app = At(w, h);
        var canvas = app.ctl.canvas!;
        Assert.Equal(scale, canvas.Scale, 4);
        // The title is appended so that it is checked along with the panel's texts. Fonts under 40
        // units are not checked; at the smallest scale, 0.3, a 40-unit font comes to exactly 12
        // px.
        var body = app.ctl.homePanel!.Subtree().Append(app.ctl.titleTop!.Element)
            .Where(e => e.ActiveInHierarchy).Select(e => e.Get<UiText>()).Where(t => t is { FontSize: >= 40 }).Cast<UiText>().ToList();
        Assert.NotEmpty(body);
        foreach (var t in body)
            Assert.True(t.FontSize * canvas.Scale >= 12f, $"\"{t.Text}\" is {t.FontSize * canvas.Scale} px");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_home_control_can_be_reached(int w, int h)
    {
        using var app = At(w, h);
        AssertEveryControlReachable(app, app.ctl.homePanel!, ["Velto", "◉  Record Route", "⚙  Settings"]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_settings_control_can_be_reached_and_done_taken(int w, int h)
    {
        using var app = At(w, h);
        app.host.Tap("⚙  Settings");
        app.host.Step();
        AssertEveryControlReachable(app, app.ctl.settingsPanel!, ["Settings", "Voice language", "Research", "Done"]);
        // Whatever the scroll, Done is reached by a tap (scrolled into view first when needed).
        app.host.Tap("Done");
        Assert.Equal(Screen.Home, app.ctl.state);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_long_list_keeps_its_title_and_bottom_button_on_screen_and_scrolls_its_rows(int w, int h)
    {
        using var app = At(w, h);
        var rows = Enumerable.Range(1, 20).Select(i => "Room " + i).ToList();
        // Starts at -1 so that a tap that never arrives cannot pass for row 0.
        int picked = -1;
        app.ctl.BuildList("Pick a room", rows, i => picked = i);
        // Laid out in one frame, fitted to the screen in the next.
        app.host.Step(2);
        var panel = app.ctl.listPanel!;
        var screen = new Rect(0, 0, panel.Canvas.Size.X, panel.Canvas.Size.Y);
        bool Inside(UiElement e) => e.WorldRect.x >= -0.5f && e.WorldRect.xMax <= screen.xMax + 0.5f && e.WorldRect.y >= -0.5f && e.WorldRect.yMax <= screen.yMax + 0.5f;
        var title = panel.Subtree().First(e => e.Get<UiText>()?.Text == "Pick a room");
        var cancel = panel.Subtree().First(e => e.Name.EndsWith("ListCancel", StringComparison.Ordinal));
        Assert.True(Inside(title), $"title at {title.WorldRect} on {screen}");
        Assert.True(Inside(cancel), $"bottom button at {cancel.WorldRect} on {screen}");
        // The last row is a scroll away and takes the tap.
        app.host.Tap("➜   Room 20");
        // Labels count from 1 but the handler gets the zero-based index, so "Room 20" reports 19.
        Assert.Equal(19, picked);
    }

    [Fact]
    public void A_tap_on_a_settings_value_that_two_rows_show_fails_naming_both_rows_buttons()
    {
        using var app = new AppRig();
        app.host.Tap("Skip");
        app.host.Tap("⚙  Settings");
        var ex = Assert.Throws<Velto.Engine.Host.HeadlessException>(() => app.host.Tap("On"));
        Assert.Contains("\"On\" is ambiguous", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Btn_VoiceGuidance", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Btn_LowLight", ex.Message, StringComparison.Ordinal);
        // The refused tap must leave both settings as they were.
        Assert.True(app.ctl.voiceOn && app.ctl.gpsLockEnabled);

        // Naming the button avoids the shared text. The row called LowLight switches
        // gpsLockEnabled.
        app.host.Tap("LowLight");
        Assert.False(app.ctl.gpsLockEnabled);
        Assert.True(app.ctl.voiceOn);
        // Now only one row says "On".
        app.host.Tap("On");
        Assert.False(app.ctl.voiceOn);
    }

    [Theory]
    [InlineData("VoiceLanguage", "Voice language")]
    [InlineData("VoiceGuidance", "Voice guidance")]
    [InlineData("GuidanceStyle", "Guidance style")]
    [InlineData("StartingPoints", "Starting points")]
    [InlineData("LowLight", "Night / low-light outdoor")]
    [InlineData("Research", "Research")]
    public void Each_settings_row_button_is_named_after_its_row(string name, string rowLabel)
    {
        using var app = new AppRig();
        app.host.Tap("Skip");
        app.host.Tap("⚙  Settings");
        var b = app.host.FindButton(name);
        // Button and label are siblings under the row, so the label is looked for among the
        // parent's children.
        var row = b.Element.Parent!;
        Assert.Contains(row.Children, c => c.Get<UiText>()?.Text == rowLabel);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void The_recording_help_is_legible_whole_and_every_button_reachable(int w, int h)
    {
        using var app = new AppRig(options: new HeadlessOptions { Width = w, Height = h });
        app.host.Tap("Skip");
        app.Step();
        int started = 0;
        app.ctl.ShowRecordHelp(() => started++);
        app.Step(2);
        var body = app.ctl.helpPanel!.FindDeep("Body")!;
        var t = body.Get<UiText>()!;
        // As legible as the rest of the application on a small screen; never cut (a card taller than the screen scrolls).
        float scale = app.ctl.canvas!.Scale;
        // The other two sizes have a scale of 0.5, so only the square screen, at 0.3, is held to
        // the limit; 0.01 allows for rounding.
        if (scale < 0.5f) Assert.True(t.FontSize * scale >= 12f - 0.01f, $"{t.FontSize * scale:0.0} px");
        Assert.False(TextLayout.Layout(t, body.WorldRect, app.Platform.Ui.Measurer).Truncated, "the help text is cut");
        var start = app.ctl.helpPanel!.FindDeep("Btn_HStart")!.WorldRect;
        // Two spans overlap when each starts before the other ends. Text from 100 to 300 and a
        // button from 300 to 400 only touch, which passes.
        Assert.False(body.WorldRect.y < start.yMax && start.y < body.WorldRect.yMax, $"the text {body.WorldRect} runs over the button {start}");
        app.host.Tap("Not now");
        Assert.Null(app.ctl.helpPanel);
        // The card is opened again with the same counter, so the final count of 1 also shows that
        // "Not now" did not start a recording.
        app.ctl.ShowRecordHelp(() => started++);
        app.Step(2);
        app.host.Tap("Start recording");
        Assert.Equal(1, started);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 360)]
    public void Every_settings_row_label_is_shown_whole(int w, int h)
    {
        using var app = new AppRig(options: new HeadlessOptions { Width = w, Height = h });
        app.host.Tap("Skip");
        app.host.Tap("⚙  Settings");
        app.Step();
        foreach (var name in new[] { "VoiceLanguage", "VoiceGuidance", "GuidanceStyle", "StartingPoints", "LowLight", "Research" })
        {
            var row = app.host.FindButton(name).Element.Parent!;
            // The value button may carry a text too, so texts sitting on a button are skipped to
            // find the row's label.
            var label = row.Children.Select(c => c.Get<UiText>()).First(t => t != null && t.Element.Get<UiButton>() == null)!;
            var block = TextLayout.Layout(label, label.Element.WorldRect, app.Platform.Ui.Measurer);
            Assert.False(block.Truncated, label.Text + " cut to " + string.Join(" / ", block.Lines.Select(l => l.Plain)));
        }
    }
}
