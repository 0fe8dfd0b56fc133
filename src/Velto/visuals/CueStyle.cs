namespace Velto;

/// <summary>How the trail's markers look. Stored as its number ("cn_cue").</summary>
public enum CueStyle
{
    Arrows = 0,
    Footprints = 1,
    BigPanels = 2,
}
