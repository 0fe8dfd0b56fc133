using Velto.Engine.Host;

namespace Velto.Tests.App.Navigation;

/// <summary>The application running headless, started and ready; disposing ends it.</summary>
public sealed class GeoApp : IDisposable
{
    public GeoApp(HeadlessOptions? options = null)
    {
        NavController? nav = null;
        Host = new HeadlessHost(p =>
        {
            // Key storage, so that saving the book really writes it.
            p.Bridges.Register(Keys.Bridge());
            nav = VeltoApp.Install(p);
        }, options);
        Host.Step();
        Nav = nav!;
    }

    public Shell.FakeKeyStore Keys { get; } = new();
    public HeadlessHost Host { get; }
    public NavController Nav { get; }

    /// <summary>Rebuilds the stop-name list the way every change of the routes does.</summary>
    public void BuildGraph() =>
        typeof(NavController).GetMethod("BuildGraph", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(Nav, null);

    public void Dispose() => Host.Dispose();
}
