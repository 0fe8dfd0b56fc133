namespace Velto;

// The arrive prompt names its button ("tap Arrive"): it is said a moment after the button appears,
// only while that button is still on the screen and nothing covers it. A user who has already
// tapped it, walked on into the arrival, or has a card over it does not hear a control named that
// is not there.
public partial class NavController
{
    /// <summary>The prompt line waits this long after its button appears, seconds (frame time).</summary>
    public const float ARRIVE_SAY_DELAY_S = 1.5f;

    private bool arriveSayPending;
    private float arriveSayAt;

    /// <summary>The Arrive button is shown and answers a tap at its middle (nothing over it).</summary>
    public bool ArriveButtonOnScreen()
    {
        var b = arriveBtn;
        if (b == null || !b.Element.ActiveInHierarchy || b.Element.Destroyed) return false;
        var px = b.Element.Canvas.CanvasToScreen(b.Element.WorldRect.center);
        var hit = Platform.Ui.HitTest(px);
        for (var e = hit?.Element; e != null; e = e.Parent)
            if (e == b.Element) return true;
        return false;
    }

    private void ArriveSayLater()
    {
        arriveSayPending = true;
        arriveSayAt = Platform.Clock.Time + ARRIVE_SAY_DELAY_S;
    }

    /// <summary>Each arrival tick: the pending prompt line once its button can be seen; dropped with the button.</summary>
    private void ArriveVoiceTick()
    {
        if (!arriveSayPending) return;
        if (arriveBtn == null)
        {
            arriveSayPending = false;
            return;
        }
        if (Platform.Clock.Time < arriveSayAt || !ArriveButtonOnScreen()) return;
        arriveSayPending = false;
        Say("arrive_prompt", "");
    }
}
