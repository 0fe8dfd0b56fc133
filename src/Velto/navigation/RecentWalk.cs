using System.Numerics;

namespace Velto;

/// <summary>
/// The last few seconds of walking: filtered camera world positions, at most ten a second, newest
/// first, and the direction they show. Cleared at each leg start.
/// </summary>
public sealed class RecentWalk
{
    /// <summary>Positions kept (four seconds at the push rate).</summary>
    public const int Slots = 40;
    /// <summary>Least time between two pushes, seconds.</summary>
    public const float PushEveryS = 0.1f;

    private readonly Vector3[] pos = new Vector3[Slots];
    private float nextT;

    /// <summary>Valid positions (0..Slots).</summary>
    public int Count { get; private set; }

    /// <summary>The position k pushes back (0 = newest).</summary>
    public Vector3 this[int k] => pos[k];

    public void Clear()
    {
        Count = 0;
        nextT = 0f;
    }

    /// <summary>Drops the positions; the push rate keeps its clock.</summary>
    public void Forget() => Count = 0;

    /// <summary>Adds a position at frame time <paramref name="now"/> (s) unless the last one is under a tenth of a second old.</summary>
    public void Push(Vector3 p, float now)
    {
        if (now < nextT) return;
        nextT = now + PushEveryS;
        Array.Copy(pos, 0, pos, 1, pos.Length - 1);
        pos[0] = p;
        if (Count < pos.Length) Count++;
    }

    /// <summary>Net horizontal displacement over about the last w metres walked (not normalised).</summary>
    public Vector3 TravelDir(float w)
    {
        if (Count < 2) return Vector3.Zero;
        float sum = 0f;
        for (int k = 1; k < Count; k++)
        {
            sum += Vector3.Distance(pos[k - 1], pos[k]);
            if (sum >= w) return Flat(pos[0] - pos[k]);
        }
        return Flat(pos[0] - pos[Count - 1]);
    }

    /// <summary>Net horizontal displacement over the w metres walked before the last w metres (not normalised; zero when the history is too short).</summary>
    public Vector3 TravelBefore(float w)
    {
        float sum = 0f;
        int k0 = -1;
        for (int k = 1; k < Count; k++)
        {
            sum += Vector3.Distance(pos[k - 1], pos[k]);
            if (k0 < 0 && sum >= w) k0 = k;
            else if (k0 >= 0 && sum >= 2f * w) return Flat(pos[k0] - pos[k]);
        }
        if (k0 < 0) return Vector3.Zero;
        return Flat(pos[k0] - pos[Count - 1]);
    }

    /// <summary>The recent walking direction is within about 72.5° of <paramref name="pathForward"/> (same frame as the positions).</summary>
    public bool AgreesWith(Vector3 pathForward)
    {
        var t = TravelDir(1.2f);
        if (t.LengthSquared() <= 0.25f) return false;
        var f = Flat(pathForward);
        if (f.LengthSquared() <= 1e-4f) return false;
        return Vector3.Dot(Vector3.Normalize(t), Vector3.Normalize(f)) > 0.3f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
