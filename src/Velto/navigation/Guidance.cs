namespace Velto;

/// <summary>
/// What the instruction step decided this tick: the HUD arrow, the next turn and bend, and the
/// instruction's phase key. The voice step takes it; the screens read the last one.
/// </summary>
public readonly record struct Guidance(ArrowResult Arrow, TurnAhead Turn, TurnAhead Bend, string Phase);
