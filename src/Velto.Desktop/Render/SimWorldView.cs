using System.Numerics;
using Raylib_cs;
using Velto.Desktop.Text;
using Velto.Sim.Worlds;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velto.Desktop.Render;

/// <summary>
/// The simulated world as the phone's camera sees it: floors (tiled), ceilings, walls shaded by
/// their direction and by height, door frames with the lintel above them, stair flights, the
/// open ground with its paths, and printed signs whose text is baked into textures sharp
/// enough to read at a few metres. Geometry is built once into lists and drawn each frame.
/// </summary>
public sealed class SimWorldView : IWorldView
{
    private const float CeilingGap = 0.2f; // slab between a storey's ceiling and the next floor
    private readonly World world;
    private readonly List<Quad> solid = new();
    private readonly List<Quad> floors = new();
    private readonly List<(Sign sign, Quad quad)> signQuads = new();
    private readonly Dictionary<Sign, Baked> signTex = new();
    private RTexHolder? floorTex;

    private readonly record struct Quad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, RColor Color, Vector2 Ua = default, Vector2 Ub = default, Vector2 Uc = default, Vector2 Ud = default);

    private sealed class RTexHolder(Raylib_cs.Texture2D tex)
    {
        public Raylib_cs.Texture2D Tex { get; } = tex;
    }

    public SimWorldView(World world)
    {
        this.world = world;
        Build();
    }

    public RColor Sky => new(150, 190, 228, 255);
    public int QuadCount => solid.Count + floors.Count + signQuads.Count;

    /// <summary>Pixels per metre of the baked sign faces.</summary>
    public const int SignPxPerM = 1400;

    public void Prepare(TextTextures text)
    {
        if (floorTex == null)
        {
            // A 0.5 m tile with a darker grout line: motion is visible on the floor.
            var img = GenImageColor(64, 64, new RColor(255, 255, 255, 255));
            for (int i = 0; i < 64; i++)
            {
                ImageDrawPixel(ref img, i, 0, new RColor(200, 200, 200, 255));
                ImageDrawPixel(ref img, 0, i, new RColor(200, 200, 200, 255));
                ImageDrawPixel(ref img, i, 1, new RColor(225, 225, 225, 255));
                ImageDrawPixel(ref img, 1, i, new RColor(225, 225, 225, 255));
            }
            var tex = LoadTextureFromImage(img);
            UnloadImage(img);
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
            SetTextureWrap(tex, TextureWrap.Repeat);
            floorTex = new RTexHolder(tex);
        }
        if (bakedOverride != StyleOverride)
        {
            // Every plate again in the look asked for.
            foreach (var b in signTex.Values) UnloadRenderTexture(b.Target);
            signTex.Clear();
            bakedOverride = StyleOverride;
        }
        foreach (var (sign, _) in signQuads)
            if (!signTex.ContainsKey(sign)) signTex[sign] = sign.Style == null && StyleOverride == null ? BakeSign(text.Fonts, sign) : look.Bake(text.Fonts, sign, StyleOverride ?? sign.Style);
        glare ??= GlareTexture();
    }

    private readonly SignLook look = new();
    private SignStyle? bakedOverride;
    private RTexHolder? glare;

    /// <summary>A look for every sign instead of its own (the signs benchmark's rows); null: each sign's own.</summary>
    public SignStyle? StyleOverride
    {
        get => styleOverride;
        set
        {
            if (value == styleOverride) return;
            styleOverride = value;
            looks++;
        }
    }

    private SignStyle? styleOverride;
    private long looks;

    /// <summary>A new look asked for draws the same pose differently.</summary>
    public long ChangeKey => looks;

    /// <summary>A soft white spot: the reflection of a ceiling light on a glossy plate.</summary>
    private static RTexHolder GlareTexture()
    {
        var img = GenImageColor(64, 32, new RColor(255, 255, 255, 0));
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x - 31.5f) / 32f, dy = (y - 15.5f) / 16f;
                float a = MathF.Max(0, 1 - (dx * dx + dy * dy));
                ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(255 * a * a)));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return new RTexHolder(tex);
    }

    /// <summary>
    /// Where and how bright the glare of a ceiling light sits on a glossy plate seen from the eye: it
    /// slides across the plate against the eye's sideways offset and up as the eye rises, and is
    /// brightest seen square-on. (u across −0.5…0.5 of the width, v up in half-heights, alpha 0–1.)
    /// </summary>
    public static (float u, float v, float alpha) Glare(Sign s, Vector3 eye)
    {
        var n = s.Normal;
        var right = new Vector3(-MathF.Cos(s.FacingYaw * Geometry.Deg2Rad), 0, MathF.Sin(s.FacingYaw * Geometry.Deg2Rad));
        var toEye = eye - s.Position;
        float front = Vector3.Dot(toEye, n);
        if (front <= 0.05f) return (0, 0, 0);
        float u = Math.Clamp(-Vector3.Dot(toEye, right) / (2f * front), -0.5f, 0.5f);
        float v = Math.Clamp(0.3f + (eye.Y - s.Position.Y) / front, -0.6f, 0.7f);
        float facing = front / toEye.Length();
        return (u, v, 0.85f * facing * facing);
    }

    /// <summary>Dark print on a white plate with a thin dark rim, the text as large as the plate allows.</summary>
    private static Baked BakeSign(RlFonts fonts, Sign s)
    {
        int w = Math.Clamp((int)(s.Width * SignPxPerM), 32, 2048), h = Math.Clamp((int)(s.Height * SignPxPerM), 16, 2048);
        var faces = fonts.Faces;
        return TextTextures.Bake(w, h, new RColor(246, 246, 240, 255), () =>
        {
            int rim = Math.Max(2, h / 28);
            DrawRectangleLinesEx(new Rectangle(0, 0, w, h), rim, new RColor(40, 44, 52, 255));
            string shaped = ArabicShaper.Shape(s.Text);
            float em = h * 0.56f;
            float tw = faces.Measure(s.Text, em, true);
            if (tw > w * 0.86f) em *= w * 0.86f / tw;
            tw = faces.Measure(s.Text, em, true);
            // Centre the capitals: DejaVu's cap height is 0.73 em.
            float baseline = h / 2f + em * 0.73f / 2f;
            fonts.DrawLine(shaped, (w - tw) / 2f, baseline, em, true, new RColor(24, 26, 32, 255));
        });
    }

    private void Build()
    {
        // Open ground around the campus.
        float g = world.GroundY;
        var bounds = Bounds();
        var c = bounds.center;
        float r = Math.Max(bounds.size.X, bounds.size.Y) / 2 + 200;
        floors.Add(new Quad(new(c.X - r, g, c.Y - r), new(c.X + r, g, c.Y - r), new(c.X + r, g, c.Y + r), new(c.X - r, g, c.Y + r),
            new RColor(112, 128, 96, 255), new(c.X - r, c.Y - r), new(c.X + r, c.Y - r), new(c.X + r, c.Y + r), new(c.X - r, c.Y + r)));
        foreach (var p in world.Paths) AddPath(p);
        foreach (var b in world.Buildings) AddOutline(b.Footprint, g);

        foreach (var b in world.Buildings)
            foreach (var s in b.Storeys)
            {
                foreach (var poly in s.Floors)
                {
                    foreach (var (a, bb, cc) in Triangulate(poly))
                    {
                        var fc = new RColor(196, 190, 178, 255);
                        floors.Add(new Quad(V(a, s.FloorY + 0.005f), V(bb, s.FloorY + 0.005f), V(cc, s.FloorY + 0.005f), V(cc, s.FloorY + 0.005f), fc, a, bb, cc, cc));
                        float cy = s.FloorY + World.STOREY - CeilingGap;
                        solid.Add(new Quad(V(a, cy), V(bb, cy), V(cc, cy), V(cc, cy), new RColor(222, 224, 226, 255)));
                    }
                }
                foreach (var d in s.Doors) AddDoor(s, d);
                foreach (var sg in s.Signs) AddSign(sg);
            }
        foreach (var w in world.Walls) AddWall(w.From, w.To, w.BaseY, w.TopY, w.Texture);
        foreach (var st in world.Stairs) AddStair(st);
    }

    private (Vector2 center, Vector2 size) Bounds()
    {
        var pts = world.Buildings.SelectMany(b => b.Footprint).Concat(world.Paths.SelectMany(p => p.Points.Select(q => new Vector2(q.X, q.Z)))).ToList();
        if (pts.Count == 0) return (Vector2.Zero, new Vector2(100, 100));
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
        return ((min + max) / 2, max - min);
    }

    private static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

    private static RColor Shade(RColor c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>Walls facing different ways get different brightness, so corners read without lighting.</summary>
    private static float Facing(Vector2 from, Vector2 to)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-8f) return 1;
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X);
        return 0.78f + 0.22f * MathF.Abs(Vector2.Dot(n, Vector2.Normalize(new Vector2(0.45f, 0.9f))));
    }

    /// <summary>How far trim stands off a wall face (m): enough for the depth buffer at 30 m, too little to see.</summary>
    private const float TrimOffset = 0.006f;

    private void AddWall(Vector2 from, Vector2 to, float y0, float y1, string texture)
    {
        var baseCol = texture switch
        {
            "brick" => new RColor(168, 96, 72, 255),
            "glass" => new RColor(150, 186, 204, 255),
            "blank" => new RColor(214, 214, 210, 255),
            "posters" => new RColor(226, 222, 200, 255),
            _ => new RColor(232, 228, 218, 255),
        };
        var col = Shade(baseCol, Facing(from, to));
        solid.Add(new Quad(V(from, y0), V(to, y0), V(to, y1), V(from, y1), col));
        // Trim lies a few millimetres proud of both faces: drawn in the wall's own plane it would flicker through it.
        var along = to - from;
        var off = along.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) * TrimOffset : Vector2.Zero;
        void Trim(float ya, float yb, RColor c)
        {
            solid.Add(new Quad(V(from + off, ya), V(to + off, ya), V(to + off, yb), V(from + off, yb), c));
            solid.Add(new Quad(V(from - off, ya), V(to - off, ya), V(to - off, yb), V(from - off, yb), c));
        }
        // A skirting band at the foot of every indoor wall marks where floor meets wall.
        if (texture != "glass") Trim(y0, y0 + 0.1f, Shade(col, 0.6f));
        if (texture == "brick")
        {
            for (float y = y0 + 0.3f; y < y1; y += 0.3f) Trim(y, y + 0.02f, Shade(col, 0.75f));
        }
        else if (texture == "posters")
        {
            float len = Vector2.Distance(from, to);
            var dir = (to - from) / Math.Max(len, 1e-3f);
            var n = new Vector2(-dir.Y, dir.X) * 0.01f;
            for (float s = 0.8f; s + 0.6f < len; s += 2.2f)
            {
                var a = from + dir * s;
                var b = from + dir * (s + 0.6f);
                var pc = new RColor(100 + (int)(s * 37) % 120, 90 + (int)(s * 53) % 100, 160, 255);
                solid.Add(new Quad(V(a + n, y0 + 1.2f), V(b + n, y0 + 1.2f), V(b + n, y0 + 2.0f), V(a + n, y0 + 2.0f), pc));
                solid.Add(new Quad(V(a - n, y0 + 1.2f), V(b - n, y0 + 1.2f), V(b - n, y0 + 2.0f), V(a - n, y0 + 2.0f), pc));
            }
        }
    }

    private void AddDoor(Storey s, Door d)
    {
        var n = new Vector2(d.Normal.X, d.Normal.Z);
        var along = new Vector2(n.Y, -n.X);
        var c = new Vector2(d.Position.X, d.Position.Z);
        float y0 = s.FloorY, y1 = s.FloorY + d.Height, top = s.FloorY + World.STOREY - CeilingGap;
        var l = c - along * (d.Width / 2);
        var r = c + along * (d.Width / 2);
        // The wall above the opening.
        if (top > y1) solid.Add(new Quad(V(l, y1), V(r, y1), V(r, top), V(l, top), Shade(new RColor(232, 228, 218, 255), Facing(l, r))));
        // A frame on both faces: two posts and a head.
        var frame = d.Kind == "exit" ? new RColor(40, 120, 70, 255) : new RColor(92, 70, 52, 255);
        const float f = 0.07f, lap = 0.01f; // frame width; overlap at the edges so no crack shows the wall behind (m)
        foreach (float side in new[] { 0.06f, -0.06f })
        {
            var o = n * side;
            solid.Add(new Quad(V(l - along * lap + o, y0), V(l + along * f + o, y0), V(l + along * f + o, y1 + lap), V(l - along * lap + o, y1 + lap), frame));
            solid.Add(new Quad(V(r - along * f + o, y0), V(r + along * lap + o, y0), V(r + along * lap + o, y1 + lap), V(r - along * f + o, y1 + lap), frame));
            solid.Add(new Quad(V(l - along * lap + o, y1 - f), V(r + along * lap + o, y1 - f), V(r + along * lap + o, y1 + lap), V(l - along * lap + o, y1 + lap), frame));
        }
        // Reveals: the jambs and the head across the wall thickness.
        var rev = Shade(frame, 0.8f);
        solid.Add(new Quad(V(l + n * 0.06f, y0), V(l - n * 0.06f, y0), V(l - n * 0.06f, y1), V(l + n * 0.06f, y1), rev));
        solid.Add(new Quad(V(r + n * 0.06f, y0), V(r - n * 0.06f, y0), V(r - n * 0.06f, y1), V(r + n * 0.06f, y1), rev));
        solid.Add(new Quad(V(l + n * 0.06f, y1), V(r + n * 0.06f, y1), V(r - n * 0.06f, y1), V(l - n * 0.06f, y1), rev));
    }

    private void AddSign(Sign sg)
    {
        var n = sg.Normal;
        // The text runs to the right of a reader who faces the sign.
        var right = new Vector3(-MathF.Cos(sg.FacingYaw * Geometry.Deg2Rad), 0, MathF.Sin(sg.FacingYaw * Geometry.Deg2Rad));
        var c = sg.Position + n * 0.012f;
        var hw = right * (sg.Width / 2);
        var hh = new Vector3(0, sg.Height / 2, 0);
        signQuads.Add((sg, new Quad(c - hw - hh, c + hw - hh, c + hw + hh, c - hw + hh, new RColor(255, 255, 255, 255))));
    }

    private void AddStair(Stair st)
    {
        var a = st.From;
        var b = st.To;
        float rise = b.Y - a.Y;
        int steps = Math.Max(1, (int)MathF.Round(MathF.Abs(rise) / 0.16f));
        var flat = new Vector2(b.X - a.X, b.Z - a.Z);
        var dir = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
        var side = new Vector2(-dir.Y, dir.X) * (st.Width / 2);
        var step = new RColor(170, 166, 160, 255);
        var riser = new RColor(130, 126, 120, 255);
        for (int i = 0; i < steps; i++)
        {
            float t0 = i / (float)steps, t1 = (i + 1) / (float)steps;
            var p0 = new Vector2(a.X, a.Z) + flat * t0;
            var p1 = new Vector2(a.X, a.Z) + flat * t1;
            float yTread = a.Y + rise * t1;
            float yPrev = a.Y + rise * t0;
            solid.Add(new Quad(V(p0 - side, yTread), V(p0 + side, yTread), V(p1 + side, yTread), V(p1 - side, yTread), Shade(step, i % 2 == 0 ? 1f : 0.93f)));
            solid.Add(new Quad(V(p0 - side, yPrev), V(p0 + side, yPrev), V(p0 + side, yTread), V(p0 - side, yTread), riser));
        }
        // Side walls of the flight.
        var top = Math.Max(a.Y, b.Y) + 1.0f;
        var low = Math.Min(a.Y, b.Y);
        var pa = new Vector2(a.X, a.Z);
        var pb = new Vector2(b.X, b.Z);
        solid.Add(new Quad(V(pa - side, low), V(pb - side, low), V(pb - side, top), V(pa - side, top), new RColor(200, 198, 192, 255)));
        solid.Add(new Quad(V(pa + side, low), V(pb + side, low), V(pb + side, top), V(pa + side, top), new RColor(190, 188, 182, 255)));
    }

    /// <summary>Outdoor paving: light slabs between darker kerbs, joined by round discs at the bends.</summary>
    public static readonly RColor PathColor = new(196, 186, 164, 255);
    public static readonly RColor KerbColor = new(118, 114, 106, 255);
    public static readonly RColor OutlineColor = new(78, 80, 86, 255);

    private void AddPath(OutdoorPath p)
    {
        const float kerb = 0.18f; // m
        for (int i = 1; i < p.Points.Count; i++)
        {
            var a = new Vector2(p.Points[i - 1].X, p.Points[i - 1].Z);
            var b = new Vector2(p.Points[i].X, p.Points[i].Z);
            var d = b - a;
            if (d.LengthSquared() < 1e-6f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var s = n * (p.Width / 2);
            float ya = p.Points[i - 1].Y, yb = p.Points[i].Y;
            // Kerbs a touch below the paving so where they overlap the paving wins without flicker.
            foreach (var side in new[] { s, -s })
            {
                var k = side + Vector2.Normalize(side) * kerb;
                FlatQuad(a + side, b + side, b + k, a + k, ya + 0.008f, yb + 0.008f, KerbColor);
            }
            FlatQuad(a - s, a + s, b + s, b - s, ya + 0.012f, yb + 0.012f, PathColor);
        }
        // Every vertex gets a disc of the paving (and of the kerb, wider, under it): bends and ends are round.
        foreach (var v in p.Points)
        {
            var c = new Vector2(v.X, v.Z);
            Disc(c, p.Width / 2 + kerb, v.Y + 0.008f, KerbColor);
            Disc(c, p.Width / 2, v.Y + 0.012f, PathColor);
        }
    }

    /// <summary>A floor quad from four ground points at two heights, textured by its own position.</summary>
    private void FlatQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float ya, float yb, RColor col) =>
        floors.Add(new Quad(V(a, ya), V(b, yb), V(c, yb), V(d, ya), col, a, b, c, d));

    private void Disc(Vector2 c, float r, float y, RColor col)
    {
        const int n = 16;
        for (int k = 0; k < n; k++)
        {
            float t0 = k * MathF.Tau / n, t1 = (k + 1) * MathF.Tau / n;
            var p0 = c + new Vector2(MathF.Cos(t0), MathF.Sin(t0)) * r;
            var p1 = c + new Vector2(MathF.Cos(t1), MathF.Sin(t1)) * r;
            floors.Add(new Quad(V(c, y), V(p0, y), V(p1, y), V(p1, y), col, c, p0, p1, p1));
        }
    }

    /// <summary>A dark apron along the outside of a building's footprint: its outline reads on the open ground.</summary>
    private void AddOutline(IReadOnlyList<Vector2> fp, float g)
    {
        if (fp.Count < 3) return;
        const float w = 0.5f; // m
        float area = 0;
        for (int i = 0, j = fp.Count - 1; i < fp.Count; j = i++) area += fp[j].X * fp[i].Y - fp[i].X * fp[j].Y;
        float outward = area > 0 ? -1 : 1; // counter-clockwise: the outside is to the right
        for (int i = 0; i < fp.Count; i++)
        {
            var a = fp[i];
            var b = fp[(i + 1) % fp.Count];
            var d = b - a;
            if (d.LengthSquared() < 1e-6f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (w * outward);
            FlatQuad(a, b, b + n, a + n, g + 0.006f, g + 0.006f, OutlineColor);
            // The corner square, so convex corners are closed.
            var dn = Vector2.Normalize(d) * w;
            FlatQuad(b, b + dn, b + dn + n, b + n, g + 0.006f, g + 0.006f, OutlineColor);
        }
    }

    /// <summary>Ear clipping of a simple polygon (either winding).</summary>
    public static List<(Vector2, Vector2, Vector2)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var res = new List<(Vector2, Vector2, Vector2)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        if (poly.Count < 3) return res;
        float area = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++) area += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        if (area < 0) idx.Reverse();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                var a = poly[idx[(i + idx.Count - 1) % idx.Count]];
                var b = poly[idx[i]];
                var c = poly[idx[(i + 1) % idx.Count]];
                if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) <= 0) continue;
                bool inside = false;
                foreach (int k in idx)
                {
                    var p = poly[k];
                    if (p == a || p == b || p == c) continue;
                    if (InTri(p, a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside) continue;
                res.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) res.Add((poly[idx[0]], poly[idx[1]], poly[idx[2]]));
        return res;
    }

    private static bool InTri(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    public void Draw(Vector3 eye)
    {
        Rlgl.DisableBackfaceCulling();
        // Floors and ground: tiled 0.5 m (uv in metres × 2).
        Rlgl.SetTexture(floorTex?.Tex.Id ?? 0);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var q in floors)
        {
            Emit(q.A, q.Ua * 2, q.Color);
            Emit(q.B, q.Ub * 2, q.Color);
            Emit(q.C, q.Uc * 2, q.Color);
            Emit(q.D, q.Ud * 2, q.Color);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var q in solid)
        {
            // Slightly darker toward the floor: a cheap cue of depth.
            Emit(q.A, default, Shade(q.Color, q.A.Y < q.D.Y ? 0.9f : 1f));
            Emit(q.B, default, Shade(q.Color, q.B.Y < q.C.Y ? 0.9f : 1f));
            Emit(q.C, default, q.Color);
            Emit(q.D, default, q.Color);
        }
        Rlgl.End();
        foreach (var (sign, q) in signQuads)
        {
            if (!signTex.TryGetValue(sign, out var baked)) continue;
            if (Vector3.DistanceSquared(eye, sign.Position) > 60 * 60) continue;
            Rlgl.SetTexture(baked.TextureId);
            Rlgl.Begin(DrawMode.Quads);
            // Baked textures hold the top of the picture at t = 1.
            Emit(q.A, new Vector2(0, 0), q.Color);
            Emit(q.B, new Vector2(1, 0), q.Color);
            Emit(q.C, new Vector2(1, 1), q.Color);
            Emit(q.D, new Vector2(0, 1), q.Color);
            Rlgl.End();
            Rlgl.SetTexture(0);
            if ((StyleOverride ?? sign.Style) is { Glossy: true } && glare != null) DrawGlare(sign, eye);
        }
    }

    private void DrawGlare(Sign s, Vector3 eye)
    {
        var (u, v, alpha) = Glare(s, eye);
        if (alpha <= 0.01f) return;
        var n = s.Normal;
        var right = new Vector3(-MathF.Cos(s.FacingYaw * Geometry.Deg2Rad), 0, MathF.Sin(s.FacingYaw * Geometry.Deg2Rad));
        var c = s.Position + n * 0.014f + right * (u * s.Width) + Vector3.UnitY * (v * s.Height * 0.5f);
        var hw = right * (s.Width * 0.32f);
        var hh = new Vector3(0, s.Height * 0.3f, 0);
        var col = new RColor(255, 255, 255, (int)(255 * alpha));
        Rlgl.SetTexture(glare!.Tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Emit(c - hw - hh, new Vector2(0, 0), col);
        Emit(c + hw - hh, new Vector2(1, 0), col);
        Emit(c + hw + hh, new Vector2(1, 1), col);
        Emit(c - hw + hh, new Vector2(0, 1), col);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(Vector3 p, Vector2 uv, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var v = RaylibFrame.V(p);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
