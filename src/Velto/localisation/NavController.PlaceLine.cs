using System.Numerics;

namespace Velto;

// The current place as the home screen states it: "You are at" only while the tracked position is
// still near where the place was told; a few metres away it is "Near" it, further (or in another AR
// session) "Last set at" it, with the offer to set it again.
public partial class NavController
{
    /// <summary>Beyond this from where the place was told the user is near it; beyond the second it was only last set there (metres).</summary>
    public const float PLACE_AT_M = 3f, PLACE_NEAR_M = 12f;

    public enum PlaceWording { At, Near, LastSet }

    private string placeLineNode = "";
    private bool placeLineFixed;
    private Vector3 placeLineAt;
    private int placeLineStamp = -1;
    private PlaceWording placeLineShown = PlaceWording.At;

    /// <summary>Each frame: notes where the user stood when the place was told, and rewords the home line as they move away.</summary>
    private void PlaceLineTick()
    {
        var here = arCamera?.Transform.Position ?? camFused;
        string node = curNode ?? "";
        bool told = node != placeLineNode || positionFixed != placeLineFixed;
        if (told)
        {
            placeLineNode = node;
            placeLineFixed = positionFixed;
            placeLineAt = here;
            placeLineStamp = frameStamp;
        }
        var w = PlaceWordingNow();
        // A place told this frame may have been worded (by the screen switch) before it was noted.
        if (w == placeLineShown && !told) return;
        placeLineShown = w;
        if (homePos != null) homePos.Text = HomePositionText();
    }

    /// <summary>How the current place is to be worded now.</summary>
    public PlaceWording PlaceWordingNow()
    {
        if (!positionFixed) return PlaceWording.At;
        if (placeLineStamp != frameStamp) return PlaceWording.LastSet;
        var here = arCamera?.Transform.Position ?? camFused;
        float d = FlatDist(here, placeLineAt);
        if (!float.IsFinite(d)) return PlaceWording.LastSet;
        return d <= PLACE_AT_M ? PlaceWording.At : d <= PLACE_NEAR_M ? PlaceWording.Near : PlaceWording.LastSet;
    }

    /// <summary>"You are at:", "Near:" or "Last set at:", as the current place is worded now.</summary>
    public string PlacePhrase() => PlaceWordingNow() switch
    {
        PlaceWording.At => "You are at:",
        PlaceWording.Near => "Near:",
        _ => "Last set at:",
    };
}
