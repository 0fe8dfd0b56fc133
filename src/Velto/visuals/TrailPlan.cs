using System.Numerics;
using Velto.Engine;

namespace Velto;

/// <summary>One marker's place on the floor in the route frame.</summary>
public readonly record struct MarkerSpot(Vector3 pos, Vector3 dir, int seg, int side);

/// <summary>How the trail looks: width (m), dashes or chevrons, colour, texture repeats along it.</summary>
public readonly record struct TrailLook(float width, bool dashed, Color color, float tiling);

/// <summary>
/// The trail and marker geometry along a route polyline (route frame, camera-height points) and the
/// look rules of the trail. Pure functions of the points; the controller turns the results into
/// scene objects.
/// </summary>
public static class TrailPlan
{
    public const float CORRIDOR_W_OUT = 1.6f;
    public const float TRAIL_W_IN = 0.12f;
    /// <summary>With an unconfirmed heading only this much trail is drawn (m), from 4 m ahead outdoors.</summary>
    public const float PROV_TRAIL_M = 25f;
    public const float PROV_SKIP_OUT_M = 4f;

    /// <summary>3D path length between point indexes a ≤ b.</summary>
    public static float PathLen(IReadOnlyList<Vector3> p, int a, int b)
    {
        float s = 0;
        for (int i = Math.Max(0, a); i < b && i + 1 < p.Count; i++) s += Vector3.Distance(p[i], p[i + 1]);
        return s;
    }

    /// <summary>
    /// The drawn index range s..e of the trail toward point upto. Outside navigation the whole route
    /// from 0; while navigating from the progress point, and with a heading not yet validated only a
    /// 25 m piece (starting 4 m ahead on an outdoor segment).
    /// </summary>
    public static (int s, int e) Range(IReadOnlyList<Vector3> p, int upto, bool navigating, int navIdx, bool validated, bool outdoor)
    {
        upto = Math.Clamp(upto, 0, Math.Max(0, p.Count - 1));
        int s = 0, e = upto;
        if (!navigating) return (s, e);
        s = Math.Clamp(navIdx, 0, Math.Max(0, upto - 1));
        if (validated) return (s, e);
        if (outdoor)
        {
            float acc = 0;
            do
            {
                if (s >= upto - 1) break;
                acc += Vector3.Distance(p[s], p[s + 1]);
                s++;
            } while (acc < PROV_SKIP_OUT_M);
        }
        if (s < upto)
        {
            e = s;
            float acc = 0;
            while (e < upto && acc < PROV_TRAIL_M)
            {
                acc += Vector3.Distance(p[e], p[e + 1]);
                e++;
            }
        }
        else e = s;
        return (s, e);
    }

    /// <summary>The trail's look for a segment kind and heading trust, over a trail of lenM metres.</summary>
    public static TrailLook Look(bool outdoor, bool provisional, float lenM, Color green, Color amber)
    {
        float w = outdoor ? CORRIDOR_W_OUT : TRAIL_W_IN;
        float alpha = !outdoor ? 0.95f : provisional ? 0.62f : 0.55f;
        var c = (provisional ? amber : green).WithAlpha(alpha);
        float period = provisional ? 1.6f : outdoor ? 2.2f : 0.8f;
        return new TrailLook(w, provisional, c, MathF.Max(lenM / period, 1f));
    }

    /// <summary>Marker size, spacing (m) and kind by cue style.</summary>
    public static (float scale, float spacing, bool foot) MarkerStyle(CueStyle cueStyle) => cueStyle switch
    {
        CueStyle.Footprints => (1.0f, 0.45f, true),
        CueStyle.BigPanels => (0.6f, 1.6f, false),
        _ => (0.38f, 1.0f, false),
    };

    /// <summary>
    /// Markers along the floored segments 0..upto at every <paramref name="spacing"/> metres of floor
    /// path, the first at the start; the offset carries over from segment to segment. Footprints
    /// alternate sides (side +1 left, −1 right; 0 for arrows).
    /// </summary>
    public static List<MarkerSpot> Markers(IReadOnlyList<Vector3> p, int upto, float spacing, bool foot)
    {
        var list = new List<MarkerSpot>();
        upto = Math.Min(upto, p.Count - 1);
        if (upto <= 0 || spacing <= 0) return list;
        float o = 0;
        int side = 1;
        for (int i = 0; i < upto; i++)
        {
            var a = RouteGeometry.Floor(p[i]);
            var b = RouteGeometry.Floor(p[i + 1]);
            var ab = b - a;
            float d = ab.Length();
            if (d < 1e-4f) continue;
            var u = new Vector3(ab.X, 0, ab.Z);
            u = u.LengthSquared() > 1e-10f ? Vector3.Normalize(u) : Vector3.UnitZ;
            float t = o;
            for (; t <= d; t += spacing)
            {
                var pos = a + ab * (t / d) + new Vector3(0, 0.04f, 0);
                int sd = 0;
                if (foot)
                {
                    pos += new Vector3(-u.Z, 0, u.X) * (0.1f * side);
                    sd = side;
                    side = -side;
                }
                list.Add(new MarkerSpot(pos, u, i, sd));
            }
            o = t - d;
        }
        return list;
    }

    /// <summary>Pulse factor of a marker seg − navIdx points ahead: the next four swell by up to 10 %.</summary>
    public static float MarkerPulse(int seg, int navIdx, float p) =>
        1f + 0.1f * p * Math.Clamp(1f - 0.25f * (seg - navIdx), 0f, 1f);

    /// <summary>
    /// Whether the marker at list index k is shown this frame. Outdoors markers near the camera
    /// (6 m, 12 m while a floor arrow shows) and all but every third are left out.
    /// </summary>
    public static bool MarkerWanted(bool navigating, bool cuesVisible, int seg, int navIdx, bool outdoor,
        float camDist, bool floorArrowShown, int k)
    {
        if (!navigating || !cuesVisible || seg < navIdx) return false;
        if (!outdoor) return true;
        if (camDist < (floorArrowShown ? 12f : 6f)) return false;
        return k % 3 == 0;
    }
}

/// <summary>What the heading trust allows to be drawn.</summary>
public readonly record struct CueRules(bool show, bool cuesVisible, bool trailOn)
{
    /// <summary>
    /// Unknown or suppressed: nothing. Provisional: labels and beacon (and the trail only with
    /// provisional ground cues switched on). Validated: everything.
    /// </summary>
    public static CueRules For(HeadState h, bool suppressed, bool provGroundCues, int trailPoints)
    {
        bool show = h != HeadState.Unknown && !suppressed;
        bool trail = show && trailPoints > 1 && (h == HeadState.Validated || provGroundCues);
        return new CueRules(show, h == HeadState.Validated && show, trail);
    }
}
