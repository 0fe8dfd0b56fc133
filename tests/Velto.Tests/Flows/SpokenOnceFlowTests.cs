using System.Numerics;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.Flows;

/// <summary>
/// Lines that must be heard once: the start-up locate prompt (once per launch, whichever way the
/// start-up goes) and each corner's turn lines on a leg that the automatic re-centre keeps on the
/// user.
/// </summary>
public class SpokenOnceFlowTests(ITestOutputHelper output)
{
    private const string LocatePrompt = "Scan a nearby sign, or tell me the place name";

    private static int Count(AppRig rig, string line) => rig.speech.spoken.Count(s => s.text == line);

    [Theory]
    [InlineData("stand-in")]
    [InlineData("simulated handset")]
    [InlineData("background at start-up")]
    [InlineData("start fresh after the resume offer")]
    [InlineData("a trip that cannot be resumed")]
    public void Start_up_speaks_the_locate_prompt_once(string path)
    {
        using var rig = path == "simulated handset" ? AppRig.OnSim(3, LocateWorld.Load()) : new AppRig();
        if (path is "start fresh after the resume offer" or "a trip that cannot be resumed")
        {
            // A stored trip whose route is not in the book: the resume offer comes first.
            new TripRecord("Gone", 5, 3, "E305", "E300-A").Write(rig.Platform.Prefs);
            rig.Platform.Prefs.Save();
            rig.Restart();
            rig.speech.spoken.Clear();
            rig.host.StepSeconds(3);
            Assert.True(rig.host.IsShown("Resume your trip?"), rig.host.Describe());
            rig.Tap(path == "start fresh after the resume offer" ? "Start fresh" : "COk");
        }
        if (path == "background at start-up")
        {
            rig.Step(2);
            rig.host.Background(5);
        }
        // Long enough for any repeat to pass the speaker's own 2.5 s repeat filter.
        rig.host.StepSeconds(20);
        Assert.True(rig.host.IsShown("Where are you now?"), rig.host.Describe());
        Assert.Equal(1, Count(rig, LocatePrompt));
        Assert.Single(rig.speech.spoken);

        // Opened again later: asked once more, once.
        rig.Restart();
        rig.host.StepSeconds(10);
        Assert.Equal(2, Count(rig, LocatePrompt));
    }

    [Theory]
    [InlineData(52)]
    [InlineData(55)]
    [InlineData(58)]
    public void Each_corner_is_announced_once_while_the_re_centre_keeps_the_route_on_the_user(int seed)
    {
        var corners = RecenterWorlds.Corners(12f + 0.45f * (seed - 51));
        using var rig = RecenterWorlds.Start(RecenterWorlds.TwoCornersJson, corners[0], 90f, seed);
        var ctl = rig.ctl;
        Assert.True(ctl.researchCfg.reanchor);
        NavKit.Leg(rig, NavKit.Route("Lobby to annexe", false, corners), "Annexe");
        rig.Walker.WalkPath(RecenterWorlds.Rounded(corners), 1.3f);
        int recentres = 0;
        var lastPos = ctl.origin!.Position;
        var lastRot = ctl.origin.Rotation;
        rig.WaitUntil(() =>
        {
            if (ctl.origin.Position != lastPos || ctl.origin.Rotation != lastRot) recentres++;
            lastPos = ctl.origin.Position;
            lastRot = ctl.origin.Rotation;
            return ctl.state == Screen.Arrived;
        }, 60, "arrival");
        var spoken = NavKit.Spoken(rig);
        output.WriteLine($"seed {seed}: {recentres} re-centres; {string.Join(" | ", spoken)}");
        Assert.True(recentres > 0);
        foreach (var line in new[] { "In 6 meters, turn left", "Turn left", "In 6 meters, turn right", "Turn right" })
            Assert.True(spoken.Count(s => s == line) == 1, $"\"{line}\" spoken {spoken.Count(s => s == line)} times: {string.Join(" | ", spoken)}");
        Assert.Equal("You have arrived at Annexe", spoken[^1]);
    }
}
