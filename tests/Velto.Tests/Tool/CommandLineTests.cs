/*
 * Drives the velto command line in process through Cli, which captures the exit code and both
 * output streams. The constructor writes a small valid scenario into a temporary folder, and the
 * tests use it as it is, overwrite it or point past it. Between them they pin the contract for
 * callers: exit 2 with a single stderr line for bad input, exit 0 for help and good runs, and a
 * stdout that holds only the requested output.
 */
using System.Text.Json;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>The velto command line: bad invocations are exit 2 with one line saying why; good ones work.</summary>
public class CommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-cli-" + Guid.NewGuid().ToString("N"));
    private readonly string scenario;

    public CommandLineTests()
    {
        Directory.CreateDirectory(dir);
        scenario = Path.Combine(dir, "s.json");
        // The seed of 4 is what a run reports when no --seed is given, and the tests below rely on
        // it.
        File.WriteAllText(scenario, """{ "name": "short", "seed": 4, "steps": [ { "wait": 0.2 } ] }""");
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Attribute arguments must be compile-time constants while the folder is known only at run
    /// time, so test rows write {S} for the scenario file and {D} for the folder, and they are
    /// filled in here.
    /// </summary>
    private (int rc, string stdout, string stderr) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var real = args.Select(a => a.Replace("{S}", scenario, StringComparison.Ordinal).Replace("{D}", dir, StringComparison.Ordinal)).ToArray();
        int rc = global::Velto.Tool.Program.Run(real, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The rows go from a missing or unknown command, through missing and malformed option values,
    /// to paths that cannot be used. A range error names the limits and the value, as with --laps
    /// 0, which lies just below the lowest allowed 1.
    /// </summary>
    [Theory]
    [InlineData("a command is needed: scenario, sim")]
    [InlineData("a command is needed: run", "scenario")]
    [InlineData("a command is needed: calibrate", "sim")]
    [InlineData("Unrecognized command or argument 'walk'", "walk")]
    [InlineData("Unrecognized command or argument '--bogus'", "scenario", "run", "{S}", "--bogus")]
    [InlineData("Unrecognized command or argument '{S}'", "scenario", "run", "{S}", "{S}")]
    [InlineData("Required argument 'FILE' missing", "scenario", "run")]
    [InlineData("Required argument missing for option: '--seed'", "scenario", "run", "{S}", "--seed")]
    [InlineData("--seed needs a whole number, not 'x'", "scenario", "run", "{S}", "--seed", "x")]
    [InlineData("Unrecognized command or argument '--bogus'", "sim", "calibrate", "--bogus")]
    [InlineData("--laps must be from 1 to 100, not 0", "sim", "calibrate", "--laps", "0")]
    [InlineData("--laps needs a whole number, not '1.5'", "sim", "calibrate", "--laps", "1.5")]
    [InlineData("cannot read {D}: it is a folder, not a scenario file", "scenario", "run", "{D}")]
    [InlineData("no such file", "scenario", "run", "{D}/missing.json")]
    [InlineData("--out {D} is a folder", "scenario", "run", "{S}", "--out", "{D}")]
    public void A_bad_invocation_is_exit_2_with_one_line_saying_why(string message, params string[] args)
    {
        var (rc, stdout, stderr) = Cli(args);
        Assert.Equal(2, rc);
        Assert.Equal("", stdout);
        // Trimming drops the final newline, so one line splits into one element and any second
        // line of output fails the check.
        var lines = stderr.TrimEnd().Split('\n');
        Assert.Single(lines);
        // The expected text gets the same replacements as the arguments, because some messages
        // quote the path.
        Assert.Contains(message.Replace("{S}", scenario, StringComparison.Ordinal).Replace("{D}", dir, StringComparison.Ordinal), lines[0], StringComparison.Ordinal);
        Assert.StartsWith("velto", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"steps\": [ }", "$: not valid JSON at line 1, column 14")]
    [InlineData("{\n  \"steps\": [\n    { \"wait\": 1 },\n  ", "$: not valid JSON at line 4, column 3")]
    public void Malformed_json_gives_the_line_and_column_only(string json, string expected)
    {
        // Replaces the valid scenario from the constructor, so {S} now names the broken file.
        File.WriteAllText(scenario, json);
        var (rc, _, stderr) = Cli("scenario", "run", "{S}");
        Assert.Equal(2, rc);
        Assert.Equal("velto: " + scenario + ": " + expected, stderr.TrimEnd());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("scenario", "--help")]
    [InlineData("scenario", "run", "-h")]
    [InlineData("sim", "calibrate", "--help")]
    public void Help_works_on_every_level(params string[] args)
    {
        var (rc, stdout, stderr) = Cli(args);
        Assert.Equal(0, rc);
        Assert.Equal("", stderr);
        Assert.Contains("Usage:", stdout, StringComparison.Ordinal);
        // Dropping the dashed arguments leaves the command path: "scenario run -h" must show
        // "velto scenario run", and a lone --help only "velto ".
        Assert.Contains("velto " + string.Join(' ', args.Where(a => !a.StartsWith('-'))), stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_without_out_prints_the_report_and_a_verdict_on_stderr()
    {
        // The 9 must win over the 4 in the file, in the report as well as in the verdict.
        var (rc, stdout, stderr) = Cli("scenario", "run", "{S}", "--seed", "9");
        Assert.Equal(0, rc);
        // Parsing the whole of stdout fails if anything besides the report is printed there, which
        // is why the verdict goes to stderr.
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(9, doc.RootElement.GetProperty("seed").GetInt32());
        Assert.Equal("passed: short, seed 9", stderr.TrimEnd());
    }

    [Fact]
    public void A_run_with_out_writes_the_report_and_names_it_in_the_verdict()
    {
        var report = Path.Combine(dir, "r.json");
        // With no --seed the verdict shows the file's own 4, and stdout stays empty because the
        // report went to the file.
        var (rc, stdout, stderr) = Cli("scenario", "run", "{S}", "--out", report);
        Assert.Equal(0, rc);
        Assert.Equal("", stdout);
        Assert.Equal("passed: short, seed 4, report in " + report, stderr.TrimEnd());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("passed").GetBoolean());
    }

    [Fact]
    public void Calibrate_prints_tables_for_a_person_and_json_for_a_program()
    {
        var (rc, stdout, _) = Cli("sim", "calibrate", "--laps", "1", "--seed", "2");
        Assert.Equal(0, rc);
        Assert.Contains("GPS error by zone (m)", stdout, StringComparison.Ordinal);
        // Matches a table row with the zone name and a whole number in the next column, whatever
        // the padding.
        Assert.Matches(@"│ OpenSky\s+│\s+\d+ │", stdout);
        // ESC followed by a bracket starts a terminal colour sequence, which must not appear when
        // the output is a plain writer.
        Assert.DoesNotContain("\u001b[", stdout, StringComparison.Ordinal);
        (rc, stdout, _) = Cli("sim", "calibrate", "--laps", "1", "--seed", "2", "--json");
        Assert.Equal(0, rc);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(2, doc.RootElement.GetProperty("seed").GetInt32());
        // Counts above zero show that a single lap is enough to produce both GPS fixes and steps.
        Assert.True(doc.RootElement.GetProperty("gps").GetProperty("OpenSky").GetProperty("fixes").GetInt32() > 0);
        Assert.True(doc.RootElement.GetProperty("steps").GetProperty("true").GetInt32() > 0);
    }
}
