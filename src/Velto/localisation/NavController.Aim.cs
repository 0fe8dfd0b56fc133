using System.Numerics;
using Velto.Engine;
using Velto.Engine.Scene;
using Velto.Engine.Ui;

namespace Velto;

// Placing the route frame at a mark: the mark list, the aim card, anchoring from the aim or the
// compass, and the re-aim and nudge during outdoor navigation. The geometry lives in AimMath.
public partial class NavController
{
    /// <summary>The aim card; null when closed.</summary>
    public UiElement? aimPanel { get; private set; }
    /// <summary>Recent heading samples (sin ψ, cos ψ, 0, frame time s), oldest first.</summary>
    public readonly List<Vector4> aimYawBuf = new();
    /// <summary>Consecutive Set presses refused for GPS; 0 after a successful Set.</summary>
    private int aimBlockN = 0;
    /// <summary>The mark of the open aim card lies on an outdoor segment.</summary>
    private bool aimOutdoorHere = false;
    private bool navAimShown = false;

    /// <summary>The route being located: the pending one, else the active one.</summary>
    private RouteDef? LocatingRoute => pendingRoute ?? activeRoute;

    private bool OutdoorAt(RouteDef? r, int idx)
    {
        if (r == null) return false;
        var segs = SegsOf(r);
        var s = segs[SegIdxAt(segs, Math.Clamp(idx, 0, Math.Max(0, points.Count - 1)))];
        return s != null && s.outdoor;
    }

    // ----- The mark list and the aim card -----

    /// <summary>"Which mark are you at?": the start of the pending route and each of its stops.</summary>
    public void ChooseMark()
    {
        CloseList();
        var r = pendingRoute;
        if (r == null)
        {
            ChoosePosition();
            return;
        }
        points = new List<Vector3>(r.pts ?? Array.Empty<Vector3>());
        var rows = new List<string> { "Start of route" };
        var idxs = new List<int> { 0 };
        foreach (var s in r.stops ?? Array.Empty<StopData>())
        {
            if (s == null) continue;
            rows.Add(s.name ?? "");
            idxs.Add(s.idx);
        }
        Go(Screen.Routes);
        BuildList("Which mark are you at?", rows, i => AimAndAnchor(idxs[i]), onCancel: () => Go(Screen.Home), cancelLabel: "Cancel");
    }

    /// <summary>Picks what to aim at from a mark and opens the aim card.</summary>
    public void AimAndAnchor(int anchorIdx)
    {
        CloseList();
        int aimIdx = AimTarget(anchorIdx, out string nm);
        BuildAim(anchorIdx, aimIdx, nm);
    }

    /// <summary>Index and name of what the user should aim at from <paramref name="anchorIdx"/>.</summary>
    public int AimTarget(int anchorIdx, out string nm)
    {
        var r = LocatingRoute;
        int a = Math.Clamp(anchorIdx, 0, Math.Max(0, points.Count - 1));
        float chord = r != null && OutdoorAt(r, a) ? AimMath.AIM_MIN_CHORD_OUT : AimMath.AIM_MIN_CHORD_IN;
        return AimMath.AimTarget(points, r?.stops, anchorIdx, chord, pendingIdx, pendingNm, out nm);
    }

    private bool CompassOffered() =>
        pendingRoute != null && pendingRoute.northYawR < 900f && vorn != null && !vorn.Destroyed && vorn.HeadingUsable;

    /// <summary>The aim card shown before navigation.</summary>
    public void BuildAim(int anchorIdx, int aimIdx, string aimName)
    {
        CloseAim();
        if (safe == null) return;
        bool auto = CompassOffered();
        bool ahead = aimName == AimMath.PathAhead;
        var card = AimFrame(auto ? 718 : 588, ahead ? "Point the crosshair along the path" : "Point the crosshair at \"" + aimName + "\"");

        // Laid out from the card's foot (the buttons) upward, so a short screen loses the icon first.
        float top = auto ? 386 : 262;
        var icon = Label("Icon", card.Element, 96, FontStyle.Bold, TextAnchor.MiddleCenter, Coral);
        Place(icon.Element, new(0.5f, 0), new(0, top + 192), new(200, 110), new(0.5f, 0));
        icon.Text = "➤";
        var t = Label("T", card.Element, 46, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 0), new(0, top + 122), new(840, 60), new(0.5f, 0));
        t.Text = "Set your direction";
        var m = Label("S", card.Element, 33, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        Place(m.Element, new(0.5f, 0), new(0, top + 16), new(880, 96), new(0.5f, 0));
        aimFit = new AimFit(card.Element, icon.Element, auto ? 718 : 588, top + 202);
        m.Text = auto
            ? "Stand on the mark. Automatic uses the compass —\nthe arrow will show the way to go."
            : ahead
                ? "Stand on the mark. Point the phone along the path,\nthe way you will walk, then tap Set."
                : "Stand on the mark. Point the phone toward\n\"" + aimName + "\", then tap Set.";

        float y = 34;
        var back = TextButton(card.Element, "Back", Neutral, () =>
        {
            CloseAim();
            ChooseMark();
        }, 32, "AimBack");
        Place(back.Element, new(0.5f, 0), new(0, y), new(760, 104), new(0.5f, 0));
        y += 124;
        string setLabel = ahead ? "Aim along the path + Set" : "Aim at \"" + aimName + "\" + Set";
        var set = TextButton(card.Element, setLabel, auto ? Teal : Accent, () => AimSet(anchorIdx, aimIdx), 32, "AimSet");
        Place(set.Element, new(0.5f, 0), new(0, y), new(760, 104), new(0.5f, 0));
        y += 124;
        if (auto)
        {
            var a = TextButton(card.Element, "Automatic  (compass)", Accent, () => AimAutomatic(anchorIdx), 34, "AimAuto");
            Place(a.Element, new(0.5f, 0), new(0, y), new(760, 104), new(0.5f, 0));
        }
        aimOutdoorHere = OutdoorAt(LocatingRoute, anchorIdx);
    }

    public void CloseAim()
    {
        if (aimPanel != null) canvas?.Destroy(aimPanel);
        aimPanel = null;
    }

    private void AimAutomatic(int anchorIdx)
    {
        CloseAim();
        AnchorAtMarkCompass(anchorIdx);
        Haptic();
        Say("set", "");
        StartLeg(pendingIdx, pendingNm, anchorIdx);
        Toast("Direction set by compass — arrows appear once the direction is confirmed; follow the line and the small map");
    }

    private void AimSet(int anchorIdx, int aimIdx)
    {
        if (aimOutdoorHere && !AimGpsReady(out float acc, out float age))
        {
            aimBlockN += 1;
            ResearchLogger.Event("aim_blocked_gps", "acc", Fmt.F0(acc), "age_s", Fmt.F0(age));
            string x = acc >= 999f ? "?" : Fmt.F0(acc);
            Toast(aimBlockN > 2
                ? "GPS cannot see you here (±" + x + " m) — you are probably indoors or under cover. Walk OUTSIDE into open sky, then aim and tap Set"
                : "GPS not ready (±" + x + " m) — stay in the open a few seconds, then tap Set again");
            Haptic();
            return;
        }
        if (!AimSteady(out float spread))
        {
            ResearchLogger.Event("aim_blocked_unsteady", "spread_deg", Fmt.F1(spread));
            Toast("Hold the phone steady on the target for a second, then tap Set");
            Haptic();
            return;
        }
        aimBlockN = 0;
        CloseAim();
        AnchorAtMark(anchorIdx, aimIdx, true);
        Haptic();
        Say("set", "");
        StartLeg(pendingIdx, pendingNm, anchorIdx);
    }

    /// <summary>A fix at most 8 s old and 50 m accurate; acc and age are 999 without a fix or GPS.</summary>
    private bool AimGpsReady(out float acc, out float age)
    {
        acc = 999f;
        age = 999f;
        if (vorn == null || vorn.Destroyed || !vorn.HasRecentFix(out acc, out age))
        {
            acc = 999f;
            age = 999f;
            return false;
        }
        return age <= 8f && acc <= 50f;
    }

    /// <summary>The phone was held within 8° for the last 0.8 s.</summary>
    public bool AimSteady(out float spreadDeg) => AimMath.Steady(aimYawBuf, out spreadDeg);

    /// <summary>Each frame: a heading sample while the aim card is open, else an empty buffer.</summary>
    private partial void AimYawTick()
    {
        if (aimPanel == null || aimPanel.Destroyed)
        {
            aimYawBuf.Clear();
            return;
        }
        FitAimFrame();
        float now = Platform.Clock.Time;
        float psi = Rotations.YawOf(HeadingForward()) * (MathF.PI / 180f);
        aimYawBuf.Add(new Vector4(MathF.Sin(psi), MathF.Cos(psi), 0f, now));
        while (aimYawBuf.Count > 0 && now - aimYawBuf[0].W > AimMath.AIM_WINDOW_S) aimYawBuf.RemoveAt(0);
    }

    // ----- Anchoring -----

    /// <summary>Floor height under the camera: the ground hit, else 1.4 m below the camera.</summary>
    private float GroundUnderCamera(Vector3 cam) => GroundPose(out var pose) ? pose.position.Y : cam.Y - PHONE_H;

    /// <summary>Places the origin so the mark lies under the camera and the route points where the phone points.</summary>
    public void AnchorAtMark(int anchorIdx, int aimIdx, bool useAim)
    {
        EnsureOrigin();
        if (arCamera == null || points.Count == 0) return;
        var c = arCamera.Transform.Position;
        float ground = GroundUnderCamera(c);
        float camYaw = Rotations.YawOf(HeadingForward());
        int ai = Math.Clamp(anchorIdx, 0, points.Count - 1);
        var A = Floor(points[ai]);

        Vector3 v;
        string source;
        if (useAim && aimIdx >= 0 && aimIdx < points.Count)
        {
            var B = Floor(points[aimIdx]);
            v = new Vector3(B.X - A.X, 0f, B.Z - A.Z);
            source = "aim";
        }
        else
        {
            v = RouteForward(anchorIdx);
            source = "facing";
        }
        if (v.X * v.X + v.Z * v.Z < 1e-4f)
        {
            v = RouteForward(anchorIdx);
            source = "facing";
        }
        float routeYaw = Rotations.YawOf(v);

        var r = LocatingRoute;
        if (source == "aim" && OutdoorAt(r, ai))
        {
            source = "aim_outdoor";
            if (r != null && r.northYawR < 900f && vorn != null && !vorn.Destroyed && vorn.HeadingUsable)
            {
                float delta = Rotations.WrapDeg((camYaw - routeYaw) - (vorn.NorthWorldYaw(camYaw) - r.northYawR));
                bool pass = MathF.Abs(delta) <= AimMath.AIM_COMPASS_GATE;
                ResearchLogger.Event("aim_compass_check", "delta_deg", Fmt.R(delta), "gate_deg", "70", "pass", pass ? "1" : "0");
                if (!pass) Toast("Aim disagrees with the compass — direction will be confirmed as you walk");
            }
        }

        var (pos, rot) = AimMath.OriginPose(c, ground, camYaw - routeYaw, A);
        frame.Anchor(pos, rot, FrameMove.Aim, new Anchoring(source, anchorIdx, camYaw, routeYaw));
    }

    /// <summary>Places the origin at the mark with the route's north turned onto the compass north.</summary>
    public void AnchorAtMarkCompass(int anchorIdx)
    {
        EnsureOrigin();
        if (vorn != null && !vorn.Destroyed) vorn.StartService();
        if (arCamera == null || points.Count == 0) return;
        var c = arCamera.Transform.Position;
        float ground = GroundUnderCamera(c);
        float camYaw = Rotations.YawOf(HeadingForward());
        float north = vorn != null && !vorn.Destroyed ? vorn.NorthWorldYaw(camYaw) : camYaw;
        float refYaw = pendingRoute?.northYawR ?? 0f;
        var A = Floor(points[Math.Clamp(anchorIdx, 0, points.Count - 1)]);
        var (pos, rot) = AimMath.OriginPose(c, ground, north - refYaw, A);
        frame.Anchor(pos, rot, FrameMove.Compass, new Anchoring("compass", anchorIdx, camYaw, refYaw));
    }

    /// <summary>The point index of the route's stop named like the current place, or −1.</summary>
    public int AnchorIdxForCurrent(RouteDef? route)
    {
        if (string.IsNullOrEmpty(curNode) || route?.stops == null || route.stops.Length == 0) return -1;
        int count = route.pts?.Length ?? 0;
        string key = Norm(curNode);
        foreach (var s in route.stops)
            if (s != null && Norm(s.name) == key) return Math.Clamp(s.idx, 0, Math.Max(0, count - 1));
        return -1;
    }

    // ----- Aim during outdoor navigation -----

    /// <summary>
    /// Each frame: the Aim button shows while navigating without a validated direction, on any
    /// segment: a leg can start on a camera stretch with its position locked by GPS and no aim card
    /// shown, and the user then needs a way to set the direction.
    /// </summary>
    private partial void AimButtonTick()
    {
        bool want = state == Screen.Navigating && headState != HeadState.Validated && aimPanel == null && origin != null;
        if (want != navAimShown)
        {
            navAimShown = want;
            navAimBtn?.Element.SetActive(want);
        }
        if (!want)
        {
            navAimHintT = -1f;
            return;
        }
        float now = Platform.Clock.Time;
        if (navAimHintT < 0) navAimHintT = now;
        else if (!navAimHintShown && now - navAimHintT > 12f)
        {
            navAimHintShown = true;
            Toast("Direction not confirmed yet — tap Aim to point the line the way you will walk");
        }
    }

    /// <summary>The re-aim card during outdoor navigation.</summary>
    public void OpenNavAim()
    {
        if (state != Screen.Navigating || origin == null || points.Count < 2 || headState == HeadState.Validated) return;
        CloseAim();
        if (safe == null) return;
        var card = AimFrame(560, "Point the crosshair along the path");
        var t = Label("T", card.Element, 44, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Place(t.Element, new(0.5f, 0), new(0, 468), new(840, 60), new(0.5f, 0));
        t.Text = "Set the direction";
        var m = Label("S", card.Element, 33, FontStyle.Normal, TextAnchor.MiddleCenter, TextLo);
        Place(m.Element, new(0.5f, 0), new(0, 278), new(840, 180), new(0.5f, 0));
        aimFit = new AimFit(card.Element, null, 560, 548);
        m.Text = "Stand still. Point the phone ALONG the path,\nthe way you will walk, then tap Set.\nThe line follows your aim; arrows still need\nwalking to confirm the direction.";
        var back = TextButton(card.Element, "Back", Neutral, CloseAim, 32, "AimBack");
        Place(back.Element, new(0.5f, 0), new(0, 34), new(760, 104), new(0.5f, 0));
        var set = TextButton(card.Element, "Aim along the path + Set", Accent, NavAimSet, 32, "AimSet");
        Place(set.Element, new(0.5f, 0), new(0, 158), new(760, 104), new(0.5f, 0));
    }

    /// <summary>Turns the route line about the user so that the path at the current index points where the phone points.</summary>
    public void NavAimSet()
    {
        if (arCamera == null || origin == null || points.Count < 2) return;
        if (!AimSteady(out float spread))
        {
            ResearchLogger.Event("aim_blocked_unsteady", "spread_deg", Fmt.F1(spread), "context", "nav_aim");
            Toast("Hold the phone steady along the path for a second, then tap Set");
            Haptic();
            return;
        }
        var h = HeadingForward();
        var f = origin.TransformDirection(RouteForward(Math.Clamp(navIdx, 0, points.Count - 2)));
        if (h.X * h.X + h.Z * h.Z < 1e-4f || f.X * f.X + f.Z * f.Z < 1e-6f)
        {
            Toast("Cannot read a direction here — try again");
            return;
        }
        float theta = Rotations.WrapDeg(Rotations.YawOf(h) - Rotations.YawOf(new Vector3(f.X, 0f, f.Z)));
        RotateOriginAboutCamera(theta);

        lastNorthYawW = OriginYaw();
        lastNorthYawValidated = false;
        lastNorthYawStamp = frameStamp;
        RestartCourseCheck(Platform.Clock.Time + 4f);

        var before = headState;
        ResearchLogger.Event("nav_aim_set", "applied_deg", Fmt.F1(theta), "spread_deg", Fmt.F1(spread), "nav_idx", Fmt.I(navIdx), "head_state_before", before.ToString());
        // On a camera stretch the camera carries the position, so the user's aim along the path sets
        // the direction as an aim at a mark does; outdoors walking must still confirm it against GPS.
        bool indoorSeg = !navSegOutdoorUi;
        if (indoorSeg) SetHeadState(HeadState.Validated, "anchor_aim");
        else SetHeadState(HeadState.Provisional, "anchor_aim_outdoor");
        ApplyHeadStateToAr(true);
        BuildTrail();
        CloseAim();
        Haptic();
        Say("set", "");
        Toast(indoorSeg ? "Direction set from your aim" : "Line set from your aim — arrows appear once walking confirms it");
    }

    /// <summary>Turns the route frame by a small angle about the user (degrees, clockwise positive).</summary>
    public void HeadingNudge(float deg)
    {
        if (origin == null || arCamera == null) return;
        RotateOriginAboutCamera(deg);
        Haptic();
    }

    private void RotateOriginAboutCamera(float deg)
    {
        if (arCamera == null) return;
        frame.TurnAbout(arCamera.Transform.Position, deg, FrameMove.Nudge);
    }
}
