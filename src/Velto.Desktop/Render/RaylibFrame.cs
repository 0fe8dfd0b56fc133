using System.Numerics;
using System.Runtime.InteropServices;
using Velto.Engine.Scene;
using static Raylib_cs.Raylib;
using EColor = Velto.Engine.Color;
using RColor = Raylib_cs.Color;
using RTex = Raylib_cs.Texture2D;

namespace Velto.Desktop.Render;

/// <summary>
/// Conversions between the engine's frame (y up, z forward, x to the right of a viewer looking
/// along +z) and raylib's right-handed one: z is mirrored. The mirror flips triangle winding, so
/// 3D passes draw with back-face culling off.
/// </summary>
public static class RaylibFrame
{
    public static Vector3 V(Vector3 e) => new(e.X, e.Y, -e.Z);

    public static RColor C(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public static RColor C(Velto.Engine.Color32 c) => new(c.r, c.g, c.b, c.a);

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A raylib camera at an engine pose with a vertical field of view in degrees.</summary>
    public static Raylib_cs.Camera3D Camera(Vector3 position, Quaternion rotation, float fovDeg)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Raylib_cs.Camera3D
        {
            Position = V(position),
            Target = V(position + fwd),
            Up = V(up),
            FovY = fovDeg,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }
}

/// <summary>GPU copies of CPU textures, uploaded again when their version changes. Window thread only.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, (RTex tex, int version)> cache = new(ReferenceEqualityComparer.Instance);

    public int Uploads { get; private set; }

    public RTex Get(Texture2D t)
    {
        if (cache.TryGetValue(t, out var e))
        {
            if (e.version == t.Version) return e.tex;
            if (e.tex.Width == t.Width && e.tex.Height == t.Height)
            {
                UpdateTexture(e.tex, TopDown(t));
                Apply(e.tex, t);
                cache[t] = (e.tex, t.Version);
                Uploads++;
                return e.tex;
            }
            UnloadTexture(e.tex);
        }
        var tex = Upload(t);
        cache[t] = (tex, t.Version);
        Uploads++;
        return tex;
    }

    /// <summary>Engine textures keep row 0 at the bottom; raylib images start at the top.</summary>
    public static byte[] TopDown(Texture2D t)
    {
        var raw = t.GetRawRgba();
        int stride = t.Width * 4;
        var flipped = new byte[raw.Length];
        for (int y = 0; y < t.Height; y++)
            Buffer.BlockCopy(raw, (t.Height - 1 - y) * stride, flipped, y * stride, stride);
        return flipped;
    }

    private static unsafe RTex Upload(Texture2D t)
    {
        var bytes = TopDown(t);
        var h = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            var img = new Raylib_cs.Image
            {
                Data = (void*)h.AddrOfPinnedObject(),
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = LoadTextureFromImage(img);
            Apply(tex, t);
            return tex;
        }
        finally
        {
            h.Free();
        }
    }

    private static void Apply(RTex tex, Texture2D t)
    {
        SetTextureFilter(tex, t.Filter == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        SetTextureWrap(tex, t.Wrap == WrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Frees the GPU copies of destroyed textures.</summary>
    public void Sweep()
    {
        List<Texture2D>? dead = null;
        foreach (var (k, v) in cache)
            if (k.Destroyed) (dead ??= new()).Add(k);
        if (dead == null) return;
        foreach (var k in dead)
        {
            UnloadTexture(cache[k].tex);
            cache.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var v in cache.Values) UnloadTexture(v.tex);
        cache.Clear();
    }
}
