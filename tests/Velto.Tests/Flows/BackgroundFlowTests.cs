/*
 * Verifies that sending the app to the background flushes research samples still held in a batch,
 * without ending the run.
 */
using Velto.Tests.App.Research;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.Flows;

public class BackgroundFlowTests
{
    [Fact]
    public void Going_to_the_background_writes_out_the_samples_of_an_open_research_run()
    {
        using var app = new AppRig();
        try
        {
            Assert.True(ResearchLogger.StartRun("bg_run", "S1", "R1", 6, "", "", ""));
            ResearchLogger.Sample([new("nav_idx", 3)]);
            static int Samples(AppRig a) =>
                ResearchLoggerTests.ReadRows(a.host, "bg_run").Count(r => r.GetProperty("type").GetString() == "sample");
            // Samples are written in batches, so the row is still held back.
            Assert.Equal(0, Samples(app));

            // Staying in the background lets the count be read before any return to the foreground
            // could influence it.
            app.host.Background(5, comeBack: false);
            Assert.Equal(1, Samples(app));
            Assert.True(ResearchLogger.Active);
            app.host.Foreground();
        }
        finally
        {
            // ResearchLogger is static, so a run left open by a failed assertion would carry over
            // into later tests.
            ResearchLogger.EndRun();
        }
    }
}
