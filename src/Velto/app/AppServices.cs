using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Velto.Engine;

namespace Velto;

/// <summary>
/// The platform the static services (RouteVault, RouteStore, TTS, …) work with on this thread.
/// The controller binds it at start-up and again at each entry from the engine (frame, pause,
/// button tap), so several headless applications can run side by side in one process — each
/// thread drives one application at a time. Per-run state of a static service is kept per
/// platform through <see cref="StateOf{T}"/>, so it lasts exactly as long as that run.
/// </summary>
public static class AppServices
{
    [ThreadStatic] private static Platform? current;
    private static readonly ConditionalWeakTable<Platform, ConcurrentDictionary<Type, object>> states = new();

    public static Platform? Current => current;

    public static void Bind(Platform platform) => current = platform;

    /// <summary>Clears the binding of this thread (tests).</summary>
    public static void Unbind() => current = null;

    /// <summary>Run state of type T for the bound platform; a fresh state when none is bound.</summary>
    public static T State<T>() where T : class, new() => current == null ? new T() : StateOf<T>(current);

    public static T StateOf<T>(Platform platform) where T : class, new() =>
        (T)states.GetOrCreateValue(platform).GetOrAdd(typeof(T), _ => new T());
}
