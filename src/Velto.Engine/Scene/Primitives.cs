/*
 * Builds cylinder and quad meshes from computed vertex, UV and index lists. CreateCylinder puts
 * the result of CylinderMesh on a new scene object's renderer, while QuadMesh returns only a mesh.
 * Each call makes a new mesh, so changing one leaves the others alone.
 */
using System.Numerics;

namespace Velto.Engine.Scene;

public static class Primitives
{
    /// <summary>A cylinder 2 m high and 1 m across, centred at the origin, with a mesh renderer.</summary>
    public static SceneObject CreateCylinder(SceneGraph scene, string name = "Cylinder", int sides = 24)
    {
        var o = scene.Create(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = CylinderMesh(sides);
        return o;
    }

    public static Mesh CylinderMesh(int sides = 24, float radius = 0.5f, float halfHeight = 1f)
    {
        // Fewer than three sides would enclose no volume, so 0 or 2 becomes 3.
        sides = Math.Max(3, sides);
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        // Runs one step past the last side: the seam column is stored twice, with u = 0 and u = 1,
        // so the texture does not run backwards across the last side. 24 sides give 25 columns, 50
        // vertices.
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            float x = MathF.Sin(a) * radius, z = MathF.Cos(a) * radius;
            v.Add(new Vector3(x, -halfHeight, z));
            uv.Add(new Vector2(i / (float)sides, 0));
            v.Add(new Vector3(x, halfHeight, z));
            uv.Add(new Vector2(i / (float)sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            // Column i holds its bottom vertex at 2i and its top at 2i + 1; the extra seam column
            // means the last side needs no wrap-around.
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            tri.AddRange([b0, t0, b1, b1, t0, t1]);
        }
        // Taken before the Add, so it is the centre's own index: 50 for 24 sides, and 51 for the
        // top.
        int cb = v.Count;
        v.Add(new Vector3(0, -halfHeight, 0));
        uv.Add(new Vector2(0.5f, 0.5f));
        int ct = v.Count;
        v.Add(new Vector3(0, halfHeight, 0));
        uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i < sides; i++)
        {
            // The two fans go round the rim in opposite orders, so the caps face opposite ways.
            int b0 = i * 2, b1 = b0 + 2;
            tri.AddRange([cb, b1, b0]);
            tri.AddRange([ct, b0 + 1, b1 + 1]);
        }
        var m = new Mesh { Name = "Cylinder", Vertices = v.ToArray(), Uv = uv.ToArray(), Triangles = tri.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>A flat quad on the x–z plane, centred, facing up.</summary>
    public static Mesh QuadMesh(float width, float length)
    {
        // Corners lie half a size either side of the origin: 2 by 4 spans x −1..1 and z −2..2.
        float hw = width / 2, hl = length / 2;
        var m = new Mesh
        {
            Name = "Quad",
            Vertices = [new(-hw, 0, -hl), new(hw, 0, -hl), new(hw, 0, hl), new(-hw, 0, hl)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        m.MarkChanged();
        return m;
    }
}
