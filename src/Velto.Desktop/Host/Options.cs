/*
 * Turns the command line of the window into one typed Options object. Command declares the options
 * with their parsers and limits, registers them on a root command, and sets an action that copies
 * the parsed values into a new Options and hands it to the caller's delegate. Parse builds the
 * same command with a delegate that only stores the object, so tests or a start-up routine can get
 * the options without running anything. Bad values are reported as parse errors, which Parse turns
 * into an exception. WindowSize carries the two sides of --size from its parser to the action.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Velto.Cli;

namespace Velto.Desktop.Host;

/// <summary>Drawing quality: auto chooses by the GL driver.</summary>
public enum RenderQuality { Auto, High, Low }

/// <summary>The command line of the window.</summary>
public sealed class Options
{
    /// <summary>Frames drawn before a screenshot when neither --frames nor --scenario says otherwise.</summary>
    public const int DefaultFrames = 30;

    /// <summary>Window sizes the window accepts (pixels a side).</summary>
    public const int MinSide = 200, MaxSide = 4096;

    /// <summary>
    /// Null when --data-dir is absent; parsing does not fill in DefaultDataDir. Like the other file
    /// and folder options, it holds the text as typed, and nothing here checks that the path
    /// exists.
    /// </summary>
    public string? DataDir { get; set; }
    public string? World { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>
    /// Tells an explicit --seed 1 from no --seed at all, since Seed is 1 in both cases.
    /// </summary>
    public bool SeedGiven { get; set; }
    public bool Fresh { get; set; }
    public string? Scenario { get; set; }
    public string? Screenshot { get; set; }

    /// <summary>Frames to draw before stopping; null = no limit (with --screenshot and no scenario: 30).</summary>
    public int? FrameLimit { get; set; }
    /// <summary>
    /// Hides the null of FrameLimit: a limit of 5 gives 5, null gives 30. Code that must know
    /// whether a limit was set has to read FrameLimit instead.
    /// </summary>
    public int Frames => FrameLimit ?? DefaultFrames;
    public bool Demo { get; set; }
    public bool Bench { get; set; }
    public int BenchFrames { get; set; } = 300;
    /// <summary>
    /// These initial values hold for an Options built directly, as Parse does for help. After a
    /// normal parse they are overwritten by the defaults declared in Command, so the two sets must
    /// be kept equal.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? Lang { get; set; }
    public string? CaptureSigns { get; set; }
    public float SignDistance { get; set; } = 1.5f;
    /// <summary>How far off the sign's normal the captures stand, degrees.</summary>
    public float SignAngle { get; set; }
    public int SignCount { get; set; } = 10;
    /// <summary>
    /// Set by Parse alone when help was requested; the action in Command leaves it false. ShowHelp
    /// is a different thing, the key help opened by --keys.
    /// </summary>
    public bool Help { get; set; }
    public bool ShowTruth { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>The command; <paramref name="run"/> gets the options of a good command line and returns the exit code.</summary>
    public string? Bundle { get; set; }
    public string? BundleKey { get; set; }
    public string? BundleCa { get; set; }
    public string? BundleSignKey { get; set; }
    public string? Import { get; set; }

    /// <summary>How much drawing quality costs: auto picks by the GL driver.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Auto;

    /// <summary>Always: every frame is drawn, as before the window learned to rest (for comparisons).</summary>
    public bool AlwaysRedraw { get; set; }

    /// <summary>
    /// The action reads values back through the same option objects declared here, which it
    /// captures. A new option therefore needs three changes: its declaration, its entry in the
    /// array passed to the root, and its assignment in the action.
    /// </summary>
    public static Command Command(Func<Options, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "application data directory (default: $XDG_DATA_HOME/velto or ~/.local/share/velto)", HelpName = "DIR" };
        var world = new Option<string?>("--world") { Description = "world description (default: the built-in campus)", HelpName = "FILE" };
        var seed = CommandLines.OptionalInt("--seed", "seed of every simulated random source (default 1, or the scenario's)");
        var fresh = new Option<bool>("--fresh") { Description = "a temporary profile: empty data directory and key store, removed at exit" };
        var lang = new Option<string?>("--lang") { Description = "sets the application's voice language preference", HelpName = "en|ar" };
        lang.AcceptOnlyFromAmong("en", "ar");
        var scenario = new Option<string?>("--scenario") { Description = "play a scenario (scripted walk and taps) in the window", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "draw on fixed 1/30 s steps, unpaced, save the window as PNG and exit (the folder must exist)", HelpName = "FILE" };
        var frames = new Option<int?>("--frames")
        {
            Description = $"frames to draw, then stop (1–1000000; default {DefaultFrames} for --screenshot, or until a --scenario ends)",
            HelpName = "N",
        };
        // NumberStyles.Integer lets a sign through, so -5 parses and gets the range message, while
        // "abc" or a number too big for int gets the whole-number message. After an error the null
        // result is only a filler, because the error stops the command from running.
        frames.CustomParser = r =>
        {
            string tok = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!int.TryParse(tok, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) r.AddError($"--frames needs a whole number, not '{tok}'");
            else if (v < 1 || v > 1_000_000) r.AddError($"--frames must be from 1 to 1000000, not {v}");
            else return v;
            return null;
        };
        var size = new Option<WindowSize>("--size")
        {
            Description = $"window size in pixels ({MinSide}–{MaxSide} a side)",
            HelpName = "WxH",
            DefaultValueFactory = _ => new WindowSize(540, 960),
        };
        // Splitting on either case of x makes 540x960 and 540X960 equal. "540x" fails on its empty
        // second part and "1x2x3" on its three parts. NumberStyles.None allows digits only, so
        // signs and spaces are refused as malformed; 100x960 is well formed but fails the range
        // test because 100 is below MinSide.
        size.CustomParser = r =>
        {
            string tok = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var parts = tok.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                r.AddError($"--size needs WIDTHxHEIGHT in pixels, not '{tok}'");
            else if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                r.AddError($"--size must be from {MinSide}x{MinSide} to {MaxSide}x{MaxSide}, not {tok}");
            else return new WindowSize(w, h);
            return new WindowSize(540, 960);
        };
        var truth = new Option<bool>("--truth") { Description = "open the truth panel at start" };
        var keys = new Option<bool>("--keys") { Description = "open the key help at start" };
        var demo = new Option<bool>("--demo") { Description = "a test interface showing every drawing feature instead of the application" };
        var bench = new Option<bool>("--bench") { Description = "draw --bench-frames frames unpaced and print frame-time p50/p99 and read-back cost" };
        var benchFrames = CommandLines.IntOption("--bench-frames", 300, 10, 100_000, "frames for --bench");
        var captureSigns = new Option<string?>("--capture-signs") { Description = "save the camera image in front of the first --sign-count signs at --sign-distance and --sign-angle", HelpName = "DIR" };
        var signDistance = CommandLines.FloatOption("--sign-distance", 1.5f, 0.3f, 20f, "m", "distance from each sign for --capture-signs");
        var signAngle = CommandLines.FloatOption("--sign-angle", 0f, 0f, 80f, "deg", "angle off each sign's face for --capture-signs");
        var signCount = CommandLines.IntOption("--sign-count", 10, 1, 1000, "signs for --capture-signs");
        var bundle = new Option<string?>("--bundle") { Description = "download and install the route bundle at this https address; the outcome is shown as a notice", HelpName = "URL" };
        // Runs during parsing, so an address that RouteSync.IsHttps rejects becomes a parse error
        // before any download could start. A null value is skipped.
        bundle.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !Velto.RouteSync.IsHttps(v)) r.AddError("--bundle needs an https:// address, not '" + v + "'");
        });
        var bundleKey = new Option<string?>("--bundle-key") { Description = "the bundle signing key (PEM public key or base64 SubjectPublicKeyInfo); with it, unsigned bundles are refused", HelpName = "FILE" };
        var bundleCa = new Option<string?>("--bundle-ca") { Description = "also trust this PEM certificate authority for the bundle host (a development server)", HelpName = "FILE" };
        var bundleSignKey = new Option<string?>("--bundle-sign-key") { Description = "sign shared routes with this RSA private key (PEM, as velto bundle keygen makes)", HelpName = "FILE" };
        var import = new Option<string?>("--import") { Description = "add the routes of a .gpx, .geojson or route book (.json) file at start-up, with a notice", HelpName = "FILE" };

        var quality = new Option<string>("--render-quality")
        {
            Description = "auto: full quality, except that a person at a software GL driver gets the cheaper path (no multisampling, the camera view at 1x while it moves); high or low forces either",
            HelpName = "auto|high|low",
            DefaultValueFactory = _ => "auto",
        };
        // Limits the text to the three names the switch in the action expects. A name added only
        // here would fall into the switch's default arm and silently mean Auto.
        quality.AcceptOnlyFromAmong("auto", "high", "low");
        var redraw = new Option<string>("--redraw")
        {
            Description = "changes: draw only frames that differ from the last one shown; always: draw every frame",
            HelpName = "changes|always",
            DefaultValueFactory = _ => "changes",
        };
        redraw.AcceptOnlyFromAmong("changes", "always");

        var root = CommandLines.Root("velto-desktop", "The Velto window: the application on the simulated handset, drawn as the phone shows it.");
        foreach (Option o in new Option[] { dataDir, world, seed, fresh, lang, scenario, screenshot, frames, size, truth, keys, demo, bench, benchFrames, captureSigns, signDistance, signAngle, signCount, bundle, bundleKey, bundleCa, quality, redraw, bundleSignKey, import })
            root.Options.Add(o);
        root.SetAction(r =>
        {
            var (w, h) = r.GetValue(size);
            // The nullable value keeps "absent" distinct until both properties are filled: --seed
            // 7 gives Seed 7 and SeedGiven true, no option gives Seed 1 and SeedGiven false.
            int? s = r.GetValue(seed);
            return run(new Options
            {
                DataDir = r.GetValue(dataDir),
                World = r.GetValue(world),
                Seed = s ?? 1,
                SeedGiven = s != null,
                Fresh = r.GetValue(fresh),
                Lang = r.GetValue(lang),
                Scenario = r.GetValue(scenario),
                Screenshot = r.GetValue(screenshot),
                FrameLimit = r.GetValue(frames),
                Width = w,
                Height = h,
                ShowTruth = r.GetValue(truth),
                ShowHelp = r.GetValue(keys),
                Demo = r.GetValue(demo),
                Bench = r.GetValue(bench),
                BenchFrames = r.GetValue(benchFrames),
                CaptureSigns = r.GetValue(captureSigns),
                SignDistance = r.GetValue(signDistance),
                SignAngle = r.GetValue(signAngle),
                SignCount = r.GetValue(signCount),
                Bundle = r.GetValue(bundle),
                BundleKey = r.GetValue(bundleKey),
                BundleCa = r.GetValue(bundleCa),
                Quality = r.GetValue(quality) switch { "high" => RenderQuality.High, "low" => RenderQuality.Low, _ => RenderQuality.Auto },
                AlwaysRedraw = r.GetValue(redraw) == "always",
                BundleSignKey = r.GetValue(bundleSignKey),
                Import = r.GetValue(import),
            });
        });
        return root;
    }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static Options Parse(string[] args)
    {
        Options? got = null;
        var result = Command(o =>
        {
            got = o;
            return 0;
        }).Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Checked before the errors and before Invoke, so a help request returns to the caller as
        // a flag, without help being printed here or an exception thrown.
        if (result.Action is HelpAction) return new Options { Help = true };
        // Only the first error is reported, without its final full stop, so callers can place the
        // message inside their own text.
        if (result.Errors.Count > 0) throw new ArgumentException(result.Errors[0].Message.TrimEnd('.'));
        // Runs the action synchronously, which calls the delegate above; got is filled only by
        // that call, so it must come before the return.
        result.Invoke();
        return got!;
    }

    /// <summary>The user's data directory: $XDG_DATA_HOME/velto or ~/.local/share/velto.</summary>
    public static string DefaultDataDir()
    {
        var x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is treated like an unset one, so the result does not depend on
        // the current directory. With /srv/data the result is /srv/data/velto; with "data" it is
        // .local/share/velto under the user's profile folder. The path is only computed, not
        // created.
        if (string.IsNullOrEmpty(x) || !Path.IsPathRooted(x))
            x = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(x, "velto");
    }
}

/// <summary>A window size in pixels, written as help shows it and as --size takes it: 540x960.</summary>
public readonly record struct WindowSize(int w, int h)
{
    /// <summary>
    /// The invariant culture keeps the text in the form the --size parser reads back, whatever the
    /// user's locale.
    /// </summary>
    public override string ToString() => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the place of the Deconstruct the record would otherwise generate, and lets the action
    /// unpack --size into width and height in that order.
    /// </summary>
    public void Deconstruct(out int width, out int height)
    {
        width = w;
        height = h;
    }
}
