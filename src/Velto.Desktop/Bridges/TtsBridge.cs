using System.Collections.Concurrent;
using System.Diagnostics;
using Velto.Engine;
using Velto.Engine.Bridges;

namespace Velto.Desktop.Bridges;

/// <summary>
/// Speech through espeak-ng. speak returns at once: a worker thread starts the speaker process;
/// a new line or stop ends the one in progress. Without espeak-ng or without a sound device the
/// line is still recorded (and shown by the window), and the reason is reported once.
/// </summary>
public sealed class TtsBridge : IDisposable, ISpeech
{
    public const string ClassName = BridgeNames.TTSBridge;

    private readonly PlatformLog log;
    private readonly Action<string> notice;
    private readonly string? espeak;
    private readonly bool soundDevice;
    private readonly BlockingCollection<(string text, string voice, int wpm, int gen)?> queue = new();
    private readonly Thread worker;
    private readonly object gate = new();
    private Process? current;
    private bool reported;
    private int generation;
    private readonly ConcurrentQueue<string> workerFaults = new();

    public TtsBridge(PlatformLog log, Action<string> notice, string? espeakPath = null, bool? soundDevice = null, bool lookUp = true)
    {
        this.log = log;
        this.notice = notice;
        espeak = espeakPath ?? (lookUp ? Tools.Which("espeak-ng") : null);
        this.soundDevice = soundDevice ?? HasSoundDevice();
        worker = new Thread(Work) { IsBackground = true, Name = "speech" };
        worker.Start();
    }

    /// <summary>The last line handed to speak, with its language tag and when (host real seconds).</summary>
    public string? LastSpoken { get; private set; }
    public string? LastLang { get; private set; }
    public int SpokenCount { get; private set; }
    private readonly List<string> history = new();

    /// <summary>Every line handed to speak, in order.</summary>
    public IReadOnlyList<string> History
    {
        get
        {
            lock (history) return history.ToList();
        }
    }

    /// <summary>Lines actually given to a speaker process.</summary>
    public int Started => startedCount;
    private int startedCount;

    public bool CanSpeak => espeak != null && soundDevice;

    public PlatformClass CreateClass() => new SpeechClass(this);

    /// <summary>espeak-ng voice for a language tag: Arabic for "ar…", English otherwise.</summary>
    public static string VoiceFor(string? lang) =>
        lang != null && lang.StartsWith("ar", StringComparison.OrdinalIgnoreCase) ? "ar" : "en-us";

    /// <summary>Words per minute for the rate argument (0.5 is the normal pace).</summary>
    public static int WordsPerMinute(float rate) =>
        (int)Math.Clamp(MathF.Round(175f * (float.IsFinite(rate) && rate > 0 ? rate : 0.5f) / 0.5f), 80f, 450f);

    public void Speak(string text, string? lang, float rate)
    {
        // Faults of the speaker thread are reported here, on the caller's thread (the log is not shared).
        while (workerFaults.TryDequeue(out var fault)) ReportOnce(fault);
        if (string.IsNullOrWhiteSpace(text)) return;
        LastSpoken = text;
        LastLang = lang ?? "en-US";
        SpokenCount++;
        lock (history) history.Add(text);
        log.Info($"[speech] ({LastLang}) {text}");
        if (espeak == null)
        {
            ReportOnce("espeak-ng not found (install espeak-ng): spoken lines are shown, not heard");
            return;
        }
        if (!soundDevice)
        {
            ReportOnce("no sound device: spoken lines are shown, not heard");
            return;
        }
        int gen = Interlocked.Increment(ref generation);
        queue.Add((text, VoiceFor(lang), WordsPerMinute(rate), gen));
    }

    public void Stop()
    {
        Interlocked.Increment(ref generation);
        KillCurrent();
    }

    private void ReportOnce(string why)
    {
        if (reported) return;
        reported = true;
        log.Warning("[speech] " + why);
        notice(why);
    }

    private void Work()
    {
        foreach (var item in queue.GetConsumingEnumerable())
        {
            if (item is not var (text, voice, wpm, gen)) break;
            KillCurrent();
            // A stop or a newer line came after this one was queued: it is not started at all.
            if (gen != Volatile.Read(ref generation)) continue;
            try
            {
                var psi = new ProcessStartInfo(espeak!)
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                // Text goes on standard input so nothing in it can be taken for an option.
                foreach (var a in new[] { "-v", voice, "-s", wpm.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stdin" })
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi);
                if (p == null) continue;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                p.StandardInput.Write(text);
                p.StandardInput.Close();
                Interlocked.Increment(ref startedCount);
                lock (gate)
                {
                    current = p;
                    // A stop or a newer line arrived while starting: end this one now.
                    if (gen != Volatile.Read(ref generation)) KillLocked();
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                workerFaults.Enqueue("speech failed: " + e.Message);
            }
        }
    }

    /// <summary>True while a speaker process is running.</summary>
    public bool Speaking
    {
        get
        {
            lock (gate) return current is { HasExited: false };
        }
    }

    private void KillCurrent()
    {
        lock (gate) KillLocked();
    }

    private void KillLocked()
    {
        if (current == null) return;
        try
        {
            if (!current.HasExited) current.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already exited.
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or AggregateException)
        {
            // A speaker that cannot be ended must not end the window (this runs on the speech thread too).
            workerFaults.Enqueue("speech could not be stopped: " + e.Message);
        }
        current.Dispose();
        current = null;
    }

    /// <summary>An ALSA playback device or a PulseAudio/PipeWire server is reachable.</summary>
    public static bool HasSoundDevice()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Stop();
        queue.Add(null);
        queue.CompleteAdding();
        worker.Join(1000);
    }
}
