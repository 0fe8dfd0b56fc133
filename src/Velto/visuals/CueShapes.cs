using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;

namespace Velto;

/// <summary>
/// The procedural textures and meshes of the AR cues. Every mesh lies flat at y = 0 and points
/// along +z; shapes seen from above must also show from below, so flat shapes carry both faces.
/// </summary>
public static class CueShapes
{
    public const int TEX = 32;

    /// <summary>Chevron pattern: in row i the opaque band is x − 8 ≤ column ≤ x, x = 25 − 15 |i − 15.5| / 15.5.</summary>
    public static bool ChevronOpaque(int row, int col)
    {
        float x = 25f - 15f * MathF.Abs(row - 15.5f) / 15.5f;
        return col >= x - 8f && col <= x;
    }

    /// <summary>Dash pattern: columns 0..17 opaque, 18..31 clear.</summary>
    public static bool DashOpaque(int col) => col <= 17;

    public static Texture2D ChevronTexture() => Pattern("Chevrons", ChevronOpaque);

    public static Texture2D DashTexture() => Pattern("Dashes", (_, c) => DashOpaque(c));

    private static Texture2D Pattern(string name, Func<int, int, bool> opaque)
    {
        var t = new Texture2D(TEX, TEX) { Name = name, Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear };
        var on = new Color32(255, 255, 255, 255);
        var off = new Color32(255, 255, 255, 0);
        for (int i = 0; i < TEX; i++)
            for (int j = 0; j < TEX; j++)
                t.SetPixel32(j, i, opaque(i, j) ? on : off);
        t.Apply();
        return t;
    }

    /// <summary>The small floor arrow: 0.54 m wide head, tip at z = 0.3, shaft back to z = −0.24.</summary>
    public static Mesh ArrowMesh() => Flat("Arrow",
        [new(0, 0, 0.3f), new(-0.24f, 0, 0.02f), new(0.24f, 0, 0.02f),
         new(-0.1f, 0, 0.02f), new(0.1f, 0, 0.02f), new(-0.1f, 0, -0.24f), new(0.1f, 0, -0.24f)],
        [0, 2, 1, 3, 4, 6, 3, 6, 5]);

    /// <summary>A footprint: a 0.15 × 0.32 m ellipse fan of 18 rim points.</summary>
    public static Mesh FootMesh()
    {
        var v = new Vector3[19];
        var tri = new List<int>();
        v[0] = Vector3.Zero;
        for (int i = 0; i < 18; i++)
        {
            float th = 2f * MathF.PI * i / 18f;
            v[i + 1] = new Vector3(0.075f * MathF.Sin(th), 0, 0.16f * MathF.Cos(th));
        }
        for (int i = 0; i < 18; i++) tri.AddRange([0, 1 + i, 1 + (i + 1) % 18]);
        return Flat("Foot", v, [.. tri]);
    }

    /// <summary>The large straight-ahead floor arrow, 2.3 m long.</summary>
    public static Mesh BigArrowMesh() => Flat("BigArrow",
        [new(0, 0, 1.15f), new(-0.55f, 0, 0.3f), new(0.55f, 0, 0.3f),
         new(-0.22f, 0, 0.3f), new(0.22f, 0, 0.3f), new(-0.22f, 0, -1.15f), new(0.22f, 0, -1.15f)],
        [0, 2, 1, 3, 4, 6, 3, 6, 5]);

    /// <summary>
    /// The right-turn arrow: a 0.5 m ribbon along a quarter circle of radius 1.5 m about (1.5, 0, 0),
    /// from the origin heading +z to (1.5, 0, 1.5) heading +x, closed by an arrowhead.
    /// </summary>
    public static Mesh TurnArcMesh()
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (int k = 0; k <= 10; k++)
        {
            float th = 9f * k * MathF.PI / 180f;
            var c = new Vector3(1.5f * (1 - MathF.Cos(th)), 0, 1.5f * MathF.Sin(th));
            // Toward the centre of the circle.
            var inward = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
            v.Add(c - 0.25f * inward);
            v.Add(c + 0.25f * inward);
            if (k > 0)
            {
                int a = 2 * (k - 1);
                tri.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
            }
        }
        int h = v.Count;
        v.Add(new Vector3(1.5f, 0, 1f));
        v.Add(new Vector3(1.5f, 0, 2f));
        v.Add(new Vector3(2.15f, 0, 1.5f));
        tri.AddRange([h, h + 1, h + 2]);
        return Flat("TurnArc", [.. v], [.. tri]);
    }

    /// <summary>The start sector: 24 quads between radius 1 and 3.5 m over ±halfDeg around +z.</summary>
    public static Mesh SectorMesh(float halfDeg, Mesh? reuse = null)
    {
        var v = new Vector3[50];
        var tri = new int[24 * 6];
        for (int i = 0; i <= 24; i++)
        {
            float phi = (-halfDeg + 2f * halfDeg * i / 24f) * MathF.PI / 180f;
            v[2 * i] = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            v[2 * i + 1] = new Vector3(3.5f * MathF.Sin(phi), 0, 3.5f * MathF.Cos(phi));
        }
        for (int i = 0; i < 24; i++)
        {
            int a = 2 * i;
            tri[6 * i] = a;
            tri[6 * i + 1] = a + 1;
            tri[6 * i + 2] = a + 3;
            tri[6 * i + 3] = a;
            tri[6 * i + 4] = a + 3;
            tri[6 * i + 5] = a + 2;
        }
        var m = reuse ?? new Mesh { Name = "StartSector" };
        m.Vertices = v;
        m.Triangles = tri;
        m.MarkChanged();
        return m;
    }

    /// <summary>A mesh from one face's triangles, with the reverse face added.</summary>
    private static Mesh Flat(string name, Vector3[] v, int[] oneFace)
    {
        var tri = new int[oneFace.Length * 2];
        oneFace.CopyTo(tri, 0);
        for (int i = 0; i < oneFace.Length; i += 3)
        {
            tri[oneFace.Length + i] = oneFace[i];
            tri[oneFace.Length + i + 1] = oneFace[i + 2];
            tri[oneFace.Length + i + 2] = oneFace[i + 1];
        }
        var m = new Mesh { Name = name, Vertices = v, Triangles = tri };
        m.MarkChanged();
        return m;
    }

    public const int RING_POINTS = 40;

    /// <summary>Writes a closed circle of 40 points of radius r, 0.02 m above the object's floor.</summary>
    public static void Ring(LineRenderer lr, float r)
    {
        lr.Loop = true;
        if (lr.PositionCount != RING_POINTS) lr.SetPositionCount(RING_POINTS);
        for (int k = 0; k < RING_POINTS; k++)
        {
            float a = 2f * MathF.PI * k / RING_POINTS;
            lr.SetPosition(k, new Vector3(r * MathF.Cos(a), 0.02f, r * MathF.Sin(a)));
        }
    }
}
