namespace Velto;

/// <summary>
/// The research configuration of a run, by its number (logged as the number; "M" + number on the
/// panel). 0..6 are fusion presets; Diagnostic runs the product build (preset 6) without the
/// research locks.
/// </summary>
public enum ResearchMode
{
    RawFloor = 0,
    HardSwitch = 1,
    FixedBridge = 2,
    AdaptiveBridge = 3,
    NoReanchor = 4,
    NoPdr = 5,
    Deploy = 6,
    Diagnostic = 7,
}

/// <summary>The research lock of the position source (index into TIER_NAMES; stored as the number).</summary>
public enum TierLock
{
    Auto = 0,
    Vio = 1,
    Vorn = 2,
    GpsLock = 3,
    /// <summary>Step counting only: the camera counts as lost.</summary>
    Pdr = 4,
}
