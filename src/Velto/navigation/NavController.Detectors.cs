namespace Velto;

// The two movement detectors of a leg: going in circles (Disorientation) and standing still
// (Hesitation, which sets cueEmph for the trail and markers).
public partial class NavController
{
    public readonly Disorientation disorient = new();
    public readonly Hesitation hesitation = new();

    private partial void ResetLegDetectors()
    {
        disorient.Reset();
        hesitation.Reset(camFused, Platform.Clock.Time);
        cueEmph = hesitation.emph;
    }

    private partial void NavDisorientation(in PositionEstimate at)
    {
        float now = Platform.Clock.Time;
        // The window is scored on the walk in the world frame: re-centring moves the route frame under
        // the user, and a loop seen through those snaps would no longer close on itself.
        if (!disorient.Tick(now, at.PosW.X, at.PosW.Z, at.Confidence)) return;
        ResearchLogger.Event("disorientation", "score", Fmt.F2(disorient.lastScore), "nav_idx", Fmt.I(navIdx));
        Haptic();
        Toast("You may be going in circles — follow the arrows");
        Say("circling", "");
    }

    private partial void NavHesitation()
    {
        var clock = Platform.Clock;
        bool calm = navPaused || arrivedSince >= 0f;
        cueEmph = hesitation.Tick(camPosF, clock.Time, clock.DeltaTime, calm);
    }
}
