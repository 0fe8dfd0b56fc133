using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ui;

namespace Velto;

// The mini-map keeps to the top right; when the beacon (the leg's target, the thing to walk to)
// would be drawn under it, it moves to the top left, and back again when the left would hide it.
public partial class NavController
{
    /// <summary>The mini-map sits at the top left instead of the top right.</summary>
    public bool miniOnLeft { get; private set; }

    /// <summary>Inset of the mini-map from the side and from the top (reference units).</summary>
    public const float MINI_SIDE_IN = 28f, MINI_TOP_IN = 250f;
    /// <summary>Room kept around the beacon's pole on the screen (reference units).</summary>
    public const float MINI_BEACON_MARGIN = 24f;

    /// <summary>The beacon's pole on the canvas (reference units, y up); false when it is not in front of the camera.</summary>
    public bool BeaconOnCanvas(UiCanvas canvas, out Rect r)
    {
        r = default;
        if (arCamera == null || beacon is not { Destroyed: false } b || !b.ActiveInHierarchy) return false;
        var foot = b.Transform.Position;
        var top = foot + new Vector3(0, 1.8f * b.Transform.LocalScale.Y, 0);
        var a = arCamera.WorldToScreenPoint(foot);
        var c = arCamera.WorldToScreenPoint(top);
        if (!(a.Z > 0.05f && c.Z > 0.05f) || float.IsNaN(a.X) || float.IsNaN(c.X)) return false;
        var pa = canvas.ScreenToCanvas(new Vector2(a.X, a.Y));
        var pc = canvas.ScreenToCanvas(new Vector2(c.X, c.Y));
        float m = MINI_BEACON_MARGIN;
        r = new Rect(MathF.Min(pa.X, pc.X) - m, MathF.Min(pa.Y, pc.Y) - m, MathF.Abs(pa.X - pc.X) + 2 * m, MathF.Abs(pa.Y - pc.Y) + 2 * m);
        return true;
    }

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Each navigation frame: the mini-map on the side where it does not cover the beacon (stays put when both would).</summary>
    internal void KeepMiniMapOffBeacon()
    {
        if (miniPanelRt?.Parent is not { } parent || !BeaconOnCanvas(miniPanelRt.Canvas, out var br)) return;
        var here = miniPanelRt.WorldRect;
        if (!Overlap(br, here)) return;
        var p = parent.WorldRect;
        var there = new Rect(p.x + p.xMax - here.xMax, here.y, here.width, here.height);
        if (Overlap(br, there)) return;
        PlaceMiniMap(!miniOnLeft);
    }

    /// <summary>Puts the mini-map at the top left or right, keeping its size.</summary>
    public void PlaceMiniMap(bool left)
    {
        if (miniPanelRt == null) return;
        miniOnLeft = left;
        var size = miniPanelRt.SizeDelta;
        if (left) Place(miniPanelRt, new(0, 1), new(MINI_SIDE_IN, -miniTopIn), size);
        else Place(miniPanelRt, new(1, 1), new(-MINI_SIDE_IN, -miniTopIn), size);
    }
}
