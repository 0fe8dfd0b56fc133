using System.Collections;
using System.Numerics;
using Velto.Engine.Ar;

namespace Velto;

// "Read surroundings": the stored area map goes into the AR session, which relocalises against it
// while the progress card waits; once recognised the session tracks in the map's frame, the user is
// placed at the nearest saved place or stop of that frame, and whatever asked for the locate goes on.
public partial class NavController
{
    /// <summary>How long the surroundings may take to be recognised, seconds.</summary>
    public const float MAP_READ_TIMEOUT = 20f;
    /// <summary>A saved place or stop this close (m, on the ground, same storey) is where a recognised user stands.</summary>
    public const float MAP_PLACE_RADIUS = 10f;

    public const string MAP_READ_TIMEOUT_MSG = "Surroundings not recognised — pick the nearest mark";

    /// <summary>A read is running: the session waits to recognise the loaded map.</summary>
    public bool areaReadActive { get; private set; } = false;
    /// <summary>The navigate list asked for the locate: it opens again once the user is placed.</summary>
    private bool navigateAfterLocate = false;
    /// <summary>Seconds the last successful read took to recognise the surroundings; −1 before any.</summary>
    public float lastMapReadSeconds { get; private set; } = -1f;

    /// <summary>"◎  Read surroundings   (camera scan)" from the locate options.</summary>
    public void StartGlobalRead() => BeginAreaRead(forLeg: false);

    /// <summary>Loads the stored map into the session and waits for it to be recognised; forLeg continues the pending leg.</summary>
    public void BeginAreaRead(bool forLeg)
    {
        CloseList();
        if (!WorldMapsHere)
        {
            Toast("Scanning needs a real iOS device");
            if (forLeg) ChooseMark();
            else ChoosePosition();
            return;
        }
        if (sessionInMapFrame && arSession!.State == ArSessionState.SessionTracking)
        {
            // Already aligned to the map (a capture or a read earlier in this session): nothing to look for.
            AreaRecognised(forLeg, 0f);
            return;
        }
        string path = GlobalMapPath;
        var blob = AreaMapFile.Load(path, out var problem);
        string refusal = "";
        if (blob != null && !arSession!.Reset(blob, out refusal)) blob = null;
        if (blob == null)
        {
            AreaMapUnusable(path, problem, refusal, forLeg);
            return;
        }
        NewArFrame("fresh_ar_session");
        ResearchLogger.Event("area_map_load", "result", "ok", "bytes", Fmt.I(blob.Length), "for_leg", forLeg ? "1" : "0");
        areaReadActive = true;
        Platform.Tasks.Start(this, AreaReadCo(forLeg));
    }

    /// <summary>No usable map: a damaged or refused file is kept aside; the user is told and picks a mark.</summary>
    private void AreaMapUnusable(string path, AreaMapFile.Problem problem, string refusal, bool forLeg)
    {
        string reason, msg;
        switch (problem)
        {
            case AreaMapFile.Problem.Missing:
                reason = "missing";
                msg = "No saved map — pick the nearest mark";
                break;
            case AreaMapFile.Problem.Unreadable:
                reason = "unreadable";
                msg = "The saved area map could not be read — pick the nearest mark";
                break;
            case AreaMapFile.Problem.KeyStore:
                reason = "key_store";
                msg = "Key storage could not be read — pick the nearest mark";
                break;
            default:
                // Not authentic, or refused by the AR session as damaged or foreign: never used, never lost.
                reason = problem == AreaMapFile.Problem.Damaged ? "damaged" : "refused";
                string? kept = AreaMapFile.SetAside(path);
                msg = (problem == AreaMapFile.Problem.Damaged ? "The saved area map is damaged" : "The saved area map was refused: " + refusal)
                    + (kept != null ? " — it was kept aside" : "") + ". Pick the nearest mark";
                break;
        }
        ResearchLogger.Event("area_map_load", "result", reason, "reason", refusal, "for_leg", forLeg ? "1" : "0");
        Toast(msg);
        MarkListAfterRead(forLeg);
    }

    private void MarkListAfterRead(bool forLeg)
    {
        if (forLeg && pendingRoute != null) ChooseMark();
        else PickPositionMark(false);
    }

    /// <summary>Task: waits for the session to recognise the loaded map, up to <see cref="MAP_READ_TIMEOUT"/>.</summary>
    public IEnumerator AreaReadCo(bool forLeg)
    {
        ShowLocating(true, "Move your phone slowly to look around");
        float t0 = Platform.Clock.Time;
        while (true)
        {
            float el = Platform.Clock.Time - t0;
            if (arSession != null && arSession.State == ArSessionState.SessionTracking)
            {
                areaReadActive = false;
                ShowLocating(false, null);
                AreaRecognised(forLeg, el);
                yield break;
            }
            if (el >= MAP_READ_TIMEOUT)
            {
                areaReadActive = false;
                ShowLocating(false, null);
                ResearchLogger.Event("area_map_failed", "reason", "not_recognised", "seconds", Fmt.F1(el),
                    "not_tracking_reason", arSession?.NotTrackingReason.ToString() ?? "");
                // The session gives up on the map and tracks afresh.
                FreshArSession(null);
                Toast(MAP_READ_TIMEOUT_MSG);
                MarkListAfterRead(forLeg);
                yield break;
            }
            SetLocatingTime(Fmt.F0(MAP_READ_TIMEOUT - el) + " s");
            yield return null;
        }
    }

    /// <summary>A read that the user left (Cancel, "I'm at a mark instead"): the session stops looking and tracks afresh.</summary>
    public void AbandonAreaRead()
    {
        if (!areaReadActive) return;
        areaReadActive = false;
        ResearchLogger.Event("area_map_failed", "reason", "cancelled");
        FreshArSession(null);
    }

    private void AreaRecognised(bool forLeg, float seconds)
    {
        sessionInMapFrame = true;
        lastMapReadSeconds = seconds;
        var (node, dist) = NearestMapPlace();
        ResearchLogger.Event("area_map_recognised", "seconds", Fmt.F1(seconds), "place", node ?? "", "place_dist_m", node == null ? "" : Fmt.F2(dist),
            "for_leg", forLeg ? "1" : "0");
        if (node != null)
        {
            place.Set(node, true);
            SayHere(node);
            Toast("You are at: " + DisplayName(node));
        }
        else
        {
            Toast("Surroundings recognised — no saved place nearby");
        }
        if (forLeg && pendingRoute != null)
        {
            if (!StartLegInMapFrame(pendingRoute, pendingIdx, pendingNm)) ChooseMark();
            return;
        }
        if (navigateAfterLocate && positionFixed)
        {
            navigateAfterLocate = false;
            OpenNavigateList();
            return;
        }
        Go(Screen.Home);
    }

    /// <summary>The saved place or route stop of the map frame nearest the camera, within <see cref="MAP_PLACE_RADIUS"/>.</summary>
    public (string? node, float dist) NearestMapPlace()
    {
        if (arCamera == null) return (null, 0f);
        var cam = arCamera.Transform.Position;
        var floor = cam - new Vector3(0, PHONE_H, 0);
        string? best = null;
        float bestD = MAP_PLACE_RADIUS;
        void Consider(string? name, Vector3 floorPos)
        {
            if (string.IsNullOrEmpty(name) || MathF.Abs(floorPos.Y - floor.Y) > STOREY * 0.5f) return;
            float d = FlatDist(floorPos, floor);
            if (d < bestD)
            {
                bestD = d;
                best = name;
            }
        }
        foreach (var p in book.places)
            if (p is { inMapFrame: true }) Consider(p.name, p.pos);
        foreach (var r in book.routes)
        {
            if (r is not { hasMap: true } || r.pts == null) continue;
            foreach (var s in r.stops ?? Array.Empty<StopData>())
            {
                if (s == null || s.idx < 0 || s.idx >= r.pts.Length) continue;
                Consider(s.name, r.originPos + Vector3.Transform(r.pts[s.idx], r.originRot) - new Vector3(0, PHONE_H, 0));
            }
        }
        return (best, bestD);
    }

    /// <summary>
    /// A route saved in the map frame while this session is not aligned to the map yet (after a
    /// restart): the surroundings are read instead of aiming; the leg then starts in the map's frame.
    /// </summary>
    public bool ReadMapForLeg(RouteDef route)
    {
        if (!WorldMapsHere || !route.hasMap || sessionInMapFrame || HasOutdoor(route) || !Platform.Files.Exists(GlobalMapPath)) return false;
        BeginAreaRead(forLeg: true);
        return true;
    }

    /// <summary>Starts a leg of a route saved in the map frame without aiming, when the session is in that frame.</summary>
    public bool StartLegInMapFrame(RouteDef route, int idx, string name)
    {
        if (!sessionInMapFrame || !route.hasMap || route.pts == null || route.pts.Length < 2 || HasOutdoor(route)) return false;
        activeRoute = pendingRoute = route;
        points = new List<Vector3>(route.pts);
        frame.Anchor(route.originPos, route.originRot, FrameMove.AreaMap, new Anchoring("map_exact"));
        StartLeg(idx, name, NearestPointIdx());
        return true;
    }
}
