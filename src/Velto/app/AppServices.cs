using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Velto.Engine;

namespace Velto;

/// <summary>
/// The platform the static services (RouteVault, RouteStore, TTS, ResearchLogger, …) work with:
/// the engine loop makes it current around every frame and pause, and taps, components and tasks
/// run inside those, so several headless applications can run side by side in one process. Per-run
/// state of a static service is kept per platform through <see cref="State{T}()"/>, so it lasts
/// exactly as long as that run. Reaching for it with no platform bound is a bug and throws.
/// </summary>
public static class AppServices
{
    private static readonly ConditionalWeakTable<Platform, ConcurrentDictionary<Type, object>> states = new();

    /// <summary>The platform bound on this thread, or null.</summary>
    public static Platform? Current => Platform.Current;

    /// <summary>The platform bound on this thread; throws when none is.</summary>
    public static Platform Required =>
        Platform.Current ?? throw new InvalidOperationException(
            "No platform is bound on this thread: application code runs inside a frame, a pause, a tap or a task "
            + "(or, in a test or tool, after Platform.BindToThread).");

    /// <summary>Binds a platform to this thread outside frames (tests and tools acting as the application).</summary>
    public static void Bind(Platform platform) => platform.BindToThread();

    /// <summary>Clears the binding of this thread (tests).</summary>
    public static void Unbind() => Platform.UnbindThread();

    /// <summary>Run state of type T for the bound platform; throws when none is bound.</summary>
    public static T State<T>() where T : class, new() => StateOf<T>(Required);

    /// <summary>Run state of type T for the bound platform, made from it on first use; throws when none is bound.</summary>
    public static T State<T>(Func<Platform, T> create) where T : class
    {
        var p = Required;
        // The factory argument keeps a lookup of existing state free of closures (it runs every frame).
        return (T)states.GetOrCreateValue(p).GetOrAdd(typeof(T), static (_, a) => a.create(a.p), (create, p));
    }

    public static T StateOf<T>(Platform platform) where T : class, new() =>
        (T)states.GetOrCreateValue(platform).GetOrAdd(typeof(T), _ => new T());
}
