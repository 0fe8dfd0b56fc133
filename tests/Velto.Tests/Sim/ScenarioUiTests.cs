/*
 * Runs JSON scenarios through ScenarioRunner and checks both the returned ScenarioResult and the
 * JSON report inside it. Run loads a scenario and gives the runner a callback that puts a ProbeApp
 * into the scene; the exception test builds its own runner around ThrowingApp. ProbeApp turns taps
 * into label texts, a toast and calls to the speech bridge, which the scenario steps then look
 * for. Step numbers in the results count from zero, so a leading wait is step 0.
 */
using System.Text.Json;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Velto.Sim.Scenarios;
using Xunit;

namespace Velto.Tests.Sim;

/// <summary>The runner's UI steps against a small probe application, where each step's effect is plain to see.</summary>
public class ScenarioUiTests
{
    /// <summary>
    /// The button listener and Update work together through kb: the listener opens the keyboard and
    /// stores it, and Update polls it each frame until it is Done. A confirmed name therefore shows
    /// up in the label, the toast and the speech only when a frame runs.
    /// </summary>
    private sealed class ProbeApp : Component
    {
        private UiText label = null!, status = null!, toastText = null!;
        private UiElement toast = null!;
        /// <summary>
        /// Set from the tap on the ask button until Update has handled the confirmed text,
        /// otherwise null.
        /// </summary>
        private TouchKeyboard? kb;
        /// <summary>
        /// Clock time after which the toast is hidden; a negative value means that no toast is
        /// waiting to be hidden.
        /// </summary>
        private float toastUntil = -1;

        public override void Start()
        {
            var c = Platform.Ui.CreateCanvas("Probe", 0);
            var b = c.CreateElement("Btn_Ask");
            b.SizeDelta = new System.Numerics.Vector2(400, 120);
            b.Add<UiImage>();
            b.Add<UiButton>().AddListener(() => kb = Platform.Keyboard.Open("", "Your name"));
            // This button carries a text child, so scenarios tap it as "Ask name". The other
            // button has no text and is tapped as "Off", which appears only in its element name.
            var bt = c.CreateElement("Label", b);
            bt.Add<UiText>().Text = "Ask name";
            var off = c.CreateElement("Btn_Off");
            off.AnchoredPosition = new System.Numerics.Vector2(0, -250);
            off.SizeDelta = new System.Numerics.Vector2(400, 120);
            off.Add<UiImage>();
            off.Add<UiButton>().AddListener(() =>
            {
                // The same words go to the label and to the speech bridge, so one tap gives the
                // runner both a shown and a spoken alert to count.
                label.Text = "Return to the path";
                Platform.Bridges.Find("com.orvandi.velto.TTSBridge")?.CallStatic("speak", "Return to the path", "en-US", 0.5f);
            });
            var l = c.CreateElement("Greeting");
            l.AnchoredPosition = new System.Numerics.Vector2(0, 300);
            l.SizeDelta = new System.Numerics.Vector2(800, 100);
            label = l.Add<UiText>();
            var s = c.CreateElement("Status");
            s.AnchoredPosition = new System.Numerics.Vector2(0, 500);
            s.SizeDelta = new System.Numerics.Vector2(800, 100);
            status = s.Add<UiText>();
            toast = c.CreateElement("Toast");
            toast.AnchoredPosition = new System.Numerics.Vector2(0, -500);
            toast.SizeDelta = new System.Numerics.Vector2(800, 100);
            var tt = c.CreateElement("ToastText", toast);
            toastText = tt.Add<UiText>();
            // Hidden last, once its text child exists; Update switches it on when a name is
            // confirmed.
            toast.SetActive(false);
        }

        public override void Update()
        {
            var ar = Platform.ArSession!;
            // Normal tracking gives "AR tracking"; otherwise the reason is shown, so a covered
            // lens gives "AR InsufficientLight". The scenarios match these exact words.
            status.Text = ar.State == ArSessionState.SessionTracking && ar.NotTrackingReason == NotTrackingReason.None ? "AR tracking" : "AR " + ar.NotTrackingReason;
            if (kb != null && kb.Status == KeyboardStatus.Done)
            {
                label.Text = "Hello " + kb.Text;
                Platform.Bridges.Find("com.orvandi.velto.TTSBridge")?.CallStatic("speak", "Hello " + kb.Text, "en-US", 0.5f);
                // Follows the greeting in the same frame, so "Hello Rana" is not the last line
                // spoken when expectSpoken looks for it, and the step must find it all the same.
                Platform.Bridges.Find("com.orvandi.velto.TTSBridge")?.CallStatic("speak", "Saved", "en-US", 0.5f);
                toastText.Text = "Name saved";
                toast.SetActive(true);
                // A name confirmed at 10 s keeps the toast up until the first frame later than
                // 12.2 s.
                toastUntil = Platform.Clock.Time + 2.2f;
                // Dropping the keyboard makes this block run once per entry; a kept one would
                // still be Done in the next frame and greet again.
                kb = null;
            }
            if (toastUntil >= 0 && Platform.Clock.Time > toastUntil)
            {
                toast.SetActive(false);
                toastUntil = -1;
            }
        }
    }

    private static ScenarioResult Run(string json)
    {
        var runner = new ScenarioRunner(Scenario.Load(json), p => p.Scene.Create("Probe").AddComponent<ProbeApp>());
        return runner.Run();
    }

    /// <summary>
    /// Walks the whole flow in order: the name needs an open keyboard, so the tap comes before the
    /// entry. The later steps lose tracking twice, by a covered lens and by 30 s in the background,
    /// and the last wait for "AR tracking" shows that it comes back.
    /// </summary>
    [Fact]
    public void Tap_type_confirm_and_the_toast_and_speech_are_recorded()
    {
        var r = Run("""
            { "seed": 3, "steps": [
              { "expect": "AR tracking", "within": 4 },
              { "tap": "Ask name" },
              { "enter": "Rana" },
              { "expect": "Hello Rana", "within": 1 },
              { "expectToast": "Name saved" },
              { "expectSpoken": "Hello Rana" },
              { "coverLens": true },
              { "expect": "AR InsufficientLight", "within": 1 },
              { "coverLens": false },
              { "background": 30 },
              { "expect": "AR Relocalizing", "within": 0.2 },
              { "expect": "AR tracking", "within": 4 },
              { "expectNot": "Hello Bob" }
            ] }
            """);
        Assert.True(r.Passed, r.Failure);
        using var doc = JsonDocument.Parse(r.ReportJson);
        var root = doc.RootElement;
        Assert.Equal("Name saved", root.GetProperty("toasts")[0].GetProperty("text").GetString());
        // The greeting is spoken before "Saved", so it is entry 0.
        var spoken = root.GetProperty("spoken")[0];
        Assert.Equal("Hello Rana", spoken.GetProperty("text").GetString());
        Assert.Equal("en-US", spoken.GetProperty("lang").GetString());
        Assert.Contains(root.GetProperty("screens").EnumerateArray(), s => s.GetProperty("texts").EnumerateArray().Any(t => t.GetString() == "Hello Rana"));
    }

    /// <summary>
    /// The route runs along z = 0 from x = 0 to 30. The first alert comes at the start, on the
    /// route, and counts as false; the second comes after the teleport to (10, 6), 6 m off it, and
    /// is justified. The name entry between them replaces the label, so the second tap changes the
    /// shown text again.
    /// </summary>
    [Fact]
    public void Off_route_alerts_are_counted_and_judged_against_the_true_route()
    {
        var r = Run("""
            { "seed": 3, "start": [0, 0], "route": [[0, 0], [30, 0]], "steps": [
              { "wait": 1 }, { "tap": "Off" }, { "wait": 1 },
              { "teleport": [10, 6] }, { "tap": "Ask name" }, { "enter": "x" }, { "tap": "Off" }, { "wait": 1 }
            ] }
            """);
        Assert.True(r.Passed, r.Failure);
        using var doc = JsonDocument.Parse(r.ReportJson);
        var m = doc.RootElement.GetProperty("metrics");
        Assert.Equal(2, m.GetProperty("offRouteAlerts").GetInt32());
        Assert.Equal(1, m.GetProperty("falseOffRouteAlerts").GetInt32()); // the first came while on the path
        Assert.Equal(2, m.GetProperty("offRouteShown").GetInt32());
        Assert.Equal(1, m.GetProperty("falseOffRouteShown").GetInt32());
        Assert.True(m.GetProperty("crossTrack").GetProperty("max").GetDouble() > 5.5);
    }

    [Fact]
    public void The_frame_count_is_the_frames_that_ran()
    {
        // Typing runs no frame; the tap and the confirmation one each.
        var r = Run("""{ "seed": 2, "steps": [ { "wait": 1 }, { "tap": "Ask name" }, { "type": "Rana" }, { "type": "Rana B" }, { "confirm": true } ] }""");
        Assert.True(r.Passed, r.Failure);
        using var doc = JsonDocument.Parse(r.ReportJson);
        var m = doc.RootElement.GetProperty("metrics");
        // Simulated time advances 30 frames a second, so 32 frames last 1.0667 s, and rounding
        // 1.0667 * 30 gives 32 back.
        Assert.Equal((int)Math.Round(m.GetProperty("simSeconds").GetDouble() * 30), m.GetProperty("frames").GetInt32());
    }

    private sealed class ThrowingApp : Component
    {
        public override void Start()
        {
            var c = Platform.Ui.CreateCanvas("Boom", 0);
            var b = c.CreateElement("Btn_Boom");
            b.SizeDelta = new System.Numerics.Vector2(400, 120);
            b.Add<UiImage>();
            b.Add<UiButton>().AddListener(() => throw new InvalidOperationException("the handler broke"));
        }
    }

    [Fact]
    public void An_exception_escaping_the_application_fails_the_step_with_a_report_and_the_seed()
    {
        // Built by hand because Run would install ProbeApp. The wait is step 0, so the tap that
        // throws is step 1, and Run must return a failed result instead of letting the exception
        // out.
        var runner = new ScenarioRunner(Scenario.Load("""{ "seed": 8, "steps": [ { "wait": 1 }, { "tap": "Boom" }, { "wait": 1 } ] }"""),
            p => p.Scene.Create("Boom").AddComponent<ThrowingApp>());
        var r = runner.Run();
        Assert.False(r.Passed);
        Assert.Equal(1, r.FailedStep);
        Assert.Equal(8, r.Seed);
        Assert.Contains("the handler broke", r.Failure);
        using var doc = JsonDocument.Parse(r.ReportJson);
        Assert.Equal(1, doc.RootElement.GetProperty("failure").GetProperty("step").GetInt32());
    }

    /// <summary>
    /// Each row is spliced in after a one-second wait, which is step 0, so a single failing step
    /// has index 1. The row with four steps fails at its last one: wait 0, tap 1, enter 2, tap 3,
    /// expectSpoken 4.
    /// </summary>
    [Theory]
    [InlineData("""{ "tap": "Delete everything" }""", "no shown button")]
    [InlineData("""{ "enter": "Rana" }""", "no keyboard is open")]
    [InlineData("""{ "expectSpoken": "Goodbye", "within": 1 }""", "was not spoken")]
    // A line spoken earlier, with another one since, is not spoken now.
    [InlineData("""{ "tap": "Ask name" }, { "enter": "Rana" }, { "tap": "Off" }, { "expectSpoken": "Hello Rana", "within": 1 }""", "was not spoken", 4)]
    [InlineData("""{ "expectReadable": "E313" }""", "not readable")]
    public void A_failing_ui_step_is_reported_with_its_reason(string step, string reason, int failedStep = 1)
    {
        var r = Run("{ \"seed\": 4, \"steps\": [ { \"wait\": 1 }, " + step + " ] }");
        Assert.False(r.Passed);
        Assert.Equal(failedStep, r.FailedStep);
        Assert.Contains(reason, r.Failure);
        Assert.Equal(4, r.Seed);
    }
}
