using Velto.Engine.Bridges;

namespace Velto.Tests.Rig;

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

