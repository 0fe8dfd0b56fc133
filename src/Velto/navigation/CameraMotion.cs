using System.Numerics;

namespace Velto;

/// <summary>The spread of the camera's per-frame movement over the last 15 navigation frames, metres.</summary>
public sealed class VioJitter
{
    private readonly float[] deltas = new float[15];
    private Vector3 prev;
    private bool init;

    /// <summary>Frame-to-frame steps held (0..15).</summary>
    public int Count { get; private set; }
    /// <summary>Population deviation of the held steps; 0 until five are held.</summary>
    public float JitterM { get; private set; }

    /// <summary>Starts again at the next position (the last value stays until then).</summary>
    public void Reset()
    {
        init = false;
        Count = 0;
    }

    /// <summary>Once per navigation frame with the fused camera position.</summary>
    public void Update(Vector3 cam)
    {
        if (!init)
        {
            prev = cam;
            init = true;
            JitterM = 0f;
            return;
        }
        float d = Vector3.Distance(prev, cam);
        prev = cam;
        Array.Copy(deltas, 0, deltas, 1, deltas.Length - 1);
        deltas[0] = d;
        if (Count < deltas.Length) Count++;
        if (Count < 5)
        {
            JitterM = 0f;
            return;
        }
        float mean = 0f;
        for (int i = 0; i < Count; i++) mean += deltas[i];
        mean /= Count;
        float var = 0f;
        for (int i = 0; i < Count; i++)
        {
            float e = deltas[i] - mean;
            var += e * e;
        }
        JitterM = MathF.Sqrt(var / Count);
    }
}

/// <summary>The camera history kept while recording: (position, real time since start-up in s), oldest first.</summary>
public static class CameraHistory
{
    /// <summary>The position at or just after real time t; the last one after the end; <paramref name="now"/> for an empty history.</summary>
    public static Vector3 At(List<Vector4> history, float t, Vector3 now)
    {
        if (history.Count == 0) return now;
        foreach (var e in history)
            if (e.W >= t) return new Vector3(e.X, e.Y, e.Z);
        var last = history[^1];
        return new Vector3(last.X, last.Y, last.Z);
    }
}
