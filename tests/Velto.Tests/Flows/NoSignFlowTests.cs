/*
 * Runs sign scans with a fake OCR whose reading is fixed by each test, so the outcome depends on
 * the text and not on what the camera sees. One test scans during a leg, the other from the
 * start-up question.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Sim;
using Velto.Sim.Worlds;
using Velto.Tests.App.Signs;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

/// <summary>"Scan sign" pointed at no sign: stray letters read off a wall are no sign, and the app says to point at one.</summary>
public class NoSignFlowTests
{
    private static AppRig Clinic(string read)
    {
        var ocr = new FakeOcr { answer = (_, _) => read };
        // The fake has to be registered before start-up, and the start-up question is left open
        // for the caller to answer or skip.
        var rig = new AppRig(sim: new SimOptions { Seed = 9, World = WorldLoader.Load(IndoorCourseFlowTests.ClinicJson) },
            before: p => p.Bridges.Register(ocr.Bridge()), options: new HeadlessOptions { Width = 540, Height = 960 });
        rig.sim!.PlaceBody(new Vector3(5, 0, 0), 0f);
        rig.WaitForTracking();
        return rig;
    }

    /// <summary>
    /// The second case keeps the no-sign answer from covering every failed match: a readable word
    /// that is no known sign is still quoted back.
    /// </summary>
    [Theory]
    [InlineData("اسار", NavController.NO_SIGN_TEXT)]
    [InlineData("Pharmacy", "Sign not recognized — read: Pharmacy")]
    public void A_navigation_scan_of_a_wall_says_no_sign_was_found(string read, string toast)
    {
        using var rig = Clinic(read);
        rig.Tap("Skip");
        NavKit.Leg(rig, NavKit.Route("Reception to Ward 3", false, IndoorCourseFlowTests.Corners), "Ward 3");
        rig.Tap("📷 Scan sign");
        // Waiting for the exact toast is the check itself.
        rig.WaitUntil(() => rig.host.CurrentToast == toast, 30, "the scan's answer");
    }

    [Fact]
    public void Locating_by_a_scan_of_a_wall_says_no_sign_was_found_and_offers_the_list()
    {
        // No Skip here, since the scan is started from the question's own row.
        using var rig = Clinic("اسار");
        rig.WaitUntil(() => rig.Shows("Where are you now?"), 5, "start-up question");
        rig.Tap("➜   Scan Sign");
        rig.WaitUntil(() => rig.host.CurrentToast == NavController.NO_SIGN_TEXT, 30, "the scan's answer");
        Assert.Contains("No sign found. Point the camera at a door sign.", NavKit.Spoken(rig));
        Assert.DoesNotContain(rig.host.VisibleTexts(), t => t.Contains("Not recorded yet", StringComparison.Ordinal));
    }
}
