/*
 * Checks the simulated text recognition bridge against what the walker's camera can see. The first
 * test stands before one sign, calls the bridge many times and sorts the answers into the kinds of
 * misreading allowed, then turns away or covers the lens and expects empty text. The second asks
 * the simulator's truth which signs are in view and which of them are near enough to read.
 */
using System.Numerics;
using Velto.Sim;
using Xunit;

namespace Velto.Tests.Sim;

public class OcrStandInTests
{
    /// <summary>
    /// Keeps letters and digits only, in upper case, so "E302-A" and "e302 a" both become "E302A".
    /// </summary>
    private static string Norm(string s) => new(s.ToUpperInvariant().Where(char.IsLetterOrDigit).ToArray());

    [Fact]
    public void The_bridge_reads_the_sign_in_front_of_the_camera_with_plausible_misreadings()
    {
        using var rig = new SimRig(31);
        var p = rig.Host.Platform;
        var bridge = p.Bridges.Find(SimOcrBridge.ClassName);
        Assert.NotNull(bridge);
        var sign = rig.Handset.World.FindSign("E302-A")!;
        rig.Walker.Teleport(sign.Approach(1.3f), 0);
        rig.Walker.LookAt(sign.Position);
        // The turn towards the sign is scripted, so the script has to run before the camera faces
        // it.
        rig.RunScript(10);

        Assert.True(p.CameraImage!.TryAcquireLatestCpuImage(out var img));
        Assert.NotNull(img);
        var results = new List<string>();
        // Two bytes hold no picture of a sign, so the text must come from the simulated view.
        // Misreadings are drawn at random, and 300 calls make the rarer ones show up.
        for (int i = 0; i < 300; i++) results.Add((string)bridge!.CallStatic("recognize", new byte[] { 0xFF, 0xD8 }, 5)!);
        var lines = results.SelectMany(r => r.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.True(lines.Count > 250);
        string want = Norm("E302-A"), flipped = Norm(SimOcrBridge.Flip("E302-A"));
        // Upside down the order reverses and 3 and E change places: E302-A reads A-20E3, and Norm
        // drops the dash.
        Assert.Equal("A20E3", flipped);
        // Every line is the code, with O for 0, upside down, or with words around it.
        Assert.All(lines, l =>
        {
            var n = Norm(l);
            Assert.True(n.Contains(want) || n.Contains(want.Replace('0', 'O')) || n == flipped, l);
        });
        Assert.Contains(lines, l => l == "E302-A");
        Assert.Contains(lines, l => l.Contains("E3O2", StringComparison.Ordinal));
        Assert.Contains(lines, l => Norm(l) == flipped);
        Assert.Contains(lines, l => l.Contains(' '));

        // Looking along the corridor (other signs only at a slant), or with the lens covered, nothing is read.
        rig.Walker.Teleport(sign.Approach(1.3f), 90);
        Assert.Equal("", bridge!.CallStatic("recognize", Array.Empty<byte>(), 5));
        rig.Walker.LookAt(sign.Position);
        rig.RunScript(10);
        rig.Handset.ArSession.LensCovered = true;
        Assert.Equal("", bridge.CallStatic("recognize", Array.Empty<byte>(), 5));
    }

    [Fact]
    public void From_far_down_the_corridor_signs_are_in_view_but_not_readable()
    {
        using var rig = new SimRig(1);
        rig.Walker.Teleport(new Vector3(0, 0, 0), 90);
        rig.Walker.SetPitch(0);
        var views = rig.Handset.Truth.SignsInView();
        Assert.Contains(views, v => v.Distance > 10 && !v.Readable);
        // Holds for no readable sign as well; the rule is only that nothing beyond 6 m may count
        // as readable.
        Assert.All(views.Where(v => v.Readable), v => Assert.True(v.Distance <= 6));
    }
}
