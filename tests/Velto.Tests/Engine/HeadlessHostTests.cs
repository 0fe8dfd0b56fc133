/*
 * Runs a small application in a headless host and drives it as a user would, by tapping, typing
 * and reading the screen. Start in the test class builds DemoApp and Later and steps one frame;
 * the tests then act through the host and compare its texts, toast and clock with the public
 * fields of DemoApp. Taps reach DemoApp through button listeners, while keyboard results and toast
 * expiry are picked up in its Update, so those need a frame to show.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Engine;

/// <summary>A tiny application: a counter button, a button that asks for a name, a toast.</summary>
internal sealed class DemoApp : Component
{
    public int taps;
    public string? name;
    public readonly List<string> order = new();
    public int pauses, resumes;
    private UiText? counter, toastText;
    private UiElement? toast;
    /// <summary>
    /// Handle of the keyboard request in progress, or null when there is none; Update polls it.
    /// </summary>
    private TouchKeyboard? kb;
    /// <summary>
    /// Frame time after which the toast is hidden, set by the Toast method.
    /// </summary>
    private float toastUntil;

    /// <summary>
    /// Lower values update first. This one puts the component ahead of Later, which keeps the
    /// default order.
    /// </summary>
    public override int UpdateOrder => -1000;

    public override void Start()
    {
        var c = Platform.Ui.CreateCanvas("DemoCanvas", 100);
        var tap = Button(c, "Counter", "Tap me", new Vector2(0, 300), () =>
        {
            taps++;
            counter!.Text = "Taps: " + taps;
        });
        counter = Text(c, "Count", "Taps: 0", new Vector2(0, 500));
        // Only opens the keyboard and keeps the handle. The typed text is collected later, in
        // Update.
        Button(c, "AskBtn", "✎  Name", new Vector2(0, 100), () => kb = Platform.Keyboard.Open("", "Name this place"));
        toast = c.CreateElement("Toast");
        toast.SizeDelta = new Vector2(800, 92);
        toast.AnchoredPosition = new Vector2(0, -400);
        toast.Add<UiImage>();
        toastText = c.CreateElement("TT", toast).Add<UiText>();
        // Anchors at opposite corners with a zero size delta make the text fill the toast.
        toastText.Element.AnchorMin = Vector2.Zero;
        toastText.Element.AnchorMax = Vector2.One;
        toastText.Element.SizeDelta = Vector2.Zero;
        // Hidden at first, so no toast is showing until a name has been saved.
        toast.SetActive(false);
        _ = tap;
    }

    public override void Update()
    {
        order.Add("app");
        // Acts once the request has left Visible, whatever the outcome. Only Done stores the name,
        // and the handle is dropped in both cases so that one request cannot be handled twice.
        if (kb != null && kb.Status != KeyboardStatus.Visible)
        {
            if (kb.Status == KeyboardStatus.Done)
            {
                name = kb.Text;
                Toast("Saved " + name);
            }
            kb = null;
        }
        // Compares frame time, so a toast lasts for a number of stepped frames: 2.2 s is 66
        // frames.
        if (toast!.ActiveSelf && Platform.Clock.Time > toastUntil) toast.SetActive(false);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) pauses++;
        else resumes++;
    }

    private void Toast(string m)
    {
        toastText!.Text = m;
        toast!.SetActive(true);
        toastUntil = Platform.Clock.Time + 2.2f;
    }

    private static UiText Text(UiCanvas c, string name, string text, Vector2 pos)
    {
        var e = c.CreateElement(name);
        e.AnchoredPosition = pos;
        e.SizeDelta = new Vector2(600, 80);
        var t = e.Add<UiText>();
        t.Text = text;
        return t;
    }

    /// <summary>
    /// The "Btn_" prefix goes on the object name only, which lets the tests tap "Counter" by name
    /// and "Tap me" by label.
    /// </summary>
    private static UiButton Button(UiCanvas c, string name, string label, Vector2 pos, Action onClick)
    {
        var e = c.CreateElement("Btn_" + name);
        e.AnchoredPosition = pos;
        e.SizeDelta = new Vector2(600, 120);
        e.Add<UiImage>();
        var b = e.Add<UiButton>();
        b.AddListener(onClick);
        var t = c.CreateElement("T", e).Add<UiText>();
        t.Element.AnchorMin = Vector2.Zero;
        t.Element.AnchorMax = Vector2.One;
        t.Element.SizeDelta = Vector2.Zero;
        t.Text = label;
        return b;
    }
}

internal sealed class Later : Component
{
    /// <summary>
    /// Null until a test shares DemoApp's list, and until then the update logs nothing.
    /// </summary>
    public List<string>? order;
    public override void Update() => order?.Add("later");
}

public class HeadlessHostTests
{
    /// <summary>
    /// Steps one frame before returning, so the demo's canvas exists when a test first taps. The
    /// caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, DemoApp app) Start(HeadlessOptions? o = null)
    {
        DemoApp? app = null;
        var host = new HeadlessHost(p =>
        {
            // Added first but ordered last by UpdateOrder: the controller still runs first.
            p.Scene.Create("Other").AddComponent<Later>();
            app = p.Scene.Create("App").AddComponent<DemoApp>();
        }, o);
        host.Step();
        return (host, app!);
    }

    [Fact]
    public void Drives_the_demo_by_label_and_by_name_and_reads_the_screen()
    {
        var (host, app) = Start();
        using var _ = host;
        host.Tap("Tap me");
        host.Tap("Tap me");
        host.Tap("Counter"); // object name without the "Btn_" prefix
        Assert.Equal(3, app.taps);
        // The listener rewrites the text on each tap, so the screen must agree with the field.
        Assert.Contains("Taps: 3", host.VisibleTexts());

        host.Tap("✎  Name");
        Assert.True(host.Platform.Keyboard.IsOpen);
        Assert.Equal("Name this place", host.Platform.Keyboard.Current!.Placeholder);
        host.Enter("Library");
        // The name is assigned only in Update, so Enter has to finish the keyboard and let a frame
        // run before it returns.
        Assert.Equal("Library", app.name);
        Assert.Equal("Saved Library", host.CurrentToast);
        // 2.3 s is 69 frames, just past the 66 for which the toast stays up.
        host.StepSeconds(2.3f);
        Assert.Null(host.CurrentToast);

        // Cancelling delivers nothing.
        host.Tap("✎  Name");
        host.Type("ignored");
        // Cancelling ends the request without Done, so Update drops the handle and the earlier
        // name stays.
        host.CancelKeyboard();
        Assert.Equal("Library", app.name);
    }

    [Fact]
    public void Tap_fails_clearly_listing_the_screen()
    {
        var (host, _) = Start();
        using var h = host;
        var ex = Assert.Throws<HeadlessException>(() => host.Tap("Record Route"));
        Assert.Contains("no shown button is labelled or named \"Record Route\"", ex.Message);
        Assert.Contains("\"Tap me\"", ex.Message);
        Assert.Contains("Taps: 0", ex.Message);

        // The 1 s limit is counted in stepped frames, and the message repeats it.
        var wait = Assert.Throws<HeadlessException>(() => host.WaitForText("You have arrived", 1f));
        Assert.Contains("within 1 s", wait.Message);
        Assert.Throws<HeadlessException>(() => host.Type("x")); // no keyboard open
    }

    [Fact]
    public void Tap_refuses_a_covered_button()
    {
        var (host, _) = Start();
        using var h = host;
        var c = host.Platform.Ui.FindCanvas("DemoCanvas")!;
        // Created after the demo's own elements and stretched over the whole canvas, so it lies on
        // top of the button. The button is still shown, and the error must name what covers it
        // instead of saying there is no match.
        var cover = c.CreateElement("Scrim");
        cover.AnchorMin = Vector2.Zero;
        cover.AnchorMax = Vector2.One;
        cover.SizeDelta = Vector2.Zero;
        cover.Add<UiImage>();
        host.Step();
        var ex = Assert.Throws<HeadlessException>(() => host.Tap("Tap me"));
        Assert.Contains("covered by \"Scrim\"", ex.Message);
    }

    [Fact]
    public void Controller_updates_first_and_pause_reaches_components()
    {
        var (host, app) = Start();
        using var _ = host;
        var later = host.Platform.Scene.FindComponent<Later>()!;
        // Both components write to one list, which makes their order within a frame visible. It is
        // cleared first because the app already logged the opening frame.
        later.order = app.order;
        app.order.Clear();
        host.Step(2);
        Assert.Equal(["app", "later", "app", "later"], app.order);

        float t0 = host.Time;
        // One call covers leaving and returning, so one pause and one resume are expected.
        host.Background(awaySeconds: 60);
        Assert.Equal(1, app.pauses);
        Assert.Equal(1, app.resumes);
        // Frame time only moves with frames; real time and UTC moved on while away.
        Assert.Equal(t0, host.Time);
        // Only 59 of the 60 seconds are required, which leaves room for rounding.
        Assert.True(host.Platform.Clock.RealtimeSinceStartup > t0 + 59);
    }

    /// <summary>
    /// Plays the same inputs on two separate hosts. The compared string includes the UTC ticks, so
    /// even the calendar clock must come from the run and not from the machine.
    /// </summary>
    [Fact]
    public void Same_inputs_give_the_same_run()
    {
        string Run()
        {
            var (host, _) = Start(new HeadlessOptions { Width = 540, Height = 960 });
            using var h = host;
            host.Tap("Tap me");
            host.Tap("✎  Name");
            host.Enter("A");
            host.StepSeconds(1);
            return string.Join("|", host.VisibleTexts()) + host.Time + host.Platform.Clock.UtcNow.Ticks;
        }
        Assert.Equal(Run(), Run());
    }
    /// <summary>
    /// The frame count is the time multiplied by 30: 1.2 s gives 36. A time shorter than a frame
    /// still runs one, as 0.001 s shows.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3)]
    [InlineData(1.2f, 36)]
    [InlineData(2.2f, 66)]
    [InlineData(0.5f, 15)]
    [InlineData(0.001f, 1)]
    public void Stepping_by_seconds_runs_the_frames_that_span_them(float seconds, int frames)
    {
        using var host = new HeadlessHost(_ => { });
        host.StepSeconds(seconds);
        Assert.Equal(frames, host.Platform.Clock.FrameCount);
        // A time limit is as long as asked, not a frame more.
        Assert.False(host.TryStepUntil(() => false, seconds));
        // The condition stays false, so the second call uses up its whole limit and adds the same
        // number again: 3 and then 6 for 0.1 s.
        Assert.Equal(frames + Math.Max(1, frames), host.Platform.Clock.FrameCount);
    }
}
