using System.Numerics;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>
/// A person told "You should be close — look for" a place looks for its door sign before tapping
/// Arrive: they read the signs of the building as anyone would (near enough, facing them, not
/// behind a wall), walk on toward the one named, and confirm once they stand by it.
/// </summary>
internal sealed class FollowerSignLook
{
    public const string CloseText = "You should be close — look for ";
    /// <summary>A door sign is read within this distance, m; one stands by it within AtM.</summary>
    public const float ReadM = 12f, AtM = 1.5f;
    /// <summary>The person stands this far in front of the sign, m.</summary>
    private const float StandOffM = 0.8f;

    private readonly World world;
    public World World => world;
    /// <summary>The name the screen said to look for.</summary>
    public string? Name { get; private set; }

    public FollowerSignLook(World world) => this.world = world;

    /// <summary>Told to look, a person searches on from where they were told, this far at most, m; then they follow the phone again.</summary>
    public const float SearchM = 30f;
    private Vector3? toldAt;
    private bool lineShown;
    private bool searchOver;

    /// <summary>
    /// Remembers the name from the screen's line (a toast, gone in seconds) for the rest of the walk,
    /// and where it was read: each time the line comes up anew a new search starts there.
    /// </summary>
    public void Read(IEnumerable<string> texts, Vector3 pos)
    {
        bool shown = false;
        foreach (var t in texts)
        {
            int i = t.IndexOf(CloseText, StringComparison.Ordinal);
            if (i < 0) continue;
            shown = true;
            if (!lineShown)
            {
                toldAt = pos;
                searchOver = false;
            }
            Name = t[(i + CloseText.Length)..].Trim();
        }
        lineShown = shown;
    }

    /// <summary>
    /// The search has led further than <see cref="SearchM"/> from where the person was told to look:
    /// it is over until the phone says to look again.
    /// </summary>
    public bool TooFar(Vector3 pos)
    {
        if (!searchOver && toldAt is { } a && new Vector2(pos.X - a.X, pos.Z - a.Z).Length() > SearchM) searchOver = true;
        return searchOver;
    }

    /// <summary>The sign named, when the world has one (a place without a sign cannot be looked for).</summary>
    public Sign? Sought => Name == null ? null : world.FindSign(Name);

    /// <summary>Where to stand in front of a sign (floor height of <paramref name="pos"/>).</summary>
    public static Vector3 StandPoint(Sign s, Vector3 pos)
    {
        float r = s.FacingYaw * MathF.PI / 180f;
        return new Vector3(s.Position.X + MathF.Sin(r) * StandOffM, pos.Y, s.Position.Z + MathF.Cos(r) * StandOffM);
    }

    /// <summary>The person sees and reads the sign from <paramref name="pos"/>: near, on its face side, no wall between.</summary>
    public bool Sees(Sign s, Vector3 pos)
    {
        var to = new Vector3(pos.X - s.Position.X, 0f, pos.Z - s.Position.Z);
        float d = to.Length();
        if (d > ReadM || MathF.Abs(pos.Y + 1.2f - s.Position.Y) > 2.5f) return false;
        float r = s.FacingYaw * MathF.PI / 180f;
        if (d > 0.3f && (MathF.Sin(r) * to.X + MathF.Cos(r) * to.Z) / d < 0.2f) return false;
        var eye = pos + new Vector3(0f, 1.5f, 0f);
        var at = StandPoint(s, pos) + new Vector3(0f, 1.5f, 0f);
        foreach (var w in world.Walls)
            if (w.Blocks(eye, at)) return false;
        return true;
    }

    /// <summary>
    /// A plate the person notices from <paramref name="pos"/> without reading it: near, on its face
    /// side however oblique, no wall between (a plate on the wall beside them, seen edge-on).
    /// </summary>
    public bool Notices(Sign s, Vector3 pos)
    {
        var to = new Vector3(pos.X - s.Position.X, 0f, pos.Z - s.Position.Z);
        float d = to.Length();
        if (d > ReadM || MathF.Abs(pos.Y + 1.2f - s.Position.Y) > 2.5f) return false;
        float r = s.FacingYaw * MathF.PI / 180f;
        if (d > 0.3f && MathF.Sin(r) * to.X + MathF.Cos(r) * to.Z <= 0f) return false;
        var eye = pos + new Vector3(0f, 1.5f, 0f);
        var face = new Vector3(s.Position.X + MathF.Sin(r) * 0.1f, s.Position.Y, s.Position.Z + MathF.Cos(r) * 0.1f);
        foreach (var w in world.Walls)
            if (w.Blocks(eye, face)) return false;
        return true;
    }

    private readonly HashSet<Sign> checkedPlates = new();

    /// <summary>
    /// Where to go to read a plate: the sign looked for once it is read, else the nearest plate
    /// noticed but not yet read (each read plate is crossed off); null when no plate is in sight.
    /// </summary>
    public Sign? Next(Vector3 pos)
    {
        var sought = Sought;
        if (sought == null) return null;
        foreach (var s in world.Signs)
            if (s != sought && !checkedPlates.Contains(s) && Sees(s, pos)) checkedPlates.Add(s);
        if (Sees(sought, pos)) return sought;
        Sign? best = null;
        float bestD = float.MaxValue;
        foreach (var s in world.Signs)
        {
            if (checkedPlates.Contains(s) || !Notices(s, pos)) continue;
            float d = new Vector2(s.Position.X - pos.X, s.Position.Z - pos.Z).Length();
            if (d < bestD) (best, bestD) = (s, d);
        }
        return best;
    }

    /// <summary>Standing by the sign looked for, or nothing to look for: a person taps Arrive.</summary>
    public bool Satisfied(Vector3 pos)
    {
        var s = Sought;
        if (s == null) return true;
        var p = StandPoint(s, pos);
        return MathF.Sqrt((p.X - pos.X) * (p.X - pos.X) + (p.Z - pos.Z) * (p.Z - pos.Z)) <= AtM && Sees(s, pos);
    }
}
