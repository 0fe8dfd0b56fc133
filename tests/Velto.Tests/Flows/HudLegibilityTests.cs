using System.Numerics;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Flows;

/// <summary>
/// The guidance, recording and arrival screens on every screen shape: each text as legible as the
/// rest of the application on a small square screen (12 px or more), whole, clear of every other
/// text and button, and every button wholly on screen.
/// </summary>
public class HudLegibilityTests(ITestOutputHelper output)
{
    /// <summary>One text as drawn: its element, the size it is set at (px), whether it is cut, where its lines lie (canvas units).</summary>
    private sealed record Drawn(UiText Text, float Px, bool Cut, Rect Ink);

    private const string LongToast = "Direction set by compass — arrows appear once the direction is confirmed; follow the line and the small map";

    public static TheoryData<int, int> Sizes => new() { { 360, 360 }, { 360, 640 }, { 480, 480 }, { 540, 960 }, { 960, 540 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_guidance_screen_is_legible_whole_and_clear(int w, int h)
    {
        // Set by the compass, the direction waits for the walk: the Aim button and the large map are shown.
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: 0f, width: w, height: h);
        rig.Tap("Automatic  (compass)");
        rig.host.StepSeconds(3f);
        Assert.Equal(Screen.Navigating, rig.ctl.state);
        string[] buttons = ["✕ End", "Recenter", "⇄ Change", "📷 Scan sign", "≡  Menu", "‹", "›"];
        AssertScreen(rig, w, h, "guidance by compass", [.. buttons, "◎ Aim"], ["Route view · not compass"]);
        rig.ctl.Toast(LongToast);
        rig.Step();
        AssertScreen(rig, w, h, "compass with a notice", [.. buttons, "◎ Aim"], [LongToast]);

        // Walked along the route: the direction is confirmed, the lines under the instruction and the progress have their texts.
        rig.Walk(new Vector3(8, 0, 0));
        rig.host.StepSeconds(3f);
        AssertScreen(rig, w, h, "guidance", buttons, ["Route view · not compass"]);
        rig.ctl.Toast(LongToast);
        rig.Step();
        AssertScreen(rig, w, h, "guidance with a notice", buttons, [LongToast]);
        // Standing still short of the ward: the arrive prompt with its own notice.
        rig.Walk(new Vector3(14, 0, 0), new Vector3(14, 0, 9));
        rig.WaitUntil(() => rig.host.HasButton("✓  Arrive"), 15, "the arrive prompt");
        rig.host.StepSeconds(0.5f);
        AssertScreen(rig, w, h, "the arrive prompt", [.. buttons, "✓  Arrive"], ["You appear to be at your destination"]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_recording_screen_is_legible_whole_and_clear(int w, int h)
    {
        using var rig = new AppRig(sim: new Velto.Sim.SimOptions { Seed = 2, World = Velto.Sim.Worlds.WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new Velto.Engine.Host.HeadlessOptions { Width = w, Height = h });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        RecordingFlowTests.StartRecording(rig, startMark: null);
        rig.Walk(new Vector3(3, 0, 0));
        rig.host.StepSeconds(0.5f);
        string[] buttons = ["+  Mark Stop", "Stop & Save", "✕  Cancel", "⇄  Switch to Outdoor (GPS)"];
        AssertScreen(rig, w, h, "recording", buttons, ["Recording…  (AR · VIO)", "Path so far · north up"]);
        rig.ctl.Toast(LongToast);
        rig.Step();
        AssertScreen(rig, w, h, "recording with a notice", buttons, [LongToast]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_screen_before_recording_is_legible_whole_and_clear(int w, int h)
    {
        using var rig = new AppRig(sim: new Velto.Sim.SimOptions { Seed = 2, World = Velto.Sim.Worlds.WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new Velto.Engine.Host.HeadlessOptions { Width = w, Height = h });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        rig.SkipStartupQuestion();
        rig.Tap("◉  Record Route");
        if (rig.Shows("Record a route")) rig.Tap("➜   Just record now   (name it when you stop)");
        if (rig.Shows("How to record accurately")) rig.Tap("Start recording");
        rig.WaitUntil(() => rig.Shows("Surface found — tap Set Start"), 10, "floor found");
        rig.host.StepSeconds(0.5f);
        AssertScreen(rig, w, h, "before recording", ["Set Start", "ⓘ  How to record", "◉  Indoor · AR camera   (tap to switch)"], ["Surface found — tap Set Start"]);
        rig.Tap("◉  Indoor · AR camera   (tap to switch)");
        rig.Step(2);
        AssertScreen(rig, w, h, "before recording outdoors", ["Set Start", "◉  Outdoor · GPS + VORN   (tap to switch)"], []);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_arrival_screen_is_legible_whole_and_clear(int w, int h)
    {
        using var rig = IndoorCourseFlowTests.AtReception(seed: 3, northYawR: 0f, width: w, height: h);
        rig.Step(30);
        rig.Tap("AimSet");
        rig.host.StepSeconds(1f);
        rig.ctl.OnLegArrived();
        rig.host.StepSeconds(0.5f);
        Assert.Equal(Screen.Arrived, rig.ctl.state);
        AssertScreen(rig, w, h, "arrival", ["Done", "≡  Menu"], ["You have arrived", "Ward 3"]);
    }

    /// <summary>
    /// Every text of the screen: 12 px or more on the small square screen and no smaller than the
    /// sizes the larger screens were laid out for; not cut; inside the screen; no two texts and no text
    /// and button over each other; every button wholly on screen and hit where it is drawn.
    /// </summary>
    private void AssertScreen(AppRig rig, int w, int h, string what, string[] buttons, string[] texts)
    {
        var canvas = rig.ctl.canvas!;
        var screen = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
        var shown = rig.host.VisibleButtons();
        foreach (var label in buttons)
            Assert.True(shown.Any(b => b.label == label), $"{what} on {w}×{h}: no \"{label}\"\n{rig.host.Describe()}");
        var drawn = rig.host.VisibleGraphics<UiText>().Where(t => !string.IsNullOrWhiteSpace(t.PlainText))
            .Select(t => Draw(t, rig.Platform.Ui.Measurer, canvas.Scale)).ToList();
        foreach (var text in texts)
            Assert.True(drawn.Any(d => d.Text.PlainText == text), $"{what} on {w}×{h}: \"{text}\" is not shown\n{rig.host.Describe()}");
        var failures = new List<string>();
        foreach (var d in drawn)
        {
            output.WriteLine($"{w}x{h} {what,-24} {d.Text.Element.Name,-10} {d.Px,5:0.0} px{(d.Cut ? " CUT" : "")}  \"{d.Text.PlainText.Replace('\n', ' ')}\"");
            // Screens of fewer px a unit than the 540 px wide phone the layout was drawn for: 12 px; the others keep their sizes.
            float floor = canvas.Scale < 0.5f - 1e-4f ? 12f : MinPxBefore(d.Text.Element.Name, canvas.Scale);
            if (d.Px < floor - 0.01f) failures.Add($"\"{d.Text.PlainText}\" ({d.Text.Element.Name}) is {d.Px:0.0} px, under {floor:0.0}");
            if (d.Cut) failures.Add($"\"{d.Text.PlainText}\" ({d.Text.Element.Name}) is cut in its {d.Text.Element.WorldRect.width:0}×{d.Text.Element.WorldRect.height:0} box");
            if (!Inside(d.Ink, screen)) failures.Add($"\"{d.Text.PlainText}\" at {d.Ink} is off the screen");
        }
        // Texts that are not a button's own label, the buttons, and the notice's box: none over another.
        var items = new List<(string name, Rect r, UiElement e)>();
        foreach (var d in drawn.Where(d => ButtonOf(d.Text.Element) == null)) items.Add(("\"" + d.Text.PlainText + "\"", d.Ink, d.Text.Element));
        foreach (var (b, label) in shown) items.Add(("button \"" + label + "\"", b.Element.WorldRect, b.Element));
        if (rig.ctl.toastBg is { } toast && toast.Element.ActiveInHierarchy) items.Add(("the notice", toast.Element.WorldRect, toast.Element));
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (Within(a.e, b.e) || Within(b.e, a.e)) continue;
                if (Overlap(a.r, b.r)) failures.Add($"{a.name} {a.r} over {b.name} {b.r}");
            }
        foreach (var (b, label) in shown)
        {
            var r = b.Element.WorldRect;
            if (!Inside(r, screen)) failures.Add($"button \"{label}\" at {r} is not wholly on the {screen.width:0}×{screen.height:0} screen");
            var hit = rig.Platform.Ui.HitTest(canvas.CanvasToScreen(r.center));
            if (hit == null || Velto.Engine.Host.ButtonFinder.ButtonAbove(hit.Element) != b) failures.Add($"button \"{label}\" is covered by {hit?.Element.Name ?? "nothing"}");
        }
        Assert.True(failures.Count == 0, $"{what} on {w}×{h}:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// What the larger screens showed before the small square screen had a layout of its own (px): the
    /// caption of the small maps and the most a notice or a line under the instruction shrank to.
    /// </summary>
    private static float MinPxBefore(string name, float scale) => name switch
    {
        "MiniLbl" or "RecMiniLbl" => 14 * scale,
        "TT" => 24 * scale,
        "Sub" => 26 * scale,
        "Instr" => 38 * scale,
        _ => 28 * scale,
    };

    private static Drawn Draw(UiText t, ITextMeasurer m, float scale)
    {
        var box = t.Element.WorldRect;
        var block = TextLayout.Layout(t, box, m);
        float width = block.Lines.Count == 0 ? 0 : block.Lines.Max(l => l.Width + l.Indent);
        bool cut = block.Truncated || width > box.width + 0.5f;
        float height = block.Lines.Count * block.LineHeight;
        float x = box.x + TextLayout.AlignX(t.Alignment) * (box.width - width);
        float top = box.yMax - TextLayout.AlignY(t.Alignment) * (box.height - height);
        return new Drawn(t, block.FontSize * scale, cut, new Rect(x, top - height, width, height));
    }

    private static UiButton? ButtonOf(UiElement e)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p.Get<UiButton>() is { } b) return b;
        return null;
    }

    private static bool Within(UiElement e, UiElement outer)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p == outer) return true;
        return false;
    }

    private static bool Inside(Rect r, Rect outer) =>
        r.x >= outer.x - 0.5f && r.xMax <= outer.xMax + 0.5f && r.y >= outer.y - 0.5f && r.yMax <= outer.yMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
}
