/*
 * Exercises the static ResearchLogger from outside: each test opens runs by name, feeds them
 * events and samples, then reads back the .jsonl file, one JSON object per row. The logger is
 * handed no host in its calls; the constructor binds a HeadlessHost's platform through
 * AppServices, and that host supplies the files, the clock and the device values that the rows
 * show. Time moves only when a test skips the clock or steps frames, so timestamps, the sample
 * gate and the flush interval can be checked exactly. Failures are produced by a hook that throws
 * before file operations, or by a file that blocks the log directory. Since an open run is static
 * state, Dispose ends it before the host goes away.
 */
using System.Text;
using System.Text.Json;
using Velto;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.App.Research;

/// <summary>
/// xunit builds a new instance for each test case, so the constructor and Dispose bracket every
/// case with its own host.
/// </summary>
public sealed class ResearchLoggerTests : IDisposable
{
    private readonly HeadlessHost host;

    public ResearchLoggerTests()
    {
        host = new HeadlessHost(_ => { });
        // The quotes in the model name make the run_meta row depend on correct escaping.
        host.Platform.Device.Model = "Pixel \"7\"";
        host.Platform.Device.OperatingSystem = "Android 14";
        host.Platform.Device.EngineVersion = "velto-engine 1.0";
        host.Platform.Device.AppVersion = "6.1";
        host.Platform.Device.BatteryLevel = 0.75f;
        // Must come before any logger call in a test, because this is the link between the static
        // logger and this host's files and clock.
        AppServices.Bind(host.Platform);
    }

    public void Dispose()
    {
        // Some tests leave a run open on purpose. Ending it here, while the host's files still
        // exist, keeps it from leaking into the next test; with no run open the call does nothing.
        ResearchLogger.EndRun();
        host.Dispose();
    }

    /// <summary>
    /// Parses a whole log file, so a single malformed row fails the calling test.
    /// </summary>
    internal static List<JsonElement> ReadRows(HeadlessHost h, string runId)
    {
        var text = h.Platform.Files.ReadAllText("research_logs/" + runId + ".jsonl");
        // A final line break shows that the last row was written whole; the empty piece after it
        // is dropped by the split below.
        Assert.EndsWith(Environment.NewLine, text);
        var rows = new List<JsonElement>();
        foreach (var line in text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries))
            rows.Add(JsonDocument.Parse(line).RootElement.Clone());
        // The rows were cloned, so they stay usable without the JsonDocument each was parsed from.
        return rows;
    }

    /// <summary>
    /// Gives the rows as raw text, for checks on exact formatting that parsing would hide, such as
    /// 1.5 against "1.5" or a stray space.
    /// </summary>
    private List<string> Lines(string runId) =>
        [.. host.Platform.Files.ReadAllText("research_logs/" + runId + ".jsonl").Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>
    /// EnumerateObject yields properties in the order they stand in the text, so comparing these
    /// lists checks key order as well as presence.
    /// </summary>
    private static List<string> Keys(JsonElement e) => [.. e.EnumerateObject().Select(p => p.Name)];

    /// <summary>
    /// Each character outside the permitted set becomes one underscore, with no merging:
    /// "../../etc/passwd" starts with six of them, and four Arabic letters plus a space give five.
    /// Path separators and dots go the same way, so an id cannot leave the log directory. Null and
    /// empty input fall back to "run".
    /// </summary>
    [Theory]
    [InlineData("M6_S1_R1_20260601_090000", "M6_S1_R1_20260601_090000")]
    [InlineData("M7-PDR_site-2_r_9", "M7-PDR_site-2_r_9")]
    [InlineData("my site/route 1", "my_site_route_1")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("a.b:c\\d", "a_b_c_d")]
    [InlineData("", "run")]
    [InlineData(null, "run")]
    [InlineData("مبنى E3", "_____E3")]
    [InlineData("Aisha Al-Harbi عائشة", "Aisha_Al-Harbi______")]
    [InlineData("Zoë", "Zo_")]
    public void Sanitize_keeps_ascii_letters_digits_hyphens_and_underscores(string? input, string expected) =>
        Assert.Equal(expected, ResearchLogger.Sanitize(input));

    [Theory]
    [InlineData('a', 300)]
    [InlineData('ب', 200)] // two UTF-8 bytes each: 400 bytes would be no file name
    [InlineData('/', 100)]
    public void Sanitize_cuts_a_long_run_id_to_64_characters_a_file_name_can_hold(char c, int length)
    {
        // 'ب' and '/' both turn into underscores, so the result is pure ASCII and 64 characters
        // are 64 bytes, 70 with the extension.
        var id = ResearchLogger.Sanitize(new string(c, length));
        Assert.Equal(64, id.Length);
        // The cut drops the tail and keeps the beginning: ten sanitized characters must be a
        // prefix of the long result.
        Assert.StartsWith(ResearchLogger.Sanitize(new string(c, 10)), id);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(id + ".jsonl") < 255);
    }

    /// <summary>
    /// Pairs of a value and its exact JSON text. 0.1f must give 0.1, which it would not if it were
    /// widened to double first. NaN and the infinities become null because JSON has no number for
    /// them. Control characters are removed, not escaped, and an enum is written as its name in
    /// quotes.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { 0.1, "0.1" },
        { 1e-7, "1E-07" },
        { -2.25, "-2.25" },
        { float.NaN, "null" },
        { double.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { float.NegativeInfinity, "null" },
        { -3, "-3" },
        { 1234567890123L, "1234567890123" },
        { 4000000000u, "4000000000" },
        { ulong.MaxValue, "18446744073709551615" },
        { "plain", "\"plain\"" },
        { "say \"hi\" \\ bye", "\"say \\\"hi\\\" \\\\ bye\"" },
        { "line\nbreak\ttab\u0001", "\"linebreaktab\"" },
        { FusionCore.Source.Vorn, "\"Vorn\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_by_type(object? value, string json)
    {
        // RowText builds the row without an open run, so the formatting is tested apart from files
        // and timing.
        var text = ResearchLogger.RowText([new("k", value)]);
        Assert.Equal("{\"k\":" + json + "}", text);
        // Whatever the value, the row is valid JSON.
        using var doc = JsonDocument.Parse(text);
        // Single also fails if a badly escaped value closed its string early and added a second
        // key.
        Assert.Equal("k", doc.RootElement.EnumerateObject().Single().Name);
    }

    /// <summary>
    /// The third value needs all 17 significant digits to survive a round trip, while 3.0 loses its
    /// decimal part entirely.
    /// </summary>
    [Fact]
    public void F_is_the_shortest_round_trip_form_with_a_point() =>
        Assert.Equal(["0.1", "3", "-12.345678901234567", "1E+20"],
            new[] { 0.1, 3.0, -12.345678901234567, 1e20 }.Select(ResearchLogger.F).ToArray());

    [Fact]
    public void Events_without_a_run_write_nothing_and_do_not_fail()
    {
        Assert.False(ResearchLogger.Active);
        ResearchLogger.Event("voice", "key", "start");
        ResearchLogger.Sample([new("x", 1)]);
        ResearchLogger.Checkpoint();
        // A handoff still gets its number when there is no run to write it to, so callers can use
        // the result without checking Active.
        Assert.Equal(1, ResearchLogger.HandoffEvent("Vio", "Vorn", "r", 1, 1, 1, 1, 1, 1, 1, 1));
        Assert.False(ResearchLogger.WantsSample);
        // Even the directory is created only once a run starts.
        Assert.False(host.Platform.Files.DirectoryExists("research_logs"));
    }

    [Fact]
    public void A_run_writes_meta_events_and_end_in_this_format()
    {
        // These 1.5 s must appear twice: as t in every row, and as the second and 500 ms past the
        // full hour in t_unix.
        host.ClockSource.Skip(1.5);
        // The space in the id is sanitized, so RunId and the file name both read M6_S1_R1.
        Assert.True(ResearchLogger.StartRun("M6_S1 R1", "S1", "R1", 6, "07b3ae7e7ad7eb14", "A,B", "B,A"));
        Assert.True(ResearchLogger.Active);
        Assert.Equal("M6_S1_R1", ResearchLogger.RunId);
        Assert.Equal("", ResearchLogger.LastError);
        Assert.EndsWith("research_logs", ResearchLogger.LogDir);
        ResearchLogger.Event("voice", "key", "start", "arg", "E302-A");
        ResearchLogger.EndRun();
        Assert.False(ResearchLogger.Active);
        Assert.Equal("", ResearchLogger.RunId);

        var lines = Lines("M6_S1_R1");
        Assert.Equal(3, lines.Count);
        Assert.Equal("{\"type\":\"event\",\"event\":\"voice\",\"t\":1.5,\"key\":\"start\",\"arg\":\"E302-A\"}", lines[1]);
        Assert.Equal("{\"type\":\"event\",\"event\":\"run_end\",\"t\":1.5}", lines[2]);

        var meta = JsonDocument.Parse(lines[0]).RootElement;
        // The key order is part of the format. participant and trial are present although StartRun
        // is given no value for them.
        Assert.Equal(["type", "event", "t", "site_id", "route_id", "mode", "algorithm_config_hash", "planned_order", "actual_order",
            "device_model", "os_version", "tessel_version", "app_build", "t_unix", "participant", "trial"], Keys(meta));
        Assert.Equal("run_meta", meta.GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Number, meta.GetProperty("t").ValueKind);
        // In run_meta only t is checked as a number; mode and t_unix are strings, which is why
        // t_unix is parsed below.
        Assert.Equal("6", meta.GetProperty("mode").GetString());
        Assert.Equal("Pixel \"7\"", meta.GetProperty("device_model").GetString());
        Assert.Equal("velto-engine 1.0", meta.GetProperty("tessel_version").GetString());
        Assert.Equal("6.1", meta.GetProperty("app_build").GetString());
        long tUnix = long.Parse(meta.GetProperty("t_unix").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new DateTimeOffset(2026, 6, 1, 9, 0, 1, 500, TimeSpan.Zero).ToUnixTimeMilliseconds(), tUnix);
        Assert.DoesNotContain(' ', lines[1]);
        var bytes = host.Platform.Files.ReadAllBytes("research_logs/M6_S1_R1.jsonl");
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
    }

    /// <summary>
    /// Fields come as key, value, key, value. The second "a" replaces the value 1 by 3 but keeps
    /// its place before "b", and "tail" has no partner and is dropped. The same rule lets a
    /// caller's "t" replace the logger's own time, which then becomes a string.
    /// </summary>
    [Fact]
    public void Event_fields_later_keys_overwrite_in_place_and_an_odd_tail_is_ignored()
    {
        ResearchLogger.StartRun("dup", "S1", "R1", 6, "h", "", "");
        ResearchLogger.Event("yaw_pending", "a", "1", "b", "2", "a", "3", "tail");
        ResearchLogger.Event("anchor", "t", "overridden");
        ResearchLogger.EndRun();
        var lines = Lines("dup");
        Assert.Equal("{\"type\":\"event\",\"event\":\"yaw_pending\",\"t\":0,\"a\":\"3\",\"b\":\"2\"}", lines[1]);
        Assert.Equal("{\"type\":\"event\",\"event\":\"anchor\",\"t\":\"overridden\"}", lines[2]);
    }

    [Fact]
    public void Handoff_events_are_numbered_and_carry_round_trip_numbers()
    {
        ResearchLogger.StartRun("handoff", "S1", "R1", 3, "h", "", "");
        // All numbers but one or two differ, so a swapped argument would show: 1.7 has to land in
        // tau_chosen and the last one, -4.25, in bridge_set_z.
        Assert.Equal(1, ResearchLogger.HandoffEvent("Vio", "Vorn", "argmax-confidence", 4.5, 4.5, 1.7, 0.62, 0.9, 0.1, 0, -4.25));
        Assert.Equal(2, ResearchLogger.HandoffEvent("Vorn", "Pdr", "segment-prior+dwell-held", 0, 0, 0, 0, 0, 0, 0, 0));
        ResearchLogger.EndRun();
        var rows = ReadRows(host, "handoff");
        var h = rows[1];
        Assert.Equal(["type", "event", "t", "handoff_id", "from", "to", "reason", "raw_jump", "bridge_initial_mag", "tau_chosen",
            "c_old", "c_new", "bridge_set_x", "bridge_set_y", "bridge_set_z"], Keys(h));
        // Event fields are strings, numbers included, hence GetString.
        Assert.Equal("1", h.GetProperty("handoff_id").GetString());
        Assert.Equal("1.7", h.GetProperty("tau_chosen").GetString());
        Assert.Equal("-4.25", h.GetProperty("bridge_set_z").GetString());
        Assert.Equal("2", rows[2].GetProperty("handoff_id").GetString());

        // A new run counts from 1 again.
        ResearchLogger.StartRun("handoff2", "S1", "R1", 3, "h", "", "");
        Assert.Equal(1, ResearchLogger.HandoffEvent("Vio", "Vorn", "r", 0, 0, 0, 0, 0, 0, 0, 0));
    }

    [Fact]
    public void Samples_keep_their_order_write_NaN_as_null_and_add_the_logger_fields()
    {
        ResearchLogger.StartRun("samples", "S1", "R1", 6, "h", "", "");
        // One frame has to pass so that the logger has a frame time to report; the host steps at
        // 30 frames per second.
        host.Step();
        // An ordered dictionary, because the row must repeat the caller's order, with the logger's
        // six fields after it.
        var fields = new OrderedDictionary<string, object?>
        {
            ["gps_ok"] = false,
            ["c_vorn"] = double.NaN,
            ["cam_x"] = 1.25f,
            ["pdr_steps"] = 12,
            ["selected_source"] = "Vio",
        };
        ResearchLogger.Sample(fields);
        ResearchLogger.EndRun();
        var lines = Lines("samples");
        var s = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(["gps_ok", "c_vorn", "cam_x", "pdr_steps", "selected_source", "type", "t", "frame_dt", "fps", "thermal_state", "battery_level"], Keys(s));
        Assert.Equal(JsonValueKind.Null, s.GetProperty("c_vorn").ValueKind);
        Assert.Equal("sample", s.GetProperty("type").GetString());
        Assert.Equal(30, s.GetProperty("fps").GetDouble(), 3);
        // -1 is what the row carries here, where the test sets no thermal state.
        Assert.Equal(-1, s.GetProperty("thermal_state").GetInt32());
        Assert.Equal(0.75, s.GetProperty("battery_level").GetDouble(), 6);
        Assert.StartsWith("{\"gps_ok\":false,\"c_vorn\":null,\"cam_x\":1.25,\"pdr_steps\":12,\"selected_source\":\"Vio\",\"type\":\"sample\",", lines[1]);
    }

    /// <summary>
    /// Sample applies the gate itself: n = 2 arrives 0.05 s after n = 1 and is lost, though the
    /// caller never asked WantsSample. At 0.1 s the gate is open again, so n = 3 is kept.
    /// </summary>
    [Fact]
    public void The_sample_gate_drops_a_second_sample_within_a_tenth_of_a_second()
    {
        ResearchLogger.StartRun("gate", "S1", "R1", 6, "h", "", "");
        Assert.True(ResearchLogger.WantsSample);
        ResearchLogger.Sample([new("n", 1)]);
        Assert.False(ResearchLogger.WantsSample);
        host.ClockSource.Skip(0.05);
        ResearchLogger.Sample([new("n", 2)]); // dropped
        host.ClockSource.Skip(0.05);
        Assert.True(ResearchLogger.WantsSample);
        ResearchLogger.Sample([new("n", 3)]);

        // At 30 frames per second a sample is taken every third frame: 30 in 3 s.
        int before = 2;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            if (ResearchLogger.WantsSample) ResearchLogger.Sample([new("n", 100 + i)]);
        }
        ResearchLogger.EndRun();
        var samples = ReadRows(host, "gate").Where(r => r.GetProperty("type").GetString() == "sample").ToList();
        Assert.Equal([1, 3], samples.Take(2).Select(r => r.GetProperty("n").GetInt32()));
        // The two samples taken before the loop plus 90 / 3 from it make 32.
        Assert.Equal(before + 30, samples.Count);
    }

    [Fact]
    public void Samples_are_flushed_in_batches_and_events_at_once()
    {
        ResearchLogger.StartRun("batch", "S1", "R1", 6, "h", "", "");
        // Counts what is on disk, so rows still held in memory are missing from it; that
        // difference is what this test measures.
        int LinesNow() => Lines("batch").Count;
        Assert.Equal(1, LinesNow()); // run_meta is on disk at once
        for (int i = 0; i < 13; i++)
        {
            // 0.15 s is longer than the sample gate, so no sample is dropped and the counts depend
            // on flushing alone.
            host.ClockSource.Skip(0.15);
            ResearchLogger.Sample([new("i", i)]);
        }
        Assert.Equal(1, LinesNow()); // 1.95 s of samples wait in memory
        host.ClockSource.Skip(0.15);
        ResearchLogger.Sample([new("i", 13)]); // more than 2 s since the last flush
        // 14 × 0.15 = 2.1 s passes the limit, and all 14 waiting samples join run_meta: 15 lines.
        Assert.Equal(15, LinesNow());

        host.ClockSource.Skip(0.15);
        ResearchLogger.Sample([new("i", 14)]);
        // The flush restarted the 2 s interval, so this sample waits again.
        Assert.Equal(15, LinesNow());
        ResearchLogger.Event("ar_cues", "on", "1"); // an event flushes itself and what waited before it
        // 15 lines, the waiting sample and the event itself make 17.
        Assert.Equal(17, LinesNow());

        host.ClockSource.Skip(0.15);
        ResearchLogger.Sample([new("i", 15)]);
        Assert.Equal(17, LinesNow());
        // Checkpoint writes out what waits without adding a row of its own: 17 becomes 18.
        ResearchLogger.Checkpoint();
        Assert.Equal(18, LinesNow());
        var rows = ReadRows(host, "batch");
        // Across all three ways of flushing, each sample is written exactly once and in order.
        Assert.Equal(Enumerable.Range(0, 16), rows.Where(r => r.GetProperty("type").GetString() == "sample").Select(r => r.GetProperty("i").GetInt32()));
    }

    [Fact]
    public void Starting_a_run_ends_the_open_one_and_a_taken_name_gets_the_next_number_instead_of_overwriting()
    {
        ResearchLogger.StartRun("first", "S1", "R1", 6, "h", "", "");
        ResearchLogger.Event("anchor", "k", "v");
        // No EndRun comes before this; StartRun has to close the first file with its run_end row.
        ResearchLogger.StartRun("second", "S1", "R1", 6, "h", "", "");
        var first = Lines("first");
        Assert.Equal("run_end", JsonDocument.Parse(first[^1]).RootElement.GetProperty("event").GetString());
        Assert.Equal("second", ResearchLogger.RunId);

        ResearchLogger.StartRun("first", "S1", "R1", 6, "h", "", "");
        Assert.Equal("first_2", ResearchLogger.RunId);
        ResearchLogger.StartRun("first", "S1", "R1", 6, "h", "", "");
        Assert.Equal("first_3", ResearchLogger.RunId);
        ResearchLogger.EndRun();
        Assert.Equal(3, Lines("first").Count); // the first run is untouched: run_meta, anchor, run_end
        // Only run_meta and run_end; the latter was written when the third start closed this run.
        Assert.Equal(2, Lines("first_2").Count);
        Assert.Equal(2, Lines("first_3").Count);
    }

    /// <summary>
    /// A soak test with mixed random content. ReadRows parses every line, so a raw line break or an
    /// unescaped quote in any value would split or break a row and fail.
    /// </summary>
    [Fact]
    public void Every_row_of_a_busy_run_parses_and_keeps_its_key_order()
    {
        ResearchLogger.StartRun("busy", "S\"1", "R\\1", 6, "h", "", "");
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(5);
        var expectedKeys = new List<List<string>>();
        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            if (frame % 7 == 0)
            {
                // The range covers control characters, quotes, backslashes and non-Latin letters,
                // and ends below the surrogates, so each char is a valid character by itself.
                string text = new string(Enumerable.Range(0, 12).Select(_ => (char)rng.Next(0, 0x3000)).ToArray());
                ResearchLogger.Event("voice", "key", "start", "arg", text, "n", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            if (ResearchLogger.WantsSample)
            {
                var f = new OrderedDictionary<string, object?>();
                int k = rng.Next(1, 30);
                for (int i = 0; i < k; i++)
                {
                    // Cycles through the value kinds by position, with about one in five doubles
                    // being NaN, so that a longer row mixes numbers, booleans, nulls and strings.
                    object? v = (i % 6) switch
                    {
                        0 => rng.NextDouble() < 0.2 ? double.NaN : rng.NextDouble() * 1e6 - 5e5,
                        1 => (float)(rng.NextDouble() * 10),
                        2 => rng.Next(),
                        3 => rng.Next(2) == 0,
                        4 => null,
                        _ => "t\"x\\" + (char)rng.Next(0, 0x80),
                    };
                    f["key_" + i] = v;
                }
                ResearchLogger.Sample(f);
            }
        }
        ResearchLogger.EndRun();
        var rows = ReadRows(host, "busy");
        Assert.Equal("run_meta", rows[0].GetProperty("event").GetString());
        Assert.Equal("S\"1", rows[0].GetProperty("site_id").GetString());
        Assert.Equal("run_end", rows[^1].GetProperty("event").GetString());
        int samples = 0;
        foreach (var r in rows)
        {
            var keys = Keys(r);
            if (r.GetProperty("type").GetString() == "sample")
            {
                samples++;
                // The last six keys are the logger's own; what stands before them must be key_0,
                // key_1 and so on, without gaps.
                int n = keys.Count - 6;
                Assert.Equal(Enumerable.Range(0, n).Select(i => "key_" + i), keys.Take(n));
                Assert.Equal(["type", "t", "frame_dt", "fps", "thermal_state", "battery_level"], keys.Skip(n));
            }
            else
            {
                Assert.Equal(["type", "event", "t"], keys.Take(3));
            }
        }
        // 300 frames at 30 per second last 10 s, which at one sample per 0.1 s gives about 100;
        // the range leaves room for rounding at the gate.
        Assert.InRange(samples, 95, 101);
    }

    /// <summary>Stands in for navigation: logs every frame and counts the frames it ran.</summary>
    private sealed class BusyNavigator : Component
    {
        /// <summary>
        /// Raised only after both logger calls, so an exception escaping from either would leave
        /// the count behind.
        /// </summary>
        public int frames;

        public override void Update()
        {
            ResearchLogger.Event("nav_idx", "i", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (ResearchLogger.WantsSample) ResearchLogger.Sample([new("frame", frames)]);
            frames++;
        }
    }

    [Fact]
    public void A_write_error_ends_the_run_and_navigation_keeps_running()
    {
        var nav = host.Platform.Scene.Create("Nav").AddComponent<BusyNavigator>();
        Assert.True(ResearchLogger.StartRun("full", "S1", "R1", 6, "h", "", ""));
        // Thirty good frames first, so that the file holds rows whose survival can be checked at
        // the end.
        host.Step(30);
        int attempts = 0;
        // The hook runs before each file operation, and throwing from it makes that operation
        // fail. Paths outside the log directory are let through.
        host.Platform.Files.BeforeOperation = (op, path) =>
        {
            if (!path.StartsWith("research_logs/", StringComparison.Ordinal)) return;
            attempts++;
            throw new IOException("No space left on device");
        };

        host.Step(30); // the host rethrows component errors: any escape fails the test here
        Assert.Equal(60, nav.frames);
        Assert.False(ResearchLogger.Active);
        Assert.Equal("No space left on device", ResearchLogger.LastError);
        Assert.False(ResearchLogger.WantsSample);
        // Events keep trying while the file stays open; samples have stopped.
        Assert.Equal(30, attempts);

        ResearchLogger.EndRun(); // the failing close is ignored
        // Ending the run does not clear the message, so it can still be shown afterwards.
        Assert.Equal("No space left on device", ResearchLogger.LastError);
        host.Platform.Files.BeforeOperation = null;
        host.Step(5);
        Assert.Equal(65, nav.frames);

        // What was written before the error is intact and parses.
        var rows = ReadRows(host, "full");
        // run_meta and the 30 events of the good frames. There is no run_end, because the closing
        // write failed too.
        Assert.Equal(31, rows.Count(r => r.GetProperty("type").GetString() == "event"));
    }

    [Fact]
    public void A_directory_that_cannot_be_written_gives_no_run_and_says_why()
    {
        // Every file operation fails here, so StartRun cannot get as far as a file.
        host.Platform.Files.BeforeOperation = (op, path) => throw new UnauthorizedAccessException("Access to the path is denied.");
        Assert.False(ResearchLogger.StartRun("ro", "S1", "R1", 6, "h", "", ""));
        Assert.False(ResearchLogger.Active);
        Assert.Equal("", ResearchLogger.RunId);
        Assert.Equal("Access to the path is denied.", ResearchLogger.LastError);
        ResearchLogger.Event("anchor", "k", "v"); // no run: nothing, no failure
        ResearchLogger.EndRun();

        // Creating the file works but the first row cannot be written.
        host.Platform.Files.BeforeOperation = (op, path) =>
        {
            // The first operation on the path passes because the file is not there yet; once it
            // exists, writing to it fails.
            if (path.EndsWith(".jsonl", StringComparison.Ordinal) && host.Platform.Files.Exists(path))
                throw new IOException("disk full");
        };
        Assert.False(ResearchLogger.StartRun("ro2", "S1", "R1", 6, "h", "", ""));
        Assert.Equal("disk full", ResearchLogger.LastError);
        Assert.False(ResearchLogger.Active);

        host.Platform.Files.BeforeOperation = null;
        // A failed start leaves nothing behind that blocks the next one, and success clears
        // LastError.
        Assert.True(ResearchLogger.StartRun("ok", "S1", "R1", 6, "h", "", ""));
        Assert.Equal("", ResearchLogger.LastError);
    }

    [Fact]
    public void A_log_directory_that_cannot_be_created_gives_no_run()
    {
        // "research_logs" exists as a file: the directory cannot be created, and nothing throws.
        using var other = new HeadlessHost(_ => { });
        // From here the logger works on the second host, whose data directory the test can spoil
        // without touching the first.
        AppServices.Bind(other.Platform);
        // Written with File directly, past the platform's file layer, to put a plain file where
        // the log directory has to go.
        File.WriteAllText(Path.Combine(other.DataDirectory, "research_logs"), "a file, not a directory");
        Assert.False(ResearchLogger.StartRun("x", "S1", "R1", 6, "h", "", ""));
        Assert.NotEqual("", ResearchLogger.LastError);
        // Binds the first host again before the second is disposed, so that Dispose ends with the
        // logger on a living platform.
        AppServices.Bind(host.Platform);
    }
}
