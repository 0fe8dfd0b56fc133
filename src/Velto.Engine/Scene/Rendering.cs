using System.Numerics;

namespace Velto.Engine.Scene;

public enum ShaderKind
{
    /// <summary>Colour times texture, no lighting, opaque.</summary>
    Unlit,

    /// <summary>Colour times texture, no lighting, alpha blended, no depth write.</summary>
    UnlitTransparent,
}

public sealed class Material
{
    public Material(ShaderKind shader = ShaderKind.Unlit) => Shader = shader;

    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Drawing order among transparent objects; higher draws later.</summary>
    public int RenderQueue { get; set; }

    public bool Transparent => Shader == ShaderKind.UnlitTransparent;
}

/// <summary>A mesh built from vertex and index lists. Triangles wind clockwise seen from the front.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Vector2[]? Uv { get; set; }
    public Color[]? Colors { get; set; }
    public string Name { get; set; } = "";
    public int Version { get; private set; }

    /// <summary>Call after changing the lists so hosts rebuild their copy.</summary>
    public void MarkChanged() => Version++;

    public void Validate()
    {
        foreach (int i in Triangles)
            if ((uint)i >= (uint)Vertices.Length) throw new InvalidOperationException($"mesh '{Name}' has index {i} past {Vertices.Length} vertices");
        if (Triangles.Length % 3 != 0) throw new InvalidOperationException($"mesh '{Name}' index count is not a multiple of 3");
    }
}

public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public override bool WantsUpdate => false;
}

/// <summary>
/// How a line's texture runs along it. In both modes u goes 0..1 over the whole line, times the
/// material's TextureScale.x plus its TextureOffset.x, so the scale is the number of repeats.
/// </summary>
public enum LineTextureMode { Stretch, Tile }

/// <summary>A polyline drawn as a camera-facing ribbon.</summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> positions = new();

    /// <summary>True: points are world positions; false: they are in the object's local frame.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Material Material { get; set; } = new(ShaderKind.UnlitTransparent);
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Lay the ribbon flat on the ground (normal up) instead of facing the camera.</summary>
    public bool AlignFlat { get; set; }

    /// <summary>Join the last point back to the first (a closed ring).</summary>
    public bool Loop { get; set; }

    public int PositionCount => positions.Count;
    public IReadOnlyList<Vector3> Positions => positions;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points) positions.Add(p);
    }

    public void SetPositionCount(int n)
    {
        n = Math.Max(0, n);
        if (positions.Count > n) positions.RemoveRange(n, positions.Count - n);
        while (positions.Count < n) positions.Add(Vector3.Zero);
    }

    public void SetPosition(int i, Vector3 p) => positions[i] = p;

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPositions() =>
        UseWorldSpace ? positions : positions.Select(p => Transform.TransformPoint(p));

    public override bool WantsUpdate => false;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text drawn in the 3D scene, facing along the object's +z (readable from −z).</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    /// <summary>
    /// Scale of the text: one line is CharacterSize × FontSize / 10 metres high
    /// (0.012 at font size 90 gives labels about 0.11 m high). FontSize also sets the raster size.
    /// </summary>
    public float CharacterSize { get; set; } = 0.1f;
    public int FontSize { get; set; } = 48;
    public bool Bold { get; set; }
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A plate drawn behind the text, a little larger than it (clear: none); keeps a label readable on any wall.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Turn each frame to face the camera (labels).</summary>
    public bool Billboard { get; set; }
    public override bool WantsUpdate => false;
}
