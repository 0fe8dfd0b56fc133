namespace Velto.Sim;

/// <summary>
/// A small seeded generator (SplitMix64) so runs are reproducible on every runtime. Each model
/// takes its own stream (<see cref="Fork"/>) so that adding draws in one model does not shift another.
/// </summary>
public sealed class SimRandom
{
    private ulong state;
    private double spare;
    private bool haveSpare;

    public SimRandom(ulong seed) => state = seed ^ 0x9E3779B97F4A7C15UL;

    /// <summary>An independent stream for a named consumer.</summary>
    public static SimRandom For(int seed, string stream)
    {
        ulong h = 1469598103934665603UL; // FNV-1a of the stream name
        foreach (char c in stream)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new SimRandom(((ulong)(uint)seed << 32) ^ (ulong)(uint)seed ^ h);
    }

    public SimRandom Fork(string stream) => For((int)(NextULong() & 0x7FFFFFFF), stream);

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float Range(float lo, float hi) => lo + (float)NextDouble() * (hi - lo);

    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : (int)(NextDouble() * maxExclusive);

    public bool Chance(double p) => NextDouble() < p;

    /// <summary>Standard normal (Box–Muller).</summary>
    public double Gaussian()
    {
        if (haveSpare)
        {
            haveSpare = false;
            return spare;
        }
        double u1 = 1.0 - NextDouble(), u2 = NextDouble();
        double r = Math.Sqrt(-2.0 * Math.Log(u1));
        spare = r * Math.Sin(2 * Math.PI * u2);
        haveSpare = true;
        return r * Math.Cos(2 * Math.PI * u2);
    }

    public float Gauss(float sigma) => (float)(Gaussian() * sigma);
}
