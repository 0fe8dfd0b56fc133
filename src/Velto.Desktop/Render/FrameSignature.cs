using System.Numerics;
using System.Runtime.CompilerServices;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto.Desktop.Render;

/// <summary>
/// A 64-bit digest of everything a frame would draw: two frames with the same digest give the same
/// pixels, so the window need not draw the second. Walking the scene and the interface to digest them
/// costs a few microseconds; rasterising them in software costs tens of milliseconds.
/// </summary>
public struct FrameSignature
{
    private const ulong Prime = 1099511628211UL;
    private ulong h;

    public FrameSignature() => h = 14695981039346656037UL;

    public readonly ulong Value => h;

    public void Add(ulong v)
    {
        // FNV-1a over the eight bytes, folded a word at a time.
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= Prime;
        }
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    public void Add(Rect r)
    {
        Add(r.x);
        Add(r.y);
        Add(r.width);
        Add(r.height);
    }

    public void Add(Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13);
        Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33);
        Add(m.M41); Add(m.M42); Add(m.M43);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(0UL);
            return;
        }
        Add(s.Length);
        foreach (char c in s) Add((ulong)c);
    }

    /// <summary>An object by identity (the same texture or mesh instance), not by content.</summary>
    public void AddRef(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(Texture2D? t)
    {
        AddRef(t);
        if (t == null) return;
        Add(t.Version);
        Add(t.Destroyed);
    }

    public void Add(Material m)
    {
        Add((int)m.Shader);
        Add(m.Color);
        Add(m.Texture);
        Add(m.TextureScale);
        Add(m.TextureOffset);
        Add(m.RenderQueue);
    }

    /// <summary>The AR scene: every active mesh, line and label, as the scene renderer would draw them.</summary>
    public void AddScene(Platform p)
    {
        foreach (var (_, mr) in p.Scene.Active<MeshRenderer>())
        {
            var mesh = mr.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0) continue;
            Add(1);
            Add(mr.Transform.LocalToWorld);
            Add(mr.Material);
            // Mesh lists may be changed in place without a version bump: their contents count.
            Add(mesh.Vertices.Length);
            foreach (var v in mesh.Vertices) Add(v);
            Add(mesh.Triangles.Length);
            foreach (int i in mesh.Triangles) Add(i);
            if (mesh.Uv != null) foreach (var uv in mesh.Uv) Add(uv);
            if (mesh.Colors != null) foreach (var c in mesh.Colors) Add(c);
        }
        foreach (var (_, lr) in p.Scene.Active<LineRenderer>())
        {
            if (lr.PositionCount < 2) continue;
            Add(2);
            foreach (var v in lr.WorldPositions()) Add(v);
            Add(lr.Loop);
            Add(lr.AlignFlat);
            Add(lr.StartWidth);
            Add(lr.EndWidth);
            Add(lr.StartColor);
            Add(lr.EndColor);
            Add((int)lr.TextureMode);
            Add(lr.Material);
        }
        foreach (var (_, tm) in p.Scene.Active<TextMesh>())
        {
            if (string.IsNullOrEmpty(tm.Text)) continue;
            Add(3);
            Add(tm.Text);
            Add(tm.Transform.LocalToWorld);
            Add(tm.Transform.Position);
            Add(tm.Transform.LocalScale);
            Add(tm.CharacterSize);
            Add(tm.FontSize);
            Add(tm.Bold);
            Add(tm.Color);
            Add((int)tm.Anchor);
            Add(tm.Billboard);
        }
    }

    /// <summary>The interface canvases, in the order and with the values the interface renderer uses.</summary>
    public void AddUi(Platform p)
    {
        foreach (var canvas in p.Ui.Sorted())
        {
            Add(canvas.Scale);
            Add(canvas.Size);
            foreach (var g in canvas.DrawOrder())
            {
                var e = g.Element;
                Add(e.WorldRect);
                Add(e.ClipRect);
                Add(e.Pivot);
                Add(g.DrawColor);
                switch (g)
                {
                    case UiImage img:
                        Add(11);
                        AddRef(img.Sprite);
                        if (img.Sprite != null) Add(img.Sprite.Texture);
                        Add((int)img.Type);
                        Add(img.PixelsPerUnitMultiplier);
                        Add(img.RotationDeg);
                        Add(img.FlipX);
                        break;
                    case UiRawImage raw:
                        Add(12);
                        Add(raw.Texture);
                        Add(raw.UvRect);
                        break;
                    case UiText t:
                        Add(13);
                        Add(t.Text);
                        Add(t.FontSize);
                        Add(t.MinFontSize);
                        Add((int)t.Style);
                        Add(t.IsBold);
                        Add((int)t.Alignment);
                        Add((int)t.HorizontalOverflow);
                        Add((int)t.VerticalOverflow);
                        Add(t.RichText);
                        Add(t.LineSpacing);
                        Add(t.Shadow);
                        Add(t.ShadowOffset);
                        Add(t.ShadowColor);
                        Add(t.StateTint);
                        break;
                }
            }
        }
    }
}
