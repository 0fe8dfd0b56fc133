using Velto.Engine.Bridges;

namespace Velto.Sim;

/// <summary>
/// The simulated phone's protected key storage behind the key bridge's name: in memory, kept by
/// whoever holds it, so an application restarted on the same phone finds its keys again.
/// </summary>
public sealed class SimKeyStore : IKeyStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public PlatformClass Bridge() => new KeyStoreClass(this);

    public string? GetSecret(string alias) => values.TryGetValue(alias, out var v) ? v : null;

    public bool SetSecret(string alias, string value)
    {
        values[alias] = value;
        return true;
    }
}
