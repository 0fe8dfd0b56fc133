using Velto.Engine.Bridges;

namespace Velto.Sim;

/// <summary>
/// The simulated phone's protected key storage behind the key bridge's name: in memory, kept by
/// whoever holds it, so an application restarted on the same phone finds its keys again.
/// </summary>
public sealed class SimKeyStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public PlatformClass Bridge() => new PlatformClass(BridgeNames.VaultKeyBridge)
        .Method("getSecret", a => values.TryGetValue(PlatformClass.Arg<string>(a, 0), out var v) ? v : null)
        .Method("setSecret", a =>
        {
            values[PlatformClass.Arg<string>(a, 0)] = PlatformClass.Arg<string>(a, 1);
            return true;
        });
}
