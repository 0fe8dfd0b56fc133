/*
 * Runs the camera sign scans as platform tasks. Each loop waits, yields to
 * SignLocalizer.RecognizeCo, feeds the lines to a SignScan and stops early once that scan is
 * confident. A locate scan ends in SetPositionNode, or in PickPositionMark when no sign convinced.
 * A navigation scan is judged by SignScan.Judge; a route stop then goes through
 * ResolveActiveRouteIdx to ApplyScanPositionFix, which trims the GPS basis outdoors or shifts the
 * frame indoors. The screen can change while a scan yields, so state is checked again before a
 * result is applied.
 */
using System.Collections;
using System.Numerics;
using Velto.Engine.Tasks;

namespace Velto;

// Reading signs with the camera: locating by a sign (up to five scans), and during navigation
// (up to four): the destination's sign confirms arrival, a stop's sign fixes the position.
public partial class NavController
{
    /// <summary>The sign reader, found or created on first use.</summary>
    private SignLocalizer? signLocalizer;
    /// <summary>A navigation scan is running.</summary>
    public bool navScanBusy { get; private set; } = false;

    private SignLocalizer EnsureSignLocalizer()
    {
        // A destroyed component still leaves a non-null reference here, so the null test alone
        // would hand out a dead reader.
        if (signLocalizer != null && !signLocalizer.Destroyed) return signLocalizer;
        signLocalizer = Platform.Scene.FindComponent<SignLocalizer>()
                        ?? Platform.Scene.Create("SignLocalizer").AddComponent<SignLocalizer>();
        return signLocalizer;
    }

    /// <summary>Every place a sign can name, in tie-breaking order.</summary>
    public List<SignLocalizer.Candidate> SignCandidates() => SignScan.Candidates(KnownPositions(), AllRoomNodes(), book.routes);

    /// <summary>What a scan that read no plausible sign text says.</summary>
    public const string NO_SIGN_TEXT = "No sign found — point the camera at a door sign";

    /// <summary>"Scan Sign": reads nearby signs to set the current place.</summary>
    public void StartSignLocalize()
    {
        CloseList();
        EnsureSignLocalizer();
        BuildGraph();
        string en = "Point the camera at a nearby sign or landmark", ar = "وجّه الكاميرا إلى لافتة قريبة";
        ShowLocating(true, lang == VoiceLanguage.Arabic ? ar : en);
        SayMsg(en, ar);
        Platform.Tasks.Start(this, SignLocalizeCo());
    }

    public IEnumerator SignLocalizeCo()
    {
        var sl = EnsureSignLocalizer();
        // Candidates and threshold are taken once, so a later change to either does not affect the
        // running scan.
        var scan = new SignScan(SignCandidates(), sl.acceptThreshold);
        // At most five rounds with 0.7 s + 0.4 s of pauses each, so about 5.5 s plus recognition
        // time before giving up.
        for (int i = 1; !scan.Confident && i <= SignScan.LOCATE_SCANS; i++)
        {
            // The image size and error come from the previous capture; the error gives way to the
            // read text once any scan has read something.
            if (locateSub != null)
                locateSub.Text = "Hold steady - scan " + Fmt.I(i) + " of " + Fmt.I(SignScan.LOCATE_SCANS) + "   " + Fmt.I(sl.lastW) + "x" + Fmt.I(sl.lastH)
                                 + (scan.lastRead != null ? "  Read: " + scan.lastRead : "  " + sl.lastError);
            yield return new WaitSeconds(SignScan.LOCATE_WAIT_BEFORE);
            string[] lines = Array.Empty<string>();
            yield return sl.RecognizeCo(l => lines = l);
            if (lines.Length > 0)
            {
                // m and s belong to this scan alone and may be null or under the threshold; the
                // best over all scans stays in scan.best. Add sets lastRead whenever there are
                // lines, so it is not null in the log call.
                var m = scan.Add(lines, out float s);
                ResearchLogger.Event("ocr_scan", "ctx", "locate", "read", SignScan.LogRead(scan.lastRead!), "best", m ?? "", "score", Fmt.F2(s));
            }
            yield return new WaitSeconds(SignScan.LOCATE_WAIT_AFTER);
        }
        ShowLocating(false, null);
        if (scan.Confident)
        {
            SetPositionNode(scan.best!);
            yield break;
        }
        // Three ways to fail: no scan returned a line, the lines do not look like a sign, or they
        // do but no known place scored high enough.
        if (scan.lastRead == null)
        {
            SayMsg("Could not detect your location. Please select your nearby location from the list", "تعذّر تحديد الموقع. اختر موقعك القريب من القائمة لبدء التنقل");
            Toast("No text read (" + sl.lastError + ") — select your nearby location");
        }
        else if (!scan.PlausibleRead)
        {
            SayMsg("No sign found. Point the camera at a door sign.", "لم يتم العثور على لافتة. وجّه الكاميرا إلى لافتة الباب.");
            Toast(NO_SIGN_TEXT);
        }
        else
        {
            SayMsg("Not recorded yet", "لم يتم تسجيلها بعد");
            Toast("Not recorded yet — Read: " + scan.lastRead);
        }
        PickPositionMark(false);
    }

    /// <summary>The navigation screen's "📷 Scan sign".</summary>
    public void OnNavScan()
    {
        if (state != Screen.Navigating || navScanBusy) return;
        Haptic();
        Platform.Tasks.Start(this, NavScanCo());
    }

    public IEnumerator NavScanCo()
    {
        navScanBusy = true;
        var sl = EnsureSignLocalizer();
        Toast(lang == VoiceLanguage.Arabic ? "وجّه الكاميرا إلى لافتة الغرفة" : "Point the camera at the room sign");
        var scan = new SignScan(SignCandidates(), sl.acceptThreshold);
        int i = 0;
        // Leaving the navigation screen ends the loop only at the next check, after the
        // recognition in progress has finished.
        while (!scan.Confident && state == Screen.Navigating)
        {
            yield return new WaitSeconds(SignScan.NAV_WAIT_BEFORE);
            string[] lines = Array.Empty<string>();
            yield return sl.RecognizeCo(l => lines = l);
            if (lines.Length > 0)
            {
                var m = scan.Add(lines, out float s);
                ResearchLogger.Event("ocr_scan", "ctx", "nav", "read", SignScan.LogRead(scan.lastRead!), "best", m ?? "", "score", Fmt.F2(s));
            }
            i += 1;
            if (i >= SignScan.NAV_SCANS) break;
        }
        navScanBusy = false;
        // A result that arrives after navigation was left is dropped, even a confident one.
        if (state != Screen.Navigating) yield break;

        string dest = targetName ?? "";
        string score = Fmt.F2(scan.bestScore);
        // Judge tests the destination before the route stops, so a destination that is also a stop
        // counts as arrival. The first three outcomes mean no confident match; the others
        // guarantee a non-null best.
        switch (scan.Judge(dest, n => ResolveActiveRouteIdx(n) >= 0))
        {
            case SignScan.NavOutcome.NothingRead:
                Toast("No sign read — get closer and hold steady");
                yield break;
            case SignScan.NavOutcome.NoSign:
                Toast(NO_SIGN_TEXT);
                yield break;
            case SignScan.NavOutcome.NotRecognized:
                Toast("Sign not recognized — read: " + scan.lastRead);
                yield break;
            case SignScan.NavOutcome.Destination:
                ResearchLogger.Event("arrive_scan", "label", scan.best, "score", score);
                Toast("Destination sign confirmed: " + DisplayName(scan.best));
                HideArrivePrompt();
                OnLegArrived();
                yield break;
            case SignScan.NavOutcome.RouteStop:
                // A refused fix falls through to the message below, which is also where OtherPlace
                // ends up, having no case of its own.
                if (ApplyScanPositionFix(ResolveActiveRouteIdx(scan.best), scan.best!, scan.bestScore)) yield break;
                break;
        }
        ResearchLogger.Event("scan_other_room", "label", scan.best, "dest", dest, "score", score);
        Toast("This sign reads " + DisplayName(scan.best) + " — destination is " + DisplayName(dest));
    }

    /// <summary>The active route's point index of the stop named <paramref name="name"/> nearest the progress; −1 when none.</summary>
    public int ResolveActiveRouteIdx(string? name)
    {
        if (activeRoute == null) return -1;
        var stops = activeRoute.stops;
        // A name can occur at several stops: with navIdx 10 and stops at points 4 and 14, the
        // distances are 6 and 4, so 14 is returned.
        return SignScan.NearestStopIdx(stops, points.Count, navIdx, name);
    }

    /// <summary>Snaps the navigation to point i of the active route after reading its stop's sign.</summary>
    public bool ApplyScanPositionFix(int i, string label, float score)
    {
        if (state != Screen.Navigating || activeRoute == null || i < 0 || i >= points.Count) return false;
        float err = FlatDist(navPosF, points[i]);
        if (err > SignScan.FIX_MAX_ERR)
        {
            ResearchLogger.Event("scan_fix_refused", "label", label, "idx", Fmt.I(i), "err_m", Fmt.F1(err), "score", Fmt.F2(score));
            return false;
        }
        var segs = SegsOf(activeRoute);
        // A missing segment fails the pattern and is handled as indoor.
        bool outdoorStop = HasOutdoor(activeRoute) && segs[SegIdxAt(segs, i)] is { outdoor: true };
        string basis;
        // Stays null outdoors, which later selects rebuilding the visuals instead of shifting the
        // frame.
        Vector3? slide = null;
        float now = Platform.Clock.Time;
        if (outdoorStop)
        {
            Vector3 l;
            if (now - lastGpsRawT <= SignScan.FIX_GPS_MAX_AGE)
            {
                basis = "gps_raw";
                l = lastGpsRawL;
            }
            else
            {
                basis = "fused_proxy";
                // The old trim is taken out first so the new one replaces it instead of adding to
                // it: position 13 with trim 3 gives basis 10, and a stop at 15 then needs trim 5,
                // not 2.
                l = scanTrimFor == activeRoute ? navPosF - scanTrim : navPosF;
            }
            scanTrim = SignScan.OutdoorTrim(points[i], l);
            scanTrimFor = activeRoute;
            nextReanchorT = now + 1f;
        }
        else
        {
            // Returns before any navigation state has changed, so a failed indoor fix leaves
            // progress as it was.
            if (origin == null || arCamera == null) return false;
            var cam = arCamera.Transform.Position;
            float ground = GroundUnderCamera(cam);
            var want = new Vector3(cam.X, ground, cam.Z);
            var have = origin.TransformPoint(Floor(points[i]));
            // The shift that brings the stop's point under the camera at ground height: wanted x 5
            // and present x 3 give a slide of 2.
            slide = want - have;
            basis = "origin_slide";
        }

        int from = navIdx;
        // Progress may move back as well as forward but stays before the target: stop 12 with
        // target 12 gives 11, so a fix alone does not reach the target's index.
        navIdx = SignScan.FixedNavIdx(i, targetIdx);
        ResetNavTracking();
        // Indoors the frame slides under the camera and rebuilds the cues itself; outdoors the trim moved the GPS positions.
        if (slide is { } by) frame.Shift(by, FrameMove.SignSlide);
        else BuildLegVisuals();
        ResearchLogger.Event("scan_position_fix", "label", label, "idx", Fmt.I(i), "from_idx", Fmt.I(from), "err_m", Fmt.F1(err),
            "seg", outdoorStop ? "outdoor" : "indoor", "basis", basis, "score", Fmt.F2(score));
        Haptic();
        Toast("Position locked at " + DisplayName(label));
        return true;
    }
}
