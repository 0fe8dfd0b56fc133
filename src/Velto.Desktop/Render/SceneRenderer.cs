using System.Numerics;
using Raylib_cs;
using Velto.Engine;
using Velto.Engine.Scene;
using EColor = Velto.Engine.Color;
using EMaterial = Velto.Engine.Scene.Material;
using Mesh = Velto.Engine.Scene.Mesh;
using RColor = Raylib_cs.Color;

namespace Velto.Desktop.Render;

/// <summary>
/// Draws the application's AR scene objects (meshes, line ribbons, 3D text) with the AR camera,
/// over the camera view. Opaque objects first, then transparent ones back to front.
/// </summary>
public sealed class SceneRenderer
{
    private readonly TextureCache textures;
    private readonly TextTextures text;
    private readonly List<(float dist, int queue, Action draw)> transparent = new();

    public SceneRenderer(TextureCache textures, TextTextures text)
    {
        this.textures = textures;
        this.text = text;
    }

    public int DrawnObjects { get; private set; }

    /// <summary>Bakes the text of every active 3D label (before any other pass of the frame).</summary>
    public void Prepare(Platform p)
    {
        if (text.Count > 512) text.Clear();
        foreach (var (_, tm) in p.Scene.Active<TextMesh>())
            if (!string.IsNullOrEmpty(tm.Text)) text.Get(tm.Text, tm.Bold, TextPx(tm));
    }

    private static int TextPx(TextMesh tm) => Math.Clamp(tm.FontSize, 16, 128);

    /// <summary>
    /// The camera view's surfaces are lowered by this much (m) in the depth pass, so a cue lying a
    /// few centimetres above a floor that the AR frame places slightly low is not swallowed by it.
    /// </summary>
    public const float OcclusionMargin = 0.08f;

    /// <summary>True when some active scene object would be drawn.</summary>
    public static bool HasContent(Platform p) =>
        p.Scene.Active<MeshRenderer>().Any(x => x.comp.Mesh is { Vertices.Length: > 0 })
        || p.Scene.Active<LineRenderer>().Any(x => x.comp.PositionCount >= 2)
        || p.Scene.Active<TextMesh>().Any(x => !string.IsNullOrEmpty(x.comp.Text));

    /// <summary>
    /// Writes the depth of the camera view (the building seen from the phone's true pose) without
    /// colour, so the AR objects drawn afterwards from the AR camera are hidden behind walls and floors
    /// as they would be in the room. Call outside any 3D mode, before <see cref="Draw"/>.
    /// </summary>
    public static void OccludeWith(IWorldView view, Camera3D trueCamera, Vector3 eye)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Raylib.BeginMode3D(trueCamera);
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, -OcclusionMargin, 0);
        view.Draw(eye);
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Draws every active scene object; call inside BeginMode3D with the AR camera.</summary>
    public void Draw(Platform p, Vector3 camPos)
    {
        DrawnObjects = 0;
        transparent.Clear();
        Rlgl.DisableBackfaceCulling();
        foreach (var (o, mr) in p.Scene.Active<MeshRenderer>())
        {
            if (mr.Mesh == null || mr.Mesh.Vertices.Length == 0) continue;
            var m = mr.Material;
            var M = mr.Transform.LocalToWorld;
            var mesh = mr.Mesh;
            if (m.Transparent) Later(m, Vector3.Transform(Vector3.Zero, M), camPos, () => DrawMesh(mesh, M, m));
            else DrawMesh(mesh, M, m);
            DrawnObjects++;
        }
        foreach (var (o, lr) in p.Scene.Active<LineRenderer>())
        {
            if (lr.PositionCount < 2) continue;
            var pts = lr.WorldPositions().ToArray();
            // A closed line ends where it began.
            if (lr.Loop) pts = [.. pts, pts[0]];
            var lrc = lr;
            if (lr.Material.Transparent) Later(lr.Material, pts[pts.Length / 2], camPos, () => DrawLine(lrc, pts, camPos));
            else DrawLine(lr, pts, camPos);
            DrawnObjects++;
        }
        foreach (var (o, tm) in p.Scene.Active<TextMesh>())
        {
            if (string.IsNullOrEmpty(tm.Text)) continue;
            var tmc = tm;
            Later(null, tm.Transform.Position, camPos, () => DrawText(tmc, camPos));
            DrawnObjects++;
        }
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var t in transparent.OrderBy(t => t.queue).ThenByDescending(t => t.dist)) t.draw();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private void Later(EMaterial? m, Vector3 at, Vector3 cam, Action draw) =>
        transparent.Add((Vector3.Distance(at, cam), m?.RenderQueue ?? 0, draw));

    private uint TexId(EMaterial m) => m.Texture == null || m.Texture.Destroyed ? 0 : textures.Get(m.Texture).Id;

    private void DrawMesh(Mesh mesh, Matrix4x4 M, EMaterial m)
    {
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        var uv = mesh.Uv;
        var cols = mesh.Colors;
        uint tex = TexId(m);
        var mc = m.Color;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            if ((uint)tri[i] >= (uint)v.Length || (uint)tri[i + 1] >= (uint)v.Length || (uint)tri[i + 2] >= (uint)v.Length) continue;
            // Triangles go into the quad batch with the last corner doubled: raylib keeps a
            // texture bound only within one primitive mode.
            for (int k = 0; k < 4; k++)
            {
                int idx = tri[i + Math.Min(k, 2)];
                var c = cols != null && idx < cols.Length ? cols[idx] * mc : mc;
                var rc = RaylibFrame.C(c);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                var t = uv != null && idx < uv.Length ? uv[idx] * m.TextureScale + m.TextureOffset : Vector2.Zero;
                Rlgl.TexCoord2f(t.X, 1 - t.Y);
                var w = RaylibFrame.V(Vector3.Transform(v[idx], M));
                Rlgl.Vertex3f(w.X, w.Y, w.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A ribbon through the points, facing the camera (or flat on the ground). The texture runs
    /// along the whole line once per unit of the material's x tiling, moved by its x offset.
    /// </summary>
    private void DrawLine(LineRenderer lr, Vector3[] pts, Vector3 camPos)
    {
        int n = pts.Length;
        var cum = new float[n];
        for (int i = 1; i < n; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = Math.Max(cum[^1], 1e-6f);
        var left = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var tan = pts[Math.Min(n - 1, i + 1)] - pts[Math.Max(0, i - 1)];
            if (tan.LengthSquared() < 1e-12f) tan = Vector3.UnitZ;
            tan = Vector3.Normalize(tan);
            var normal = lr.AlignFlat ? Vector3.UnitY : camPos - pts[i];
            var side = Vector3.Cross(tan, normal);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tan, Vector3.UnitX);
            side = Vector3.Normalize(side);
            float f = cum[i] / total;
            float w = lr.StartWidth + (lr.EndWidth - lr.StartWidth) * f;
            left[i] = pts[i] + side * (w / 2);
            right[i] = pts[i] - side * (w / 2);
        }
        var m = lr.Material;
        uint tex = TexId(m);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            float u0 = cum[i] / total * m.TextureScale.X + m.TextureOffset.X;
            float u1 = cum[i + 1] / total * m.TextureScale.X + m.TextureOffset.X;
            var c0 = RaylibFrame.C(EColor.Lerp(lr.StartColor, lr.EndColor, cum[i] / total) * m.Color);
            var c1 = RaylibFrame.C(EColor.Lerp(lr.StartColor, lr.EndColor, cum[i + 1] / total) * m.Color);
            float v0 = m.TextureOffset.Y, v1 = m.TextureScale.Y + m.TextureOffset.Y;
            Vert(left[i], u0, v1, c0);
            Vert(right[i], u0, v0, c0);
            Vert(right[i + 1], u1, v0, c1);
            Vert(left[i + 1], u1, v1, c1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vert(Vector3 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, 1 - v);
        var w = RaylibFrame.V(p);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }

    /// <summary>
    /// A label: one line is CharacterSize × FontSize / 10 metres high; read from its −z side,
    /// its text runs along +x. Billboards turn to face the camera.
    /// </summary>
    private void DrawText(TextMesh tm, Vector3 camPos)
    {
        int px = TextPx(tm);
        if (!text.TryGet(tm.Text, tm.Bold, px, out var baked)) return;
        int lines = tm.Text.Split('\n').Length;
        float h = tm.CharacterSize * tm.FontSize / 10f * lines;
        float w = h * baked.Width / baked.Height;
        float ax = Engine.Ui.TextLayout.AlignX(tm.Anchor), ay = Engine.Ui.TextLayout.AlignY(tm.Anchor);
        float x0 = -w * ax, y1 = h * ay, x1 = x0 + w, y0 = y1 - h;
        Matrix4x4 M;
        if (tm.Billboard)
        {
            var pos = tm.Transform.Position;
            var rot = Rotations.LookRotation(pos - camPos, Vector3.UnitY);
            M = Matrix4x4.CreateScale(tm.Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
        else M = tm.Transform.LocalToWorld;
        if (tm.Background.a > 0f)
        {
            // The plate: padded by a quarter of a line across and an eighth up and down, just behind the text.
            var bc = RaylibFrame.C(tm.Background);
            float padX = 0.25f * h / lines, padY = 0.125f * h / lines;
            // The 1×1 white texture by name: after another label's quads, 0 would keep that label's texture.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            void P(float x, float y)
            {
                Rlgl.Color4ub(bc.R, bc.G, bc.B, bc.A);
                Rlgl.TexCoord2f(0, 0);
                var p = RaylibFrame.V(Vector3.Transform(new Vector3(x, y, 0.002f), M));
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            P(x0 - padX, y0 - padY); P(x1 + padX, y0 - padY); P(x1 + padX, y1 + padY); P(x0 - padX, y1 + padY);
            Rlgl.End();
        }
        var c = RaylibFrame.C(tm.Color);
        Rlgl.SetTexture(baked.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        void V(float x, float y, float u, float t)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, t);
            var p = RaylibFrame.V(Vector3.Transform(new Vector3(x, y, 0), M));
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        // Render textures hold the top of the picture at t = 1.
        V(x0, y0, 0, 0); V(x1, y0, 1, 0); V(x1, y1, 1, 1); V(x0, y1, 0, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
