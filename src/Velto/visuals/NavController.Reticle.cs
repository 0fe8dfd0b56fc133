/*
 * Each frame UpdateReticle works down a list of cases, and the one that applies sets the hint and
 * the "Set Start" button before returning. GPS mode comes first and never reaches the camera code
 * below it; in camera mode a likely outdoor position switches the mode, then tracking and the
 * floor hit decide the rest. The ring has to be built by BuildReticle to be seen, but the other
 * methods tolerate its absence. The mode flag outdoorMode is shared with ApplyReticleVisibility,
 * which sets the ring's visibility for a given screen.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Scene;

namespace Velto;

// The Scan screen before a recording: a ring on the floor under the screen centre in camera mode,
// the hint and the state of "Set Start", the automatic switch between camera and GPS mode, and a
// fresh AR session when tracking does not come back.
public partial class NavController
{
    public SceneObject? reticle { get; private set; }
    private LineRenderer? reticleRing;

    public const float RETICLE_RADIUS = 0.12f;
    public const float RETICLE_WIDTH = 0.012f;

    /// <summary>The floor ring, built hidden.</summary>
    public void BuildReticle()
    {
        reticle = Platform.Scene.Create("Reticle");
        var ring = Platform.Scene.Create("Ring", reticle.Transform);
        reticleRing = ring.AddComponent<LineRenderer>();
        // Points are relative to the object, so moving the parent reticle carries the ring along
        // without rebuilding it.
        reticleRing.UseWorldSpace = false;
        reticleRing.StartWidth = reticleRing.EndWidth = RETICLE_WIDTH;
        reticleRing.Material = new Material(ShaderKind.Unlit);
        reticleRing.AlignFlat = true;
        Ring(reticleRing, RETICLE_RADIUS);
        // Comes after the material is assigned, because SetRingColor writes to that material too.
        SetRingColor(Color.White.WithAlpha(0.5f));
        reticle.SetActive(false);
    }

    /// <summary>A closed circle of 40 points just above the object's floor (the beacon's ring too).</summary>
    public static void Ring(LineRenderer lr, float r) => CueShapes.Ring(lr, r);

    private void SetRingColor(Color c)
    {
        if (reticleRing == null) return;
        reticleRing.StartColor = reticleRing.EndColor = c;
        reticleRing.Material.Color = c;
    }

    private partial void ApplyReticleVisibility(Screen s) => reticle?.SetActive(s == Screen.Scan && !outdoorMode);

    /// <summary>Each frame on the Scan screen.</summary>
    public void UpdateReticle()
    {
        // A destroyed source counts as none, so the checks below need only test for null.
        var g = vorn != null && !vorn.Destroyed ? vorn : null;
        if (outdoorMode)
        {
            reticle?.SetActive(false);
            // modeForced blocks this switch and the opposite one further down. The hint is left
            // for the next frame, which takes the camera path.
            if (!modeForced && g != null && (g.IndoorLikely || !g.ServiceRunning))
            {
                outdoorMode = false;
                UpdateModeChip();
                Toast("GPS unusable here — switched to Indoor AR");
                return;
            }
            if (g != null && g.HasRecentFix(out float acc, out float age) && age < GPS_FIX_MAX_AGE)
            {
                if (acc > GPS_WEAK_ACC)
                {
                    SetHint("GPS very weak here (±" + Fmt.F0(acc) + " m) — are you indoors? Tap the chip to switch to Indoor AR");
                    SetPrimary("Set Start", Neutral, false);
                }
                else
                {
                    SetHint("GPS ready  ±" + Fmt.F0(acc) + " m — tap Set Start");
                    // Within GPS_WEAK_ACC, 35 m still gives Accent and anything coarser gives
                    // Amber.
                    SetPrimary("Set Start", acc <= 35f ? Accent : Amber, true);
                }
                return;
            }
            // Reached with no source, no recent fix, or one aged GPS_FIX_MAX_AGE or more.
            SetHint(g != null && g.PermissionDenied
                ? "Location permission is off — enable it in Settings, or switch to Indoor AR"
                : "Getting GPS fix — clear view of the sky helps");
            SetPrimary("Set Start", Neutral, false);
            return;
        }

        if (!modeForced && g != null && g.OutdoorLikely)
        {
            outdoorMode = true;
            reticle?.SetActive(false);
            UpdateModeChip();
            Toast("GPS found — switched to Outdoor mode");
            return;
        }

        float now = Platform.Clock.Time;
        bool tracking = Tracking;
        if (tracking)
        {
            // A negative value means no loss is being timed; any tracked frame resets the wait.
            relocStuckSince = -1f;
        }
        else
        {
            if (relocStuckSince < 0) relocStuckSince = now;
            bool reloc = arSession?.NotTrackingReason == NotTrackingReason.Relocalizing;
            // Relocalizing gets 5 s, other causes 8 s. Relocalizing since 100 s, the session
            // restarts just after 105 s; the next restart then waits until about 125 s, even if
            // tracking stays lost.
            if (now - relocStuckSince > (reloc ? 5f : 8f) && now >= scanHealNextT)
            {
                relocStuckSince = -1f;
                scanHealNextT = now + 20f;
                FreshArSession(pendingStart
                    ? "Camera restarted fresh — keep moving slowly; recording begins automatically"
                    : reloc
                        ? "Camera restarted fresh — saved map is from a different area"
                        : "Camera restarted fresh — move the phone slowly");
            }
        }

        // The floor is queried only while tracking.
        if (tracking && GroundPose(out var hit))
        {
            if (reticle != null)
            {
                reticle.SetActive(true);
                // Raised 1 cm so the ring does not coincide with the floor surface.
                reticle.Transform.Position = hit.position + new Vector3(0, 0.01f, 0);
            }
            SetRingColor(Green);
            SetHint("Surface found — tap Set Start");
            SetPrimary("Set Start", Accent, true);
            return;
        }
        reticle?.SetActive(false);
        SetRingColor(Color.White.WithAlpha(0.5f));
        SetHint(tracking
            ? "No floor detected — tap Set Start to begin"
            : pendingStart
                ? "Waiting for tracking — keep moving slowly; starts automatically"
                : "Starting camera — move the phone slowly…");
        // Passes true even without tracking, unlike the GPS path without a usable fix; only the
        // colour tells the two cases apart.
        SetPrimary("Set Start", tracking ? Amber : Neutral, true);
    }

    private void SetHint(string s)
    {
        if (hint != null) hint.Text = s;
    }
}
