namespace Velto;

// A camera that sees nothing (a hand over the lens, a dark pocket) while step counting carries the
// position: the instruction line says so instead of "Checking direction…", and it is said once.
public partial class NavController
{
    public const string BLIND_TEXT = "Camera sees nothing — counting your steps";
    /// <summary>The spoken notice comes at most this often, seconds (frame time).</summary>
    public const float BLIND_SAY_REPEAT_S = 30f;

    private bool blindPrev;
    private float blindSaidT = -99f;

    /// <summary>The camera has lost tracking for want of a picture (dark, covered, blank) and step counting carries the user this tick.</summary>
    public bool CameraBlind => state == Screen.Navigating && !Tracking && navSrc == FusionCore.Source.Pdr
        && arSession?.NotTrackingReason is Velto.Engine.Ar.NotTrackingReason.InsufficientLight or Velto.Engine.Ar.NotTrackingReason.InsufficientFeatures
            or Velto.Engine.Ar.NotTrackingReason.CameraUnavailable;

    /// <summary>Each instruction tick: says once, as the camera goes blind, that steps are being counted.</summary>
    private bool BlindCameraTick()
    {
        bool blind = CameraBlind;
        if (blind && !blindPrev)
        {
            float now = Platform.Clock.Time;
            if (now - blindSaidT >= BLIND_SAY_REPEAT_S)
            {
                blindSaidT = now;
                SayMsg("The camera cannot see. Counting your steps — keep walking along the route.",
                    "الكاميرا لا ترى شيئًا. أعدّ خطواتك — تابع السير على المسار.");
            }
        }
        blindPrev = blind;
        return blind;
    }
}
