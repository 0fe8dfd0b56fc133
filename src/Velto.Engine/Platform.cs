using Velto.Engine.Ar;
using Velto.Engine.Bridges;
using Velto.Engine.Net;
using Velto.Engine.Scene;
using Velto.Engine.Sensors;
using Velto.Engine.Storage;
using Velto.Engine.Tasks;
using Velto.Engine.Time;
using Velto.Engine.Ui;

namespace Velto.Engine;

/// <summary>
/// Everything the application is given by its host: clocks, tasks, the scene, the UI, the AR
/// session, sensors, storage, network, device, log and bridges. One per running application.
/// </summary>
public sealed class Platform : IDisposable
{
    // The platform the application acts for on this thread. The engine loop sets it around every
    // frame and pause (taps, components and tasks all run inside those), so application code can
    // reach its per-run state without passing the platform everywhere.
    [ThreadStatic] private static Platform? current;

    /// <summary>The platform bound on this thread; null outside a frame unless a thread bound one.</summary>
    public static Platform? Current => current;

    /// <summary>Makes this platform current until the scope ends; the previous binding comes back then.</summary>
    public CurrentScope Enter()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Binds this platform to the calling thread outside frames (a test or tool acting as the app).</summary>
    public void BindToThread() => current = this;

    /// <summary>Clears the calling thread's binding.</summary>
    public static void UnbindThread() => current = null;

    /// <summary>Ends a <see cref="Enter"/> scope.</summary>
    public readonly struct CurrentScope(Platform? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    public Platform(IClockSource clockSource, string dataDirectory)
    {
        ClockSource = clockSource;
        Log = new PlatformLog();
        Clock = new Clock(clockSource);
        Tasks = new TaskRunner(Clock, Log);
        Scene = new SceneGraph(this);
        Ui = new UiSystem();
        Files = new AppDirectory(dataDirectory);
        Prefs = new PreferenceStore(Files, Log);
    }

    public IClockSource ClockSource { get; }
    public Clock Clock { get; }
    public TaskRunner Tasks { get; }
    public SceneGraph Scene { get; }
    public UiSystem Ui { get; }
    public ScreenInfo Screen { get; } = new();
    public TouchKeyboardService Keyboard { get; } = new();
    public Resources Resources { get; } = new();

    public IArSession? ArSession { get; set; }

    /// <summary>The AR camera: a scene object the AR session moves every frame.</summary>
    public Camera? ArCamera { get; set; }
    public IArRaycaster? Raycaster { get; set; }
    public IArCameraImageSource? CameraImage { get; set; }

    public ILocationService? Location { get; set; }
    public ICompass? Compass { get; set; }
    public IMotionSensors? Motion { get; set; }

    /// <summary>The true pose, on hosts that know it (never on a phone).</summary>
    public IGroundTruth? GroundTruth { get; set; }

    public AppDirectory Files { get; }
    public PreferenceStore Prefs { get; }
    /// <summary>Where the folder for files the user hands to other apps and people (shared routes) lies; null when the host has none.</summary>
    public string? SharedFilesRoot { get; set; }
    private AppDirectory? sharedFiles;

    /// <summary>That folder, created on first use; null when the host has none.</summary>
    public AppDirectory? SharedFiles => SharedFilesRoot == null ? null : sharedFiles ??= new AppDirectory(SharedFilesRoot);
    public HttpService Http { get; set; } = new();
    public DeviceInfo Device { get; } = new();
    public PlatformLog Log { get; }
    public BridgeRegistry Bridges { get; } = new();
    public Haptics Haptics { get; } = new();

    public void Dispose()
    {
        // The application ends: preferences written in the background reach the disk first.
        Prefs.Flush();
        Http.Dispose();
        // A disposed platform must not stay reachable as the thread's current one.
        if (current == this) current = null;
    }
}

/// <summary>A font the host can draw; the application only names it.</summary>
public sealed record FontRef(string Name, bool Bold)
{
    /// <summary>The engine's built-in font, always available.</summary>
    public static readonly FontRef Default = new("builtin", false);
}

/// <summary>Named resources shipped with the application (fonts, textures), filled by the host.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, FontRef> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public void AddFont(string name, bool bold) => fonts[name] = new FontRef(name, bold);
    public void AddTexture(string name, Texture2D t) => textures[name] = t;

    public FontRef? LoadFont(string name) => fonts.TryGetValue(name, out var f) ? f : null;
    public Texture2D? LoadTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
}
