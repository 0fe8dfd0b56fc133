using System.Numerics;
using Velto.Engine.Scene;
using Velto.Sim.Worlds;

namespace Velto.Sim;

/// <summary>
/// The user's body: true floor position, heading and phone pitch, with a walking gait. Driven by
/// continuous input (<see cref="SetInput"/>, the window's keys) or by a queue of scripted actions.
/// Angles in degrees; yaw clockwise from +z (north); pitch positive looks down.
/// </summary>
public sealed class Walker
{
    public const float PHONE_H = 1.4f;
    private const float G = 9.81f;
    private const float BodyCheckHeight = 1.0f;

    private readonly World world;
    private readonly SimRandom rng;
    private readonly Queue<WalkAction> queue = new();
    private WalkAction? current;
    private float inForward, inStrafe, inTurn, inPitch;
    private double phase;
    private float gaitAmp, stepPeakG = 0.27f, nextPeakG = 0.27f;
    private float prevYaw, prevPitch;

    public Walker(World world, SimRandom rng)
    {
        this.world = world;
        this.rng = rng;
        FloorPosition = world.SpawnPosition;
        Yaw = world.SpawnYaw;
        prevYaw = Yaw;
        Pitch = DefaultPitch;
        prevPitch = Pitch;
    }

    public World World => world;

    /// <summary>Point on the floor under the user.</summary>
    public Vector3 FloorPosition { get; private set; }
    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    /// <summary>How the phone is held when nothing else is asked: a little below the horizon.</summary>
    public float DefaultPitch { get; set; } = 15f;

    /// <summary>Walking speed at full input, m/s, and step frequency at that speed, steps/s.</summary>
    public float WalkSpeed { get; set; } = 1.3f;
    public float StepFrequency { get; set; } = 1.8f;

    /// <summary>Peak vertical acceleration at a step, in g, drawn per step from this range.</summary>
    public float StepPeakMinG { get; set; } = 0.2f;
    public float StepPeakMaxG { get; set; } = 0.35f;

    public float Speed { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Turn and pitch rates of the last frame, deg/s.</summary>
    public float YawRate { get; private set; }
    public float PitchRate { get; private set; }

    /// <summary>Footfalls since the start.</summary>
    public int TrueSteps { get; private set; }
    public double DistanceWalked { get; private set; }
    public double TotalTurnDeg { get; private set; }

    /// <summary>The last move was stopped by a wall or a missing floor.</summary>
    public bool Bumped { get; private set; }

    /// <summary>Linear acceleration of the phone in the world frame (gravity excluded), m/s².</summary>
    public Vector3 Acceleration { get; private set; }

    public float BounceY { get; private set; }

    public Vector3 EyePosition => FloorPosition + new Vector3(0, PHONE_H + BounceY, 0);
    public Quaternion Rotation => Rotations.Euler(Pitch, Yaw, 0);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 GroundForward => new(MathF.Sin(Yaw * Geometry.Deg2Rad), 0, MathF.Cos(Yaw * Geometry.Deg2Rad));

    /// <summary>True while scripted actions remain.</summary>
    public bool Busy => current != null || queue.Count > 0;

    public event Action? Stepped;

    // ----- Input -----

    /// <summary>Continuous drive: forward and strafe in −1..1 of the walking speed, turn and pitch rates in deg/s.</summary>
    public void SetInput(float forward, float strafe, float turnRate, float pitchRate)
    {
        inForward = Math.Clamp(forward, -1, 1);
        inStrafe = Math.Clamp(strafe, -1, 1);
        inTurn = turnRate;
        inPitch = pitchRate;
    }

    public void ClearInput() => SetInput(0, 0, 0, 0);

    /// <summary>
    /// How close (m) a body driven by <see cref="SetInput"/> may come to a wall: a person holds the phone
    /// a hand's width from the wall at most, so the window's camera never looks through it. Scripted and
    /// driven walks keep the point body (0) so their figures stay comparable.
    /// </summary>
    public float InputClearance { get; set; }

    public void Teleport(Vector3 floorPosition, float yaw)
    {
        FloorPosition = floorPosition;
        Yaw = yaw;
        prevYaw = yaw;
        Speed = 0;
        Velocity = Vector3.Zero;
    }

    public void SetPitch(float deg) => Pitch = Math.Clamp(deg, -89, 89);

    // ----- Script -----

    public void ClearScript()
    {
        queue.Clear();
        current = null;
    }

    public Walker WalkTo(Vector3 floorTarget, float? speed = null)
    {
        queue.Enqueue(new WalkToAction(floorTarget, speed));
        return this;
    }

    public Walker WalkPath(IEnumerable<Vector3> floorPoints, float? speed = null)
    {
        foreach (var p in floorPoints) WalkTo(p, speed);
        return this;
    }

    public Walker TurnTo(float yaw, float rate = 90f)
    {
        queue.Enqueue(new TurnAction(yaw, false, rate));
        return this;
    }

    public Walker TurnBy(float deg, float rate = 90f)
    {
        queue.Enqueue(new TurnAction(deg, true, rate));
        return this;
    }

    public Walker Pause(float seconds)
    {
        queue.Enqueue(new PauseAction(seconds));
        return this;
    }

    /// <summary>Turns body and phone until the camera looks at the point.</summary>
    public Walker LookAt(Vector3 point, float rate = 120f)
    {
        queue.Enqueue(new LookAction(point, rate));
        return this;
    }

    public Walker PitchTo(float deg, float rate = 60f)
    {
        queue.Enqueue(new PitchAction(deg, rate));
        return this;
    }

    /// <summary>Hands the body to a driver (a simulated person) until it says it is done.</summary>
    public Walker Drive(IBodyDriver driver)
    {
        queue.Enqueue(new DriverAction(driver));
        return this;
    }

    // ----- Frame -----

    public void Update(float dt)
    {
        if (dt <= 0) return;
        Vector3 desiredVel = Vector3.Zero;
        float turn = inTurn, pitchRate = inPitch;

        if (current == null && queue.Count > 0) current = queue.Dequeue();
        if (current != null)
        {
            var cmd = current.Step(this, dt);
            desiredVel = cmd.velocity;
            turn = cmd.turnRate;
            pitchRate = cmd.pitchRate;
            if (cmd.done) current = null;
        }
        else if (inForward != 0 || inStrafe != 0)
        {
            clearance = InputClearance;
            var f = GroundForward;
            var r = new Vector3(f.Z, 0, -f.X);
            desiredVel = (f * inForward + r * inStrafe) * WalkSpeed;
        }

        Yaw = Rotations.WrapDeg(Yaw + turn * dt);
        Pitch = Math.Clamp(Pitch + pitchRate * dt, -89, 89);
        YawRate = Rotations.WrapDeg(Yaw - prevYaw) / dt;
        PitchRate = (Pitch - prevPitch) / dt;
        TotalTurnDeg += MathF.Abs(Rotations.WrapDeg(Yaw - prevYaw));
        prevYaw = Yaw;
        prevPitch = Pitch;

        if (current != null) clearance = 0;

        // Stairs are climbed slower.
        if (world.StairAt(FloorPosition) != null && desiredVel.LengthSquared() > 0.36f) desiredVel = Vector3.Normalize(desiredVel) * 0.6f;

        // Speed changes at most 2 m/s² so steps start and stop smoothly.
        var dv = desiredVel - Velocity;
        float maxDv = 2f * dt;
        if (dv.Length() > maxDv) dv = Vector3.Normalize(dv) * maxDv;
        var vel = Velocity + dv;

        Bumped = false;
        if (vel.LengthSquared() > 1e-8f)
        {
            var moved = TryMove(vel * dt);
            if (moved == Vector3.Zero && vel.LengthSquared() > 1e-6f)
            {
                Bumped = true;
                vel = Vector3.Zero;
            }
            else vel = moved / dt;
        }
        var horizontalAcc = (vel - Velocity) / dt;
        Velocity = vel;
        Speed = new Vector2(vel.X, vel.Z).Length();

        UpdateGait(dt, horizontalAcc);
    }

    private float clearance;

    /// <summary>True when b is nearer than <paramref name="min"/> to a wall and nearer than a already is (so a body pressed to a wall can always step away).</summary>
    private bool TooCloseToWall(Vector3 a, Vector3 b, float min)
    {
        var pa = new Vector2(a.X, a.Z);
        var pb = new Vector2(b.X, b.Z);
        foreach (var w in world.Walls)
        {
            if (b.Y < w.BaseY || b.Y > w.TopY) continue;
            float db = Geometry.DistanceToSegment(pb, w.From, w.To);
            if (db < min && db < Geometry.DistanceToSegment(pa, w.From, w.To) - 1e-4f) return true;
        }
        return false;
    }

    private Vector3 TryMove(Vector3 d)
    {
        foreach (var cand in new[] { d, new Vector3(d.X, 0, 0), new Vector3(0, 0, d.Z) })
        {
            if (cand.LengthSquared() < 1e-10f) continue;
            var from = FloorPosition;
            var to = from + cand;
            if (!world.TrySurfaceY(to.X, to.Z, from.Y, out float y)) continue;
            to.Y = y;
            var a = from + new Vector3(0, BodyCheckHeight, 0);
            var b = to + new Vector3(0, BodyCheckHeight, 0);
            if (world.Blocked(a, b)) continue;
            if (clearance > 0 && TooCloseToWall(a, b, clearance)) continue;
            FloorPosition = to;
            DistanceWalked += new Vector2(cand.X, cand.Z).Length();
            return cand;
        }
        return Vector3.Zero;
    }

    private void UpdateGait(float dt, Vector3 horizontalAcc)
    {
        float rel = Speed / Math.Max(0.1f, WalkSpeed);
        bool walking = Speed > 0.15f;
        // Full strength at any walking pace so every footfall peaks in the drawn range; only
        // starting and stopping fade it.
        float targetAmp = walking ? 1f : 0f;
        gaitAmp += (targetAmp - gaitAmp) * Math.Clamp(dt / 0.25f, 0, 1);
        if (gaitAmp < 0.02f && !walking)
        {
            gaitAmp = 0;
            BounceY = 0;
            Acceleration = horizontalAcc;
            return;
        }
        float f = StepFrequency * Math.Clamp(MathF.Sqrt(Math.Max(rel, 0.05f)), 0.6f, 1.25f);
        double before = phase;
        phase += f * dt;
        // The peak height changes half-way between footfalls, where the signal is lowest.
        if (Math.Floor(before + 0.5) != Math.Floor(phase + 0.5)) stepPeakG = nextPeakG;
        if (Math.Floor(before) != Math.Floor(phase))
        {
            TrueSteps++;
            nextPeakG = rng.Range(StepPeakMinG, StepPeakMaxG);
            Stepped?.Invoke();
        }
        double c = Math.Cos(2 * Math.PI * phase);
        float ay = (float)(gaitAmp * stepPeakG * G * c);
        float w2 = (float)Math.Pow(2 * Math.PI * f, 2);
        BounceY = -ay / w2;
        // A small fore-aft surge at the step frequency.
        var fwd = Speed > 0.01f ? Vector3.Normalize(new Vector3(Velocity.X, 0, Velocity.Z)) : GroundForward;
        float surge = (float)(gaitAmp * 0.08f * G * Math.Sin(2 * Math.PI * phase));
        Acceleration = horizontalAcc + new Vector3(0, ay, 0) + fwd * surge;
    }

    // ----- Scripted actions -----

    private readonly record struct Command(Vector3 velocity, float turnRate, float pitchRate, bool done);

    private abstract class WalkAction
    {
        public abstract Command Step(Walker w, float dt);

        protected static float TurnToward(float from, float to, float rate, float dt)
        {
            float diff = Rotations.WrapDeg(to - from);
            float max = rate * dt;
            return Math.Clamp(diff, -max, max) / dt;
        }
    }

    private sealed class WalkToAction(Vector3 target, float? speed) : WalkAction
    {
        private bool aligning = true;

        public override Command Step(Walker w, float dt)
        {
            var d = target - w.FloorPosition;
            d.Y = 0;
            float dist = d.Length();
            float v = speed ?? w.WalkSpeed;
            if (dist < 0.05f) return new Command(Vector3.Zero, 0, PitchBack(w, dt), true);
            float yaw = Rotations.YawOf(d);
            float diff = Rotations.WrapDeg(yaw - w.Yaw);
            // Turn on the spot for sharp changes, then steer while walking.
            if (aligning && MathF.Abs(diff) > 30f && w.Speed < 0.3f)
                return new Command(Vector3.Zero, TurnToward(w.Yaw, yaw, 120f, dt), PitchBack(w, dt), false);
            aligning = false;
            // Slow down near the target so it is not overshot: v² ≤ 2·a·d.
            v = MathF.Min(v, MathF.Sqrt(2f * 1.6f * dist));
            if (dist <= v * dt) v = dist / dt;
            var vel = d / dist * v;
            return new Command(vel, TurnToward(w.Yaw, yaw, 90f, dt), PitchBack(w, dt), false);
        }
    }

    private static float PitchBack(Walker w, float dt)
    {
        float diff = w.DefaultPitch - w.Pitch;
        float max = 45f * dt;
        return Math.Clamp(diff, -max, max) / dt;
    }

    private sealed class TurnAction(float value, bool relative, float rate) : WalkAction
    {
        // Relative turns may exceed 180°, so they count what has been turned; absolute ones aim at a yaw.
        private float turned;

        public override Command Step(Walker w, float dt)
        {
            float remaining = relative ? value - turned : Rotations.WrapDeg(value - w.Yaw);
            if (MathF.Abs(remaining) < 0.05f) return new Command(Vector3.Zero, 0, 0, true);
            float step = Math.Clamp(remaining, -rate * dt, rate * dt);
            turned += step;
            return new Command(Vector3.Zero, step / dt, 0, false);
        }
    }

    private sealed class PauseAction(float seconds) : WalkAction
    {
        private float left = seconds;

        public override Command Step(Walker w, float dt)
        {
            left -= dt;
            return new Command(Vector3.Zero, 0, 0, left <= 0);
        }
    }

    private sealed class LookAction(Vector3 point, float rate) : WalkAction
    {
        public override Command Step(Walker w, float dt)
        {
            var d = point - w.EyePosition;
            float yaw = Rotations.YawOf(d);
            float horiz = new Vector2(d.X, d.Z).Length();
            float pitch = MathF.Atan2(-d.Y, Math.Max(horiz, 1e-3f)) / Geometry.Deg2Rad;
            float dy = Rotations.WrapDeg(yaw - w.Yaw), dp = pitch - w.Pitch;
            bool done = MathF.Abs(dy) < 0.2f && MathF.Abs(dp) < 0.2f;
            return new Command(Vector3.Zero, TurnToward(w.Yaw, yaw, rate, dt), Math.Clamp(dp, -rate * dt, rate * dt) / dt, done);
        }
    }

    private sealed class DriverAction(IBodyDriver driver) : WalkAction
    {
        public override Command Step(Walker w, float dt)
        {
            var c = driver.Drive(w, dt);
            return new Command(c.Velocity, c.TurnRate, c.PitchRate, c.Done);
        }
    }

    private sealed class PitchAction(float pitch, float rate) : WalkAction
    {
        public override Command Step(Walker w, float dt)
        {
            float dp = pitch - w.Pitch;
            if (MathF.Abs(dp) < 0.1f) return new Command(Vector3.Zero, 0, 0, true);
            return new Command(Vector3.Zero, 0, Math.Clamp(dp, -rate * dt, rate * dt) / dt, false);
        }
    }
}

/// <summary>What a driver asks of the body for one frame: ground velocity (m/s), turn and pitch rates (deg/s).</summary>
public readonly record struct BodyCommand(Vector3 Velocity, float TurnRate, float PitchRate, bool Done);

/// <summary>Moves the body frame by frame in place of a script (the walls still stop it).</summary>
public interface IBodyDriver
{
    BodyCommand Drive(Walker walker, float dt);
}
