using System.Numerics;

namespace Velto.Engine.Scene;

/// <summary>
/// A perspective camera. Screen points are pixels with the origin at the bottom-left corner,
/// y up; z of a projected point is the distance along the view direction in metres.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 500f;
    public override bool WantsUpdate => false;

    public int PixelWidth => Platform.Screen.Width;
    public int PixelHeight => Platform.Screen.Height;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float f = 0.5f * PixelHeight / MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float x = PixelWidth * 0.5f + f * local.X / local.Z;
        float y = PixelHeight * 0.5f + f * local.Y / local.Z;
        return new Vector3(x, y, local.Z);
    }

    /// <summary>A ray from the camera through the screen point (origin, unit direction) in world space.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float f = 0.5f * PixelHeight / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((screen.X - PixelWidth * 0.5f) / f, (screen.Y - PixelHeight * 0.5f) / f, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }
}
