namespace Velto;

/// <summary>The room signs printed on the doors of the built-in corridor.</summary>
public static class KnownSigns
{
    public sealed class Sign
    {
        /// <summary>Text printed on the sign.</summary>
        public string label = "";
        /// <summary>Place node the sign stands for.</summary>
        public string node = "";
        /// <summary>How the place is named to the user.</summary>
        public string spoken = "";
    }

    /// <summary>A sign whose label, node and spoken name are all the same room code.</summary>
    public static Sign R(string code) => new() { label = code, node = code, spoken = code };

    public static readonly IReadOnlyList<Sign> Signs = new[]
    {
        R("E300-A"), R("E300-B"), R("E301"), R("E302-A"), R("E302-B"), R("E303"), R("E304"), R("E305"),
        R("E306-A"), R("E306-B"), R("E307"), R("E308"), R("E309"), R("E310-A"), R("E310-B"), R("E311"),
        R("E312"), R("E313"),
    };

    /// <summary>Spoken name of the first sign whose node equals <paramref name="node"/> exactly (case-sensitive).</summary>
    public static string? SpokenFor(string? node)
    {
        if (string.IsNullOrEmpty(node)) return null;
        foreach (var s in Signs)
            if (string.Equals(s.node, node, StringComparison.Ordinal)) return s.spoken;
        return null;
    }
}
