using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velto.Desktop.Render;

/// <summary>What the phone's camera sees, drawn in raylib's 3D mode from the true pose.</summary>
public interface IWorldView
{
    RColor Sky { get; }

    /// <summary>Bakes textures (sign faces) once, outside any other drawing mode.</summary>
    void Prepare(TextTextures text);

    void Draw(Vector3 eye);

    /// <summary>Changes whenever the view would draw differently from the same pose (a view that animates); 0 for a still world.</summary>
    long ChangeKey => 0;
}

/// <summary>Open ground with a metre grid under a plain sky: the camera view without a world.</summary>
public sealed class GroundView : IWorldView
{
    public RColor Sky => new(150, 190, 225, 255);

    public void Prepare(TextTextures text) { }

    public void Draw(Vector3 eye)
    {
        Rlgl.DisableBackfaceCulling();
        int cx = (int)MathF.Round(eye.X), cz = (int)MathF.Round(eye.Z);
        DrawPlane(RaylibFrame.V(new Vector3(cx, 0, cz)), new Vector2(200, 200), new RColor(118, 124, 112, 255));
        for (int i = -40; i <= 40; i++)
        {
            var c = i % 5 == 0 ? new RColor(90, 96, 86, 255) : new RColor(104, 110, 98, 255);
            DrawLine3D(RaylibFrame.V(new Vector3(cx + i, 0.002f, cz - 40)), RaylibFrame.V(new Vector3(cx + i, 0.002f, cz + 40)), c);
            DrawLine3D(RaylibFrame.V(new Vector3(cx - 40, 0.002f, cz + i)), RaylibFrame.V(new Vector3(cx + 40, 0.002f, cz + i)), c);
        }
    }
}
