using System.Numerics;
using StbImageSharp;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Velto.Tool.Research;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>velto research summary and plot on logs the application wrote.</summary>
public sealed class ResearchToolTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-research-" + Guid.NewGuid().ToString("N"));

    public ResearchToolTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A run through the panel: mode chosen, run started, 6 s of samples walking 1 m/s along +x
    /// on VIO then PDR from 4 s, with one off-route spell and two checkpoints; returns the log's path.
    /// </summary>
    private string RecordRun(int mode, int seed, string site = "S1")
    {
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = new DateTime(2026, 6, 1, 9, 0, seed, DateTimeKind.Utc) });
        var c = rig.ctl;
        c.SetResearchMode(mode);
        c.researchSite = site;
        // Start-up asks where the user is; the research panel does not need to know.
        if (rig.host.HasButton("Skip")) rig.Tap("Skip");
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(c.researchModeTxt!);
        rig.Tap("➜   ▶  Start run");
        string id = ResearchLogger.RunId;
        Assert.NotEqual("", id);
        var rng = new Random(seed);
        float t0 = rig.Platform.Clock.RealtimeSinceStartup;
        for (int i = 0; i < 180; i++)
        {
            rig.Step();
            float t = rig.Platform.Clock.RealtimeSinceStartup - t0;
            var p = new Vector3(t, 0, (float)(rng.NextDouble() * 0.02));
            c.navIdx = i / 10;
            var src = t < 4 ? FusionCore.Source.Vio : FusionCore.Source.Pdr;
            if (i == 60 || i == 150)
            {
                c.checkpointCounter++;
                c.LogCheckpoint();
            }
            c.ResearchSample(0, false, src, "argmax-confidence", false, 0, t < 4 ? 0 : 0.6, p, p);
        }
        ResearchLogger.EndRun();
        var dst = Path.Combine(dir, id + ".jsonl");
        File.Copy(Path.Combine(rig.dir, "research_logs", id + ".jsonl"), dst);
        return dst;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void One_run_gives_its_table_and_a_picture_with_the_trajectory_in_the_source_colours()
    {
        var run = RecordRun(6, 1);
        var figs = Assert.Single(RunSummary.PerRun([run]));
        Assert.Equal("6", figs.Mode);
        Assert.InRange(figs.Samples, 59, 61);
        Assert.InRange(figs.DistanceM, 5.5, 6.2);
        Assert.InRange(figs.DurationS, 5.8, 6.3);
        Assert.InRange(figs.ShareVio, 0.62, 0.72);
        Assert.InRange(figs.SharePdr, 0.28, 0.38);
        Assert.Equal(1, figs.Switches);
        Assert.Equal(2, figs.Checkpoints);

        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "summary", run], o, e));
        Assert.Contains("distance m", o.ToString());
        Assert.Contains(Path.GetFileName(run), o.ToString());
        Assert.Equal("", e.ToString());

        var png = Path.Combine(dir, "run.png");
        // A plot shows where a person walked: owner-only, also over a file that was there with wider rights.
        File.WriteAllBytes(png, [0]);
        File.SetUnixFileMode(png, (UnixFileMode)0b110_100_100);
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "plot", run, "--out", png, "--width", "800", "--height", "900"], o, e));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(png));
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 900), (img.Width, img.Height));
        int Count((byte r, byte g, byte b) c, int rows)
        {
            int n = 0;
            for (int i = 0; i < img.Width * rows; i++)
            {
                int k = i * 3;
                if (Math.Abs(img.Data[k] - c.r) < 12 && Math.Abs(img.Data[k + 1] - c.g) < 12 && Math.Abs(img.Data[k + 2] - c.b) < 12) n++;
            }
            return n;
        }
        int trajectoryRows = 900 * 3 / 5;
        Assert.True(Count(RunPlot.SourceColors["Vio"], trajectoryRows) > 200, "VIO-coloured trajectory points");
        Assert.True(Count(RunPlot.SourceColors["Pdr"], trajectoryRows) > 100, "PDR-coloured trajectory points");
        Assert.True(Count(RunPlot.SourceColors["Vorn"], trajectoryRows) < 50, "no GPS samples in this run");
    }

    [Fact]
    public void A_folder_of_two_configurations_compares_them_and_a_truncated_last_line_is_skipped()
    {
        RecordRun(3, 1);
        RecordRun(3, 2);
        RecordRun(6, 3);
        var cut = RecordRun(6, 4);
        var text = File.ReadAllText(cut);
        File.WriteAllText(cut, text[..(text.TrimEnd().Length - 7)]); // the run_end row cut mid-way

        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "summary", dir], o, e));
        Assert.Contains(Path.GetFileName(cut) + ": line ", e.ToString());
        Assert.Contains("skipped", e.ToString());
        Assert.Contains("per configuration and site:", o.ToString());

        var runs = RunSummary.PerRun(RunSummary.Files(dir));
        Assert.Equal(4, runs.Count);
        var groups = RunSummary.PerConfiguration(runs);
        Assert.Equal(["3", "6"], groups.Select(g => g.Mode));
        Assert.All(groups, g => Assert.Equal(2, g.Runs));
        Assert.All(groups, g => Assert.InRange(g.DistanceM, 5.5, 6.2));
        Assert.All(groups, g => Assert.Equal(2.0, g.Checkpoints));
    }

    [Fact]
    public void A_path_that_holds_no_runs_is_a_usage_error()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, global::Velto.Tool.Program.Run(["research", "summary", dir], o, e));
        Assert.Contains("no .jsonl run logs", e.ToString());
        Assert.Equal(2, global::Velto.Tool.Program.Run(["research", "plot", Path.Combine(dir, "none.jsonl"), "--out", "x.png"], o, e));
    }
}
