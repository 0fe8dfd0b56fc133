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
    public const int MINI = MiniMapCanvas.MINI;
    public const float MINI_NAV_PERIOD = 0.1f, MINI_REC_PERIOD = 0.25f;

    private MiniMapCanvas? miniCanvas;
    /// <summary>The texture both mini-map panels show (RGBA, bilinear, clamped).</summary>
    public Texture2D? miniTex;
    /// <summary>Its colour buffer, row 0 at the bottom.</summary>
    public Color32[]? miniBuf;
    /// <summary>Track of this leg: route-frame x, z of the display position, 0, frame time. Cleared by the leg start and a session start fix.</summary>
    public readonly List<Vector4> miniTrail = new();
    /// <summary>Track of the recording: world x, z of camFused, 0, frame time.</summary>
    public readonly List<Vector4> recMiniTrail = new();
    /// <summary>Next drawing times, frame seconds.</summary>
    public float miniNext = 0f, recMiniNext = 0f;

    public UiElement? miniPanelRt, recMiniPanel;
    public UiRawImage? miniImg;

    /// <summary>Creates the mini-map texture and its buffer once.</summary>
    public void EnsureMiniTex()
    {
        if (miniTex != null && miniCanvas != null) return;
        miniCanvas = new MiniMapCanvas();
        miniBuf = miniCanvas.buf;
        miniTex = new Texture2D(MINI, MINI) { Name = "MiniMap", Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        miniCanvas.Fill(MiniMapCanvas.Background);
        miniTex.SetPixels32(miniBuf);
        miniTex.Apply();
    }

    /// <summary>
    /// The navigation mini-map frame under the navigation HUD's root (top right) and the hidden
    /// recording frame in the safe area, both showing the mini-map texture.
    /// </summary>
    public void BuildMiniMapPanels(UiElement hudRoot)
    {
        EnsureMiniTex();
        var frame = new Color(0.05f, 0.07f, 0.1f, 0.95f);
        var caption = new Color(0.78f, 0.83f, 0.9f);

        var nav = Img("MiniPanel", hudRoot, frame);
        Place(nav.Element, new(1, 1), new(-28, -250), new(300, 300));
        miniPanelRt = nav.Element;
        miniImg = NewRect("Mini", nav.Element).Add<UiRawImage>();
        Stretch(miniImg.Element, 14, 14);
        miniImg.Texture = miniTex;
        miniImg.RaycastTarget = false;
        // The caption overlaps the image's top band, so it is drawn after it to stay readable.
        var lbl = Label("MiniLbl", nav.Element, 20, FontStyle.Bold, TextAnchor.UpperLeft, caption);
        Place(lbl.Element, new(0, 1), new(16, -8), new(268, 32));
        lbl.Text = "Route view · not compass";
        // One line: wrapped, the second half of the caption would fall outside its band.
        lbl.HorizontalOverflow = HorizontalOverflow.Overflow;

        if (safe == null) return;
        var rec = Img("RecMiniPanel", safe, frame);
        Place(rec.Element, new(1, 1), new(-28, -540), new(300, 300));
        recMiniPanel = rec.Element;
        var ri = NewRect("RecMini", rec.Element).Add<UiRawImage>();
        Stretch(ri.Element, 14, 14);
        ri.Texture = miniTex;
        ri.RaycastTarget = false;
        var rl = Label("RecMiniLbl", rec.Element, 20, FontStyle.Bold, TextAnchor.UpperLeft, caption);
        Place(rl.Element, new(0, 1), new(16, -8), new(268, 32));
        rl.Text = "Path so far · not compass";
        rl.HorizontalOverflow = HorizontalOverflow.Overflow;
        rec.Element.SetActive(false);
    }

    private partial void SizeMiniMap(float side)
    {
        if (miniPanelRt != null) miniPanelRt.SizeDelta = new Vector2(side, side);
    }

    /// <summary>One navigation drawing at the display position camL (route frame).</summary>
    public void DrawMiniMap(Vector3 camL)
    {
        if (miniCanvas == null || miniTex == null || targetIdx <= 0) return;
        MiniMapCanvas.RecordTrack(miniTrail, camL.X, camL.Z, Platform.Clock.Time);
        Vector2? dir = null;
        if (navIdx >= 0 && navIdx + 1 < points.Count && navIdx + 1 <= targetIdx)
            dir = new Vector2(points[navIdx + 1].X - points[navIdx].X, points[navIdx + 1].Z - points[navIdx].Z);
        miniCanvas.Draw(points, targetIdx, miniTrail, new Vector2(camL.X, camL.Z), dir, 1f);
        Upload();
    }

    /// <summary>One recording drawing: the walked track around camFused, at least 20 m across.</summary>
    public void DrawMiniMapRec()
    {
        if (miniCanvas == null || miniTex == null) return;
        MiniMapCanvas.RecordTrack(recMiniTrail, camFused.X, camFused.Z, Platform.Clock.Time);
        miniCanvas.Draw(null, 0, recMiniTrail, new Vector2(camFused.X, camFused.Z), null, 20f);
        Upload();
    }

    private void Upload()
    {
        miniTex!.SetPixels32(miniBuf);
        miniTex.Apply();
    }

    /// <summary>Step 15 of the navigation tick: a drawing every 0.1 s at the snapped path point, else the filtered position.</summary>
    private partial void NavMiniMap()
    {
        float now = Platform.Clock.Time;
        if (now < miniNext) return;
        miniNext = now + MINI_NAV_PERIOD;
        DrawMiniMap(navDispSnap ? navDispPosR : navPosF);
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
