/*
 * Checks the pieces that NavController builds its screens from, at two levels. Static helpers for
 * colours, sprites, card heights and labels are called directly and compared with worked values.
 * The other tests start an AppRig, change the controller through Go, BuildList, taps or the
 * simulated handset, and read the resulting elements and texts. Each test makes and disposes its
 * own app, so no state carries over. What Go sets can be asserted at once, whereas texts on
 * screen, toasts and tracking changes are read after a Step. Preferences that must exist at
 * start-up are written in the before callback.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Shell;

public class UiKitTests
{
    /// <summary>
    /// The alpha is capped at 0.62 and smaller values pass through: 0.9 becomes 0.62, while 0.5
    /// stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.62f)]
    [InlineData(0.9f, 0.62f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.14f, 0.14f)]
    public void Pill_backgrounds_make_opaque_colours_translucent(float alpha, float expected) =>
        Assert.Equal(expected, NavController.PillColor(NavController.Green.WithAlpha(alpha)).a);

    [Fact]
    public void TextOn_picks_the_text_colour_that_contrasts_more()
    {
        var surface = new Color(0.11f, 0.11f, 0.11f, 1f);
        Assert.Equal(NavController.Ink, NavController.TextOn(NavController.Amber));
        Assert.Equal(Color.White, NavController.TextOn(NavController.Surface));
        // An alpha above 1 must not upset the choice: white still gets dark text.
        Assert.Equal(NavController.Ink, NavController.TextOn(new Color(1, 1, 1, 2)));
        foreach (var c in new[] { NavController.Surface, NavController.Accent, NavController.Coral, NavController.Teal, NavController.Green, NavController.Amber, NavController.Neutral, NavController.MarkGreen })
        {
            // A pill lets its backdrop through, so contrast is measured on the blended colour,
            // here over a dark surface. TextOn receives the unblended pill colour, and its choice
            // has to hold for the blend.
            var bg = Contrast.Over(NavController.PillColor(c), surface);
            var t = NavController.TextOn(NavController.PillColor(c));
            // TextOn chooses between two colours, so beating or equalling the other one proves the
            // choice is the best available.
            var other = t == Color.White ? NavController.Ink : Color.White;
            Assert.True(Contrast.Ratio(t, bg) >= Contrast.Ratio(other, bg), c.ToString());
        }
        // Solid amber (the "Set Start" pill when GPS is weak) with its text: at least 4.5 : 1.
        Assert.True(Contrast.Ratio(NavController.TextOn(NavController.Amber), NavController.Amber) >= Contrast.MIN_TEXT);
    }

    /// <summary>
    /// The ratio is (lighter luminance + 0.05) / (darker luminance + 0.05). White on black gives
    /// 1.05 / 0.05 = 21, and equal colours give 1. The third pair has a darker luminance of about
    /// 0.047, so 1.05 / 0.097 is about 10.8; one decimal is compared.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1f, 0.4f, 0.17f, 0.15f, 10.8f)]
    public void Contrast_ratios_are_the_wcag_ones(float r1, float g1, float b1, float r2, float g2, float b2, float ratio) =>
        Assert.Equal(ratio, Contrast.Ratio(new Color(r1, g1, b1, 1), new Color(r2, g2, b2, 1)), 1);

    [Fact]
    public void Pill_tints_follow_the_background()
    {
        var c = new Color(0.5f, 0.2f, 0f, 0.62f);
        var t = NavController.PillTints(c);
        // A tint multiplies the image colour, so white leaves it unchanged.
        Assert.Equal(Color.White, t.normal);
        Assert.Equal(Color.White, t.selected);
        // Highlighting moves each channel 12% of the way to white: 0.5 + 0.5 · 0.12 = 0.56, and 0
        // becomes 0.12. Alpha moves towards 1 by the same share.
        Assert.Equal(0.56f, t.highlighted.r, 5);
        Assert.Equal(0.12f, t.highlighted.b, 5);
        Assert.Equal(0.62f + 0.38f * 0.12f, t.highlighted.a, 5);
        // Pressing darkens by 18%, 0.5 · 0.82 = 0.41, while alpha still rises, by 18% of what is
        // left up to 1.
        Assert.Equal(0.41f, t.pressed.r, 5);
        Assert.Equal(0.62f + 0.38f * 0.18f, t.pressed.a, 5);
        Assert.Equal(c.WithAlpha(0.35f), t.disabled);
    }

    /// <summary>
    /// Counts only fully opaque pixels; a partly transparent edge pixel is not included.
    /// </summary>
    private static int Opaque(Sprite s) => s.Texture.Pixels.ToArray().Count(p => p.a == 255);

    [Fact]
    public void Rounded_sprites_cut_their_corners_with_the_radius()
    {
        var s = NavController.MakeRoundedSprite(22);
        Assert.Equal((64, 64), (s.Texture.Width, s.Texture.Height));
        // The border equals the radius, so the curved corners keep their shape when the sprite is
        // stretched as nine slices.
        Assert.Equal(Border.All(22), s.Border);
        Assert.Equal(100f, s.PixelsPerUnit);
        Assert.Equal(0, s.Texture.GetPixel32(0, 0).a);
        Assert.Equal(0, s.Texture.GetPixel32(63, 63).a);
        Assert.Equal(255, s.Texture.GetPixel32(32, 0).a);
        Assert.Equal(255, s.Texture.GetPixel32(22, 22).a);
        Assert.Equal(255, s.Texture.GetPixel32(32, 32).a);
        // Corner test against r² = 484: (22 − 6)² · 2 = 512 is outside, (22 − 7)² · 2 = 450 inside.
        Assert.Equal(0, s.Texture.GetPixel32(6, 6).a);
        Assert.Equal(255, s.Texture.GetPixel32(7, 7).a);
        // A larger radius cuts more from each corner, leaving fewer opaque pixels.
        Assert.True(Opaque(NavController.MakeRoundedSprite(31)) < Opaque(s));
        // The transparent pixels are white too, so the shape lives in alpha alone and the tint
        // decides the colour.
        Assert.All(s.Texture.Pixels.ToArray(), p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
    }

    [Fact]
    public void The_rim_sprite_is_a_three_pixel_outline()
    {
        var s = NavController.MakePillRimSprite();
        var t = s.Texture;
        Assert.Equal(Border.All(31), s.Border);
        // Column 32 crosses the straight part of the edge: rows 0 to 2 are opaque and row 3 is
        // already clear, which gives the three pixels.
        Assert.Equal(255, t.GetPixel32(32, 0).a);
        Assert.Equal(255, t.GetPixel32(32, 2).a);
        Assert.Equal(0, t.GetPixel32(32, 3).a);
        Assert.Equal(0, t.GetPixel32(32, 32).a);
        Assert.Equal(255, t.GetPixel32(63, 32).a);
        Assert.Equal(0, t.GetPixel32(0, 0).a);
    }

    [Fact]
    public void The_arrow_points_to_the_first_row()
    {
        var t = NavController.MakeArrowSprite().Texture;
        Assert.Equal(128, t.Width);
        // Column 64 is the middle of the 128-pixel width. The arrow begins between rows 5 and 14
        // and ends before row 125, leaving an empty margin at both ends.
        Assert.Equal(0, t.GetPixel32(64, 5).a);
        Assert.Equal(255, t.GetPixel32(64, 14).a);
        Assert.Equal(255, t.GetPixel32(64, 100).a);
        Assert.Equal(0, t.GetPixel32(64, 125).a);
        // The head is wide near its base, the shaft narrow.
        Assert.Equal(255, t.GetPixel32(20, 68).a);
        // At row 100 only the shaft is left: column 20 is outside it and column 50 inside, though
        // column 20 was inside the head at row 68.
        Assert.Equal(0, t.GetPixel32(20, 100).a);
        Assert.Equal(255, t.GetPixel32(50, 100).a);
    }

    /// <summary>
    /// Between the limits the height is 320 + 150 per row: 3 rows give 770 and 8 give 1520. One row
    /// would give 470 and is raised to 520; nine would give 1670 and are cut to 1560.
    /// </summary>
    [Theory]
    [InlineData(0, 520f)]
    [InlineData(1, 520f)]
    [InlineData(3, 770f)]
    [InlineData(8, 1520f)]
    [InlineData(9, 1560f)]
    public void List_cards_grow_with_their_rows_within_limits(int rows, float height) =>
        Assert.Equal(height, NavController.ListCardHeight(rows));

    [Fact]
    public void The_list_screen_shows_rows_and_calls_its_handlers()
    {
        using var app = new AppRig();
        var h = app.host;
        var picked = new List<string>();
        app.ctl.Go(Screen.Routes);
        // The handlers are passed in the order pick, delete, edit, cancel. Each writes its own
        // prefix and the row index, so a swapped handler or a wrong index shows up in the list
        // below.
        app.ctl.BuildList("Pick a route", new[] { "Hall to Lab", "Lab to Hall" },
            i => picked.Add("pick" + i), i => picked.Add("del" + i), i => picked.Add("edit" + i), () => picked.Add("cancel"), "← Back");
        h.Step();
        Assert.True(h.IsShown("Pick a route"));
        Assert.True(h.IsShown("➜   Hall to Lab"));
        h.Tap("➜   Lab to Hall");
        h.Tap("Btn_E0");
        h.Tap("Btn_D1");
        h.Tap("← Back");
        Assert.Equal(new[] { "pick1", "edit0", "del1", "cancel" }, picked);
        // None of these handlers closes the list, and BuildList's buttons do not do so on their
        // own.
        Assert.NotNull(app.ctl.listPanel);

        var row = app.ctl.listPanel!.FindDeep("Btn_I0")!;
        // The row button is 350 narrower than the 880 of a plain row, to make room for the edit
        // and delete buttons, and its centre moves left by half of that, 175.
        Assert.Equal(new Vector2(530, 128), row.SizeDelta);
        Assert.Equal(new Vector2(-175, -11), row.AnchoredPosition);

        // Without a cancel handler the bottom button goes home, and leaving Routes closes the list.
        app.ctl.BuildList("Other", new[] { "x" });
        h.Step();
        Assert.False(h.IsShown("Pick a route"));
        Assert.Equal(new Vector2(880, 128), app.ctl.listPanel!.FindDeep("Btn_I0")!.SizeDelta);
        h.Tap("Cancel");
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.Null(app.ctl.listPanel);
    }

    [Fact]
    public void A_long_list_scrolls_inside_its_card()
    {
        using var app = new AppRig();
        var h = app.host;
        app.ctl.Go(Screen.Routes);
        app.ctl.BuildList("Many", Enumerable.Range(1, 20).Select(i => "Room " + i).ToList(), _ => { });
        h.Step();
        // HasButton does not count a row scrolled out of view, which is what makes this a test of
        // scrolling.
        Assert.False(h.HasButton("➜   Room 20"));
        var scroll = app.ctl.listPanel!.FindDeep("Scroll")!.Get<UiScrollArea>()!;
        // Twenty rows of 150 plus 16 make 3016 units, well over the 1560 at which the card stops
        // growing.
        Assert.Equal(20 * 150 + 16, scroll.Content!.WorldRect.height, 1);
        // 0 is the bottom of the range, so this brings the last row into view.
        scroll.VerticalNormalizedPosition = 0;
        h.Step();
        Assert.True(h.HasButton("➜   Room 20"));
    }

    public static TheoryData<Screen> States => new() { Screen.Home, Screen.Settings, Screen.Scan, Screen.Recording, Screen.Routes, Screen.Navigating, Screen.Arrived, Screen.Mapping };

    [Theory]
    [MemberData(nameof(States))]
    public void Go_sets_the_visibility_of_every_screen_element(Screen s)
    {
        // The stored trip must be there before the app starts; without it the resume button stays
        // hidden on every screen and its assertion below would fail.
        using var app = new AppRig(before: p => p.Prefs.SetInt("trip_active", 1));
        var c = app.ctl;
        c.Go(s);
        // ActiveSelf reads the element's own flag, whatever its parents are set to.
        bool On(UiElement? e) => e!.ActiveSelf;
        Assert.Equal(s == Screen.Home, On(c.homePanel));
        Assert.Equal(s == Screen.Settings, On(c.settingsPanel));
        Assert.Equal(s == Screen.Scan, On(c.scanPanel));
        Assert.Equal(s == Screen.Mapping, On(c.mappingPanel));
        Assert.Equal(s is Screen.Recording or Screen.Arrived, On(c.bannerBg!.Element));
        Assert.Equal(s == Screen.Recording, On(c.recDot!.Element));
        Assert.Equal(s == Screen.Recording, On(c.markBtn!.Element));
        Assert.Equal(s is not (Screen.Navigating or Screen.Mapping), On(c.titleTop!.Element));
        Assert.Equal(s != Screen.Navigating, On(c.pillBg!.Element));
        Assert.Equal(s is Screen.Scan or Screen.Arrived, On(c.menuBtn!.Element));
        Assert.Equal(s is Screen.Home or Screen.Settings or Screen.Scan or Screen.Routes or Screen.Arrived, On(c.resumeBtn!.Element));
        Assert.Equal(s == Screen.Recording, On(c.cancelRecBtn!.Element));
        Assert.Equal(s == Screen.Recording, On(c.recSwitchBtn!.Element));
        Assert.Equal(s is Screen.Scan or Screen.Recording or Screen.Arrived, On(c.primaryBtn!.Element));
        Assert.Equal(s == Screen.Scan, On(c.modeChipBtn!.Element));
        // The display is kept awake on the scanning, recording, navigating and mapping screens,
        // and the others must hand the timeout back to the system.
        var sleep = app.host.Platform.Screen.SleepTimeout;
        Assert.Equal(s is Screen.Scan or Screen.Recording or Screen.Navigating or Screen.Mapping ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting, sleep);
    }

    [Fact]
    public void The_resume_button_shows_only_with_a_stored_trip()
    {
        using var app = new AppRig();
        app.ctl.Go(Screen.Home);
        // The counterpart to the test above: Home would show the button, but there is no trip to
        // resume.
        Assert.False(app.ctl.resumeBtn!.Element.ActiveSelf);
    }

    [Fact]
    public void Screen_texts_and_the_primary_button_follow_the_state()
    {
        using var app = new AppRig();
        var c = app.ctl;
        app.Tap("Skip");
        // "Set Start" before the camera tracks waits for it; then the chip switches to outdoor mode by hand.
        app.Handset.Session.State = ArSessionState.SessionInitializing;
        c.Go(Screen.Scan);
        app.Step();
        app.Tap("Set Start");
        Assert.True(c.pendingStart);
        app.Tap("ModeChip");
        Assert.True(c.outdoorMode && c.modeForced);
        // Outdoor mode without a GPS fix: the Scan screen's own frame keeps "Set Start" disabled.
        c.Go(Screen.Scan);
        Assert.True(c.pendingStart);
        Assert.Equal("Point at the floor", c.hint!.Text);
        Assert.Equal("Set Start", c.primaryTxt!.Text);
        Assert.False(c.primaryBtn!.Interactable);
        Assert.Equal(0.30f, c.primaryImg!.Color.a, 5);
        Assert.Equal(0.65f, c.primaryTxt.Color.a, 5);
        // Restyling keeps the tints the button was built with (in Accent): disabled = Accent at 0.35.
        app.host.Step();
        // The drawn colour is the image colour times the tint, channel by channel, so the alpha
        // comes to 0.30 · 0.35 = 0.105.
        Assert.Equal(NavController.Neutral.WithAlpha(0.30f) * NavController.Accent.WithAlpha(0.35f), c.primaryImg.DrawColor);

        // A leg toward E313 names the arrival.
        c.BeginLeg(new RouteDef { name = "To E313", pts = [new(0, 1.4f, 0), new(0, 1.4f, 4)] }, 1, "E313", 0);
        c.Go(Screen.Recording);
        // Leaving Scan for Recording must drop the waiting start, or it could still fire during
        // the recording.
        Assert.False(c.pendingStart);
        Assert.Equal("Recording…", c.bannerBig!.Text);
        Assert.Equal("Walk your route · tap Mark Stop at places", c.bannerSmall!.Text);
        Assert.Equal("Stop & Save", c.primaryTxt.Text);
        Assert.True(c.primaryBtn.Interactable);
        // Over the camera: as translucent as its label allows, reading 4.5 : 1 on a dark floor and a pale wall.
        Assert.Equal(NavController.CameraPill(NavController.Accent).pill.a, c.primaryImg.Color.a, 5);
        // 0.62 is the usual pill alpha; over the camera a label may need a more solid background,
        // up to 0.8 here.
        Assert.InRange(c.primaryImg.Color.a, 0.62f, 0.8f);
        Assert.True(NavController.CameraPillContrast(c.primaryImg.Color, c.primaryTxt.Color) >= Contrast.MIN_TEXT);

        c.Go(Screen.Arrived);
        Assert.Equal("You have arrived", c.bannerBig.Text);
        Assert.Equal("E313", c.bannerSmall.Text);
        Assert.Equal("Done", c.primaryTxt.Text);
        app.host.Tap("Done");
        Assert.Equal(Screen.Home, c.state);
    }

    /// <summary>
    /// A fixed position without a node name still counts as located and shows "(located)"; only an
    /// unfixed one asks for a tap.
    /// </summary>
    [Theory]
    [InlineData(false, "", "◎  Tap to set your position")]
    [InlineData(true, "", "◎  You are at:  (located)     ↻ Refresh")]
    [InlineData(true, "E302", "◎  You are at:  E302     ↻ Refresh")]
    public void The_home_line_tells_the_current_place(bool fixedPos, string node, string shown)
    {
        using var app = new AppRig();
        app.ctl.place.Set(node, fixedPos);
        app.ctl.Go(Screen.Home);
        app.host.Step();
        Assert.True(app.host.IsShown(shown), app.host.Describe());
    }

    [Fact]
    public void Go_home_after_locating_to_record_clears_the_flag()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        app.Tap("Record");
        app.Tap("➜   Set where you are first   (links routes together)");
        Assert.True(app.ctl.recordAfterLocate);
        // No position was set, so there is nothing to record from: Go really goes home and the
        // request is forgotten.
        app.ctl.Go(Screen.Home);
        Assert.False(app.ctl.recordAfterLocate);
        Assert.Equal(Screen.Home, app.ctl.state);
    }

    [Fact]
    public void Go_home_with_a_known_position_after_locating_to_record_does_not_switch()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        app.Tap("Record");
        app.Tap("➜   Set where you are first   (links routes together)");
        Assert.True(app.ctl.recordAfterLocate);
        // Kept so that the assertion below can show that Go(Home) left the screen as it was.
        var locating = app.ctl.state;
        // Located: going home goes on to record instead (the recording help first, over the screen that was showing).
        app.ctl.place.Set("E302", true);
        app.ctl.Go(Screen.Home);
        Assert.False(app.ctl.recordAfterLocate);
        Assert.Equal(locating, app.ctl.state);
        Assert.NotEqual(Screen.Home, locating);
        app.Step();
        Assert.True(app.Shows("How to record accurately"), app.host.Describe());
        // The first call used up the flag, so the same call now reaches Home even though the
        // position is still known.
        app.ctl.Go(Screen.Home);
        Assert.Equal(Screen.Home, app.ctl.state);
    }

    [Fact]
    public void A_waiting_recording_start_is_taken_on_the_first_tracking_frame()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        app.Handset.Session.State = ArSessionState.SessionInitializing;
        app.ctl.Go(Screen.Scan);
        app.Step();
        app.Tap("Set Start");
        Assert.StartsWith("Starting camera", app.host.CurrentToast);
        // Frames without tracking must not use up the waiting start.
        app.host.Step(5);
        Assert.True(app.ctl.pendingStart);
        app.Handset.Session.State = ArSessionState.SessionTracking;
        // One frame is enough, so the start is taken on the very first one that tracks.
        app.host.Step();
        Assert.False(app.ctl.pendingStart);
    }

    [Fact]
    public void A_newer_toast_replaces_the_older_and_shows_for_a_full_2_2_s()
    {
        using var app = new AppRig();
        var h = app.host;
        app.ctl.Toast("first");
        // The first toast is part-way through its time. If its timer still ran, it would clear the
        // second toast too early and the range below would fail.
        h.StepSeconds(1f);
        app.ctl.Toast("second");
        float t0 = h.Time;
        h.Step();
        Assert.Equal("second", h.CurrentToast);
        h.StepUntil(() => h.CurrentToast == null, 5f, "toast gone");
        // The upper bound leaves room for the frame in which the end is noticed.
        Assert.InRange(h.Time - t0, 2.2f, 2.3f);
    }

    /// <summary>
    /// The reason can outrank the session state: Relocalizing gives the same label whether the
    /// session is tracking or initializing, and a tracking session in poor light is not shown as
    /// plain tracking.
    /// </summary>
    [Theory]
    [InlineData(ArSessionState.SessionTracking, NotTrackingReason.None, "● Tracking")]
    [InlineData(ArSessionState.SessionTracking, NotTrackingReason.InsufficientLight, "◐ InsufficientLight")]
    [InlineData(ArSessionState.SessionTracking, NotTrackingReason.Relocalizing, "↺ Relocalizing")]
    [InlineData(ArSessionState.SessionInitializing, NotTrackingReason.Relocalizing, "↺ Relocalizing")]
    [InlineData(ArSessionState.SessionInitializing, NotTrackingReason.Initializing, "○ Starting")]
    [InlineData(ArSessionState.Unsupported, NotTrackingReason.Unsupported, "AR n/a")]
    [InlineData(ArSessionState.Ready, NotTrackingReason.None, "○ AR")]
    public void The_status_pill_names_the_tracking_state(ArSessionState st, NotTrackingReason reason, string label)
    {
        using var app = new AppRig();
        app.Handset.Session.State = st;
        app.Handset.Session.NotTrackingReason = reason;
        app.host.Step();
        Assert.Equal(label, app.ctl.statusPill!.Text);
        Assert.True(app.host.IsShown(label));
    }

    /// <summary>
    /// Half to even gives 4 for 4.5 and 6 for 5.5, where rounding halves up would give 5 for the
    /// first. A fix that is not fresh hides the accuracy.
    /// </summary>
    [Theory]
    [InlineData(true, 4.5, "● GPS ±4 m")]
    [InlineData(true, 5.5, "● GPS ±6 m")]
    [InlineData(false, 3, "○ GPS…")]
    public void The_gps_pill_rounds_the_accuracy_half_to_even(bool fresh, double acc, string label) =>
        Assert.Equal(label, NavController.GpsLabel(fresh, acc));

    [Fact]
    public void The_safe_rectangle_follows_the_safe_area_on_the_next_frame()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        var scr = app.host.Platform.Screen;
        scr.SetSafeInsets(0, 60, 0, 120);
        app.host.Step();
        // The second inset is the bottom and the fourth the top, as fractions of the 1920-pixel
        // height: 60 / 1920 = 0.03125.
        Assert.Equal(60f / 1920f, app.ctl.safe!.AnchorMin.Y, 5);
        Assert.Equal(1f - 120f / 1920f, app.ctl.safe.AnchorMax.Y, 5);
        scr.Resize(1920, 1080);
        scr.SetSafeInsets(80, 0, 0, 0);
        app.host.Step();
        // After the turn to landscape the width is 1920, so the left inset is divided by that
        // instead.
        Assert.Equal(80f / 1920f, app.ctl.safe.AnchorMin.X, 5);
        // With no offset the anchors alone place the rectangle, so the inset is not applied twice.
        Assert.Equal(Vector2.Zero, app.ctl.safe.OffsetMin);
        Assert.True(app.host.HasButton("⚙  Settings"));
    }

    [Fact]
    public void The_mode_chip_forces_outdoor_then_indoor()
    {
        using var app = new AppRig();
        app.ctl.Go(Screen.Scan);
        app.host.Step();
        Assert.True(app.host.IsShown("◉  Indoor · AR camera   (tap to switch)"));
        app.host.Tap("◉  Indoor · AR camera   (tap to switch)");
        Assert.True(app.ctl.outdoorMode);
        Assert.True(app.ctl.modeForced);
        Assert.Equal(NavController.Teal.WithAlpha(0.62f), app.ctl.modeChipImg!.Color);
        app.host.Tap("◉  Outdoor · GPS + VORN   (tap to switch)");
        Assert.False(app.ctl.outdoorMode);
        // Switching back does not return to automatic choice: indoor is now forced as well.
        Assert.True(app.ctl.modeForced);
    }

    [Fact]
    public void The_help_card_from_the_scan_screen_has_only_got_it()
    {
        using var app = new AppRig();
        app.ctl.Go(Screen.Scan);
        app.host.Step();
        app.host.Tap("ⓘ  How to record");
        // The card scrolls when taller than the screen: it is laid out in the frame after the tap.
        app.host.Step();
        Assert.True(app.host.IsShown("How to record accurately"));
        Assert.True(app.host.HasButton("Got it"));
        Assert.False(app.host.HasButton("Start recording"));
        var body = app.ctl.helpPanel!.FindDeep("Body")!;
        Assert.Contains("●  Turn corners smoothly.", body.Get<UiText>()!.Text);
        // The text keeps the same margin on both sides of its card.
        var card = body.Parent!.WorldRect;
        Assert.Equal(body.WorldRect.x - card.x, card.xMax - body.WorldRect.xMax, 1);
        app.host.Tap("Got it");
        Assert.Null(app.ctl.helpPanel);

        int started = 0;
        // With a callback the card offers "Start recording", which both runs it and closes the
        // card.
        app.ctl.ShowRecordHelp(() => started++);
        app.host.Step();
        app.host.Tap("Start recording");
        Assert.Equal(1, started);
        Assert.Null(app.ctl.helpPanel);
    }

    [Fact]
    public void A_failing_vibration_is_ignored()
    {
        using var app = new AppRig();
        // The failure must stop inside Haptic, and the confirm card must still close. Confirm also
        // has to accept a null handler.
        app.host.Platform.Haptics.Fails = true;
        app.ctl.Haptic();
        app.ctl.Confirm("T", "m", "Ok", NavController.Green, null);
        app.host.Step();
        app.host.Tap("Ok");
        Assert.Null(app.ctl.confirmPanel);
    }

    /// <summary>
    /// 7 lies beyond the three styles tested as 0 to 2 and falls back to "Big panels", so a stray
    /// stored number still gets a name.
    /// </summary>
    [Theory]
    [InlineData(0, "Arrows")]
    [InlineData(1, "Footprints")]
    [InlineData(2, "Big panels")]
    [InlineData(7, "Big panels")]
    public void Style_names(int style, string name)
    {
        Assert.Equal(name, NavController.StyleName((CueStyle)style));
        // The style stored by the settings is the one the app names.
        using var app = new AppRig(before: p => p.Prefs.SetInt("cn_cue", style));
        Assert.Equal(name, app.ctl.StyleName());
    }

    /// <summary>
    /// 7 has a name of its own; the other two are "M" followed by the number.
    /// </summary>
    [Theory]
    [InlineData(6, "M6")]
    [InlineData(7, "DIAG")]
    [InlineData(12, "M12")]
    public void Mode_labels(int mode, string label)
    {
        Assert.Equal(label, NavController.ModeLabel((ResearchMode)mode));
    }
}
