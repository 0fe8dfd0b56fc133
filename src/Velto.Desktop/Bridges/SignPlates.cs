using System.Numerics;

namespace Velto.Desktop.Bridges;

/// <summary>
/// A sign plate found in a picture: the four corners of its bright face (inside the rim), in
/// picture pixels, clockwise from the top left. Seen off its axis the face is a slanted
/// quadrilateral rather than a box.
/// </summary>
public sealed record PlateQuad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, int Area)
{
    /// <summary>
    /// The plate runs off the picture's edge: part of its print may be missing, and a code read
    /// short ("E30" of "E305") could name another place, so it is not read.
    /// </summary>
    public bool Clipped { get; init; }

    /// <summary>The box around the corners, clipped to a picture of the given size.</summary>
    public Box Bounds(int w, int h)
    {
        float x0 = MathF.Min(TopLeft.X, BottomLeft.X), x1 = MathF.Max(TopRight.X, BottomRight.X);
        float y0 = MathF.Min(TopLeft.Y, TopRight.Y), y1 = MathF.Max(BottomLeft.Y, BottomRight.Y);
        int bx = Math.Clamp((int)MathF.Floor(x0), 0, w - 1), by = Math.Clamp((int)MathF.Floor(y0), 0, h - 1);
        int ex = Math.Clamp((int)MathF.Ceiling(x1), bx + 1, w), ey = Math.Clamp((int)MathF.Ceiling(y1), by + 1, h);
        return new Box(bx, by, ex - bx, ey - by);
    }

    /// <summary>Mean height of the left and right edges, pixels.</summary>
    public float Height => (Vector2.Distance(TopLeft, BottomLeft) + Vector2.Distance(TopRight, BottomRight)) / 2f;

    /// <summary>Mean length of the top and bottom edges, pixels.</summary>
    public float Width => (Vector2.Distance(TopLeft, TopRight) + Vector2.Distance(BottomLeft, BottomRight)) / 2f;

    /// <summary>
    /// The face turned square-on: the quadrilateral mapped onto a rectangle <paramref name="outH"/>
    /// pixels tall (its width keeps the face's mean proportions), sampled bilinearly. A little of
    /// each edge is left out so the rim stays out of the picture.
    /// </summary>
    public Gray Rectified(Gray src, int outH)
    {
        float aspect = Height < 1f ? 1f : Width / Height;
        int outW = Math.Clamp((int)MathF.Round(outH * aspect), 8, 4096);
        // Half a source pixel in from each edge, at least 1.5 % of the face.
        float insetU = Math.Max(0.015f, 0.6f / Math.Max(1f, Width)), insetV = Math.Max(0.03f, 0.6f / Math.Max(1f, Height));
        var h = Homography.FromUnitSquare(TopLeft, TopRight, BottomRight, BottomLeft);
        var o = new byte[outW * outH];
        for (int y = 0; y < outH; y++)
        {
            float v = insetV + (1 - 2 * insetV) * (y + 0.5f) / outH;
            for (int x = 0; x < outW; x++)
            {
                float u = insetU + (1 - 2 * insetU) * (x + 0.5f) / outW;
                var p = h.Map(u, v);
                o[y * outW + x] = src.Sample(p.X - 0.5f, p.Y - 0.5f);
            }
        }
        return new Gray(outW, outH, o);
    }
}

/// <summary>A plane projective map (3 × 3, last entry 1), here from the unit square onto a quadrilateral.</summary>
public readonly struct Homography
{
    private readonly float a, b, c, d, e, f, g, h;

    private Homography(float a, float b, float c, float d, float e, float f, float g, float h)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.e = e; this.f = f; this.g = g; this.h = h;
    }

    public Vector2 Map(float u, float v)
    {
        float w = g * u + h * v + 1f;
        return new Vector2((a * u + b * v + c) / w, (d * u + e * v + f) / w);
    }

    /// <summary>The map taking (0,0), (1,0), (1,1), (0,1) to p0..p3 (the closed form for a square).</summary>
    public static Homography FromUnitSquare(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float sx = p0.X - p1.X + p2.X - p3.X, sy = p0.Y - p1.Y + p2.Y - p3.Y;
        if (MathF.Abs(sx) < 1e-6f && MathF.Abs(sy) < 1e-6f)
            return new Homography(p1.X - p0.X, p3.X - p0.X, p0.X, p1.Y - p0.Y, p3.Y - p0.Y, p0.Y, 0, 0);
        float dx1 = p1.X - p2.X, dx2 = p3.X - p2.X, dy1 = p1.Y - p2.Y, dy2 = p3.Y - p2.Y;
        float den = dx1 * dy2 - dx2 * dy1;
        if (MathF.Abs(den) < 1e-9f) den = 1e-9f;
        float g = (sx * dy2 - dx2 * sy) / den, h = (dx1 * sy - sx * dy1) / den;
        return new Homography(p1.X - p0.X + g * p1.X, p3.X - p0.X + h * p3.X, p0.X,
            p1.Y - p0.Y + g * p1.Y, p3.Y - p0.Y + h * p3.Y, p0.Y, g, h);
    }
}

/// <summary>
/// Finds sign plates: connected regions of bright pixels, wider than tall, that hold some dark
/// pixels (the print), with their edges fitted as straight lines so a slanted plate can be turned
/// square-on.
/// </summary>
public static class SignPlates
{
    /// <summary>The boxes of the plates found (see <see cref="FindQuads"/>), largest first, cut ones too.</summary>
    public static List<Box> Find(Gray g, int brightThreshold = BrightThreshold)
        => FindQuads(g, brightThreshold).Select(q => q.Bounds(g.Width, g.Height)).ToList();

    /// <summary>Light enough for a plate's face, on walls of ordinary grey.</summary>
    public const int BrightThreshold = 185;

    /// <summary>Only a plate's near-white face: for walls so light that a far plate's thin rim no longer parts it from them.</summary>
    public const int WhiteThreshold = 236;

    /// <summary>
    /// The plates to read: those at <see cref="BrightThreshold"/>, or, when none of them is whole,
    /// those at <see cref="WhiteThreshold"/> as well.
    /// </summary>
    public static List<PlateQuad> FindForReading(Gray g, int max = 4)
    {
        var found = FindQuads(g, BrightThreshold, max);
        if (found.Any(p => !p.Clipped)) return found;
        var white = FindQuads(g, WhiteThreshold, max);
        return white.Concat(found).OrderBy(q => q.Clipped).Take(max).ToList();
    }

    /// <summary>At most <paramref name="max"/> plates, largest first; those cut by the picture's edge after the whole ones.</summary>
    public static List<PlateQuad> FindQuads(Gray g, int brightThreshold = BrightThreshold, int max = 4)
    {
        int w = g.Width, h = g.Height;
        var label = new int[w * h];
        var found = new List<PlateQuad>();
        var stack = new Stack<int>();
        var members = new List<int>();
        int next = 0;
        for (int i = 0; i < w * h; i++)
        {
            if (label[i] != 0 || g.Pixels[i] < brightThreshold) continue;
            next++;
            int minX = w, minY = h, maxX = 0, maxY = 0;
            members.Clear();
            stack.Push(i);
            label[i] = next;
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                members.Add(q);
                int x = q % w, y = q / w;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
                if (x > 0) Visit(q - 1);
                if (x < w - 1) Visit(q + 1);
                if (y > 0) Visit(q - w);
                if (y < h - 1) Visit(q + w);
            }
            int bw = maxX - minX + 1, bh = maxY - minY + 1, area = members.Count;
            // Plates: a reasonable size, and once fitted wider than tall and filling their
            // quadrilateral (a plate seen at a slant or rolled has a box nearly as tall as wide,
            // and the print takes a good part of its bright pixels).
            if (bw < 24 || bh < 10 || bw > w * 0.95 || bh > h * 0.6 || bw < bh * 0.8f || area < bw * bh * 0.1f) continue;
            bool clipped = minX == 0 || minY == 0 || maxX == w - 1 || maxY == h - 1;
            if (Fit(members, w, minX, minY, bw, bh) is { } quad) found.Add(quad with { Area = area, Clipped = clipped });
        }
        return found.OrderBy(q => q.Clipped).ThenByDescending(q => q.Area).Take(max).ToList();

        void Visit(int q)
        {
            if (label[q] != 0 || g.Pixels[q] < brightThreshold) return;
            label[q] = next;
            stack.Push(q);
        }
    }

    /// <summary>
    /// The four edges of one bright region as lines through its outermost pixels (the middle part
    /// of each edge, so rounded or clipped corners do not bend them), and their crossings. Null
    /// when the region holds no print or its edges do not make a sensible quadrilateral.
    /// </summary>
    private static PlateQuad? Fit(List<int> members, int stride, int minX, int minY, int bw, int bh)
    {
        var top = new int[bw];
        var bottom = new int[bw];
        var left = new int[bh];
        var right = new int[bh];
        Array.Fill(top, int.MaxValue);
        Array.Fill(bottom, int.MinValue);
        Array.Fill(left, int.MaxValue);
        Array.Fill(right, int.MinValue);
        foreach (int q in members)
        {
            int x = q % stride - minX, y = q / stride - minY;
            if (y < top[x]) top[x] = y;
            if (y > bottom[x]) bottom[x] = y;
            if (x < left[y]) left[y] = x;
            if (x > right[y]) right[y] = x;
        }
        // Print: pixels between a row's outermost bright pixels that are not bright themselves.
        long span = 0;
        for (int y = 0; y < bh; y++)
            if (right[y] >= left[y]) span += right[y] - left[y] + 1;
        if (span - members.Count < members.Count * 0.02) return null;

        // Edges as y = a + b·x (top, bottom) and x = a + b·y (left, right); the pixel's outer side.
        // The sides only over the rows the top and bottom lines leave them: at a slant one side is
        // shorter, and the rows beyond it end on the top or bottom edge instead.
        var t = FitLine(top, 0f, 0.15f, 0.85f);
        var bo = FitLine(bottom, 1f, 0.15f, 0.85f);
        if (t == null || bo == null) return null;
        (float from, float to) SideRows(int x)
        {
            float yT = t.Value.a + t.Value.b * x, yB = bo.Value.a + bo.Value.b * x, m = 0.15f * (yB - yT);
            return ((yT + m) / bh, (yB - m) / bh);
        }
        var (lf, lt) = SideRows(left.Where(v => v != int.MaxValue).DefaultIfEmpty(0).Min());
        var (rf, rt) = SideRows(right.Where(v => v != int.MinValue).DefaultIfEmpty(bw - 1).Max());
        var l = FitLine(left, 0f, lf, lt);
        var r = FitLine(right, 1f, rf, rt);
        if (l == null || r == null) return null;
        Vector2 Cross((float a, float b) horiz, (float a, float b) vert)
        {
            // y = ha + hb·x and x = va + vb·y.
            float y = (horiz.a + horiz.b * vert.a) / (1 - horiz.b * vert.b);
            float x = vert.a + vert.b * y;
            return new Vector2(x + minX, y + minY);
        }
        var tl = Cross(t.Value, l.Value);
        var tr = Cross(t.Value, r.Value);
        var br = Cross(bo.Value, r.Value);
        var bl = Cross(bo.Value, l.Value);
        var quad = new PlateQuad(tl, tr, br, bl, members.Count);
        // The crossings must stay near the region: steep or crossing lines mean it was no plate.
        float slack = 0.25f * Math.Max(bw, bh);
        foreach (var c in new[] { tl, tr, br, bl })
            if (c.X < minX - slack || c.X > minX + bw + slack || c.Y < minY - slack || c.Y > minY + bh + slack) return null;
        if (quad.Width < 22 || quad.Height < 9 || quad.Width < quad.Height * 1.2f || tr.X <= tl.X || br.X <= bl.X || bl.Y <= tl.Y || br.Y <= tr.Y) return null;
        // The region with its print must fill the quadrilateral and stay inside it (within its
        // jagged edges), or it was some other shape.
        float quadArea = 0.5f * MathF.Abs(Cross2(tr - tl, bl - tl) + Cross2(bl - br, tr - br));
        if (span < 0.8f * quadArea) return null;
        int outside = 0;
        foreach (int q in members)
        {
            float x = q % stride - minX + 0.5f, y = q / stride - minY + 0.5f;
            if (y < t.Value.a + t.Value.b * x - 1.5f || y > bo.Value.a + bo.Value.b * x + 1.5f
                || x < l.Value.a + l.Value.b * y - 1.5f || x > r.Value.a + r.Value.b * y + 1.5f) outside++;
        }
        if (outside > members.Count * 0.03f) return null;
        return quad;
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Least-squares line through an edge's samples (index → value, unset samples skipped) between
    /// the fractions <paramref name="fromFrac"/> and <paramref name="toFrac"/> of the indices,
    /// refitted once without the samples more than 1.5 px off; <paramref name="side"/> moves it
    /// onto the pixels' outer side (0 or 1).
    /// </summary>
    private static (float a, float b)? FitLine(int[] samples, float side, float fromFrac, float toFrac)
    {
        int n = samples.Length;
        int from = Math.Clamp((int)(n * fromFrac), 0, n), to = Math.Clamp((int)MathF.Ceiling(n * toFrac), from, n);
        var pts = new List<(float i, float v)>();
        for (int i = from; i < to; i++)
            if (samples[i] != int.MaxValue && samples[i] != int.MinValue) pts.Add((i + 0.5f, samples[i] + side));
        var first = LeastSquares(pts);
        if (first == null) return null;
        var (a0, b0) = first.Value;
        var kept = pts.Where(p => MathF.Abs(a0 + b0 * p.i - p.v) <= 1.5f).ToList();
        return kept.Count >= Math.Max(3, pts.Count / 2) ? LeastSquares(kept) : first;
    }

    private static (float a, float b)? LeastSquares(List<(float i, float v)> pts)
    {
        if (pts.Count < 3) return null;
        double si = 0, sv = 0, sii = 0, siv = 0;
        foreach (var (i, v) in pts)
        {
            si += i;
            sv += v;
            sii += i * i;
            siv += i * v;
        }
        double n = pts.Count, den = n * sii - si * si;
        if (Math.Abs(den) < 1e-9) return null;
        double b = (n * siv - si * sv) / den;
        return ((float)((sv - b * si) / n), (float)b);
    }

    /// <summary>
    /// Dark print on white: a threshold between the face and the print (Otsu's, over the picture's
    /// histogram), then every dark patch touching the border cleared, which removes what is left of
    /// the rim and the wall beyond it.
    /// </summary>
    public static Gray Binarised(Gray g)
    {
        int t = OtsuThreshold(g.Pixels);
        int w = g.Width, h = g.Height;
        var o = new byte[w * h];
        for (int i = 0; i < o.Length; i++) o[i] = g.Pixels[i] <= t ? (byte)0 : (byte)255;
        var stack = new Stack<int>();
        void Seed(int i)
        {
            if (o[i] != 0) return;
            o[i] = 255;
            stack.Push(i);
        }
        for (int x = 0; x < w; x++)
        {
            Seed(x);
            Seed((h - 1) * w + x);
        }
        for (int y = 0; y < h; y++)
        {
            Seed(y * w);
            Seed(y * w + w - 1);
        }
        while (stack.Count > 0)
        {
            int q = stack.Pop();
            int x = q % w, y = q / w;
            if (x > 0) Seed(q - 1);
            if (x < w - 1) Seed(q + 1);
            if (y > 0) Seed(q - w);
            if (y < h - 1) Seed(q + w);
        }
        return new Gray(w, h, o);
    }

    /// <summary>The pictures one under the other, left-aligned, on white with <paramref name="gap"/> pixels around and between them.</summary>
    public static Gray Sheet(IReadOnlyList<Gray> parts, int gap)
    {
        int w = (parts.Count == 0 ? 0 : parts.Max(p => p.Width)) + 2 * gap;
        int h = parts.Sum(p => p.Height + gap) + gap;
        var px = new byte[w * h];
        Array.Fill(px, (byte)255);
        int top = gap;
        foreach (var p in parts)
        {
            for (int y = 0; y < p.Height; y++) Buffer.BlockCopy(p.Pixels, y * p.Width, px, (top + y) * w + gap, p.Width);
            top += p.Height + gap;
        }
        return new Gray(w, h, px);
    }

    /// <summary>The grey value that best splits the pixels into two classes (Otsu, 1979): pixels at or below it are dark.</summary>
    public static int OtsuThreshold(byte[] px)
    {
        var hist = new long[256];
        foreach (var p in px) hist[p]++;
        long total = px.Length;
        double sum = 0;
        for (int i = 0; i < 256; i++) sum += i * (double)hist[i];
        double sumB = 0, best = -1;
        long wB = 0;
        int t = 127;
        for (int i = 0; i < 256; i++)
        {
            wB += hist[i];
            if (wB == 0) continue;
            long wF = total - wB;
            if (wF == 0) break;
            sumB += i * (double)hist[i];
            double mB = sumB / wB, mF = (sum - sumB) / wF;
            double between = (double)wB * wF * (mB - mF) * (mB - mF);
            if (between > best)
            {
                best = between;
                t = i;
            }
        }
        return t;
    }
}
