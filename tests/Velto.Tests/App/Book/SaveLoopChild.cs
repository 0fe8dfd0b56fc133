using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Host;

namespace Velto.Tests.App.Book;

/// <summary>
/// A child process that starts the application on a data directory, says which save it opened
/// ("loaded N" or "loaded none"), then saves the book in a loop, saying "begin N" before and
/// "done N" after each save, until it is killed or its time is up.
/// </summary>
public static class SaveLoopChild
{
    public const string Command = "save-loop";

    /// <summary>The save number a book carries: its one room, "save N".</summary>
    public static int? SaveNumber(RouteBook book) =>
        book.rooms.Count == 1 && book.rooms[0].StartsWith("save ", StringComparison.Ordinal)
            ? int.Parse(book.rooms[0]["save ".Length..], CultureInfo.InvariantCulture)
            : null;

    /// <summary>A route long enough that a save takes several milliseconds of writing.</summary>
    public static RouteDef LongRoute() => new()
    {
        name = "Hall to Lab",
        pts = Enumerable.Range(0, 40_000).Select(i => new Vector3(i * 0.1f, 0, MathF.Sin(i * 0.01f))).ToArray(),
    };

    public static int Run(string dataDir, string keyFile, double seconds)
    {
        string secret = File.ReadAllText(keyFile).Trim();
        NavController ctl = null!;
        using var host = new HeadlessHost(p =>
        {
            p.Bridges.Register(new PlatformClass(BridgeNames.VaultKeyBridge)
                .Method("getSecret", _ => secret)
                .Method("setSecret", _ => false));
            ctl = VeltoApp.Install(p);
        }, new HeadlessOptions { DataDirectory = dataDir });
        host.Platform.BindToThread();
        host.Step();
        int? loaded = SaveNumber(ctl.book);
        Console.Out.WriteLine("loaded " + (loaded?.ToString(CultureInfo.InvariantCulture) ?? "none"));
        Console.Out.Flush();
        int n = loaded ?? 0;
        if (ctl.book.routes.Count == 0) ctl.book.routes.Add(LongRoute());
        // Bounded: a child nobody kills ends by itself.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            n++;
            ctl.book.rooms.Clear();
            ctl.book.rooms.Add("save " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.WriteLine("begin " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            ctl.SaveBook();
            Console.Out.WriteLine("done " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }
}
