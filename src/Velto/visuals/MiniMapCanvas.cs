using System.Numerics;
using Velto.Engine;

namespace Velto;

/// <summary>
/// The mini-map rasteriser: a 224 × 224 colour buffer, row-major with row 0 at the bottom, drawn
/// pixel by pixel. A drawing maps route (or world) x, z metres to pixels around a centre at a
/// scale in pixels per metre; +z is up on the map whatever the phone's heading.
/// </summary>
public sealed class MiniMapCanvas
{
    public const int MINI = 224;
    public const int MAX_TRACK = 300;
    /// <summary>A new track entry needs this much horizontal movement (m).</summary>
    public const float TRACK_STEP_M = 0.3f;
    public const int MAX_LINE_STEPS = 4000;

    public static readonly Color32 Background = new Color(0.016f, 0.016f, 0.024f, 0.97f).ToColor32();
    public static readonly Color32 RouteCol = new Color(0.52f, 0.54f, 0.58f, 1f).ToColor32();
    public static readonly Color32 TargetCol = new Color(0.78f, 0.8f, 0.85f, 1f).ToColor32();
    public static readonly Color32 ArrowOutline = new Color32(255, 255, 255, 255);
    public static readonly Color32 ArrowBody = new Color(0.94f, 0.26f, 0.2f, 1f).ToColor32();

    public readonly Color32[] buf;

    public MiniMapCanvas() : this(new Color32[MINI * MINI]) { }

    /// <summary>Draws into an existing 224 × 224 buffer.</summary>
    public MiniMapCanvas(Color32[] buffer)
    {
        if (buffer.Length != MINI * MINI) throw new ArgumentException("the mini-map buffer holds 224 × 224 pixels");
        buf = buffer;
    }

    private float cx, cz, scale = 1f;

    public Color32 this[int x, int y] => buf[y * MINI + x];

    public void Fill(Color32 c) => Array.Fill(buf, c);

    /// <summary>Sets the projection for one drawing: centre (m) and pixels per metre.</summary>
    public void SetView(float centreX, float centreZ, float pxPerM)
    {
        cx = centreX;
        cz = centreZ;
        scale = pxPerM;
    }

    public float Scale => scale;

    /// <summary>Pixel of a point (x, z): halves round to even.</summary>
    public (int x, int y) Px(float x, float z) =>
        ((int)MathF.Round((x - cx) * scale + MINI / 2f), (int)MathF.Round((z - cz) * scale + MINI / 2f));

    /// <summary>The pixels within r of (px, py) (i² + j² ≤ r²), clipped to the buffer: one run per row.</summary>
    public void Disc(int px, int py, Color32 c, int r)
    {
        int r2 = r * r;
        for (int i = -r; i <= r; i++)
        {
            int y = py + i;
            if ((uint)y >= MINI) continue;
            // The row's half-width: the largest j with i² + j² ≤ r².
            int left = r2 - i * i, w = (int)MathF.Sqrt(left);
            while (w * w > left) w--;
            while ((w + 1) * (w + 1) <= left) w++;
            int x0 = Math.Max(0, px - w), x1 = Math.Min(MINI - 1, px + w);
            if (x0 <= x1) buf.AsSpan(y * MINI + x0, x1 - x0 + 1).Fill(c);
        }
    }

    /// <summary>Bresenham from a to b with a disc of radius th at every step, at most 4000 steps.</summary>
    public void Line((int x, int y) a, (int x, int y) b, Color32 c, int th)
    {
        int x0 = a.x, y0 = a.y, x1 = b.x, y1 = b.y;
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        for (int steps = 0; steps < MAX_LINE_STEPS; steps++)
        {
            Disc(x0, y0, c, th);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }
            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>A filled triangle: tip p + size·dir, base corners p − 0.7·size·dir ± 0.72·size·(dir.y, −dir.x).</summary>
    public void Arrow(Vector2 p, Vector2 dir, float size, Color32 c)
    {
        var perp = new Vector2(dir.Y, -dir.X);
        var a = p + size * dir;
        var b = p - 0.7f * size * dir + 0.72f * size * perp;
        var d = p - 0.7f * size * dir - 0.72f * size * perp;
        float det = (b.Y - d.Y) * (a.X - d.X) + (d.X - b.X) * (a.Y - d.Y);
        if (MathF.Abs(det) < 1e-5f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        int x1 = Math.Min(MINI - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        int y1 = Math.Min(MINI - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float l1 = ((b.Y - d.Y) * (x - d.X) + (d.X - b.X) * (y - d.Y)) / det;
                float l2 = ((d.Y - a.Y) * (x - d.X) + (a.X - d.X) * (y - d.Y)) / det;
                float l3 = 1f - l1 - l2;
                if (l1 >= 0 && l2 >= 0 && l3 >= 0) buf[y * MINI + x] = c;
            }
    }

    /// <summary>Track colour from oldest (u = 0, blue) over teal and green to newest (u = 1, yellow).</summary>
    public static Color TrajColor(float u)
    {
        Color c0 = new(0.15f, 0.25f, 0.66f), c1 = new(0.10f, 0.62f, 0.62f), c2 = new(0.42f, 0.79f, 0.25f), c3 = new(0.99f, 0.90f, 0.20f);
        if (u < 0.33f) return Color.Lerp(c0, c1, u / 0.33f);
        if (u < 0.66f) return Color.Lerp(c1, c2, (u - 0.33f) / 0.33f);
        return Color.Lerp(c2, c3, (u - 0.66f) / 0.34f);
    }

    /// <summary>
    /// Adds (x, z) to the track when it is empty or the last entry is more than 0.3 m away; past 300
    /// entries every entry at an odd index is dropped, keeping the first and the last.
    /// </summary>
    public static void RecordTrack(List<Vector4> track, float x, float z, float time)
    {
        if (track.Count > 0)
        {
            var l = track[^1];
            float dx = x - l.X, dz = z - l.Y;
            if (dx * dx + dz * dz <= TRACK_STEP_M * TRACK_STEP_M) return;
        }
        track.Add(new Vector4(x, z, 0, time));
        if (track.Count <= MAX_TRACK) return;
        int last = track.Count - 1, w = 0;
        for (int i = 0; i < track.Count; i++)
            if (i % 2 == 0 || i == last) track[w++] = track[i];
        track.RemoveRange(w, track.Count - w);
    }

    /// <summary>
    /// One whole drawing: background, route (thickness 2) with its target disc, the coloured track,
    /// the position arrow (white, then the arrow colour). Bounds cover the route, track and position;
    /// the larger extent, at least minSpan metres, fills about 151 of the 224 pixels.
    /// </summary>
    public void Draw(IReadOnlyList<Vector3>? route, int targetIdx, IReadOnlyList<Vector4> track, Vector2 pos, Vector2? routeDir, float minSpan)
    {
        Fill(Background);
        float minX = pos.X, maxX = pos.X, minZ = pos.Y, maxZ = pos.Y;
        int n = route == null ? -1 : Math.Min(targetIdx, route.Count - 1);
        for (int i = 0; i <= n; i++)
        {
            var p = route![i];
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        foreach (var t in track)
        {
            minX = MathF.Min(minX, t.X);
            maxX = MathF.Max(maxX, t.X);
            minZ = MathF.Min(minZ, t.Y);
            maxZ = MathF.Max(maxZ, t.Y);
        }
        float e = MathF.Max(maxX - minX, maxZ - minZ);
        SetView((minX + maxX) / 2f, (minZ + maxZ) / 2f, 196f / (MathF.Max(e, minSpan) * 1.3f));

        // A long route puts many points on one pixel: a line from a pixel to itself is the disc the
        // line before it ended with, in the same colour, so it is left out (the same picture, a
        // fraction of the work on a 7,000-point route).
        var prev = n >= 0 ? Px(route![0].X, route[0].Z) : default;
        for (int i = 1; i <= n; i++)
        {
            var at = Px(route![i].X, route[i].Z);
            if (i == 1 || at != prev) Line(prev, at, RouteCol, 2);
            prev = at;
        }
        if (n >= 0)
        {
            var tp = Px(route![n].X, route[n].Z);
            Disc(tp.x, tp.y, TargetCol, 3);
        }
        int m = track.Count;
        for (int k = 1; k < m; k++)
            Line(Px(track[k - 1].X, track[k - 1].Y), Px(track[k].X, track[k].Y), TrajColor(m < 2 ? 1f : k / (float)(m - 1)).ToColor32(), 2);

        Vector2 dir = Vector2.Zero;
        if (routeDir is { } rd && rd.LengthSquared() >= 1e-6f) dir = rd;
        else if (m >= 2)
        {
            var s = new Vector2(track[m - 1].X - track[m - 2].X, track[m - 1].Y - track[m - 2].Y);
            if (s.LengthSquared() >= 1e-6f) dir = s;
        }
        dir = dir.LengthSquared() >= 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY;
        var pp = Px(pos.X, pos.Y);
        var pv = new Vector2(pp.x, pp.y);
        Arrow(pv, dir, 13f, ArrowOutline);
        Arrow(pv, dir, 9f, ArrowBody);
    }
}
