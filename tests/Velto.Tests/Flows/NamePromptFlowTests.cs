using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>
/// The name prompts as a person types into them: key by key at the cursor, as the window's keyboard
/// does. A default offered in the field is selected, so typing replaces it and Enter keeps it.
/// </summary>
public class NamePromptFlowTests
{
    private static AppRig Recording()
    {
        var rig = new AppRig(sim: new SimOptions { Seed = 4, World = WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            options: new HeadlessOptions { Width = 540, Height = 960 });
        rig.sim!.PlaceBody(Vector3.Zero, 90f);
        rig.WaitForTracking();
        RecordingFlowTests.StartRecording(rig, startMark: null);
        return rig;
    }

    /// <summary>Types like a keyboard (key by key, after what the field holds) and confirms.</summary>
    private static void TypeKeys(AppRig rig, string text)
    {
        foreach (char ch in text) rig.Platform.Keyboard.Type(ch.ToString());
        rig.host.ConfirmKeyboard();
    }

    [Fact]
    public void Typing_into_the_stop_destination_and_route_prompts_replaces_their_defaults()
    {
        using var rig = Recording();
        rig.Tap("+  Mark Stop");
        RecordingFlowTests.TapRow(rig, "➜   ✎  Type a name");
        Assert.Equal("Stop 1", rig.Platform.Keyboard.Current!.Text);
        TypeKeys(rig, "Reception");
        Assert.Equal("Marked: Reception", rig.host.CurrentToast);

        rig.Walk(NavKit.Floor(new(0, 0), new(14, 0)));
        rig.Tap("+  Mark Stop");
        RecordingFlowTests.TapRow(rig, "➜   ✎  Type a name");
        Assert.Equal("Stop 2", rig.Platform.Keyboard.Current!.Text);
        TypeKeys(rig, "Water fountain");
        Assert.Equal("Marked: Water fountain", rig.host.CurrentToast);

        rig.Walk(NavKit.Floor(new(14, 0), new(14, 12)));
        rig.Tap("Stop & Save");
        Assert.Equal("Destination", rig.Platform.Keyboard.Current!.Text);
        TypeKeys(rig, "Ward 3");
        Assert.Equal("Name this route", rig.Platform.Keyboard.Current!.Placeholder);
        Assert.NotEqual("", rig.Platform.Keyboard.Current!.Text);
        // A backspace on the offered name clears it; what is typed then is the name.
        rig.Platform.Keyboard.Backspace();
        Assert.Equal("", rig.Platform.Keyboard.Current!.Text);
        TypeKeys(rig, "Clinic walk");
        Assert.Equal("Saved both ways: Clinic walk", rig.host.CurrentToast);

        var r = rig.ctl.book.routes.First(x => x.name == "Clinic walk");
        Assert.Equal(new[] { "Reception", "Water fountain", "Ward 3" }, r.stops!.OrderBy(s => s.idx).Select(s => s.name));
    }

    [Fact]
    public void Enter_on_an_untouched_prompt_keeps_its_default()
    {
        using var rig = Recording();
        rig.Tap("+  Mark Stop");
        RecordingFlowTests.TapRow(rig, "➜   ✎  Type a name");
        rig.host.ConfirmKeyboard();
        Assert.Equal("Marked: Stop 1", rig.host.CurrentToast);
    }
}
