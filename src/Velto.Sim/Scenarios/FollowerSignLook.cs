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
    /// <summary>The name the screen said to look for.</summary>
    public string? Name { get; private set; }

    public FollowerSignLook(World world) => this.world = world;

    /// <summary>Remembers the name from the screen's line (a toast, gone in seconds) for the rest of the walk.</summary>
    public void Read(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            int i = t.IndexOf(CloseText, StringComparison.Ordinal);
            if (i >= 0) Name = t[(i + CloseText.Length)..].Trim();
        }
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

    /// <summary>Standing by the sign looked for, or nothing to look for: a person taps Arrive.</summary>
    public bool Satisfied(Vector3 pos)
    {
        var s = Sought;
        if (s == null) return true;
        var p = StandPoint(s, pos);
        return MathF.Sqrt((p.X - pos.X) * (p.X - pos.X) + (p.Z - pos.Z) * (p.Z - pos.Z)) <= AtM && Sees(s, pos);
    }
}
