/*
 * Drives the research command of the tool in process and checks its exit codes, its output and the
 * files it writes. RecordRun walks a headless application through a short run and copies the
 * finished log into the test's own folder, where the summary, plot and export tests pick it up by
 * path or as a whole folder. The figures they expect follow from that scripted walk, so changing
 * its speed, length or source switch means changing their ranges too. The alignment and statistics
 * tests need no log and call the calculation directly on small inputs with known answers.
 */
using System.Numerics;
using StbImageSharp;
using Velto.Engine.Host;
using Velto.Tests.Rig;
using Velto.Tool.Research;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>velto research summary and plot on logs the application wrote.</summary>
public sealed class ResearchToolTests() : ToolFolder("velto-research-")
{
    /// <summary>
    /// A run through the panel: mode chosen, run started, 6 s of samples walking 1 m/s along +x
    /// on VIO then PDR from 4 s, with one off-route spell and two checkpoints; returns the log's path.
    /// </summary>
    private string RecordRun(int mode, int seed, string site = "S1")
    {
        // The site id as the research panel stores it, read at start-up.
        using var rig = new AppRig(options: new HeadlessOptions { StartUtc = new DateTime(2026, 6, 1, 9, 0, seed, DateTimeKind.Utc) },
            before: p => p.Prefs.SetString("research_site", site));
        var c = rig.ctl;
        c.SetResearchMode(mode);
        // Proves the stored preference was really picked up at start-up; otherwise the site in the
        // log would go unchecked.
        Assert.Equal(site, c.researchSite);
        // Start-up asks where the user is; the research panel does not need to know.
        if (rig.host.HasButton("Skip")) rig.Tap("Skip");
        rig.Tap("⚙  Settings");
        rig.TapButtonOf(c.researchModeTxt!);
        rig.Tap("➜   ▶  Start run");
        // Taken while the run is open, because the id is also the name of the log file copied
        // below.
        string id = ResearchLogger.RunId;
        Assert.NotEqual("", id);
        // The seed fixes the sideways jitter, so a failing run can be repeated exactly; it is also
        // the second of the start time.
        var rng = new Random(seed);
        float t0 = rig.Platform.Clock.RealtimeSinceStartup;
        // 180 steps cover about 6 s, so the checkpoints at i = 60 and i = 150 fall near 2 s and 5
        // s, one on each source.
        for (int i = 0; i < 180; i++)
        {
            rig.Step();
            float t = rig.Platform.Clock.RealtimeSinceStartup - t0;
            // One metre per second along x, with at most 2 cm of jitter in z, which adds next to
            // nothing to the path length.
            var p = new Vector3(t, 0, (float)(rng.NextDouble() * 0.02));
            var src = t < 4 ? FusionCore.Source.Vio : FusionCore.Source.Pdr;
            if (i == 60 || i == 150)
            {
                c.MarkCheckpoint();
            }
            c.ResearchSample(0, false, src, "argmax-confidence", false, 0, t < 4 ? 0 : 0.6, p, p);
        }
        // The run has to be ended before the copy, so that the log is complete with its end row.
        ResearchLogger.EndRun();
        var dst = Path.Combine(dir, id + ".jsonl");
        // File.Copy without overwrite throws if the target exists, so two runs recorded in one
        // test need different ids; the callers pass different seeds.
        File.Copy(Path.Combine(rig.dir, "research_logs", id + ".jsonl"), dst);
        return dst;
    }

    [Fact]
    public void One_run_gives_its_figures_and_a_picture_with_the_trajectory_in_the_source_colours()
    {
        var run = RecordRun(6, 1);
        var figs = StudySummary.Analyse(RunLog.Read(run));
        Assert.Equal("6", figs.Mode);
        Assert.Equal("P01", figs.Participant);
        // 180 samples are offered but about 60 are expected in the log, which is one in three, or
        // roughly ten a second.
        Assert.InRange(figs.Samples, 59, 61);
        // At 1 m/s the first and last logged samples lie a little under 6 m apart.
        Assert.InRange(figs.PathLengthM, 5.5, 6.2);
        // Per second: 4 of the 6 seconds on VIO, 2 on PDR.
        Assert.InRange(figs.ShareVio, 0.62, 0.72);
        Assert.InRange(figs.SharePdr, 0.28, 0.38);
        Assert.Equal(2, figs.Checkpoints);
        // The stand-in handset knows no truth and the panel run navigated nowhere: nothing is made up.
        Assert.False(figs.Complete);
        Assert.Equal("no arrival", figs.Reason);
        Assert.True(double.IsNaN(figs.TaskTimeS) && double.IsNaN(figs.ArrivalErrorM) && double.IsNaN(figs.TrajectoryRmseM));
        Assert.DoesNotContain("true_x", File.ReadAllText(run));

        var o = new StringWriter();
        var e = new StringWriter();
        // Exit code 0 although the run is incomplete: it is listed apart and is not an error.
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "summary", run], o, e));
        Assert.Contains("incomplete runs (left out of the statistics):", o.ToString());
        Assert.Contains(Path.GetFileName(run), o.ToString());
        Assert.Equal("", e.ToString());

        var png = Path.Combine(dir, "run.png");
        // A plot shows where a person walked: owner-only, also over a file that was there with wider rights.
        File.WriteAllBytes(png, [0]);
        // The bits are mode 0644, readable by group and others, so the check after the plot fails
        // if the old rights survive the overwrite.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(png, (UnixFileMode)0b110_100_100);
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "plot", run, "--out", png, "--width", "800", "--height", "900"], o, e));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(png));
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 900), (img.Width, img.Height));
        // Counts pixels in the top rows whose three channels each differ by at most 11 from the
        // given colour. The data holds three bytes per pixel, row after row, so pixel i starts at
        // byte i * 3.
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
        // 900 * 3 / 5 = 540, so the same colours used lower in the picture cannot satisfy the
        // trajectory checks.
        int trajectoryRows = 900 * 3 / 5;
        Assert.True(Count(RunPlot.SourceColors["Vio"], trajectoryRows) > 200, "VIO-coloured trajectory points");
        Assert.True(Count(RunPlot.SourceColors["Pdr"], trajectoryRows) > 100, "PDR-coloured trajectory points");
        // A small count is tolerated, since blended pixels may come close to the colour by chance.
        Assert.True(Count(RunPlot.SourceColors["Vorn"], trajectoryRows) < 50, "no GPS samples in this run");
        Assert.True(Count(RunPlot.CheckpointColor, trajectoryRows) > 20, "the checkpoints are marked");
    }

    [Fact]
    public void A_folder_with_a_truncated_run_lists_it_apart_with_the_reason()
    {
        // Three different seeds give three logs in the folder, of which only the last is damaged.
        RecordRun(3, 1);
        RecordRun(6, 3);
        var cut = RecordRun(6, 4);
        var text = File.ReadAllText(cut);
        // Trailing line breaks are trimmed first, so the seven characters come off the row itself
        // and leave it unreadable.
        File.WriteAllText(cut, text[..(text.TrimEnd().Length - 7)]); // the run_end row cut mid-way

        var o = new StringWriter();
        var e = new StringWriter();
        // A damaged line does not fail the command; it is reported on the error writer with its
        // file and line.
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "summary", dir], o, e));
        Assert.Contains(Path.GetFileName(cut) + ": line ", e.ToString());
        Assert.Contains("skipped", e.ToString());

        var runs = RunSummary.Files(dir).Select(f => StudySummary.Analyse(RunLog.Read(f))).ToList();
        Assert.Equal(3, runs.Count);
        // The reason joins every cause found: the damaged line was the end row, so the end is
        // missing too, and no run here arrives anywhere.
        Assert.Equal("truncated (1 damaged line(s)), no end, no arrival", runs.Single(r => r.File == Path.GetFileName(cut)).Reason);
        // Groups are built from complete runs, and none of the three is complete.
        Assert.Empty(StudySummary.Groups(runs));
    }

    [Fact]
    public void Export_writes_the_estimate_in_tum_format_in_unix_seconds_and_no_truth_where_there_is_none()
    {
        var run = RecordRun(6, 2);
        var o = new StringWriter();
        var e = new StringWriter();
        var tum = Path.Combine(dir, "tum");
        Assert.Equal(0, global::Velto.Tool.Program.Run(["research", "export", run, "--tum", tum], o, e));
        Assert.Contains("estimate only", o.ToString());
        var files = Directory.GetFiles(tum);
        var est = Assert.Single(files);
        Assert.EndsWith(".estimate.tum", est);
        // Lines starting with # are comments in the TUM format; each other row is time, position x
        // y z, then quaternion x y z w.
        var rows = File.ReadAllLines(est).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToList();
        Assert.InRange(rows.Count, 59, 61);
        Assert.All(rows, r => Assert.Equal(8, r.Length));
        // Started 2026-06-01 09:00:02 UTC (seed 2); samples follow within the next seconds.
        double t0 = new DateTimeOffset(2026, 6, 1, 9, 0, 2, TimeSpan.Zero).ToUnixTimeMilliseconds() / 1000.0;
        var ts = rows.Select(r => double.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(ts[0], t0, t0 + 2);
        // About 60 samples a tenth of a second apart span 59 intervals, or 5.9 s.
        Assert.InRange(ts[^1] - ts[0], 5.7, 6.1);
        Assert.All(rows, r =>
        {
            // Fields 5 and 7 are qy and qw. Their squares alone must add up to 1, which means that
            // the heading is a pure turn about the vertical axis.
            double qy = double.Parse(r[5], System.Globalization.CultureInfo.InvariantCulture), qw = double.Parse(r[7], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(1.0, qy * qy + qw * qw, 5);
        });
    }

    /// <summary>
    /// The first case needs no alignment at all; the other two turn the path either way and shift
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(37, 4, -2)]
    [InlineData(-120, -10, 3)]
    public void The_four_degree_of_freedom_alignment_removes_a_turn_and_an_offset_and_keeps_the_shape_error(float yaw, float dx, float dz)
    {
        var rng = new Random(3);
        // The sine makes the path curved, so the turn can be recovered from its shape.
        var tru = Enumerable.Range(0, 50).Select(i => new Vector3(i * 0.3f, 1.4f, MathF.Sin(i * 0.2f) * 2)).ToList();
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        // The height is shifted by 0.5 m as well, so all four degrees of freedom, yaw and three
        // offsets, are exercised.
        var est = tru.Select(p => Vector3.Transform(p, q) + new Vector3(dx, 0.5f, dz)).ToList();
        Assert.Equal(0, TrajectoryAlignment.Rmse4Dof(est, tru), 4);
        // A shape error of ±0.2 m across the path survives the alignment (about 0.2 m RMSE).
        var bent = est.Select((p, i) => p + Vector3.Transform(new Vector3(i % 2 == 0 ? 0.2f : -0.2f, 0, 0), q)).ToList();
        // The alternating errors nearly cancel in the mean, so no turn or offset can absorb them
        // and the result stays just under 0.2 m.
        Assert.InRange(TrajectoryAlignment.Rmse4Dof(bent, tru), 0.17, 0.21);
        _ = rng;
    }

    [Fact]
    public void Group_statistics_are_median_iqr_sample_sd_min_and_max()
    {
        // The NaN is dropped, leaving 1, 2, 3, 4. The quartiles are interpolated between
        // neighbours: 1.75 and 3.25.
        var s = Stat.Of([4, 1, 3, 2, double.NaN]);
        Assert.Equal(4, s.N);
        Assert.Equal(2.5, s.Median, 9);
        Assert.Equal(1.5, s.Iqr, 9); // 3.25 − 1.75
        // The squared deviations from 2.5 add up to 5 and are divided by N − 1 = 3.
        Assert.Equal(Math.Sqrt(5.0 / 3.0), s.Sd, 9);
        Assert.Equal((1.0, 4.0), (s.Min, s.Max));
        // One value has no sample deviation, as N − 1 would be zero; NaN says so instead of a
        // misleading 0.
        Assert.True(double.IsNaN(Stat.Of([7]).Sd));
        Assert.Equal(0, Stat.Of([]).N);
    }

    [Fact]
    public void A_path_that_holds_no_runs_is_a_usage_error()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // An existing folder without logs and a missing file both end with exit code 2.
        Assert.Equal(2, global::Velto.Tool.Program.Run(["research", "summary", dir], o, e));
        Assert.Contains("no .jsonl run logs", e.ToString());
        Assert.Equal(2, global::Velto.Tool.Program.Run(["research", "plot", Path.Combine(dir, "none.jsonl"), "--out", "x.png"], o, e));
    }
}
