using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// The mini-map: a route view (route +z up, not a compass) drawn on the CPU into one 224 × 224
// buffer and uploaded into the texture both panels show. Ten drawings a second while navigating,
// four while recording.
public partial class NavController
{
    public const float MINI_NAV_PERIOD = 0.1f, MINI_REC_PERIOD = 0.25f;

    /// <summary>The rasteriser over the HUD's mini-map buffer (miniBuf), made on first drawing.</summary>
    private MiniMapCanvas? miniCanvas;
    /// <summary>Track of this leg: route-frame x, z of the display position, 0, frame time. Cleared by the leg start and a session start fix.</summary>
    public readonly List<Vector4> miniTrail = new();
    /// <summary>Track of the recording: world x, z of camFused, 0, frame time.</summary>
    public readonly List<Vector4> recMiniTrail = new();
    /// <summary>Next drawing times, frame seconds.</summary>
    private float miniNext = 0f, recMiniNext = 0f;

    private MiniMapCanvas? Canvas()
    {
        if (miniBuf == null || miniTex == null) return null;
        if (miniCanvas == null || !ReferenceEquals(miniCanvas.buf, miniBuf)) miniCanvas = new MiniMapCanvas(miniBuf);
        return miniCanvas;
    }

    /// <summary>Leg start: the mini-map track and the beacon placement begin again.</summary>
    internal partial void ResetLegCues()
    {
        miniTrail.Clear();
        beaconSmoothInit = false;
    }

    /// <summary>One navigation drawing at the display position camL (route frame).</summary>
    public void DrawMiniMap(Vector3 camL)
    {
        var canvas = Canvas();
        if (canvas == null || targetIdx <= 0) return;
        MiniMapCanvas.RecordTrack(miniTrail, camL.X, camL.Z, Platform.Clock.Time);
        Vector2? dir = null;
        if (navIdx >= 0 && navIdx + 1 < points.Count && navIdx + 1 <= targetIdx)
            dir = new Vector2(points[navIdx + 1].X - points[navIdx].X, points[navIdx + 1].Z - points[navIdx].Z);
        canvas.Draw(points, targetIdx, miniTrail, new Vector2(camL.X, camL.Z), dir, 1f);
        Upload();
    }

    /// <summary>One recording drawing: the walked track around camFused, at least 20 m across.</summary>
    /// <summary>The recording track as last drawn (turned so that up is north or the walking direction), and that up's world yaw.</summary>
    public readonly List<Vector4> recMiniDrawn = new();
    private float recMiniUp;

    public void DrawMiniMapRec()
    {
        var canvas = Canvas();
        if (canvas == null) return;
        MiniMapCanvas.RecordTrack(recMiniTrail, camFused.X, camFused.Z, Platform.Clock.Time);
        // The AR session's frame is arbitrary: the path is drawn north up with a usable compass, else walking direction up.
        bool north = vorn != null && !vorn.Destroyed && vorn.HeadingUsable;
        float up = north
            ? vorn!.NorthWorldYaw(Velto.Engine.Scene.Rotations.YawOf(HeadingForward()))
            : Velto.Engine.Scene.Rotations.YawOf(HeadingForward());
        var caption = recMiniPanel?.Children.FirstOrDefault(c => c.Name == "RecMiniLbl")?.Get<Velto.Engine.Ui.UiText>();
        string want = north ? "Path so far · north up" : "Path so far · your way up";
        if (caption != null && caption.Text != want) caption.Text = want;
        recMiniUp = up;
        recMiniDrawn.Clear();
        var at = new Vector2(camFused.X, camFused.Z);
        foreach (var q in recMiniTrail)
        {
            var d = IndoorCourse.Turn(new Vector2(q.X, q.Y) - at, -up) + at;
            recMiniDrawn.Add(new Vector4(d.X, d.Y, q.Z, q.W));
        }
        canvas.Draw(null, 0, recMiniDrawn, at, null, 20f);
        Upload();
    }

    private void Upload()
    {
        miniTex!.SetPixels32(miniBuf!);
        miniTex.Apply();
    }

    /// <summary>Step 15 of the navigation tick: a drawing every 0.1 s at the snapped path point, else the filtered position.</summary>
    private partial void NavMiniMap(in PositionEstimate at, in OffRouteDecision off)
    {
        KeepMiniMapOffBeacon();
        float now = Platform.Clock.Time;
        if (now < miniNext) return;
        miniNext = now + MINI_NAV_PERIOD;
        DrawMiniMap(off.DisplaySnap ? off.DisplayR : at.PosR);
    }

    /// <summary>Each frame: the recording panel shows with an empty track while recording and is redrawn every 0.25 s; hidden otherwise.</summary>
    internal partial void RecordingMiniMapTick(bool recording)
    {
        if (recMiniPanel == null) return;
        if (!recording)
        {
            if (recMiniPanel.ActiveSelf) recMiniPanel.SetActive(false);
            return;
        }
        if (!recMiniPanel.ActiveSelf)
        {
            recMiniTrail.Clear();
            recMiniPanel.SetActive(true);
        }
        float now = Platform.Clock.Time;
        if (now < recMiniNext) return;
        recMiniNext = now + MINI_REC_PERIOD;
        DrawMiniMapRec();
    }
}
