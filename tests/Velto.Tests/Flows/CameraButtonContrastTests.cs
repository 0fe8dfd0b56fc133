/*
 * Measures the contrast of button labels laid over the camera picture, in two ways. Two tests
 * bring the app to guidance and to recording, then hand the rig to AssertReadable, which reads the
 * pill and label colours off the buttons shown. The theory needs no rig: it asks
 * NavController.CameraPill for the colours made from one base colour, and so can also test that
 * the pill hides no more of the view than it must. Both ways compare CameraPillContrast with
 * Contrast.MIN_TEXT.
 */
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>Buttons laid over the camera view (recording and guidance) read at 4.5 : 1 over a dark floor and a pale wall alike.</summary>
public class CameraButtonContrastTests
{
    private static void AssertReadable(Velto.Tests.Rig.AppRig rig, params string[] expected)
    {
        // Takes only enabled buttons whose direct parent is one of the two overlay containers; a
        // button nested deeper is not measured.
        var over = rig.host.VisibleButtons().Where(b => (b.button.Element.Parent == rig.ctl.safe || b.button.Element.Parent == rig.ctl.navHud) && b.button.Interactable).ToList();
        // Comes before the loop, which would pass on an empty list. The message gives each visible
        // button's parent and enabled state, the two things the filter goes by.
        foreach (var label in expected) Assert.True(over.Any(b => b.label == label), label + ": " + string.Join(" | ", rig.host.VisibleButtons().Select(b => b.label + "@" + b.button.Element.Parent?.Name + "/" + b.button.Interactable)));
        foreach (var (button, label) in over)
        {
            var pill = button.Element.Get<UiImage>()!.Color;
            var text = button.Element.FindChild("T")!.Get<UiText>()!.Color;
            float ratio = NavController.CameraPillContrast(pill, text);
            Assert.True(ratio >= Contrast.MIN_TEXT, $"{label}: {ratio:0.00} : 1");
        }
    }

    [Fact]
    public void Guidance_buttons_read_over_any_wall()
    {
        using var rig = IndoorCourseFlowTests.AtReception(seed: 2);
        rig.Step(30);
        rig.Tap("AimSet");
        rig.Step(5);
        Assert.Equal(Screen.Navigating, rig.ctl.state);
        AssertReadable(rig, "≡  Menu", "✕ End", "Recenter", "⇄ Change");
    }

    [Fact]
    public void Recording_buttons_read_over_any_wall()
    {
        using var rig = new Velto.Tests.Rig.AppRig(sim: new Velto.Sim.SimOptions { Seed = 2, World = Velto.Sim.Worlds.WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new Velto.Engine.Host.HeadlessOptions { Width = 540, Height = 960 });
        rig.sim!.PlaceBody(System.Numerics.Vector3.Zero, 90f);
        rig.WaitForTracking();
        RecordingFlowTests.StartRecording(rig, startMark: null);
        rig.Step(5);
        AssertReadable(rig, "+  Mark Stop", "✕  Cancel", "Stop & Save");
    }

    [Theory]
    [InlineData(0.94f, 0.62f, 0.12f)] // amber
    [InlineData(0.18f, 0.62f, 0.36f)] // green
    [InlineData(0.173f, 0.173f, 0.188f)] // neutral
    [InlineData(0.40f, 0.17f, 0.15f)] // accent
    public void A_camera_pill_is_no_more_opaque_than_its_label_needs(float r, float g, float b)
    {
        var col = new Velto.Engine.Color(r, g, b, 1f);
        // The alpha of PillColor is the floor: a pill already at it may have contrast to spare, so
        // the "0.02 less" test below applies only above it.
        var (pill, text) = NavController.CameraPill(col);
        Assert.True(NavController.CameraPillContrast(pill, text) >= Contrast.MIN_TEXT);
        // A pale pill is solid with dark ink; any other is 0.02 less opaque than would do with either label colour.
        if (text == NavController.Ink) Assert.Equal(1f, pill.a);
        else if (pill.a > NavController.PillColor(col).a + 0.001f)
            foreach (var t in new[] { Velto.Engine.Color.White, NavController.Ink })
                Assert.True(NavController.CameraPillContrast(pill.WithAlpha(pill.a - 0.02f), t) < Contrast.MIN_TEXT);
    }
}
