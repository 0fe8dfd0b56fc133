namespace Velto;

/// <summary>How far the route's direction on the ground is trusted.</summary>
public enum HeadState
{
    Unknown = 0,
    Provisional = 1,
    Validated = 2,
}
