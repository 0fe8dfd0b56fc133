/*
 * Tests the bridges for speech, stored keys and text recognition, and the runner for outside
 * programs, mostly with real child processes and real files in a fresh temporary folder. Small
 * shell scripts take the place of espeak-ng and tesseract, so a test decides whether a child
 * finishes, hangs or cannot start. SpeechBridgeTests also holds the helpers the process tests
 * share: WaitFor polls a condition, and Running and ZombieChildren read /proc. ZombieChildren sees
 * all ended children of the test process, not just those of the current test, which is why these
 * classes belong to the serial collection.
 */
using System.Diagnostics;
using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

[Xunit.Collection(SerialWindowCollection.Name)]
public class SpeechBridgeTests
{
    [Fact]
    public void Speak_gives_audio_or_a_single_no_device_notice()
    {
        var log = new PlatformLog();
        var notices = new List<string>();
        using var tts = new TtsBridge(log, notices.Add);
        var cls = tts.CreateClass();
        Assert.Equal(TtsBridge.ClassName, cls.FullName);
        // Goes through the class by method name, yet must reach this same bridge: LastSpoken and
        // History are read from tts below.
        cls.CallStatic("speak", "Turn left in 5 metres", "en-US", 0.5f);
        cls.CallStatic("speak", "اتجه يسارا", "ar-SA", 0.5f);
        cls.CallStatic("speak", "You have arrived", "en-US", 0.5f);
        Assert.Equal("You have arrived", tts.LastSpoken);
        Assert.Equal(["Turn left in 5 metres", "اتجه يسارا", "You have arrived"], tts.History);
        // Either outcome is right, depending on the machine. With speech available nothing is
        // reported; without it, three lines must still give just one notice and one warning.
        if (tts.CanSpeak)
        {
            Assert.Empty(notices);
            cls.CallStatic("stop");
        }
        else
        {
            Assert.Single(notices);
            Assert.Equal(1, log.Count(LogLevel.Warning));
        }
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_a_sound_device_every_line_is_kept_and_the_reason_given_once()
    {
        var log = new PlatformLog();
        var notices = new List<string>();
        // Forces the silent path even on a machine with sound. SpokenCount then counts lines
        // accepted, not lines heard: it reaches 5 while Started stays 0.
        using var tts = new TtsBridge(log, notices.Add, soundDevice: false);
        for (int i = 0; i < 5; i++) tts.Speak("line " + i, "en-US", 0.5f);
        Assert.Equal("line 4", tts.LastSpoken);
        Assert.Equal(5, tts.SpokenCount);
        Assert.Single(notices);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(0, tts.Started);
    }

    [Fact]
    public void Without_espeak_lines_are_shown_and_the_reason_given_once()
    {
        var log = new PlatformLog();
        var notices = new List<string>();
        // A null path with lookUp off acts like a machine without espeak-ng, even where it is
        // installed.
        using var tts = new TtsBridge(log, notices.Add, espeakPath: null, soundDevice: true, lookUp: false);
        tts.Speak("one", "en-US", 0.5f);
        tts.Speak("two", "en-US", 0.5f);
        Assert.Equal("two", tts.LastSpoken);
        Assert.Contains("espeak-ng", Assert.Single(notices), StringComparison.Ordinal);
    }

    /// <summary>
    /// The region does not matter for Arabic, and a null or unsupported tag falls back to the
    /// English voice instead of failing.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en-us")]
    [InlineData("ar-SA", "ar")]
    [InlineData("ar", "ar")]
    [InlineData(null, "en-us")]
    [InlineData("fr-FR", "en-us")]
    public void Language_tags_pick_the_voice(string? lang, string voice) => Assert.Equal(voice, TtsBridge.VoiceFor(lang));

    /// <summary>
    /// The pace follows 350 words a minute times the rate, so 0.5 gives 175. A rate of 10 would
    /// give 3500 and is held at 450, and 0 gives the same 175 as 0.5 rather than a standstill.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 175)]
    [InlineData(1.0f, 350)]
    [InlineData(0f, 175)]
    [InlineData(10f, 450)]
    public void The_rate_sets_the_pace(float rate, int wpm) => Assert.Equal(wpm, TtsBridge.WordsPerMinute(rate));

    /// <summary>
    /// A stand-in speaker: keeps its arguments and input, marks ".ready" once it has read the
    /// input, then talks until a "release" file appears (or its folder goes, or 2 minutes pass)
    /// and only then marks ".done". A speaker that is ended never marks ".done".
    /// </summary>
    internal static string FakeEspeak(string dir)
    {
        Directory.CreateDirectory(dir);
        var exe = Path.Combine(dir, "espeak-ng");
        // The closing quotes set the indentation that is stripped, so "#!" lands at the very start
        // of the file, where the kernel needs it. Files carry the shell's process id ($$), so two
        // speakers running at once do not overwrite each other's. The .args and .in files are
        // written before .ready, so a test that sees .ready can read both in full. The loop's 2400
        // naps of 0.05 s make the two-minute bound.
        File.WriteAllText(exe, """
            #!/bin/sh
            d=$(dirname "$0")
            printf '%s\n' "$@" > "$0.$$.args"
            cat > "$0.$$.in"
            : > "$0.$$.ready"
            n=0
            while [ ! -e "$d/release" ] && [ -d "$d" ] && [ $n -lt 2400 ]; do sleep 0.05; n=$((n+1)); done
            [ -d "$d" ] && echo done > "$0.$$.done"

            """);
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return exe;
    }

    /// <summary>Waits for a condition, polling, within a bound far beyond any busy machine's delay.</summary>
    internal static bool WaitFor(Func<bool> condition, int boundMs = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // One last look, since the condition may have come true during the final sleep.
            // Running out of time returns false rather than throwing, so callers assert on the
            // result.
            if (sw.ElapsedMilliseconds > boundMs) return condition();
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>Processes (not yet ended) whose command line names the given program.</summary>
    internal static List<int> Running(string program)
    {
        var found = new List<int>();
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            // /proc also holds folders that are not processes, such as /proc/sys; only numeric
            // names are process ids.
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            try
            {
                // The arguments are separated by NUL. For a script the kernel starts the
                // interpreter with the script's path as an argument, so the fake speaker's path
                // appears as an entry of its own and is matched whole.
                var cmd = File.ReadAllText(Path.Combine(d, "cmdline")).Split('\0');
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                // The state letter stands two places after the last ')': "42 (sh) S 7" gives 'S'.
                // 'Z' marks a process that has ended but has not been waited for, which does not
                // count as running.
                if (cmd.Contains(program) && stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z') found.Add(pid);
            }
            catch (IOException)
            {
                // Gone while being read.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    [Fact]
    public async Task Speak_returns_while_the_speaker_is_still_talking()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velto-tts-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the bridge is disposed before the finally block deletes
            // the folder its speaker runs from.
            using var tts = new TtsBridge(new PlatformLog(), _ => { }, FakeEspeak(dir), soundDevice: true);
            // Run on another thread so that a Speak that blocks fails the test after 60 s instead
            // of hanging it.
            var speaking = Task.Run(() =>
            {
                tts.Speak("Turn left in 5 metres", "en-US", 0.5f);
                tts.Speak("You have arrived", "en-US", 0.5f);
            });
            // The speaker does not finish until released: speak can only come back by not waiting for it.
            Assert.True(await Task.WhenAny(speaking, Task.Delay(TimeSpan.FromSeconds(60))) == speaking, "speak waited for its speaker");
            Assert.Equal("You have arrived", tts.LastSpoken);
            // And the newest line really is being spoken.
            Assert.True(WaitFor(() => Directory.GetFiles(dir, "*.ready").Any(r => File.ReadAllText(r[..^".ready".Length] + ".in") == "You have arrived")),
                "the newest line never reached a speaker");
            Assert.True(WaitFor(() => tts.Speaking), "the speaker is not running");
            // No "release" file was written, so a speaker still has its line unfinished; a .done
            // file would mean one had run to its end.
            Assert.Empty(Directory.GetFiles(dir, "*.done"));
            tts.Stop();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// With false, Stop may come before the speaker process exists, so the bridge must also end one
    /// that is only about to start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_ends_the_line_whether_or_not_its_speaker_has_started(bool waitForStart)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velto-tts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var exe = FakeEspeak(dir);
            using var tts = new TtsBridge(new PlatformLog(), _ => { }, exe, soundDevice: true);
            // Looks like command-line options on purpose: passed as an argument, it could be taken
            // for -w and --help. The Arabic words make the byte comparison below check for plain
            // UTF-8, with no byte order mark or added newline.
            const string line = "-w /tmp/x --help اتجه يسارا";
            tts.Speak(line, "ar-SA", 0.5f);
            if (waitForStart)
            {
                var ready = Directory.GetFiles(dir, "*.ready");
                Assert.True(WaitFor(() => (ready = Directory.GetFiles(dir, "*.ready")).Length > 0), "the speaker never started");
                // One line must start one speaker. Cutting the suffix turns "espeak-ng.123.ready"
                // into "espeak-ng.123", the stem shared by that speaker's other files.
                string stem = Assert.Single(ready)[..^".ready".Length];
                var args = File.ReadAllLines(stem + ".args");
                // The text reaches the speaker on its input, never as an argument.
                Assert.Contains("ar", args);
                Assert.DoesNotContain(args, a => a.Contains("/tmp/x", StringComparison.Ordinal) || a == "--help");
                Assert.Equal(System.Text.Encoding.UTF8.GetBytes(line), File.ReadAllBytes(stem + ".in"));
            }
            tts.Stop();
            // Whatever was started is ended (a speaker that was still starting is ended by the worker).
            Assert.True(WaitFor(() => !tts.Speaking && Running(exe).Count == 0), "a speaker is still running after stop");
            if (waitForStart)
            {
                // Released now, a speaker still alive would finish its line.
                File.WriteAllText(Path.Combine(dir, "release"), "");
                Assert.Empty(Running(exe));
            }
            // A missing .done shows that the speaker was ended and did not simply finish its line.
            Assert.Empty(Directory.GetFiles(dir, "*.done"));
            // An ended child stays in /proc as a zombie until its parent waits for it, so an empty
            // list shows the bridge collected what it ended.
            Assert.True(WaitFor(() => ZombieChildren().Count == 0), "ended speakers were not waited for");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Ended children of this process that nobody has waited for.</summary>
    internal static List<int> ZombieChildren()
    {
        int self = Environment.ProcessId;
        var found = new List<int>();
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(d, "stat"));
            }
            catch (IOException)
            {
                // The process went away between the listing and the read, so it is no longer a
                // zombie.
                continue;
            }
            // "pid (name) state ppid ...": the name may hold spaces, so read after its ')'.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name come the state and the parent's id: "42 (sh) Z 7" leaves "Z" and "7",
            // which counts only if this process is 7.
            if (rest[0] == "Z" && int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) == self) found.Add(pid);
        }
        return found;
    }

    [Fact]
    public void Empty_lines_are_not_spoken()
    {
        // Empty and blank lines are dropped before they are recorded, so even LastSpoken stays
        // null.
        using var tts = new TtsBridge(new PlatformLog(), _ => { }, soundDevice: false);
        tts.Speak("", "en-US", 0.5f);
        tts.Speak("   ", "en-US", 0.5f);
        Assert.Null(tts.LastSpoken);
        Assert.Equal(0, tts.SpokenCount);
    }
}

[Xunit.Collection(SerialWindowCollection.Name)]
public class KeyBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and log. The
    /// folder is not created here; the bridge has to make the whole path when it first stores
    /// something.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velto-keys-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformLog log = new();

    public void Dispose()
    {
        // Some tests store nothing, and then there is no folder to delete.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// Each call gives a new bridge over the same folder, so only what is on disk passes from one
    /// to the next, as after a restart.
    /// </summary>
    private VaultKeyBridge Bridge() => new(Path.Combine(root, "config", "velto", "keys"), log);

    [Fact]
    public void A_stored_secret_reads_back_exactly_in_owner_only_files()
    {
        var secret = Convert.ToBase64String(Enumerable.Range(0, 64).Select(i => (byte)(i * 7)).ToArray());
        var cls = Bridge().CreateClass();
        Assert.Equal(VaultKeyBridge.ClassName, cls.FullName);
        // Null is the answer for "nothing stored"; the tests below keep it apart from a failed
        // read.
        Assert.Null(cls.CallStatic("getSecret", "ejikx_zcjty_fflsyg_n9"));
        Assert.Equal(true, cls.CallStatic("setSecret", "ejikx_zcjty_fflsyg_n9", secret));
        // A new bridge (a restart) reads the same text.
        Assert.Equal(secret, Bridge().CreateClass().CallStatic("getSecret", "ejikx_zcjty_fflsyg_n9"));
        var b = Bridge();
        var file = b.PathFor("ejikx_zcjty_fflsyg_n9");
        // An exact comparison: any extra permission for group or others fails it, and so does a
        // missing one.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(b.Directory));
        // No temporary files are left behind, and nothing of the secret reaches the log.
        Assert.Single(Directory.GetFiles(b.Directory));
        // Looking for the first 12 characters also catches a secret that was logged cut short.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret[..12], StringComparison.Ordinal));
    }

    /// <summary>
    /// Rules out trimming, case folding, narrowing to ASCII and line-based storage.
    /// </summary>
    [Theory]
    [InlineData(" padded value ")]
    [InlineData("MiXeD cAsE")]
    [InlineData("ünïcødé 🔑 العربية")]
    [InlineData("line\nbreak")]
    public void Values_come_back_byte_for_byte(string value)
    {
        var b = Bridge();
        Assert.True(b.SetSecret("alias", value));
        Assert.Equal(value, b.GetSecret("alias"));
    }

    public static TheoryData<string> UnreadableKeys => new() { "not-utf8", "directory", "no-permission" };

    [SkippableTheory]
    [MemberData(nameof(UnreadableKeys))]
    public void A_key_that_exists_but_cannot_be_read_is_not_reported_as_missing(string how)
    {
        // "Nothing stored" would make the vault store a new secret over the old one.
        Skip.If(how == "no-permission" && Environment.UserName == "root", "root reads any file");
        var b = Bridge();
        Assert.True(b.SetSecret("k", "old secret"));
        var file = b.PathFor("k");
        switch (how)
        {
            case "not-utf8":
                // C3 opens a two-byte sequence that 28 cannot continue, and FF never occurs in
                // UTF-8. A lenient decoder would return replacement characters; the bridge must
                // throw instead.
                File.WriteAllBytes(file, [0xC3, 0x28, 0xFF]);
                break;
            case "directory":
                // File.Exists is false for a directory, so a bridge relying on it alone would
                // report the key as missing.
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
            default:
                // .NET reports a refused read as UnauthorizedAccessException, which is not an
                // IOException, so the bridge has to translate it to pass below.
                File.SetUnixFileMode(file, UnixFileMode.None);
                break;
        }
        Assert.ThrowsAny<IOException>(() => b.GetSecret("k"));
        // The call by name must let the same kind of exception through, neither wrapped in another
        // type nor turned into null.
        Assert.ThrowsAny<IOException>(() => b.CreateClass().CallStatic("getSecret", "k"));
        // An alias that was never stored still gives null beside the unreadable one.
        Assert.Null(b.GetSecret("other"));
    }

    [Fact]
    public void A_second_store_replaces_the_first()
    {
        var b = Bridge();
        Assert.True(b.SetSecret("a", "first"));
        Assert.True(b.SetSecret("a", "second"));
        Assert.Equal("second", b.GetSecret("a"));
        Assert.Null(b.GetSecret("b"));
    }

    /// <summary>
    /// Such aliases are not refused: each must map to a file directly inside the key folder and
    /// work like any other.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void Aliases_cannot_leave_the_key_directory(string alias)
    {
        var b = Bridge();
        // GetFullPath resolves ".." first; otherwise "keys/.." would seem to lie inside "keys".
        var path = Path.GetFullPath(b.PathFor(alias));
        Assert.Equal(b.Directory, Path.GetDirectoryName(path));
        Assert.True(b.SetSecret(alias, "v"));
        Assert.Equal("v", b.GetSecret(alias));
        // Searches the whole temporary root, so a file written beside or above the key folder is
        // found as well.
        Assert.All(Directory.GetFiles(root, "*", SearchOption.AllDirectories), f => Assert.StartsWith(b.Directory, f));
    }

    [Fact]
    public void Different_aliases_never_share_a_file()
    {
        // Simply replacing '/' with '_' would give both aliases one file, and storing one would
        // overwrite the other. The next pair rules out lowercasing names.
        Assert.NotEqual(VaultKeyBridge.FileNameFor("a/b"), VaultKeyBridge.FileNameFor("a_b"));
        Assert.NotEqual(VaultKeyBridge.FileNameFor("x"), VaultKeyBridge.FileNameFor("X"));
    }

    [Fact]
    public void The_default_place_is_the_configuration_directory()
    {
        Assert.EndsWith(Path.Combine("velto", "keys"), VaultKeyBridge.DefaultDirectory());
        Assert.DoesNotContain(Path.Combine(".local", "share"), VaultKeyBridge.DefaultDirectory());
    }
}

[Xunit.Collection(SerialWindowCollection.Name)]
public class ToolRunTests
{
    [Theory]
    [InlineData("sleep 600")] // never reads its input
    [InlineData("cat > /dev/null; sleep 600")] // reads it, then hangs
    public async Task The_time_limit_holds_for_a_program_that_hangs(string script)
    {
        // That is 1,048,576 bytes against a default Linux pipe of 65,536. With a program that
        // never reads, the write itself blocks, so the time limit must cover sending the input as
        // well as waiting for the exit.
        var input = new byte[1 << 20]; // far more than a pipe holds
        // The program hangs for ten minutes: coming back within two means the 0.5 s limit ended it,
        // however long the shell took to start.
        var run = Task.Run(() => Tools.Run("/bin/sh", ["-c", script], input, 500));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run, "the run was not ended at its limit");
        // Null means the run was cut off at its limit; a program that ends by itself gives a
        // result whatever its exit code.
        Assert.Null(await run);
        Assert.True(SpeechBridgeTests.WaitFor(() => SpeechBridgeTests.ZombieChildren().Count == 0), "the ended program was not waited for");
    }

    [Fact]
    public void Input_and_output_pass_through_unchanged()
    {
        // More than a pipe holds, in both directions: cat stops reading once its own output backs
        // up, so Run must send input and collect output at the same time or both sides would wait
        // forever.
        var input = Enumerable.Range(0, 300_000).Select(i => (byte)('a' + i % 26)).ToArray();
        // Exit code 3 checks that a failing program still returns its code and both streams.
        var r = Tools.Run("/bin/sh", ["-c", "cat; echo err >&2; exit 3"], input, 10000);
        Assert.NotNull(r);
        var (code, stdout, stderr) = r.Value;
        Assert.Equal(3, code);
        Assert.Equal(System.Text.Encoding.ASCII.GetString(input), stdout);
        Assert.Equal("err\n", stderr);
    }
}

[Xunit.Collection(SerialWindowCollection.Name)]
public class OcrBridgeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velto-ocr-" + Guid.NewGuid().ToString("N"));

    public OcrBridgeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Three white plates on a dark wall, each a crop the bridge would read on its own.</summary>
    private static byte[] ThreePlates()
    {
        // A new array is all zero, so the wall is black once alpha is set to 255. Each plate is
        // 130 × 40, covering x 20..149, 180..309 and 320..449 in separate rows, so none touch each
        // other or the border.
        const int w = 480, h = 240;
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) px[i * 4 + 3] = 255;
        foreach (var (x0, y0) in new[] { (20, 30), (180, 100), (320, 170) })
            for (int y = y0; y < y0 + 40; y++)
                for (int x = x0; x < x0 + 130; x++)
                    px[(y * w + x) * 4] = px[(y * w + x) * 4 + 1] = px[(y * w + x) * 4 + 2] = 255;
        return Velto.Engine.Scene.ImageCodec.EncodeJpeg(px, w, h, 95);
    }

    [Fact]
    public void A_recogniser_that_cannot_be_started_is_reported_once_and_not_tried_again()
    {
        var exe = Path.Combine(dir, "tesseract");
        File.WriteAllText(exe, "not a program");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite); // no execute bit: even root cannot run it
        var log = new PlatformLog();
        var notices = new List<string>();
        // With probe off the bridge takes the path on trust, so Available starts true and the
        // failure only shows at the first Recognize.
        var ocr = new OcrBridge(log, notices.Add, exe, probe: false);
        Assert.True(ocr.Available);
        Assert.Equal("", ocr.Recognize(ThreePlates(), 12));
        Assert.Equal("", ocr.Recognize(ThreePlates(), 12));
        // The failed start switched recognition off, which is why the second picture added no
        // further warning or notice.
        Assert.False(ocr.Available);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Single(notices);
    }

    [Fact]
    public void A_run_that_overruns_its_limit_ends_the_picture_but_not_the_next_one()
    {
        // Every run hangs far past the limit, so every run that was started ends in one overrun note
        // (however slowly the shell starts, it cannot finish in time).
        var exe = Path.Combine(dir, "tesseract");
        File.WriteAllText(exe, "#!/bin/sh\ncat > /dev/null\nsleep 600\n");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new PlatformLog();
        var ocr = new OcrBridge(log, _ => { }, exe, probe: false, runLimitMs: 1500);
        // Each overrun leaves one log entry with this phrase, so counting entries counts the runs
        // that were started.
        int Runs() => log.Entries.Count(e => e.Message.Contains("took longer than", StringComparison.Ordinal));

        Assert.Equal("", ocr.Recognize(ThreePlates(), 12));
        // The first plate to overrun gives up the rest of the picture; trying each one would cost
        // 1.5 s apiece.
        Assert.Equal(1, Runs()); // not once per plate, nor the whole-picture fallback
        Assert.Equal("", ocr.Recognize(ThreePlates(), 12));
        Assert.Equal(2, Runs()); // the next picture is tried again
        // Unlike a program that cannot start, an overrun leaves the recogniser available.
        Assert.True(ocr.Available);
        Assert.True(SpeechBridgeTests.WaitFor(() => SpeechBridgeTests.ZombieChildren().Count == 0), "ended runs were not waited for");
    }
}
