/*
 * Exercises the scene graph and the geometry built on it: transforms, activation, lines, meshes,
 * textures and the camera. Tests that need a scene take it from a headless host and read results
 * straight after each change, without stepping a frame. The expected vectors rest on one
 * convention: a yaw of 90 turns +z toward +x.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Xunit;

namespace Velto.Tests.Engine;

public class SceneTests
{
    /// <summary>
    /// Compares by distance, since rotations leave rounding errors. A NaN anywhere in actual fails
    /// too, because NaN is never less than tol.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]   // yaw 90 turns +z toward +x
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_is_clockwise_from_z_toward_x(float yaw, float x, float y, float z)
    {
        Near(new Vector3(x, y, z), Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(yaw)));
        // The backward vector could be read as 180 or -180; the positive one is expected.
        Assert.Equal(yaw == 180f ? 180f : yaw, Rotations.YawOf(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void World_transforms_compose_through_the_hierarchy_and_invert()
    {
        using var host = new HeadlessHost(_ => { });
        var scene = host.Platform.Scene;
        var origin = scene.Create("RouteOrigin");
        // The origin is both moved and turned, so applying the two in the wrong order would give a
        // different world position.
        origin.Transform.Position = new Vector3(10, 0, 5);
        origin.Transform.Rotation = Rotations.Yaw(90);
        var child = scene.Create("Marker", origin.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1.4f, 2);

        // Local (0, 1.4, 2) turned by 90° becomes (2, 1.4, 0), then moved.
        Near(new Vector3(12, 1.4f, 5), child.Transform.Position);
        Near(new Vector3(0, 1.4f, 2), origin.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(1, 0, 0), origin.Transform.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, origin.Transform.InverseTransformDirection(new Vector3(1, 0, 0)));

        // Scale applies to points, not directions.
        origin.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scale comes first: (0, 1.4, 2) doubles to (0, 2.8, 4), turns to (4, 2.8, 0), then moves
        // by (10, 0, 5).
        Near(new Vector3(14, 2.8f, 5), child.Transform.Position);
        Near(new Vector3(1, 0, 0), origin.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 1.4f, 2), origin.Transform.InverseTransformPoint(child.Transform.Position));

        // Re-parenting keeps the world pose by default.
        var before = child.Transform.Position;
        // With the parent's turn, scale and offset gone, the local pose has to be rewritten for
        // the world position to stay at (14, 2.8, 5).
        child.Transform.SetParent(null);
        Near(before, child.Transform.Position);
    }

    [Fact]
    public void Find_destroy_and_active_flags()
    {
        using var host = new HeadlessHost(_ => { });
        var scene = host.Platform.Scene;
        var parent = scene.Create("Trail");
        var child = scene.Create("Dot", parent.Transform);
        var line = child.AddComponent<LineRenderer>();
        Assert.Same(parent, scene.Find("Trail"));
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent leaves the child's own flag set, which is why switching the
        // parent on again is enough to bring the line back.
        Assert.True(child.ActiveSelf);
        Assert.DoesNotContain(scene.Active<LineRenderer>(), x => x.comp == line);
        parent.SetActive(true);
        Assert.Contains(scene.Active<LineRenderer>(), x => x.comp == line);
        // Destruction reaches children and their components at once; no frame runs before the
        // checks.
        scene.Destroy(parent);
        Assert.Null(scene.Find("Trail"));
        Assert.Null(scene.Find("Dot"));
        Assert.True(child.Destroyed);
        Assert.True(line.Destroyed);
    }

    [Fact]
    public void Line_renderer_local_points_follow_the_object()
    {
        using var host = new HeadlessHost(_ => { });
        var o = host.Platform.Scene.Create("L");
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        // The points are set before the object moves, so WorldPositions must use the pose at the
        // time it is called. The first point (0, 0, 1) turns to (1, 0, 0) and moves to (6, 0, 0).
        line.SetPositions([new Vector3(0, 0, 1), new Vector3(0, 0, 2)]);
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.Rotation = Rotations.Yaw(90);
        var w = line.WorldPositions().ToList();
        Near(new Vector3(6, 0, 0), w[0]);
        Near(new Vector3(7, 0, 0), w[1]);
    }

    [Fact]
    public void Cylinder_mesh_is_closed_and_indices_are_valid()
    {
        var m = Primitives.CylinderMesh(16);
        m.Validate();
        Assert.All(m.Vertices, v => Assert.InRange(v.Y, -1f, 1f));
        // Radius is 0.5 and height 2, with the axis along y; the small allowance covers rounding
        // in the sine and cosine.
        Assert.All(m.Vertices, v => Assert.True(MathF.Sqrt(v.X * v.X + v.Z * v.Z) <= 0.5f + 1e-5f));
        // Each of the 16 segments has two side triangles and one in each cap: 96 + 96 = 192
        // indices.
        Assert.Equal(16 * 2 * 3 + 16 * 2 * 3, m.Triangles.Length); // sides + two caps
    }

    [Fact]
    public void Texture_pixels_wrap_or_clamp_and_apply_bumps_the_version()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel32(3, 1, new Velto.Engine.Color32(1, 2, 3, 4));
        Assert.Equal(new Velto.Engine.Color32(1, 2, 3, 4), t.GetPixel32(10, 10)); // clamped
        t.Wrap = WrapMode.Repeat;
        // Repeat must wrap negatives upward: -1 becomes 3 in a width of 4 and 1 in a height of 2.
        // The plain % operator would leave -1.
        Assert.Equal(new Velto.Engine.Color32(1, 2, 3, 4), t.GetPixel32(-1, -1));
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        t.SetPixel32(99, 0, new Velto.Engine.Color32(9, 9, 9, 9)); // outside: ignored, no throw
    }

    [Fact]
    public void Camera_projects_points_in_front_and_rays_go_back_through_them()
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { Width = 540, Height = 960 });
        var cam = host.Platform.ArCamera!;
        cam.Transform.Position = new Vector3(0, 1.4f, 0);
        cam.Transform.Rotation = Rotations.Euler(30, 45, 0);
        var p = cam.Transform.Position + cam.Transform.Forward * 3f;
        var s = cam.WorldToScreenPoint(p);
        // A point straight ahead lands in the middle of the 540 × 960 screen, and Z is its depth
        // along the view, here 3.
        Assert.Equal(270, s.X, 2);
        Assert.Equal(480, s.Y, 2);
        Assert.Equal(3, s.Z, 3);
        var q = new Vector3(1, 0, 4);
        var sq = cam.WorldToScreenPoint(q);
        var (o, d) = cam.ScreenPointToRay(new Vector2(sq.X, sq.Y));
        // Projects q onto the ray. If the ray really passes through q, the nearest point on it is
        // q itself, whatever the distance.
        var along = Vector3.Dot(q - o, d);
        Near(q, o + d * along, 1e-3f);
    }
}
