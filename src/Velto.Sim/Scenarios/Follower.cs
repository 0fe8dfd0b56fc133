using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Engine.Ui;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>How the simulated person of a <c>follow</c> step walks: pace m/s, own wobble in degrees, reaction in seconds.</summary>
public sealed class FollowSettings
{
    public float MaxSeconds { get; init; } = 600f;
    public float Pace { get; init; } = 1.2f;
    public float HeadingNoise { get; init; } = 6f;
    public float Reaction { get; init; } = 0.7f;
    public bool LookAround { get; init; } = true;
    /// <summary>Where this walk leads (a leg of a longer journey); null: the scenario's destination.</summary>
    public Target? To { get; init; }
}

public enum FollowState { Going, Tap, Arrived, TimedOut }

/// <summary>What the person does after looking: keep going, tap a button, or the walk is over.</summary>
public readonly record struct FollowVerdict(FollowState State, string? Tap = null, string? Failure = null);

/// <summary>
/// A person who walks by what the phone shows. Each frame they look at the screen (its texts, the
/// direction arrow, the arrive button) and at the AR cues the camera shows (trail, markers, beacon),
/// carried into the true world through the AR session's own pose so that drift misleads them as it
/// would, and then walk: toward the cues, turning as the instruction or the arrow says, sliding along
/// walls. They read nothing of the application's state, only its screen and its scene.
/// </summary>
public sealed class Follower : IBodyDriver
{
    public const string ArriveButton = "✓  Arrive";
    /// <summary>How far the person sees the AR cues, m (a 12 cm ribbon is a few pixels beyond).</summary>
    private const float TrailRange = 25f, BeaconRange = 40f;
    /// <summary>The person aims this far ahead along the trail, m.</summary>
    private const float LookAhead = 2.5f;
    /// <summary>A cue seen is remembered this long once it leaves the view, s.</summary>
    private const float Memory = 2.5f;

    private readonly FollowSettings set;
    private readonly SimHandset handset;
    private readonly Scenario sc;
    private readonly SimRandom rng;
    private readonly Dictionary<string, double> seenSince = new(StringComparer.Ordinal);

    private double startTime = double.NaN;
    private double startWalked;
    private double lastTime;
    private float wobble;
    private bool done;

    // The decision Drive carries out.
    private float goalYaw;
    private float goalSpeed;
    private bool turnInPlace;
    private Vector3? target;
    private double targetSeenAt = double.NegativeInfinity;
    private string? turnActedFor;
    private float turnLeft;
    private double lastTap = double.NegativeInfinity;
    private double stuckSince = double.NaN;
    private float stuckDodge;
    private double dodgeUntil;
    private bool offRouteShown;
    private bool inContact;
    private float slideSide;
    private int dodges;
    private Vector3? via;
    /// <summary>The heading the cues last led along, degrees.</summary>
    private float? lastWayYaw;
    private double viaUntil;
    private double progressSince = double.NaN;
    private Vector3 progressFrom;
    private string lastScreen = "";
    private readonly FollowerAim aim;
    private readonly FollowerSignLook look;
    private readonly FollowerScan scan;

    public Follower(FollowSettings settings, SimHandset handset, Scenario scenario, SimRandom rng)
    {
        set = settings;
        this.handset = handset;
        sc = scenario;
        this.rng = rng;
        goalYaw = handset.Walker.Yaw;
        Destination = (settings.To ?? scenario.Destination)?.FloorPoint(handset.World);
        aim = new FollowerAim(scenario.Route.Select(t => t.FloorPoint(handset.World)).ToList(), Destination, settings.HeadingNoise, rng);
        look = new FollowerSignLook(handset.World);
        scan = new FollowerScan(look, (settings.To ?? scenario.Destination)?.Sign);
    }

    /// <summary>Where the person is headed (floor point), when the step or the scenario says.</summary>
    public Vector3? Destination { get; }
    /// <summary>The step named its own destination.</summary>
    public bool OwnDestination => set.To != null;
    public int OffRouteEpisodes { get; private set; }
    public int WallContacts { get; private set; }
    public double Seconds => double.IsNaN(startTime) ? 0 : lastTime - startTime;
    public double Walked => handset.Walker.DistanceWalked - startWalked;
    public bool Completed { get; private set; }
    public Vector3 StartPosition { get; private set; }
    /// <summary>What the person is doing, for a failure message and the window.</summary>
    public string Doing { get; private set; } = "starting";

    // ----- Looking -----

    /// <summary>Looks at the phone and decides; the host runs the engine frame after it (and any tap first).</summary>
    public FollowVerdict Tick(Platform p)
    {
        double now = p.Clock.TimeAsDouble;
        if (double.IsNaN(startTime))
        {
            startTime = now;
            startWalked = handset.Walker.DistanceWalked;
            StartPosition = handset.Walker.FloorPosition;
        }
        lastTime = now;
        var texts = ScreenTexts(p);
        lastScreen = string.Join(" | ", texts.Take(12));
        bool Has(string s) => texts.Any(t => t.Contains(s, StringComparison.Ordinal));
        bool Is(string s) => texts.Any(t => t == s);

        if (Has(sc.ArrivalText))
        {
            Completed = true;
            done = true;
            Doing = "arrived";
            return new FollowVerdict(FollowState.Arrived);
        }
        if (now - startTime > set.MaxSeconds)
        {
            done = true;
            return new FollowVerdict(FollowState.TimedOut, Failure: $"the person did not arrive within {ScenarioRunner.Fmt(set.MaxSeconds)} s ({Doing}); the screen showed: {lastScreen}");
        }

        // A new line is acted on only after the reaction time.
        bool Acts(string key, bool visible)
        {
            if (!visible)
            {
                seenSince.Remove(key);
                return false;
            }
            if (!seenSince.TryGetValue(key, out var t0)) seenSince[key] = t0 = now;
            return now - t0 >= set.Reaction - 1e-6;
        }

        bool offRoute = sc.OffRouteTexts.Any(Has);
        if (offRoute && !offRouteShown) OffRouteEpisodes++;
        offRouteShown = offRoute;

        // Offered the arrive button, a person takes it unless the screen still counts metres to go
        // or calls them back to the path, or told to look for the place, once they stand by its sign.
        bool offered = ArriveOffered(p);
        var here = handset.Walker.FloorPosition;
        look.Read(texts, here);
        bool atDoor = scan.AtDoor(here) || (look.Sought != null ? look.Satisfied(here) : !offRoute && !(MetresToGo(texts) > 5));
        if (Acts("arrive", offered && atDoor) && now - lastTap > 3)
        {
            lastTap = now;
            Doing = "tapping Arrive";
            goalSpeed = 0;
            return new FollowVerdict(FollowState.Tap, ArriveButton);
        }

        float dt = p.Clock.DeltaTime > 0 ? p.Clock.DeltaTime : 1f / 30f;
        // A person's own wobble: a slow random swing of the heading they walk (Ornstein–Uhlenbeck, τ 2 s).
        float a = MathF.Exp(-dt / 2f);
        wobble = wobble * a + rng.Gauss(set.HeadingNoise * MathF.Sqrt(1 - a * a));

        var w = handset.Walker;
        var pos = w.FloorPosition;

        // Asked for the direction, a person taps Aim, points the phone along the path and taps Set.
        if (FollowerAim.CardOpen(p))
        {
            var (yaw, tapSet) = aim.OnCard(pos, w.Yaw, now, lastWayYaw);
            if (tapSet && now - lastTap > 1)
            {
                lastTap = now;
                aim.Closed();
                Doing = "tapping Set on the aim card";
                goalSpeed = 0;
                return new FollowVerdict(FollowState.Tap, FollowerAim.SetButton);
            }
            TurnInPlace(yaw, "pointing the phone along the path");
            return new FollowVerdict(FollowState.Going);
        }
        aim.Closed();

        // Their own door in sight: to it, and standing by it while the phone still counts metres to
        // go, point the camera at its sign and tap "📷 Scan sign", as the screen offers.
        if (scan.Tick(pos, w.Yaw, now, ScanOffered(p), out float faceYaw, out var doorAt) is { } scanAct)
        {
            switch (scanAct)
            {
                case FollowerScan.Act.Tap:
                    lastTap = now;
                    Doing = "tapping Scan sign at the door of " + scan.Name;
                    goalSpeed = 0;
                    return new FollowVerdict(FollowState.Tap, FollowerScan.ScanButton);
                case FollowerScan.Act.Turn:
                    TurnInPlace(faceYaw, "pointing the camera at the sign of " + scan.Name);
                    break;
                default:
                    // The door is where the person heads: a door gap beside the way is no wall to them.
                    target = doorAt;
                    targetSeenAt = now;
                    var d = Via(pos, now, doorAt) - pos;
                    Aim(Rotations.YawOf(d with { Y = 0 }), set.Pace * 0.8f, "walking to the door of " + scan.Name);
                    break;
            }
            return new FollowVerdict(FollowState.Going);
        }

        if (offered && look.Sought is { } sign && !look.Satisfied(pos) && !look.TooFar(pos))
        {
            // Looking for the door: toward its sign once it is read, or in front of a plate seen from
            // the side to read it, else on the way the phone led, slowly.
            if (look.Next(pos) is { } plate)
            {
                var d = Via(pos, now, FollowerSignLook.StandPoint(plate, pos)) - pos;
                Aim(Rotations.YawOf(d with { Y = 0 }), set.Pace * 0.7f, plate == sign ? "walking to the sign of " + look.Name : "walking up to a sign to read it");
            }
            else
            {
                // On the way the phone led; a wall across it is walked round by its nearer opening.
                float on = lastWayYaw ?? w.Yaw;
                var ahead = pos + new Vector3(MathF.Sin(on * Geometry.Deg2Rad), 0, MathF.Cos(on * Geometry.Deg2Rad)) * 6f;
                var v = Via(pos, now, ahead);
                Aim(v == ahead with { Y = pos.Y } ? on : Rotations.YawOf((v - pos) with { Y = 0 }), set.Pace * 0.7f, "walking on, looking for the sign of " + look.Name);
            }
            return new FollowVerdict(FollowState.Going);
        }

        if (Acts("aim", FollowerAim.Asked(p, texts)) && now - lastTap > 3)
        {
            lastTap = now;
            Doing = "tapping Aim";
            goalSpeed = 0;
            return new FollowVerdict(FollowState.Tap, FollowerAim.AimButton);
        }
        float? arrow = ArrowRel(p);
        var cues = SeeCues(p);
        bool actOff = Acts("offroute", offRoute);
        bool seeLeft = Acts("seeL", Is("Turn left to see the path")), seeRight = Acts("seeR", Is("Turn right to see the path"));
        bool nowLeft = Acts("turnL", Is("Turn left")), nowRight = Acts("turnR", Is("Turn right"));
        bool arriving = Has("Arriving");
        turnInPlace = false;

        if (cues.target is { } seen)
        {
            target = seen;
            targetSeenAt = now;
        }
        // A cue out of view is remembered a while, and as long as the way round a wall toward it lasts.
        bool remembered = target != null && (now - targetSeenAt <= Memory || via != null && now < viaUntil);

        if (actOff && arrow is { } back)
        {
            // Called back: the arrow shows the way to the path; a wall in the way is walked round by its door.
            float yaw = w.Yaw + back;
            var ahead = pos + new Vector3(MathF.Sin(yaw * Geometry.Deg2Rad), 0, MathF.Cos(yaw * Geometry.Deg2Rad)) * 4f;
            var via = Via(pos, now, ahead);
            Aim(via == ahead ? yaw : Rotations.YawOf(via - pos), set.Pace, "returning to the path as the arrow shows");
        }
        else if (remembered)
        {
            var d = Via(pos, now, KeepSide(handset.World, pos, target!.Value)) - pos;
            d.Y = 0;
            float dist = d.Length();
            float speed = set.Pace;
            if (cues.atEnd && dist < 1.2f && !arriving && cues.endYaw is { } onward && cues.what == "following the trail")
            {
                // The end of a trail piece short of the destination: on the way it pointed.
                Aim(onward, set.Pace, "walking on past the trail's end");
                lastWayYaw = onward;
            }
            else
            {
                if (cues.atEnd && dist < 0.5f) speed = 0;
                else if (cues.atEnd || arriving) speed = MathF.Min(speed, 0.4f + dist * 0.5f);
                Aim(dist > 0.05f ? Rotations.YawOf(d) : w.Yaw, speed, cues.what);
            }
        }
        else if (actOff)
        {
            // Called back with no arrow and nothing in view: turn round and look.
            TurnInPlace(w.Yaw + 90f, "turning to find the path");
        }
        else if (set.LookAround && (seeLeft || seeRight))
            TurnInPlace(w.Yaw + (seeRight ? 60f : -60f), seeRight ? "turning right to see the path" : "turning left to see the path");
        else if (set.LookAround && arrow is { } rel)
        {
            if (MathF.Abs(rel) > 50f) TurnInPlace(w.Yaw + rel, "turning as the arrow shows");
            else Aim(w.Yaw + rel, set.Pace, "walking as the arrow shows");
        }
        else if (nowLeft || nowRight)
        {
            string key = nowLeft ? "L" : "R";
            if (turnActedFor != key)
            {
                turnActedFor = key;
                turnLeft = nowLeft ? -90f : 90f;
                goalYaw = w.Yaw + turnLeft;
            }
            Aim(goalYaw, set.Pace * 0.8f, "turning as the instruction says");
        }
        else if ((Has("walk ~") || Has("Checking direction") || Has("Searching direction")))
        {
            // The phone needs walking to find the direction: on the way last seen (outdoors GPS gives the
            // course), else straight on the way they first faced, not wherever their wobble and the walls turned them.
            lastWayYaw ??= w.Yaw;
            Aim(lastWayYaw.Value, set.Pace, "walking on so the phone finds the direction");
        }
        else if (Has("Re-fixing your position") || !handset.ArSession.IsTracking)
        {
            goalSpeed = 0;
            Doing = "waiting for the phone";
        }
        else if (set.LookAround)
            TurnInPlace(w.Yaw + 40f, "looking around for the path");
        else Aim(w.Yaw, set.Pace * 0.5f, "walking on, nothing in view");
        if (!(nowLeft || nowRight)) turnActedFor = null;
        if (Doing is "following the trail" or "following the markers" or "walking to the beacon" or "walking as the arrow shows") lastWayYaw = goalYaw;
        return new FollowVerdict(FollowState.Going);
    }

    /// <summary>How far from an opening (m) a cue behind a wall still leads through it; farther along the wall the person walks beside it.</summary>
    internal const float OpenReach = 3f;
    /// <summary>Half a person's width, m: a gap narrower than the body is no way through.</summary>
    internal const float HalfWidth = 0.2f;

    /// <summary>
    /// Doors do not draw a person off a corridor, nor does a trail drawn inside a wall: a cue just
    /// past a wall line (less than a metre beyond it, door gaps included) is walked beside, on the
    /// person's side, and so is one farther past it where the wall goes on for more than
    /// <see cref="OpenReach"/> either way (a street's house fronts); one well past it near an
    /// opening leads through it.
    /// </summary>
    internal static Vector3 KeepSide(World world, Vector3 pos, Vector3 goal)
    {
        var p = new Vector2(pos.X, pos.Z);
        var g = new Vector2(goal.X, goal.Z);
        foreach (var wall in world.Walls)
        {
            if (pos.Y + 1f < wall.BaseY || pos.Y + 1f > wall.TopY) continue;
            var ab = wall.To - wall.From;
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var u = ab / len;
            var n = new Vector2(-u.Y, u.X);
            float sp = Vector2.Dot(p - wall.From, n), sg = Vector2.Dot(g - wall.From, n);
            if (MathF.Sign(sp) == MathF.Sign(sg) || MathF.Abs(sp) < 1e-4f) continue;
            // Where the way to the goal crosses the wall's line: on the wall or within a door's width of it.
            float t = sp / (sp - sg);
            float along = Vector2.Dot(p + (g - p) * t - wall.From, u);
            bool near = MathF.Abs(sg) < 1f && MathF.Abs(sp) <= 2f && along >= -1f && along <= len + 1f;
            if (!near && !AlongClosedWall(world, wall, along, MathF.Sign(sp), pos.Y)) continue;
            g -= n * (sg - MathF.Sign(sp) * 0.35f);
        }
        return new Vector3(g.X, goal.Y, g.Y);
    }

    /// <summary>The crossing <paramref name="along"/> metres along the wall lies more than <see cref="OpenReach"/> from any end a person can pass round (an end another wall closes does not count).</summary>
    private static bool AlongClosedWall(World world, Wall wall, float along, float side, float y)
    {
        float len = wall.Length;
        if (along < 0f || along > len) return false;
        var u = (wall.To - wall.From) / len;
        var n = new Vector2(-u.Y, u.X);
        bool Open(Vector2 end, Vector2 outward)
        {
            var c = end + outward * 0.5f;
            var a = c + n * (side * 0.5f);
            var b = c - n * (side * 0.5f);
            return Passable(world, new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y));
        }
        if (along < OpenReach && Open(wall.From, -u)) return false;
        if (len - along < OpenReach && Open(wall.To, u)) return false;
        return true;
    }

    /// <summary>A person's body gets from a to b on the floor: no wall crosses the way, nor the lines half a body's width to either side of it.</summary>
    internal static bool Passable(World world, Vector3 a, Vector3 b)
    {
        var up = new Vector3(0, 1f, 0);
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float l = d.Length();
        if (l < 1e-4f) return true;
        var o = new Vector3(-d.Y / l, 0, d.X / l) * HalfWidth;
        return !world.Blocked(a + up, b + up) && !world.Blocked(a + o + up, b + o + up) && !world.Blocked(a - o + up, b - o + up);
    }

    /// <summary>
    /// Where to head for a goal behind a wall: the opening beside the nearer end of the wall in the
    /// way (a door, a corridor's end) that can be reached, half a metre before it or past it; the
    /// goal itself when nothing is in the way or no opening is in reach.
    /// </summary>
    internal static Vector3 Detour(World world, Vector3 pos, Vector3 goal) => Detour(world, pos, goal with { Y = pos.Y }, 2, out _);

    private static Vector3 Detour(World world, Vector3 pos, Vector3 goal, int depth, out float cost)
    {
        var up = new Vector3(0, 1f, 0);
        cost = Vector3.Distance(pos, goal);
        Wall? wall = null;
        foreach (var wl in world.Walls)
            if (wl.Blocks(pos + up, goal + up))
            {
                wall = wl;
                break;
            }
        if (wall == null && depth < 2 && !Passable(world, pos, goal))
        {
            // The way slips through a joint between two walls, narrower than a body: no opening.
            cost = float.MaxValue;
            return goal;
        }
        if (wall == null) return goal;
        cost = float.MaxValue;
        var ab = wall.To - wall.From;
        float len = ab.Length();
        if (len < 1e-3f || depth == 0) return goal;
        var u = ab / len;
        var n = new Vector2(-u.Y, u.X);
        float sp = Vector2.Dot(new Vector2(pos.X, pos.Z) - wall.From, n);
        var best = goal;
        foreach (var end in new[] { wall.From - u * 0.5f, wall.To + u * 0.5f })
            foreach (float off in new[] { -0.5f, 0.5f })
            {
                // Past the opening, or before it; reached straight, or round one more wall.
                var c2 = end + n * (off * -MathF.Sign(sp));
                var c = new Vector3(c2.X, pos.Y, c2.Y);
                if (!world.TrySurfaceY(c.X, c.Z, pos.Y, out _)) continue;
                var v = Detour(world, pos, c, depth - 1, out float toC);
                if (toC == float.MaxValue) continue;
                // A point from which the goal is still behind a wall is worth less.
                float l = toC + Vector3.Distance(c, goal) + (world.Blocked(c + up, goal + up) ? 3f : 0f);
                if (l < cost)
                {
                    cost = l;
                    best = v;
                }
            }
        return best;
    }

    /// <summary>The point to walk to for a goal: the goal, or a way round the wall in front of it, held until reached.</summary>
    private Vector3 Via(Vector3 pos, double now, Vector3 goal)
    {
        if (via is { } v && now < viaUntil && new Vector2(v.X - pos.X, v.Z - pos.Z).Length() > 0.35f && !handset.World.Blocked(pos + Vector3.UnitY, v + Vector3.UnitY))
            return v;
        via = null;
        var d = Detour(handset.World, pos, goal);
        if (d != goal with { Y = pos.Y })
        {
            via = d;
            viaUntil = now + 6;
        }
        return d;
    }

    private void Aim(float yaw, float speed, string what)
    {
        goalYaw = Rotations.WrapDeg(yaw);
        goalSpeed = speed;
        Doing = what;
    }

    private void TurnInPlace(float yaw, string what)
    {
        goalYaw = Rotations.WrapDeg(yaw);
        goalSpeed = 0;
        turnInPlace = true;
        Doing = what;
    }

    /// <summary>The visible texts, as a person reads the screen.</summary>
    public static List<string> ScreenTexts(Platform p)
    {
        var list = new List<string>();
        foreach (var c in p.Ui.Sorted())
            foreach (var g in c.DrawOrder())
                if (g is UiText t && HeadlessHost.IsVisible(g) && !string.IsNullOrWhiteSpace(t.PlainText)) list.Add(t.PlainText);
        return list;
    }

    private static readonly System.Text.RegularExpressions.Regex ToGo = new(@"·\s+(\d+)\s+m(\s|$)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The metres to go the navigation line shows ("E305 · 12 m · ~10 s"); null when none shows.</summary>
    internal static float? MetresToGo(IEnumerable<string> texts)
    {
        foreach (var t in texts)
            if (ToGo.Match(t) is { Success: true } m && int.TryParse(m.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v))
                return v;
        return null;
    }

    private static bool ScanOffered(Platform p)
    {
        var b = ButtonFinder.Find(p.Ui, FollowerScan.ScanButton).Button;
        return b != null && b.Interactable && ButtonFinder.Reachable(p.Ui, b);
    }

    private static bool ArriveOffered(Platform p)
    {
        var b = ButtonFinder.Find(p.Ui, ArriveButton).Button;
        return b != null && b.Interactable && ButtonFinder.Reachable(p.Ui, b);
    }

    /// <summary>The direction arrow of the instruction card: degrees to turn, positive right; null when not shown.</summary>
    private static float? ArrowRel(Platform p)
    {
        foreach (var c in p.Ui.Sorted())
            foreach (var g in c.DrawOrder())
                if (g is UiImage img && img.Element.Name == "TurnArrow" && HeadlessHost.IsVisible(g))
                    return Rotations.WrapDeg(180f - img.RotationDeg);
        return null;
    }

    private readonly record struct Cues(Vector3? target, bool atEnd, string what, float? endYaw = null);

    /// <summary>The AR cues the camera shows, in the true world: where along them to head.</summary>
    private Cues SeeCues(Platform p)
    {
        var cam = p.ArCamera;
        var ar = handset.ArSession;
        if (cam == null || cam.Destroyed || !ar.IsTracking) return default;
        var pos = handset.Walker.FloorPosition;

        // The trail: the part of it in view is enough to know its line.
        foreach (var (obj, lr) in p.Scene.Active<LineRenderer>())
        {
            if (obj.Name != "Trail" || lr.PositionCount < 2) continue;
            var pts = lr.WorldPositions().ToList();
            if (!AnyInView(cam, pts, TrailRange)) continue;
            var truePts = pts.Select(ar.ArToTrue).ToList();
            var (t, end) = AlongLine(truePts, pos, LookAhead);
            var last = truePts[^1] - truePts[^2];
            return new Cues(t, end, "following the trail", new Vector2(last.X, last.Z).LengthSquared() > 1e-4f ? Rotations.YawOf(last) : null);
        }

        // Markers along the way: the line through those in view.
        var marks = new List<Vector3>();
        foreach (var (obj, _) in p.Scene.Active<MeshRenderer>())
            if (obj.Name is "Arrow" or "Foot" && InView(cam, obj.Transform.Position, TrailRange)) marks.Add(ar.ArToTrue(obj.Transform.Position));
        if (marks.Count >= 2)
        {
            var (t, _) = AlongLine(marks, pos, LookAhead);
            return new Cues(t, false, "following the markers");
        }

        var beacon = p.Scene.Find("Beacon");
        if (beacon is { ActiveInHierarchy: true } && InView(cam, beacon.Transform.Position + new Vector3(0, 0.9f, 0), BeaconRange))
            return new Cues(ar.ArToTrue(beacon.Transform.Position), true, "walking to the beacon");
        if (marks.Count == 1) return new Cues(marks[0], false, "walking to a marker");
        return default;
    }

    private static bool InView(Camera cam, Vector3 world, float range)
    {
        var s = cam.WorldToScreenPoint(world);
        return s.Z > 0.2f && s.Z < range && s.X >= 0 && s.X <= cam.PixelWidth && s.Y >= 0 && s.Y <= cam.PixelHeight;
    }

    /// <summary>Whether any point of the line, sampled every half metre, is in view.</summary>
    private static bool AnyInView(Camera cam, IReadOnlyList<Vector3> pts, float range)
    {
        for (int i = 1; i < pts.Count; i++)
        {
            float len = Vector3.Distance(pts[i - 1], pts[i]);
            int n = Math.Max(1, (int)(len / 0.5f));
            for (int k = 0; k <= n; k++)
                if (InView(cam, Vector3.Lerp(pts[i - 1], pts[i], k / (float)n), range)) return true;
        }
        return false;
    }

    /// <summary>The point <paramref name="ahead"/> metres past the nearest point of the line to p, and whether that runs past its end.</summary>
    internal static (Vector3 point, bool atEnd) AlongLine(IReadOnlyList<Vector3> pts, Vector3 p, float ahead)
    {
        Geometry.DistanceToPolyline(pts, p, out _, out float along);
        float want = along + ahead, acc = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            float len = new Vector2(pts[i].X - pts[i - 1].X, pts[i].Z - pts[i - 1].Z).Length();
            if (acc + len >= want && len > 1e-5f) return (Vector3.Lerp(pts[i - 1], pts[i], (want - acc) / len), false);
            acc += len;
        }
        return (pts[^1], true);
    }

    // ----- Walking -----

    public BodyCommand Drive(Walker w, float dt)
    {
        if (done) return new BodyCommand(Vector3.Zero, 0, PitchBack(w, dt), true);
        float want = Rotations.WrapDeg(goalYaw + (goalSpeed > 0 && via == null ? wobble : 0) - w.Yaw);
        float rate = turnInPlace ? 70f : 120f;
        float turn = Math.Clamp(want * 3f, -rate, rate);
        float speed = goalSpeed * Math.Clamp(MathF.Cos(want * Geometry.Deg2Rad), 0, 1);
        if (MathF.Abs(want) > 60f) speed = 0;
        double now = lastTime;
        float yaw = w.Yaw;
        if (now < dodgeUntil) yaw += stuckDodge;
        var dir = new Vector3(MathF.Sin(yaw * Geometry.Deg2Rad), 0, MathF.Cos(yaw * Geometry.Deg2Rad));
        var vel = dir * speed;
        bool contact = false;
        if (speed <= 0.01f) progressSince = double.NaN;
        if (speed > 0.01f)
        {
            // A wall ahead: walk along it, the way that is nearer the heading, as along a corridor.
            var a = w.FloorPosition + new Vector3(0, 1f, 0);
            var gapGoal = via != null ? null : target;
            var wall = FirstWall(w.World, a, a + dir * 0.45f, gapGoal);
            if (wall != null)
            {
                contact = true;
                var t = Vector3.Normalize(new Vector3(wall.To.X - wall.From.X, 0, wall.To.Y - wall.From.Y));
                float along = Vector3.Dot(vel, t);
                if (MathF.Abs(along) < 0.2f * speed)
                {
                    // Head-on: the side the cue lies on, else the side taken last time.
                    float side = (via ?? target) is { } g ? Vector3.Dot(g - w.FloorPosition, t) : 0;
                    if (MathF.Abs(side) > 0.1f) slideSide = MathF.Sign(side);
                    else if (slideSide == 0) slideSide = rng.Chance(0.5) ? 1 : -1;
                    along = slideSide * 0.3f * speed;
                }
                vel = t * along;
                if (FirstWall(w.World, a, a + Vector3.Normalize(vel) * 0.45f, gapGoal) != null) vel = Vector3.Zero;
            }
            // Less than a metre on in five seconds of trying (sliding to and fro along a wall): held up too.
            if (now >= dodgeUntil)
            {
                if (double.IsNaN(progressSince)) (progressSince, progressFrom) = (now, w.FloorPosition);
                else if (now - progressSince > 5)
                {
                    if (Vector3.Distance(w.FloorPosition, progressFrom) < 1f) stuckSince = now - 3;
                    (progressSince, progressFrom) = (now, w.FloorPosition);
                }
            }
            // Held up against a wall or an edge for two seconds: step aside for a while.
            if (w.Speed < 0.05f && vel.LengthSquared() > 0 || w.Bumped || !double.IsNaN(stuckSince) && now - stuckSince > 2)
            {
                if (double.IsNaN(stuckSince)) stuckSince = now;
                else if (now - stuckSince > 2)
                {
                    // Each time held up again: the other side, for longer, as a person looking for a way round.
                    dodges++;
                    stuckDodge = (dodges % 2 == 0 ? 1 : -1) * (rng.Chance(0.5) ? 70f : 110f);
                    dodgeUntil = now + 1.5 * Math.Min(dodges, 4);
                    stuckSince = double.NaN;
                }
            }
            else stuckSince = double.NaN;
        }
        contact |= w.Bumped;
        if (contact && !inContact) WallContacts++;
        inContact = contact;
        return new BodyCommand(vel, turn, PitchBack(w, dt), false);
    }

    /// <summary>
    /// The wall the step a→b meets: a real one, or a door gap in one (its line carried a metre past
    /// its ends) unless the goal lies well beyond it, so a person keeps to the corridor.
    /// </summary>
    private static Wall? FirstWall(World world, Vector3 a, Vector3 b, Vector3? goal)
    {
        foreach (var wall in world.Walls)
        {
            if (wall.Blocks(a, b)) return wall;
            if (goal == null || a.Y < wall.BaseY || a.Y > wall.TopY) continue;
            var ab = wall.To - wall.From;
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var u = ab / len;
            if (!Geometry.SegmentsIntersect(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), wall.From - u, wall.To + u, out _)) continue;
            var n = new Vector2(-u.Y, u.X);
            float sa = Vector2.Dot(new Vector2(a.X, a.Z) - wall.From, n), sg = Vector2.Dot(new Vector2(goal.Value.X, goal.Value.Z) - wall.From, n);
            if (MathF.Sign(sa) != MathF.Sign(sg) && MathF.Abs(sg) < 1f) return wall;
        }
        return null;
    }

    private static float PitchBack(Walker w, float dt)
    {
        float diff = w.DefaultPitch - w.Pitch;
        float max = 45f * dt;
        return Math.Clamp(diff, -max, max) / dt;
    }
}
