using System.Globalization;
using System.Numerics;
using Velto.Engine.Scene;
using Velto.Sim;
using Velto.Sim.Worlds;

namespace Velto.Desktop.Host;

/// <summary>The simulated handset and campus as the window shows them.</summary>
public sealed class SimDesktopWorld : IDesktopWorld
{
    private readonly SimHandset sim;
    private readonly Render.SimWorldView view;
    private List<PlanLine> plan = new();
    private Storey? planFor;
    private bool planBuilt;
    private int anchorGen = -1;
    private Vector3 anchorTrue, anchorAr;
    private float anchorYaw, anchorScale = 1;

    private readonly float baseSpeed;

    public SimDesktopWorld(SimHandset sim) : this(sim, new Render.SimWorldView(sim.World))
    {
    }

    /// <summary>A handset over the same world as one shown before (after a restart): its view is kept.</summary>
    public SimDesktopWorld(SimHandset sim, Render.SimWorldView view)
    {
        this.sim = sim;
        this.view = view;
        baseSpeed = sim.Walker.WalkSpeed;
        sim.Walker.InputClearance = KeyboardClearance;
    }

    /// <summary>How near the keys may walk the body to a wall (m): the camera's near view stays on this side of it, a 0.9 m door still passes.</summary>
    private const float KeyboardClearance = 0.2f;

    public SimHandset Handset => sim;
    public string Name => $"{sim.World.Name} (seed {sim.Seed})";
    public Vector3 TruePosition => sim.Walker.EyePosition;
    public Quaternion TrueRotation => sim.Walker.Rotation;
    public float FieldOfView => sim.ArCamera?.FieldOfView ?? 60f;
    public Render.IWorldView View => view;
    public Render.SimWorldView SimView => view;

    public bool LensCovered
    {
        get => sim.ArSession.LensCovered;
        set => sim.ArSession.LensCovered = value;
    }

    public void Drive(BodyInput input, float dt)
    {
        if (dt <= 0) return;
        var w = sim.Walker;
        // Shift asks for more than the walking pace: the body hurries (twice its pace) while it is held.
        float want = MathF.Max(MathF.Abs(input.Forward), MathF.Abs(input.Right));
        if (want > InputMapperSpeed + 0.01f) w.WalkSpeed = baseSpeed * 2;
        else if (want > 0) w.WalkSpeed = baseSpeed;
        float f = Math.Clamp(input.Forward / InputMapperSpeed, -1, 1);
        float r = Math.Clamp(input.Right / InputMapperSpeed, -1, 1);
        w.SetInput(f, r, input.TurnDeg / dt, input.TiltDeg / dt);
    }

    private const float InputMapperSpeed = Input.InputMapper.WalkSpeed;

    /// <summary>
    /// Where the AR frame puts the user: its camera position carried through the alignment the
    /// session had when it began tracking, so the drift since then shows as a gap to the truth.
    /// </summary>
    public Vector2? ArEstimate
    {
        get
        {
            var s = sim.ArSession;
            if (!s.IsTracking || sim.ArCamera == null) return null;
            var ar = sim.ArCamera.Transform.Position;
            if (anchorGen != s.Generation)
            {
                anchorGen = s.Generation;
                anchorTrue = sim.Walker.EyePosition;
                anchorAr = ar;
                anchorYaw = s.FrameYaw + s.YawError;
                anchorScale = 1 + s.ScaleError;
            }
            var local = Vector3.Transform(ar - anchorAr, Rotations.Yaw(-anchorYaw)) / anchorScale;
            var p = anchorTrue + local;
            return new Vector2(p.X, p.Z);
        }
    }

    public Vector2? GpsEstimate
    {
        get
        {
            var h = sim.Gps.History;
            if (h.Count == 0 || sim.Gps.Status != Engine.Sensors.LocationServiceStatus.Running) return null;
            var r = h[^1].Reported;
            return new Vector2(r.X, r.Z);
        }
    }

    public IEnumerable<string> Facts => sim.TruthLines();

    public IReadOnlyList<PlanLine> Plan
    {
        get
        {
            var st = sim.Truth.Storey;
            if (!planBuilt || st != planFor)
            {
                planFor = st;
                planBuilt = true;
                plan = BuildPlan(st);
            }
            return plan;
        }
    }

    private List<PlanLine> BuildPlan(Storey? st)
    {
        var lines = new List<PlanLine>();
        var w = sim.World;
        float y = st?.FloorY ?? w.GroundY;
        foreach (var wall in w.Walls)
            if (wall.BaseY <= y + 1.0f && wall.TopY >= y + 1.0f) lines.Add(new PlanLine(wall.From, wall.To, 0));
        foreach (var b in w.Buildings)
            for (int i = 0; i < b.Footprint.Count; i++)
                if (st == null) lines.Add(new PlanLine(b.Footprint[i], b.Footprint[(i + 1) % b.Footprint.Count], 0));
        if (st != null)
        {
            foreach (var d in st.Doors)
            {
                var n = new Vector2(d.Normal.X, d.Normal.Z);
                var along = new Vector2(n.Y, -n.X) * (d.Width / 2);
                var c = new Vector2(d.Position.X, d.Position.Z);
                lines.Add(new PlanLine(c - along, c + along, 1));
            }
            foreach (var s in st.Signs)
            {
                var c = new Vector2(s.Position.X, s.Position.Z);
                lines.Add(new PlanLine(c, c + new Vector2(s.Normal.X, s.Normal.Z) * 0.4f, 4));
            }
        }
        foreach (var s in w.Stairs) lines.Add(new PlanLine(new Vector2(s.From.X, s.From.Z), new Vector2(s.To.X, s.To.Z), 2));
        foreach (var p in w.Paths)
            for (int i = 1; i < p.Points.Count; i++)
                lines.Add(new PlanLine(new Vector2(p.Points[i - 1].X, p.Points[i - 1].Z), new Vector2(p.Points[i].X, p.Points[i].Z), 3));
        return lines;
    }

    /// <summary>The signs in world order: the first ones are building E's corridor doors.</summary>
    public IReadOnlyList<Sign> Signs => sim.World.Signs.ToList();

    public bool FaceSign(int index, float distanceM, float angleDeg, out string label, out float standM)
    {
        var signs = Signs;
        label = "";
        standM = 0f;
        if (index < 0 || index >= signs.Count) return false;
        var s = signs[index];
        label = s.Text;
        // Off-axis: the standing point turned about the sign by the angle, on the side with more room.
        float yaw = s.FacingYaw + angleDeg;
        standM = Reach(s, distanceM, yaw);
        if (angleDeg != 0f && standM < distanceM && Reach(s, distanceM, s.FacingYaw - angleDeg) is var other && other > standM)
        {
            yaw = s.FacingYaw - angleDeg;
            standM = other;
        }
        var floor = Stand(s, standM, yaw);
        sim.Walker.ClearScript();
        sim.Walker.ClearInput();
        sim.Walker.Teleport(floor, Rotations.WrapDeg(yaw + 180f));
        var eye = floor + new Vector3(0, Walker.PHONE_H, 0);
        float pitch = MathF.Atan2(eye.Y - s.Position.Y, Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(s.Position.X, s.Position.Z))) / Geometry.Deg2Rad;
        sim.Walker.SetPitch(pitch);
        return true;
    }

    /// <summary>Room behind the phone kept clear of walls and the floor's edge, metres.</summary>
    private const float StandClearance = 0.1f;

    /// <summary>
    /// The farthest distance up to <paramref name="distanceM"/> (in 5 cm steps, at least 0.3 m)
    /// from which the sign is seen along the yaw with clear floor and sight behind the phone.
    /// </summary>
    private float Reach(Sign s, float distanceM, float yawDeg)
    {
        float d = distanceM;
        for (; d > 0.3f; d -= 0.05f)
        {
            var back = Stand(s, d + StandClearance, yawDeg);
            if (s.Storey.Contains(back.X, back.Z) && !sim.World.Blocked(back + new Vector3(0, Walker.PHONE_H, 0), s.Position)) break;
        }
        return MathF.Max(d, 0.3f);
    }

    /// <summary>The floor point <paramref name="distanceM"/> metres from the sign along the yaw (degrees).</summary>
    private static Vector3 Stand(Sign s, float distanceM, float yawDeg)
    {
        float r = yawDeg * Geometry.Deg2Rad;
        return new Vector3(s.Position.X + MathF.Sin(r) * distanceM, s.Storey.FloorY, s.Position.Z + MathF.Cos(r) * distanceM);
    }
}
