using System.Numerics;
using Velto.Engine;
using Velto.Engine.Bridges;
using Velto.Engine.Host;
using Velto.Engine.Ui;

namespace Velto.Tests.App.Shell;

/// <summary>An in-memory key storage behind the VaultKeyBridge name; survives app restarts when reused.</summary>
public sealed class FakeKeyStore
{
    public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public int gets, sets;

    /// <summary>What setSecret answers (and whether it keeps the value).</summary>
    public Func<string, bool> accept = _ => true;

    /// <summary>Rewrites the value a read-back returns (to test an inexact read-back).</summary>
    public Func<string, string> readBack = v => v;

    public Exception? throwOnGet, throwOnSet;

    public PlatformClass Bridge() => new PlatformClass(BridgeNames.VaultKeyBridge)
        .Method("getSecret", a =>
        {
            gets++;
            if (throwOnGet != null) throw throwOnGet;
            return values.TryGetValue(PlatformClass.Arg<string>(a, 0), out var v) ? readBack(v) : null;
        })
        .Method("setSecret", a =>
        {
            sets++;
            if (throwOnSet != null) throw throwOnSet;
            var value = PlatformClass.Arg<string>(a, 1);
            if (!accept(value)) return false;
            values[PlatformClass.Arg<string>(a, 0)] = value;
            return true;
        });
}

/// <summary>A speech bridge that records what it was asked to say.</summary>
public sealed class FakeSpeech
{
    public readonly List<(string text, string lang, float rate)> spoken = new();
    public int stops;
    public Exception? fail;

    public PlatformClass Bridge() => new PlatformClass(BridgeNames.TTSBridge)
        .Method("speak", a =>
        {
            if (fail != null) throw fail;
            spoken.Add((PlatformClass.Arg<string>(a, 0), PlatformClass.Arg<string>(a, 1), PlatformClass.Arg<float>(a, 2)));
            return null;
        })
        .Method("stop", _ =>
        {
            stops++;
            return null;
        });
}

/// <summary>The application in a headless host with fake bridges; restartable on the same data directory.</summary>
public sealed class ShellApp : IDisposable
{
    public readonly string dir;
    private readonly bool ownsDir;
    public readonly FakeKeyStore keys;
    public readonly FakeSpeech speech = new();
    public HeadlessHost host = null!;
    public NavController ctl = null!;

    public ShellApp(string? dataDir = null, FakeKeyStore? keyStore = null, Action<Platform>? before = null, bool start = true)
    {
        ownsDir = dataDir == null;
        dir = dataDir ?? Path.Combine(Path.GetTempPath(), "velto-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        keys = keyStore ?? new FakeKeyStore();
        Launch(before, start);
    }

    public void Launch(Action<Platform>? before = null, bool start = true)
    {
        host = new HeadlessHost(p =>
        {
            p.Bridges.Register(keys.Bridge());
            p.Bridges.Register(speech.Bridge());
            before?.Invoke(p);
            ctl = VeltoApp.Install(p);
        }, new HeadlessOptions { DataDirectory = dir });
        if (start) host.Step();
    }

    /// <summary>Closes the application and starts it again on the same data and key storage.</summary>
    public void Restart(Action<Platform>? before = null)
    {
        host.Dispose();
        Launch(before);
    }

    public StandInHandset Handset => (StandInHandset)host.Handset;

    /// <summary>Taps the centre of a button through real hit testing.</summary>
    public void TapButton(UiButton b)
    {
        var r = b.Element.WorldRect.Intersect(b.Element.ClipRect);
        var px = b.Element.Canvas.CanvasToScreen(r.center);
        var hit = host.Platform.Ui.HitTest(px);
        Xunit.Assert.True(hit != null && IsUnder(hit.Element, b.Element), "button is covered: " + host.Describe());
        int before = b.ClickCount;
        host.TapAt(px);
        Xunit.Assert.Equal(before + 1, b.ClickCount);
    }

    /// <summary>Taps the button that carries a given text (a settings row's value).</summary>
    public void TapButtonOf(UiText label) => TapButton(label.Element.Parent!.Get<UiButton>()!);

    private static bool IsUnder(UiElement e, UiElement root)
    {
        for (var x = e; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    public static Vector2 Center(UiElement e) => e.Canvas.CanvasToScreen(e.WorldRect.center);

    public void Dispose()
    {
        host.Dispose();
        if (ownsDir)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
