/*
 * Checks what surrounds recording and navigation: the home and settings screens, stored
 * preferences, speech, cards and prompts, the menu-button watchdog, storage trouble at start-up,
 * resuming, and the status pill. Each test builds its own AppRig, acts through the headless host
 * or directly on the controller, and reads shown texts, controller fields and the platform's
 * stored data. A default rig has already started and is asking where the user is, so tests that
 * need Home tap Skip first. Tests about start-up pass start: false, put files or preferences in
 * place, and only then step the first frame, because start-up reads them.
 */
using System.Text;
using Velto.Engine.Host;
using Velto.Engine.Sensors;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class ShellFlowTests
{
    [Fact]
    public void Home_screen_shows_its_texts_and_buttons_after_start_up()
    {
        using var app = new AppRig();
        // Nothing is known after start-up: the app asks where the user is; Skip leads home.
        Assert.True(app.host.IsShown("Where are you now?"), app.host.Describe());
        // The question is up while the state is Routes, so the state alone does not tell which
        // panel the user sees.
        Assert.Equal(Screen.Routes, app.ctl.state);
        app.Tap("Skip");
        var h = app.host;
        Assert.True(h.IsShown("Velto  ·  v6.1"), h.Describe());
        Assert.True(h.IsShown("◎  Tap to set your position"));
        Assert.True(h.IsShown("● Tracking"));
        // Whole texts are compared, so the version line, which also begins with the name, is not
        // counted.
        Assert.Equal(2, h.VisibleTexts().Count(t => t == "Velto"));
        foreach (var b in new[] { "◉  Record Route", "➤  Navigate", "≡  Manage Routes", "⚙  Settings" })
            Assert.True(h.HasButton(b), b + "\n" + h.Describe());
        Assert.False(h.HasButton("≡  Menu"));
        Assert.False(h.HasButton("▶  Resume"));
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.Equal(30, h.Platform.Screen.TargetFrameRate);
        Assert.Equal(0, h.Platform.Screen.VSyncCount);
        Assert.False(app.Handset.Session.MatchFrameRate);

        h.Tap("⚙  Settings");
        Assert.True(h.IsShown("Settings"));
        foreach (var l in new[] { "Voice language", "Voice guidance", "Guidance style", "Starting points", "Night / low-light outdoor", "Research" })
            Assert.True(h.IsShown(l), l);
        Assert.True(h.IsShown("M6"));
        Assert.True(h.IsShown("Modify"));
        h.Tap("Done");
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.True(app.ctl.homePanel!.ActiveSelf);
    }

    /// <summary>
    /// The row number picks the label in RowValue and the extra checks after the restart. A null
    /// toast means that none may be showing. A new row needs a case in RowValue, or the test throws
    /// there; without one in the later switch it just gets no extra checks.
    /// </summary>
    public static TheoryData<int, string, string, string?, string, int> Rows => new()
    {
        // row, value before, value after, toast, preference key, stored value after
        { 1, "English", "العربية", "Voice: Arabic", "cn_lang", 1 },
        { 2, "On", "Off", null, "cn_voice", 0 },
        { 3, "Arrows", "Footprints", null, "cn_cue", 1 },
        { 5, "On", "Off", "Outdoor route always held by the camera", "cn_gpslock", 0 },
    };

    /// <summary>
    /// Takes the controller as an argument so that each call reads the label of the current
    /// app.ctl, also after a restart.
    /// </summary>
    private static UiText RowValue(NavController c, int row) => row switch
    {
        1 => c.langTxt!,
        2 => c.voiceTxt!,
        3 => c.styleTxt!,
        5 => c.gpsLockTxt!,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_settings_row_toggles_shows_its_toast_and_persists_across_a_restart(int row, string before, string after, string? toast, string key, int stored)
    {
        using var app = new AppRig();
        app.Tap("Skip");
        app.host.Tap("⚙  Settings");
        Assert.Equal(before, RowValue(app.ctl, row).Text);

        // Pressed through its label object, because the text is no unique handle: rows 2 and 5
        // both read "On".
        app.TapButtonOf(RowValue(app.ctl, row));
        Assert.Equal(after, RowValue(app.ctl, row).Text);
        Assert.Equal(toast, app.host.CurrentToast);
        // The default of -1 tells a missing key from a stored 0, which is the expected value for
        // rows 2 and 5.
        Assert.Equal(stored, app.host.Platform.Prefs.GetInt(key, -1));
        if (row == 2) Assert.False(TTS.Enabled);

        // From here on the values can only be right if start-up reads the preferences back and
        // applies them to both label and controller.
        app.Restart();
        Assert.Equal(after, RowValue(app.ctl, row).Text);
        Assert.Equal(stored, app.host.Platform.Prefs.GetInt(key, -1));
        switch (row)
        {
            case 1:
                Assert.Equal(VoiceLanguage.Arabic, app.ctl.lang);
                Assert.Equal("ar-SA", app.ctl.VoiceLang());
                break;
            case 2:
                Assert.False(app.ctl.voiceOn);
                Assert.False(TTS.Enabled);
                break;
            case 3:
                Assert.Equal(CueStyle.Footprints, app.ctl.cueStyle);
                break;
            case 5:
                Assert.False(app.ctl.gpsLockEnabled);
                break;
        }
    }

    [Fact]
    public void Language_twice_returns_with_two_toasts_and_style_cycles_back_to_arrows()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        app.host.Tap("⚙  Settings");
        app.TapButtonOf(app.ctl.langTxt!);
        Assert.Equal("Voice: Arabic", app.host.CurrentToast);
        app.TapButtonOf(app.ctl.langTxt!);
        Assert.Equal("Voice: English", app.host.CurrentToast);
        Assert.Equal("English", app.ctl.langTxt!.Text);
        // Going back to English must write 0 over the stored 1, not just change the label.
        Assert.Equal(0, app.host.Platform.Prefs.GetInt("cn_lang", -1));

        var seen = new List<string>();
        // Three styles, so the third tap closes the circle: Arrows to Footprints, to Big panels,
        // to Arrows.
        for (int i = 0; i < 3; i++)
        {
            app.TapButtonOf(app.ctl.styleTxt!);
            seen.Add(app.ctl.styleTxt!.Text);
        }
        Assert.Equal(new[] { "Footprints", "Big panels", "Arrows" }, seen);
    }

    [Fact]
    public void Turning_voice_off_silences_speech_at_once()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        // Start-up spoke its question; only what follows is counted.
        app.speech.spoken.Clear();
        TTS.Speak("first", app.ctl.VoiceLang());
        Assert.Single(app.speech.spoken);
        app.host.Tap("⚙  Settings");
        app.TapButtonOf(app.ctl.voiceTxt!);
        // The text differs from the first one, so the speaker's filter for repeated lines cannot
        // be what drops it; the count stays at one because voice is off.
        TTS.Speak("second", app.ctl.VoiceLang());
        Assert.Single(app.speech.spoken);
        Assert.Equal(("first", "en-US", 0.5f), app.speech.spoken[0]);
    }

    [Fact]
    public void Confirmation_card_calls_its_handlers_blocks_what_is_below_and_closes_on_a_screen_switch()
    {
        using var app = new AppRig();
        var h = app.host;
        int ok = 0, cancel = 0;
        // Earlier vibrations are taken as the baseline, so that the tap on Delete can be shown to
        // add exactly one.
        int vib = h.Platform.Haptics.Count;
        app.ctl.Confirm("Delete route?", "It cannot be undone.", "Delete", NavController.Danger, () => ok++, () => cancel++);
        h.Step();
        Assert.True(h.IsShown("Delete route?"));
        Assert.True(h.IsShown("It cannot be undone."));
        Assert.Throws<HeadlessException>(() => h.Tap("⚙  Settings"));

        h.Tap("Delete");
        Assert.Equal((1, 0), (ok, cancel));
        Assert.Equal(vib + 1, h.Platform.Haptics.Count);
        Assert.Null(app.ctl.confirmPanel);
        Assert.False(h.IsShown("Delete route?"));

        app.ctl.Confirm("Again?", "", "Yes", NavController.Green, () => ok++, () => cancel++, "No");
        h.Step();
        h.Tap("No");
        Assert.Equal((1, 1), (ok, cancel));

        // This card has no cancel handler. Closing it through Go must not count as a yes, so ok
        // stays at 1.
        app.ctl.Confirm("Third", "", "Yes", NavController.Green, () => ok++);
        app.ctl.Go(Screen.Settings);
        h.Step();
        Assert.Null(app.ctl.confirmPanel);
        Assert.False(h.IsShown("Third"));
        Assert.Equal((1, 1), (ok, cancel));
    }

    [Fact]
    public void Name_prompt_gives_the_typed_name_the_fallback_for_an_empty_answer_and_nothing_on_cancel()
    {
        using var app = new AppRig();
        var h = app.host;
        var got = new List<string>();

        app.ctl.AskName("Name this place", "Route 3", got.Add);
        // The fallback is also the text the keyboard opens with, so confirming it unchanged gives
        // the same name as clearing the field.
        Assert.Equal("Route 3", h.Platform.Keyboard.Current!.Text);
        Assert.Equal("Name this place", h.Platform.Keyboard.Current.Placeholder);
        h.Enter("E302");
        Assert.Equal(new[] { "E302" }, got);

        app.ctl.AskName("Name this place", "Route 3", got.Add);
        h.Enter("");
        Assert.Equal(new[] { "E302", "Route 3" }, got);

        app.ctl.AskName("Name this place", "Route 3", got.Add);
        h.CancelKeyboard();
        h.Step(3);
        // Still the two earlier answers: a cancel calls no handler, not even with the fallback,
        // and the controller lets go of the keyboard.
        Assert.Equal(2, got.Count);
        Assert.Null(app.ctl.kb);

        // A newer prompt replaces a pending one: only the newer handler hears the answer.
        var first = new List<string>();
        // Each prompt gets its own list, so an answer that reached the wrong handler would show up
        // in first.
        app.ctl.AskName("First", "a", first.Add);
        h.Step();
        app.ctl.AskName("Second", "b", got.Add);
        h.Enter("c");
        h.Step(2);
        Assert.Empty(first);
        Assert.Equal("c", got[^1]);
    }

    [Fact]
    public void Escape_watchdog_brings_back_the_menu_button_when_everything_is_closed()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        var h = app.host;
        // A screen with no panel, list or card of its own: nothing left to tap.
        app.ctl.Go(Screen.Routes);
        h.Step();
        // Taken after the first frame with nothing to tap, which is where the watchdog's wait
        // begins.
        float closedAt = h.Time;
        Assert.False(h.HasButton("≡  Menu"));
        h.StepUntil(() => h.HasButton("≡  Menu"), 3f, "menu button");
        float waited = h.Time - closedAt;
        // The delay is 1.5 s; the extra 0.1 s leaves room for whole frames, three of them at 30
        // frames a second.
        Assert.InRange(waited, 1.5f, 1.6f);

        h.Tap("≡  Menu");
        Assert.Equal(Screen.Home, app.ctl.state);
        Assert.True(app.ctl.homePanel!.ActiveSelf);
        Assert.False(h.HasButton("≡  Menu"));

        // An open keyboard counts as something to act on.
        app.ctl.Go(Screen.Routes);
        app.ctl.AskName("Name", "x", _ => { });
        // Twice the watchdog's delay, so the button would have appeared by now if the keyboard did
        // not count.
        h.StepSeconds(3f);
        Assert.False(h.HasButton("≡  Menu"));
    }

    [Fact]
    public void A_storage_notice_raised_during_start_up_shows_as_a_toast_on_the_first_frame()
    {
        var keys = new FakeKeyStore();
        using var app = new AppRig(keyStore: keys, start: false);
        var f = app.host.Platform.Files;
        // Authentic-looking but undecryptable: magic, then garbage.
        var junk = new byte[120];
        "VTV1"u8.CopyTo(junk);
        // The cast keeps the low byte, so i = 40 gives 280 - 256 = 24. The pattern is the same in
        // every run, which lets the backup be compared byte for byte.
        for (int i = 4; i < junk.Length; i++) junk[i] = (byte)(i * 7);
        f.WriteAllBytes("routes.json", junk);
        // With .locked and .locked1 taken, the backup has to go to the next free name, .locked2.
        f.WriteAllText("routes.json.locked", "older");
        f.WriteAllText("routes.json.locked1", "older still");

        app.host.Step();
        Assert.Equal("Saved routes could not be unlocked — the file was kept as a backup", app.host.CurrentToast);
        Assert.Equal(1, app.host.Platform.Clock.FrameCount);
        Assert.True(f.Exists("routes.json.locked2"));
        Assert.Equal(junk, f.ReadAllBytes("routes.json.locked2"));
        Assert.False(f.Exists("routes.json"));
        Assert.Empty(app.ctl.book.routes);
        // Start-up leaves its notice in pendingVaultNotice; showing it clears the field, so it is
        // not shown again.
        Assert.Null(app.ctl.pendingVaultNotice);
    }

    [Fact]
    public void A_locked_book_that_cannot_be_moved_aside_still_starts_empty_with_the_short_notice()
    {
        using var app = new AppRig(start: false);
        var f = app.host.Platform.Files;
        var junk = new byte[80];
        "VTV1"u8.CopyTo(junk);
        f.WriteAllBytes("routes.json", junk);
        // The hook refuses the move for any name that starts with the backup prefix, so trying
        // .locked1 or a later number fails as well. With no backup made, the notice must not say
        // that the file was kept.
        f.BeforeOperation = (op, path) =>
        {
            if (op == "move" && path.StartsWith("routes.json.locked", StringComparison.Ordinal)) throw new IOException("read-only");
        };
        app.host.Step();
        Assert.Equal("Saved routes could not be unlocked", app.host.CurrentToast);
        Assert.Empty(app.ctl.book.routes);
    }

    [Fact]
    public void Resume_starts_a_new_session_generation()
    {
        using var app = new AppRig();
        app.Tap("Skip");
        Assert.Equal(1, app.ctl.frameStamp);
        // Two agreeing course windows proved the session's north.
        app.ctl.ConfirmCourse();
        Assert.True(app.ctl.lastNorthYawValidated);
        app.host.Background(30);
        app.host.Step();
        // The stamp counts session generations: 1 after start-up, then one more for each return
        // from the background. The proof of north belongs to the old generation, so it is dropped
        // too.
        Assert.Equal(2, app.ctl.frameStamp);
        Assert.False(app.ctl.lastNorthYawValidated);
        Assert.Equal(Screen.Home, app.ctl.state);
        app.host.Background(1);
        // No frame is stepped after this short pause, so the stamp is raised by the resume itself
        // and not by the next frame.
        Assert.Equal(3, app.ctl.frameStamp);
    }

    [Fact]
    public void A_key_store_that_cannot_keep_the_secret_shows_the_storage_card_once_then_toasts()
    {
        // Refuses every secret it is offered, so saving cannot work from the very first frame.
        var keys = new FakeKeyStore { accept = _ => false };
        using var app = new AppRig(keyStore: keys, start: false);
        // A plain, unencrypted book with one two-point route. It must still load and be usable,
        // although it cannot be written back.
        app.host.Platform.Files.WriteAllText("routes.json",
            "{\"routes\":[{\"name\":\"A to B\",\"pts\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":1,\"y\":0,\"z\":0}]}]}");
        app.host.Step();
        var h = app.host;
        Assert.True(h.IsShown("Storage problem"), h.Describe());
        Assert.True(h.Shows(RouteVault.SaveRefused));
        Assert.True(h.Shows("new changes will be LOST when the app closes."));
        Assert.Single(app.ctl.book.routes);
        h.Tap("I understand");
        Assert.Null(app.ctl.confirmPanel);

        // The same failure again, after the card was acknowledged: now only a toast, so the user
        // is not stopped by a card at each save.
        app.ctl.SaveBook();
        h.Step();
        Assert.Equal("Not saved — storage problem", h.CurrentToast);
        Assert.Null(app.ctl.confirmPanel);
        // The plain file is left as it was.
        Assert.StartsWith("{\"routes\"", Encoding.UTF8.GetString(h.Platform.Files.ReadAllBytes("routes.json")));
    }

    [Fact]
    public void A_stored_trip_offers_to_resume_with_its_name()
    {
        using var app = new AppRig(start: false);
        var pr = app.host.Platform.Prefs;
        // The active flag and the route name are enough for the offer, which does not look for the
        // route in the book: none is stored here.
        pr.SetInt("trip_active", 1);
        pr.SetString("trip_route", "Lobby to Lab");
        app.host.Step();
        Assert.True(app.host.IsShown("Resume your trip?"));
        Assert.True(app.host.IsShown("Continue to \"Lobby to Lab\" from where you left off?"));
        Assert.True(app.host.HasButton("Resume"));
        Assert.True(app.host.HasButton("Start fresh"));
    }
    [Fact]
    public void The_status_pill_shows_the_gps_form_on_the_scan_screen_only_in_outdoor_mode_and_while_the_fix_is_fresh()
    {
        using var app = new AppRig();
        var h = app.host;
        app.Handset.Location.IsEnabledByUser = true;
        app.ctl.vorn!.StartService();
        app.ctl.Go(Screen.Scan);
        // Read by the GPS component in the next frame, whose clock is one step ahead.
        app.Handset.Location.LastData = new LocationInfo(24.7, 46.6, 0, 4.5f, 4.5f, h.Platform.Clock.UtcEpochSeconds + h.ClockSource.FrameStep);
        h.Step(2);
        // A fresh fix alone does not change the pill; in indoor mode it goes on showing the
        // camera's state.
        Assert.Equal("● Tracking", app.ctl.statusPill!.Text);

        h.Tap(app.ctl.modeChipTxt!.Text);
        Assert.True(app.ctl.outdoorMode);
        h.Step();
        Assert.True(h.IsShown("● GPS ±4 m"), h.Describe());

        // The fix arrived about 3 frames ago; it counts until it is 10 s old.
        h.StepSeconds(9.8f);
        Assert.Equal("● GPS ±4 m", app.ctl.statusPill.Text);
        h.StepSeconds(0.2f);
        Assert.Equal("○ GPS…", app.ctl.statusPill.Text);

        // The GPS form belongs to the Scan screen, so on Home the pill must return to the tracking
        // text and not keep the last GPS one.
        app.ctl.Go(Screen.Home);
        h.Step();
        Assert.Equal("● Tracking", app.ctl.statusPill.Text);
    }
}
