namespace Velto.Tool.Bundles;

/// <summary>
/// The request log of a serving host, capped: the first <c>cap</c> requests are written one line
/// each, later ones are only counted (a host left running under load must not fill the disk its
/// output goes to). Thread-safe: requests end on the server's threads.
/// </summary>
public sealed class RequestLog(Action<string> sink, int cap = RequestLog.DefaultCap)
{
    public const int DefaultCap = 10000;

    private readonly object gate = new();
    private long written, dropped;

    public void Write(string line)
    {
        lock (gate)
        {
            if (written < cap)
            {
                written++;
                sink(line);
                if (written == cap) sink("request log capped at " + cap + " lines: later requests are counted, not logged");
                return;
            }
            dropped++;
        }
    }

    /// <summary>Requests counted but not logged.</summary>
    public long Dropped
    {
        get
        {
            lock (gate) return dropped;
        }
    }
}
