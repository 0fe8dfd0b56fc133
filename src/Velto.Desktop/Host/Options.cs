using System.Globalization;

namespace Velto.Desktop.Host;

/// <summary>The command line of the window.</summary>
public sealed class Options
{
    public string? DataDir { get; set; }
    public string? World { get; set; }
    public int Seed { get; set; } = 1;
    public bool SeedGiven { get; set; }
    public bool Fresh { get; set; }
    public string? Scenario { get; set; }
    public string? Screenshot { get; set; }
    public int Frames { get; set; } = 30;
    public bool Demo { get; set; }
    public bool Bench { get; set; }
    public int BenchFrames { get; set; } = 300;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? Lang { get; set; }
    public string? CaptureSigns { get; set; }
    public float SignDistance { get; set; } = 1.5f;
    public int SignCount { get; set; } = 10;
    public bool Help { get; set; }
    public bool ShowTruth { get; set; }
    public bool ShowHelp { get; set; }
    public string? Bundle { get; set; }
    public string? BundleKey { get; set; }
    public string? BundleCa { get; set; }

    public const string Usage = """
        velto-desktop [options]
          --data-dir DIR      application data directory (default: $XDG_DATA_HOME/velto or ~/.local/share/velto)
          --world FILE        world description (default: the built-in campus)
          --seed N            seed of every simulated random source (default 1)
          --fresh             a temporary profile: empty data directory and key store, removed at exit
          --lang en|ar        sets the application's voice language preference
          --scenario FILE     run a scenario (scripted walk and taps) in the window
          --screenshot FILE   draw --frames frames, save the window as PNG, exit
          --frames N          frames to draw before the screenshot (default 30)
          --size WxH          window size in pixels (default 540x960)
          --truth / --keys    open the truth panel / the key help at start
          --demo              a test interface showing every drawing feature instead of the application
          --bench             draw --bench-frames frames unpaced and print frame-time p50/p99 and read-back cost
          --bench-frames N    frames for --bench (default 300)
          --bundle URL        download and install the route bundle at URL (https only); the outcome is shown
          --bundle-key FILE   the bundle signing key (PEM public key or base64 SubjectPublicKeyInfo); unsigned bundles are refused
          --bundle-ca FILE    also trust this PEM certificate authority for the bundle host (a development server)
          --capture-signs DIR save the camera image in front of the first --sign-count signs at --sign-distance m
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int NextInt() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new ArgumentException($"{a} needs a whole number");
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--world": o.World = Next(); break;
                case "--seed": o.Seed = NextInt(); o.SeedGiven = true; break;
                case "--fresh": o.Fresh = true; break;
                case "--lang": o.Lang = Next(); break;
                case "--scenario": o.Scenario = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--frames": o.Frames = Math.Max(1, NextInt()); break;
                case "--demo": o.Demo = true; break;
                case "--bench": o.Bench = true; break;
                case "--bench-frames": o.BenchFrames = Math.Max(10, NextInt()); break;
                case "--capture-signs": o.CaptureSigns = Next(); break;
                case "--bundle": o.Bundle = Velto.RouteSync.IsHttps(Next()) ? args[i] : throw new ArgumentException("--bundle needs an https:// URL"); break;
                case "--bundle-key": o.BundleKey = Next(); break;
                case "--bundle-ca": o.BundleCa = Next(); break;
                case "--sign-distance":
                    o.SignDistance = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float d) && d > 0.2f ? d : throw new ArgumentException("--sign-distance needs metres");
                    break;
                case "--sign-count": o.SignCount = Math.Max(1, NextInt()); break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, at least 64x64");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--truth": o.ShowTruth = true; break;
                case "--keys": o.ShowHelp = true; break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }

    /// <summary>The user's data directory: $XDG_DATA_HOME/velto or ~/.local/share/velto.</summary>
    public static string DefaultDataDir()
    {
        var x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(x) || !Path.IsPathRooted(x))
            x = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(x, "velto");
    }
}
