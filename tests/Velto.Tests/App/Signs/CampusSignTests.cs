using Velto.Engine.Host;
using Velto.Sim;
using Velto.Tests.Rig;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.App.Signs;

/// <summary>The sign matcher against the handset's text-recognition stand-in, sign by sign over the campus.</summary>
public class CampusSignTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void Every_campus_sign_is_read_as_its_own_place(int seed)
    {
        using var app = AppRig.OnSim(seed);
        var handset = app.sim!;
        var host = app.host;
        var nav = app.ctl;

        var signs = handset.World.Signs.ToList();
        Assert.True(signs.Count >= KnownSigns.Signs.Count, $"campus has {signs.Count} signs");
        // Rooms of the campus beyond the built-in table are known as user rooms, as if typed when marked.
        foreach (var s in signs)
            if (KnownSigns.SpokenFor(NavController.NodeIdFor(s.Text)) == null) nav.AddUserRoom(s.Text);
        var candidates = nav.AllRoomNodes().Select(n => new SignLocalizer.Candidate(n, n)).ToList();

        var sl = host.Platform.Scene.Create("SignLocalizer").AddComponent<SignLocalizer>();
        host.Step();
        int misread = 0, scans = 0;
        foreach (var sign in signs)
        {
            const float back = 1.5f;
            handset.PlaceBody(sign.Approach(back), sign.FacingYaw + 180f);
            float eyeY = sign.Storey.FloorY + Walker.PHONE_H;
            handset.Walker.SetPitch(-MathF.Atan2(sign.Position.Y - eyeY, back) * 180f / MathF.PI);
            host.Step();
            Assert.True(handset.Truth.CanRead(sign.Text), $"{sign.Text} is not readable from where the test stands");

            string? id = null;
            float score = 0;
            // The scan flows repeat a scan that read nothing.
            for (int attempt = 0; attempt < 4 && id == null; attempt++)
            {
                string[]? lines = null;
                host.Platform.Tasks.Start(sl, sl.RecognizeCo(l => lines = l));
                host.StepUntil(() => lines != null, 2f, "recognition of " + sign.Text);
                scans++;
                if (lines!.Any(l => l != sign.Text && l.Length > 0)) misread++;
                id = SignLocalizer.BestMatch(lines, candidates, out score);
                if (score < sl.acceptThreshold) id = null;
            }
            Assert.True(NavController.NodeIdFor(sign.Text) == id,
                $"seed {seed}: sign {sign.Text} read as [{handset.Ocr.LastResult}] matched {id ?? "nothing"} ({score})");
        }
        output.WriteLine($"seed {seed}: {signs.Count} signs, {scans} scans, {misread} with misreadings");
        // The stand-in really misread some signs, so the tolerant scoring was exercised.
        Assert.True(misread > 0);
    }
}
