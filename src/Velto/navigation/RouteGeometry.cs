using System.Numerics;

namespace Velto;

/// <summary>
/// Route geometry shared by the algorithms and the controller: storeys, segments, the east/north
/// mapping of GPS segments, flat distances and how names compare. Metres and degrees (yaw
/// clockwise from +z toward +x). Nothing here allocates (SegsOf on a route without segments aside).
/// </summary>
public static class RouteGeometry
{
    /// <summary>Storey height of the floor grid, metres.</summary>
    public const float STOREY = 3.2f;
    /// <summary>Camera height above the floor while walking, metres.</summary>
    public const float PHONE_H = 1.4f;

    /// <summary>The floor of the storey a camera-height point lies in; halves go to the even storey.</summary>
    public static Vector3 Floor(Vector3 p)
    {
        float k = MathF.Round((p.Y - PHONE_H) / STOREY, MidpointRounding.ToEven);
        return new Vector3(p.X, STOREY * k, p.Z);
    }

    /// <summary>The route's segments; a route without any is one segment built from its own fields.</summary>
    public static SegDef[] SegsOf(RouteDef? r)
    {
        if (r?.segs != null && r.segs.Length > 0) return r.segs;
        return new[]
        {
            new SegDef
            {
                start = 0,
                outdoor = r?.outdoor ?? false,
                lat0 = r?.lat0 ?? 0,
                lon0 = r?.lon0 ?? 0,
            },
        };
    }

    /// <summary>The route has at least one outdoor segment.</summary>
    public static bool HasOutdoor(RouteDef? r)
    {
        // A loop, not LINQ: the navigation tick asks every frame.
        foreach (var s in SegsOf(r))
            if (s != null && s.outdoor) return true;
        return false;
    }

    /// <summary>The segment holding point index <paramref name="idx"/>; segment starts ascend from 0.</summary>
    public static int SegIdxAt(SegDef[]? segs, int idx)
    {
        int n = segs?.Length ?? 0;
        if (n < 2) return 0;
        for (int i = 1; i < n; i++)
            if (idx < segs![i].start) return i - 1;
        return n - 1;
    }

    /// <summary>East/north metres of an outdoor segment to a route point on y = 0.</summary>
    public static Vector3 SegEnuToRoute(float yawDeg, float tx, float tz, double e, double n)
    {
        double r = yawDeg * (Math.PI / 180.0);
        double c = Math.Cos(r), s = Math.Sin(r);
        return new Vector3((float)(tx + e * c + n * s), 0f, (float)(tz - e * s + n * c));
    }

    /// <summary>A world point to the route frame through a recording segment's entry mapping.</summary>
    public static Vector3 WorldToRoute(RecSeg seg, Vector3 pW)
    {
        var d = pW - seg.anchorW;
        return new Vector3(
            seg.entryR.X + d.X * seg.eastW.X + d.Z * seg.eastW.Z,
            seg.entryR.Y + (pW.Y - seg.anchorW.Y),
            seg.entryR.Z + d.X * seg.northW.X + d.Z * seg.northW.Z);
    }

    /// <summary>Ground direction of a yaw (degrees clockwise from +z toward +x).</summary>
    public static Vector3 DirFromYaw(float yawDeg)
    {
        float r = yawDeg * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>Horizontal (x, z) distance, metres.</summary>
    public static float FlatDist(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>How place and stop names are compared: trimmed, lower case (invariant).</summary>
    public static string Norm(string? s) => (s ?? "").Trim().ToLowerInvariant();
}
