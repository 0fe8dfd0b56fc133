/*
 * Turns scenario JSON into typed objects: the world and start, the texts and margins guidance is
 * measured against, and an ordered list of steps. Load parses the text, Read walks the root, and
 * ReadStep, ReadTarget, ReadFollow and ReadRouteExpectation each check one piece, so a format
 * mistake surfaces as a ScenarioFormatException with its JSON path before any step is played. Sign
 * and place names are not checked at that point: a Target only keeps them, and FloorPoint or
 * LookPoint looks them up in a World later, throwing the same exception type with the path "$" for
 * an unknown name.
 */
using System.Numerics;
using System.Text.Json;
using Velto.Sim.Worlds;
using Node = Velto.Sim.Worlds.WorldLoader.Node;

namespace Velto.Sim.Scenarios;

/// <summary>
/// A place a step refers to: a sign (its approach point, or its face for looking), a named place, or
/// a point; a point given without a height stands on the world's open ground.
/// </summary>
public sealed record Target(string? Sign, string? Place, Vector3? Point, bool OnGround = false)
{
    /// <summary>
    /// Feeds the step descriptions. The height is left out, so two points that differ only in Y
    /// read the same.
    /// </summary>
    public override string ToString() => Sign != null ? "sign " + Sign : Place != null ? "place " + Place : $"[{Point!.Value.X:0.##}, {Point.Value.Z:0.##}]";

    /// <summary>The floor point to walk to.</summary>
    public Vector3 FloorPoint(World w, float approach = 1.2f)
    {
        // The sign is tried first, then the place, then the point. A target with neither name must
        // carry a point, or the last line throws.
        if (Sign != null) return (w.FindSign(Sign) ?? throw new ScenarioFormatException("$", "the world has no sign \"" + Sign + "\"")).Approach(approach);
        if (Place != null) return w.Places.TryGetValue(Place, out var p) ? p : throw new ScenarioFormatException("$", "the world has no place \"" + Place + "\"");
        // The Y stored in an OnGround point is only a placeholder and is replaced here, because
        // the ground height is unknown until a world is at hand.
        return OnGround ? Point!.Value with { Y = w.GroundY } : Point!.Value;
    }

    /// <summary>The point to look at: a sign's face, or 1.4 m above a floor point.</summary>
    public Vector3 LookPoint(World w)
    {
        // A sign is looked at where it hangs, not at its approach point; places and points go
        // through FloorPoint and are raised to phone height.
        if (Sign != null) return (w.FindSign(Sign) ?? throw new ScenarioFormatException("$", "the world has no sign \"" + Sign + "\"")).Position;
        return FloorPoint(w) + new Vector3(0, Walker.PHONE_H, 0);
    }
}

/// <summary>
/// The path leads the message, as in "$.steps: reason", and stays readable on its own through
/// JsonPath.
/// </summary>
public sealed class ScenarioFormatException(string jsonPath, string reason) : Exception($"{jsonPath}: {reason}")
{
    public string JsonPath { get; } = jsonPath;
}

/// <summary>One step: its kind (the action member's name), its main value and options.</summary>
public sealed class ScenarioStep
{
    public int Index { get; init; }
    /// <summary>
    /// One of the names in Kinds. It decides which of Text, Number, Flag, Targets, Route and Follow
    /// the step filled; the others keep their empty defaults.
    /// </summary>
    public string Kind { get; init; } = "";
    public string? Text { get; init; }
    public float Number { get; init; }
    public bool Flag { get; init; }
    public List<Target> Targets { get; init; } = [];
    public float? Speed { get; init; }
    public float? Rate { get; init; }
    public float? Yaw { get; init; }
    /// <summary>
    /// Seconds. ReadStep fills in a default that depends on the kind when the step gives none.
    /// </summary>
    public float Within { get; init; }
    public float Radius { get; init; } = 1.5f;
    public string Description { get; init; } = "";
    /// <summary>What an expectRoute step looks for in the route book.</summary>
    public RouteExpectation? Route { get; init; }
    /// <summary>How a follow step's person walks.</summary>
    public FollowSettings? Follow { get; init; }
}

/// <summary>
/// A scenario file: which world, which seed, where the user starts, optional declared destination
/// and true route for the metrics, and the steps. See src/Velto.Tool/SCENARIOS.md.
/// </summary>
public sealed class Scenario
{
    public string Name { get; init; } = "";
    public string World { get; init; } = "campus";
    public int Seed { get; init; } = 1;
    public Target? Start { get; init; }
    public float? StartYaw { get; init; }
    public Target? Destination { get; init; }
    public float ArrivalRadius { get; init; } = 2.5f;
    /// <summary>
    /// Matched by GuidanceWatch as an ordinal substring, so a longer text on screen that contains
    /// it counts as the arrival.
    /// </summary>
    public string ArrivalText { get; init; } = "You have arrived";
    /// <summary>
    /// GuidanceWatch needs two points or more to measure cross-track error; with fewer, no alert is
    /// counted as false.
    /// </summary>
    public List<Target> Route { get; init; } = [];
    /// <summary>
    /// An alert is a text that contains any one of these, compared ordinally and so with exact
    /// case.
    /// </summary>
    public List<string> OffRouteTexts { get; init; } = ["Return to the path", "عُد إلى المسار"];
    /// <summary>
    /// Metres from the true route. An off-route alert at or within this distance counts as false:
    /// with 3, one raised at 3.0 m is false and one at 3.1 m is not.
    /// </summary>
    public float OffRouteMargin { get; init; } = 3f;
    public bool FailOnAppError { get; init; } = true;
    public float MaxSeconds { get; init; } = 3600f;
    public List<ScenarioStep> Steps { get; init; } = [];
    public string? BaseDirectory { get; init; }

    /// <summary>
    /// The member names that make a step. A new kind also needs a case in ReadStep's switch, or its
    /// value is accepted without being read.
    /// </summary>
    private static readonly string[] Kinds =
    [
        "wait", "tap", "type", "confirm", "enter", "cancelKeyboard", "walk", "walkTo", "turn", "turnTo", "lookAt", "pointAt", "pitch",
        "teleport", "background", "coverLens", "gps", "compassCalibrated", "expect", "expectNot", "expectToast", "expectSpoken",
        "expectReadable", "expectNear", "expectTracking", "expectRoute", "expectArrived", "maxOffRouteAlerts", "restart", "follow",
    ];

    /// <summary>
    /// Members allowed beside the action, whatever the kind. "comment" is accepted but not stored.
    /// </summary>
    private static readonly string[] Options = ["within", "speed", "rate", "yaw", "radius", "comment"];

    /// <summary>
    /// Syntax errors and errors found while reading both leave as ScenarioFormatException, so a
    /// caller has one type to catch for a malformed scenario.
    /// </summary>
    public static Scenario Load(string json, string? baseDirectory = null)
    {
        JsonDocument doc;
        try
        {
            // Comments are skipped, while a trailing comma is a syntax error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException ex)
        {
            throw new ScenarioFormatException("$", JsonErrors.Describe(ex));
        }
        try
        {
            // The document is disposed on return, so everything must be copied out of its nodes by
            // then. That is why the lists are built with ToList: a lazy query run later would
            // touch a disposed document.
            using (doc) return Read(new Node(doc.RootElement, "$"), baseDirectory);
        }
        catch (WorldFormatException ex)
        {
            // Node is shared with the world loader and reports in that loader's exception type;
            // path and reason are carried over unchanged.
            throw new ScenarioFormatException(ex.JsonPath, ex.Reason);
        }
    }

    private static Scenario Read(Node root, string? baseDir)
    {
        // "comment" is listed so that a file may hold one, though nothing reads it. A new root
        // member must be added here as well as below.
        root.Allow("name", "world", "seed", "start", "destination", "arrivalRadius", "arrivalText", "route", "offRouteTexts", "offRouteMargin", "failOnAppError", "maxSeconds", "steps", "comment");
        var steps = new List<ScenarioStep>();
        int i = 0;
        foreach (var s in root.Req("steps").Items()) steps.Add(ReadStep(s, i++));
        Target? start = null;
        float? startYaw = null;
        if (root.Opt("start") is { } st)
        {
            start = ReadTarget(st, allowYaw: true);
            // Only the object form can carry a yaw; a start given as a name or as [x, z] leaves it
            // null.
            startYaw = st.Kind == JsonValueKind.Object ? st.Opt("yaw")?.Float(-360, 360) : null;
        }
        // Most fallbacks repeat the property initialisers above, so change both together. An
        // offRouteTexts list that is present but empty stays empty; only an absent one takes the
        // default texts.
        return new Scenario
        {
            Name = root.Opt("name")?.Str() ?? "",
            World = root.Opt("world")?.Str() ?? "campus",
            Seed = root.Opt("seed")?.Int() ?? 1,
            Start = start,
            StartYaw = startYaw,
            Destination = root.Opt("destination") is { } d ? ReadTarget(d) : null,
            ArrivalRadius = root.Opt("arrivalRadius")?.Float(0.1f, 100) ?? 2.5f,
            ArrivalText = root.Opt("arrivalText")?.Str() ?? "You have arrived",
            Route = root.Opt("route")?.Items().Select(n => ReadTarget(n)).ToList() ?? [],
            OffRouteTexts = root.Opt("offRouteTexts")?.Items().Select(n => n.Str()).ToList() ?? new Scenario().OffRouteTexts,
            OffRouteMargin = root.Opt("offRouteMargin")?.Float(0, 100) ?? 3f,
            FailOnAppError = root.Opt("failOnAppError")?.Bool() ?? true,
            MaxSeconds = root.Opt("maxSeconds")?.Float(1, 1e6f) ?? 3600f,
            Steps = steps,
            BaseDirectory = baseDir,
        };
    }

    /// <summary>A target: "E305"-style string is a sign or place name; [x, z]; or {"sign"|"place"|"at", "y"}.</summary>
    private static Target ReadTarget(Node n, bool allowYaw = false)
    {
        // A bare string is a sign unless it starts with "place:": "E305" gives the sign E305,
        // "place:lobby" gives the place lobby.
        if (n.Kind == JsonValueKind.String)
        {
            string s = n.Str();
            return s.StartsWith("place:", StringComparison.Ordinal) ? new Target(null, s[6..], null) : new Target(s, null, null);
        }
        if (n.Kind == JsonValueKind.Array)
        {
            // The second number is the world's Z: [3, 7] becomes (3, 0, 7), its height to be set
            // from the ground later.
            var p = n.Point();
            return new Target(null, null, new Vector3(p.X, 0, p.Y), OnGround: true);
        }
        if (allowYaw) n.Allow("sign", "place", "at", "y", "yaw");
        else n.Allow("sign", "place", "at", "y");
        // When several are present, sign wins over place and place over "at"; the rest are
        // ignored.
        if (n.Opt("sign") is { } sg) return new Target(sg.Str(), null, null);
        if (n.Opt("place") is { } pl) return new Target(null, pl.Str(), null);
        var at = n.Req("at").Point();
        var y = n.Opt("y")?.Float();
        // An explicit "y": 0 is kept as height 0, whereas a missing y means open ground, which may
        // lie at another height.
        return new Target(null, null, new Vector3(at.X, y ?? 0, at.Y), OnGround: y == null);
    }

    private static ScenarioStep ReadStep(Node s, int index)
    {
        var names = s.Names().ToList();
        var kinds = names.Where(k => Array.IndexOf(Kinds, k) >= 0).ToList();
        // Members can come in any order because the action is found by name, which works only
        // while exactly one member is an action.
        if (kinds.Count != 1)
            throw new ScenarioFormatException(s.Path, kinds.Count == 0 ? "a step needs one action (" + string.Join(", ", Kinds) + ")" : "a step has more than one action: " + string.Join(", ", kinds));
        foreach (var k in names)
            if (k != kinds[0] && Array.IndexOf(Options, k) < 0)
                throw new ScenarioFormatException(s.Path + "." + k, "unknown member (options: " + string.Join(", ", Options) + ")");
        string kind = kinds[0];
        var v = s.Req(kind);
        string? text = null;
        float number = 0;
        bool flag = false;
        var targets = new List<Target>();
        RouteExpectation? route = null;
        FollowSettings? follow = null;
        switch (kind)
        {
            case "follow":
                follow = ReadFollow(v);
                break;
            case "wait" or "background" or "turn" or "turnTo" or "pitch":
                number = v.Float(-3600, 3600);
                break;
            case "maxOffRouteAlerts":
                number = v.Int();
                if (number < 0) throw new ScenarioFormatException(v.Path, "a count is 0 or more");
                break;
            case "tap" or "type" or "enter" or "expect" or "expectNot" or "expectToast" or "expectSpoken" or "expectReadable":
                text = v.Str();
                break;
            case "expectRoute":
                route = ReadRouteExpectation(v);
                text = route.From + " to " + route.To;
                break;
            case "confirm" or "cancelKeyboard" or "coverLens" or "gps" or "compassCalibrated" or "expectTracking" or "expectArrived" or "restart":
                flag = v.Bool();
                break;
            case "walk":
                // The lambda is needed: ReadTarget has an optional parameter, so it cannot be
                // passed to Select as a method group.
                targets = v.Items().Select(n => ReadTarget(n)).ToList();
                if (targets.Count == 0) throw new ScenarioFormatException(v.Path, "a walk needs at least one point");
                break;
            case "walkTo" or "lookAt" or "pointAt" or "teleport" or "expectNear":
                targets.Add(ReadTarget(v));
                break;
        }
        // These kinds get 5 s for the awaited thing to appear; the others get 0 unless the step
        // says otherwise.
        float defWithin = kind switch
        {
            "expect" or "expectToast" or "expectSpoken" or "expectArrived" => 5f,
            _ => 0f,
        };
        // The first thing present decides the wording: follow settings, route, text, targets,
        // number, then flag. A wait of 2.5 reads "wait 2.5", and a walk over two points reads
        // "walk [1, 2] → [3, 4]".
        string desc = follow != null ? FormattableString.Invariant($"follow (pace {follow.Pace} m/s, at most {follow.MaxSeconds} s)") : route != null ? $"{kind} \"{route.From}\" → \"{route.To}\"" : kind + (text != null ? " \"" + text + "\"" : targets.Count > 0 ? " " + string.Join(" → ", targets) : kind is "wait" or "background" or "turn" or "turnTo" or "pitch" or "maxOffRouteAlerts" ? " " + number.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) : " " + (flag ? "true" : "false"));
        return new ScenarioStep
        {
            Index = index,
            Kind = kind,
            Text = text,
            Number = number,
            Flag = flag,
            Targets = targets,
            Speed = s.Opt("speed")?.Float(0.05f, 5),
            Rate = s.Opt("rate")?.Float(1, 2000),
            Yaw = s.Opt("yaw")?.Float(-360, 360),
            Within = s.Opt("within")?.Float(0, 3600) ?? defWithin,
            Radius = s.Opt("radius")?.Float(0.05f, 1000) ?? 1.5f,
            Description = desc,
            Route = route,
            Follow = follow,
        };
    }

    /// <summary><c>{"maxSeconds", "pace", "headingNoise", "reaction", "lookAround", "to"}</c>, each optional; <c>true</c> takes them all as they are.</summary>
    private static FollowSettings ReadFollow(Node v)
    {
        if (v.Kind is JsonValueKind.True) return new FollowSettings();
        v.Allow("maxSeconds", "pace", "headingNoise", "reaction", "lookAround", "to");
        // A default instance supplies the fallbacks, so the default values live in FollowSettings
        // alone.
        var d = new FollowSettings();
        return new FollowSettings
        {
            MaxSeconds = v.Opt("maxSeconds")?.Float(1, 36000) ?? d.MaxSeconds,
            Pace = v.Opt("pace")?.Float(0.2f, 3) ?? d.Pace,
            HeadingNoise = v.Opt("headingNoise")?.Float(0, 45) ?? d.HeadingNoise,
            Reaction = v.Opt("reaction")?.Float(0, 10) ?? d.Reaction,
            LookAround = v.Opt("lookAround")?.Bool() ?? d.LookAround,
            To = v.Opt("to") is { } to ? ReadTarget(to) : null,
        };
    }

    private static RouteExpectation ReadRouteExpectation(Node v)
    {
        v.Allow("from", "to", "stops", "reverse", "segments", "segmentsAnyOf", "minPoints");
        static List<string> Segs(Node list) => list.Items().Select(n =>
        {
            string k = n.Str();
            if (k is not ("camera" or "gps")) throw new ScenarioFormatException(n.Path, "a segment is \"camera\" or \"gps\"");
            return k;
        }).ToList();
        // Null means the segments are not checked, while an empty list demands a route without
        // segments.
        var segs = v.Opt("segments") is { } sl ? Segs(sl) : null;
        var anyOf = v.Opt("segmentsAnyOf") is { } al ? al.Items().Select(Segs).ToList() : null;
        // RouteCheck asks for any match, and an empty list has none, so every route would fail the
        // step.
        if (anyOf is { Count: 0 }) throw new ScenarioFormatException(v.Req("segmentsAnyOf").Path, "segmentsAnyOf needs at least one list of segments");
        return new RouteExpectation
        {
            From = v.Req("from").Str(),
            To = v.Req("to").Str(),
            Stops = v.Opt("stops")?.Items().Select(n => n.Str()).ToList(),
            Reverse = v.Opt("reverse")?.Bool(),
            Segments = segs,
            SegmentsAnyOf = anyOf,
            MinPoints = v.Opt("minPoints")?.Int() ?? 2,
        };
    }
}

/// <summary>A saved route from one place to another, as an expectRoute step describes it.</summary>
public sealed class RouteExpectation
{
    public string From { get; init; } = "";
    public string To { get; init; } = "";
    /// <summary>Stop names in index order, when given.</summary>
    public List<string>? Stops { get; init; }
    /// <summary>true: the way back is in the book too; false: it is not; null: either.</summary>
    public bool? Reverse { get; init; }
    /// <summary>"camera" / "gps" per segment in order, when given.</summary>
    public List<string>? Segments { get; init; }
    /// <summary>Lists of segments of which the route's must be one, when given (a walk a roof may split).</summary>
    public List<List<string>>? SegmentsAnyOf { get; init; }
    /// <summary>
    /// The least number of saved points that passes: with 2, a route of two points is accepted and
    /// one of a single point fails.
    /// </summary>
    public int MinPoints { get; init; } = 2;
}
