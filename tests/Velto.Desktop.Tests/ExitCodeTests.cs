/*
 * Runs the desktop window as a child process and judges it from outside: by exit code, printed
 * text, files left behind and, in the last test, the pixels of a screenshot. Exit 2 stands for a
 * rejected command line, 1 for a run that could not do what was asked, 0 for success. The command
 * line and help tests set DISPLAY to null, while the others skip themselves when
 * WindowRun.NoDisplay gives a reason. Child runs go through WindowRun, except in the signal test,
 * which needs the process id while the window is still running.
 */
using System.Diagnostics;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>The window's command line and exit codes tell the truth; its camera view draws the outdoor path cleanly.</summary>
public class ExitCodeTests
{
    /// <summary>
    /// In a row the first string is the text expected in the error, and the rest become the child's
    /// arguments. So the row ending in "--sign-angle", "90" passes two arguments, and 90 is refused
    /// because it lies above the limit of 80.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("Unrecognized command or argument 'extra.json'", "--fresh", "extra.json")]
    [InlineData("Required argument missing for option: '--frames'", "--frames")]
    [InlineData("--frames must be from 1 to 1000000, not 0", "--frames", "0")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("Argument 'fr' not recognized. Must be one of: 'en' 'ar'", "--lang", "fr")]
    [InlineData("--size must be from 200x200 to 4096x4096, not 100000x100000", "--size", "100000x100000")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels, not '12'", "--size", "12")]
    [InlineData("--sign-distance must be from 0.3 to 20 m, not 0.1", "--sign-distance", "0.1")]
    [InlineData("--sign-angle must be from 0 to 80 deg, not 90", "--sign-angle", "90")]
    [InlineData("--sign-angle must be from 0 to 80 deg, not -5", "--sign-angle", "-5")]
    [InlineData("--sign-angle needs a number of deg, not 'wide'", "--sign-angle", "wide")]
    [InlineData("Argument 'best' not recognized. Must be one of: 'auto' 'high' 'low'", "--render-quality", "best")]
    [InlineData("Argument 'sometimes' not recognized. Must be one of: 'changes' 'always'", "--redraw", "sometimes")]
    public void A_bad_command_line_is_exit_2_with_one_line_before_any_window(string message, params string[] args)
    {
        // No display is needed: the command line is checked first.
        var (code, output) = WindowRun.RunWith(60_000, new() { ["DISPLAY"] = null }, args);
        Assert.Equal(2, code);
        // TrimEnd drops the final newline, which would otherwise add an empty element. A stack
        // trace or a usage text after the message would make more than one line and fail here.
        var line = Assert.Single(output.TrimEnd().Split('\n'));
        Assert.StartsWith("velto-desktop: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("--help", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_shows_defaults_readably_and_the_readme_lists_every_option_it_shows()
    {
        var (code, output) = WindowRun.RunWith(60_000, new() { ["DISPLAY"] = null }, "--help");
        Assert.Equal(0, code);
        Assert.Contains("[default: 540x960]", output, StringComparison.Ordinal);
        // This is how a .NET tuple prints itself; the size has to appear in the WIDTHxHEIGHT form
        // that --size accepts.
        Assert.DoesNotContain("(540, 960)", output, StringComparison.Ordinal);
        // Climbs from the test's output folder to the nearest ancestor holding a README.md, so the
        // test does not depend on the working directory.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "README.md"))) d = d.Parent;
        var readme = File.ReadAllText(Path.Combine(d!.FullName, "README.md"));
        // Takes only names that open a line after exactly two spaces; Multiline lets ^ match at
        // line starts. An option mentioned inside a description is not picked up, nor is a line
        // that opens with a short alias such as "-h, --help".
        var options = System.Text.RegularExpressions.Regex.Matches(output, @"^  (--[a-z][a-z-]*)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();
        // Guards the loop below: if the help layout changed and the pattern matched nothing, an
        // empty list would pass without checking anything.
        Assert.Contains("--bundle-ca", options);
        // The character after the name matters: a README that has only `--bundle-ca` must not
        // count as listing --bundle. The option's name is the failure message.
        foreach (var o in options) Assert.True(readme.Contains("`" + o + " ", StringComparison.Ordinal) || readme.Contains("`" + o + "`", StringComparison.Ordinal)
            || readme.Contains("[" + o + " ", StringComparison.Ordinal), o);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (code, output) = WindowRun.RunWith(60_000, new() { ["DISPLAY"] = null }, "--help");
        Assert.Equal(0, code);
        // Written out by hand because the README test takes its names from the help itself and,
        // apart from --bundle-ca, would not notice an option that vanished. Add new options here.
        foreach (var o in new[] { "--data-dir", "--world", "--seed", "--fresh", "--lang", "--scenario", "--screenshot", "--frames", "--size", "--truth", "--keys", "--demo", "--bench", "--capture-signs", "--sign-distance", "--sign-angle", "--render-quality", "--redraw", "--bundle", "--bundle-key", "--bundle-ca", "--bundle-sign-key", "--import" })
            Assert.Contains(o, output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_exit_1_with_the_reason_and_no_folder_made()
    {
        // Skip.If throws to end the test, and xUnit reports that as skipped only under
        // SkippableFact; with a plain Fact it would be a failure.
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("unwritable");
        var missing = Path.Combine(dir, "no-such-folder");
        var (code, output) = WindowRun.Run(60_000, "--demo", "--fresh", "--screenshot", Path.Combine(missing, "x.png"), "--frames", "2");
        Assert.Equal(1, code);
        Assert.Contains("cannot write screenshot", output, StringComparison.Ordinal);
        Assert.Contains("does not exist", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // The parent folder exists, so creating the missing one would have been possible; a
        // mistyped path must not leave a folder behind.
        Assert.False(Directory.Exists(missing));
    }

    [SkippableFact]
    public void A_bundle_that_was_not_installed_is_exit_1_with_the_reason()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        // Nothing listens on port 1: the download fails at once.
        var (code, output) = WindowRun.Run(60_000, "--fresh", "--bundle", "https://localhost:1/none.zip", "--frames", "60");
        // Assert.True is used instead of Assert.Equal so that a failure shows the child's whole
        // output along with the code.
        Assert.True(code == 1, $"exit {code}:\n{output}");
        Assert.Contains("the route bundle was not installed: Could not connect to the host", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_book_save_that_failed_is_exit_1_and_the_users_book_stays_byte_for_byte()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("unsaved-book");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A plain book is stored encrypted at start-up; with no key storage that save fails.
        var book = "{\"routes\":[{\"name\":\"A to B\",\"pts\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":1}]}]}"u8.ToArray();
        File.WriteAllBytes(Path.Combine(data, "routes.json"), book);
        // A regular file stands where a configuration directory is expected, so nothing can be
        // created beneath it. Unlike removed permissions, this also holds when the tests run as
        // root.
        var notADir = Path.Combine(dir, "config-file");
        File.WriteAllBytes(notADir, [1]);
        var (code, output) = WindowRun.RunWith(60_000, new() { ["XDG_CONFIG_HOME"] = notADir }, "--data-dir", data, "--frames", "20");
        Assert.True(code == 1, $"exit {code}:\n{output}");
        Assert.Contains("the route book was not saved", output, StringComparison.Ordinal);
        Assert.Equal(book, File.ReadAllBytes(Path.Combine(data, "routes.json")));
    }

    [SkippableFact]
    public void The_data_directory_it_makes_is_0700_and_a_screenshot_0600()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("modes");
        // Two levels are missing, "made" and "data", so the run has to create both, and the mode
        // of both is checked below.
        var data = Path.Combine(dir, "made", "data");
        var png = Path.Combine(dir, "shot.png");
        var (code, output) = WindowRun.Run(60_000, "--data-dir", data, "--screenshot", png, "--frames", "5");
        Assert.True(code == 0, $"exit {code}:\n{output}");
        // Owner read, write and execute make 0700. The comparison is for equality, so a single
        // group or other bit fails it.
        const UnixFileMode dirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(dirMode, File.GetUnixFileMode(Path.Combine(dir, "made")));
        Assert.Equal(dirMode, File.GetUnixFileMode(data));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(png));
    }

    [SkippableFact]
    public void A_scenario_that_has_not_finished_when_the_frames_run_out_is_exit_1()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("unfinished");
        var json = Path.Combine(dir, "long.json");
        File.WriteAllText(json, """{ "name": "long", "steps": [ { "wait": 0.1 }, { "wait": 30 } ] }""");
        var (code, output) = WindowRun.Run(60_000, "--demo", "--fresh", "--scenario", json, "--frames", "20");
        Assert.Equal(1, code);
        // Steps count from 0: the 0.1 s wait is step 0, and the 20 frames run out during step 1.
        Assert.Contains("scenario unfinished at step 1 (wait 30)", output, StringComparison.Ordinal);

        // Without --frames a screenshot waits for the scenario's end.
        File.WriteAllText(json, """{ "name": "short", "steps": [ { "wait": 2 } ] }""");
        var png = Path.Combine(dir, "end.png");
        (code, output) = WindowRun.Run(60_000, "--demo", "--fresh", "--scenario", json, "--screenshot", png);
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
    }

    [SkippableFact]
    public void A_window_scenario_tapping_an_ambiguous_label_fails_at_once_naming_the_candidates()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("ambiguous");
        var json = Path.Combine(dir, "on.json");
        File.WriteAllText(json, """{ "name": "on", "steps": [ { "wait": 0.5 }, { "tap": "Skip" }, { "tap": "⚙  Settings" }, { "tap": "On" }, { "wait": 20 } ] }""");
        var (code, output) = WindowRun.Run(120_000, "--fresh", "--scenario", json, "--screenshot", Path.Combine(dir, "on.png"));
        Assert.Equal(1, code);
        // Counting from 0, the wait is step 0, "Skip" 1, "Settings" 2 and "On" 3. The two button
        // names checked next must both appear, so that the reader can pick one.
        Assert.Contains("scenario failed at step 3 (tap \"On\"): \"On\" is ambiguous", output, StringComparison.Ordinal);
        Assert.Contains("Btn_VoiceGuidance", output, StringComparison.Ordinal);
        Assert.Contains("Btn_LowLight", output, StringComparison.Ordinal);
        // At once: the screenshot came at the failure, not after the 20 s wait.
        Assert.DoesNotContain("unfinished", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void An_unwritable_data_directory_is_shown_and_reported_at_exit()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("data");
        // The data directory is asked for beneath this regular file, so it can't be created.
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        var (code, output) = WindowRun.Run(60_000, "--data-dir", Path.Combine(file, "velto"), "--lang", "ar", "--screenshot", Path.Combine(dir, "x.png"), "--frames", "3");
        Assert.Equal(1, code);
        // The exit report is expected in English although the run uses --lang ar.
        Assert.Contains("the data directory " + Path.Combine(file, "velto") + " cannot be written", output, StringComparison.Ordinal);
        Assert.Contains("nothing of this run is kept", output, StringComparison.Ordinal);
        // Losing the data directory does not stop the run: the frames are still drawn and the
        // picture is still written.
        Assert.True(File.Exists(Path.Combine(dir, "x.png")), output);
    }

    [SkippableFact]
    public void Sigterm_ends_the_run_normally_and_removes_the_fresh_profile()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var tmp = WindowRun.TempDir("signal");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velto-desktop.dll"));
        psi.ArgumentList.Add("--demo");
        psi.ArgumentList.Add("--fresh");
        // On Unix .NET takes its temporary folder from TMPDIR, so the fresh profile lands here and
        // the searches below see only this run's.
        psi.Environment["TMPDIR"] = tmp;
        // Limits Mesa's software renderer, llvmpipe, to two threads.
        psi.Environment["LP_NUM_THREADS"] = "2";
        using var p = Process.Start(psi)!;
        // Reading starts before the wait so that a full error pipe cannot block the child. The
        // task completes when the stream closes, hence Result is read only after the exit.
        var err = p.StandardError.ReadToEndAsync();
        // The profile exists once the window runs.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Directory.EnumerateDirectories(tmp, "velto-fresh-*").Any() && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        // The loop also ends on an early exit or after 60 s. Without this check the final
        // Assert.Empty would pass for a run that never made a profile.
        Assert.NotEmpty(Directory.EnumerateDirectories(tmp, "velto-fresh-*"));
        // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so no clean-up
        // could run.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(p.WaitForExit(60_000), "the window did not stop on SIGTERM");
        Assert.Contains("stopped by signal SIGTERM", err.Result, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateDirectories(tmp, "velto-fresh-*"));
    }

    [SkippableFact]
    public void The_outdoor_path_bend_has_no_dark_wedge()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        var dir = WindowRun.TempDir("bend");
        // The start at x = 112 is 8 m short of 120. A ray 9.93° below level drops 8 × tan 9.93° ≈
        // 1.4 m over that distance, so distance and pitch must change together.
        var json = Path.Combine(dir, "bend.json");
        // Standing on the campus path 8 m before its bend at (120, 0), the phone tilted so the bend is at the picture's centre.
        File.WriteAllText(json, """{ "name": "bend", "start": { "at": [112, 0], "yaw": 90 }, "steps": [ { "pitch": 9.93 }, { "wait": 0.3 } ] }""");
        var png = Path.Combine(dir, "bend.png");
        // Taken 10 s in, when the scenario's notices have gone: they keep clear of the demo's texts, so over the view.
        var (code, output) = WindowRun.Run(60_000, "--demo", "--fresh", "--scenario", json, "--screenshot", png, "--frames", "300");
        Assert.True(code == 0 && File.Exists(png), $"exit {code}:\n{output}");
        var img = WindowRun.LoadPng(png);
        // The paving nearer the camera, on the path's middle line.
        var paving = WindowRun.Median(img, 270, 530, 3);
        var want = (Render.SimWorldView.PathColor.R, Render.SimWorldView.PathColor.G, Render.SimWorldView.PathColor.B);
        // Checks the reference sample against the nominal path colour first; otherwise a dark
        // sample could match a dark wedge in the loop below.
        Assert.True(WindowRun.Distance(paving, ((int)want.R, (int)want.G, (int)want.B)) <= 40, $"paving {paving} in {png}");
        // Around the vertex (the demo's panels leave 455..580 px clear): paving everywhere, nothing darker.
        // The paving disc at the vertex spans about ±130 px across and ±19 px up and down at 8 m.
        for (int y = 472; y <= 490; y += 6)
            for (int x = 220; x <= 320; x += 10)
            {
                // The grid is 4 rows by 11 columns, 44 samples. Around the centre (270, 480) of a
                // 540x960 picture it reaches 50 px sideways, 8 px up and 10 px down, well inside
                // the disc.
                var got = WindowRun.Median(img, x, y, 2);
                Assert.True(WindowRun.Distance(got, paving) <= 30, $"({x}, {y}) is {got}, paving {paving}: {png}");
            }
    }
}
