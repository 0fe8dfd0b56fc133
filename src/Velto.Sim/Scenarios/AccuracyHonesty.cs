using System.Numerics;
using System.Text.Json;
using Velto.Sim.Worlds;

namespace Velto.Sim.Scenarios;

/// <summary>
/// Whether the accuracy the application shows outdoors ("GPS ±N m") tells the truth: per GPS
/// reception where the user truly is, the share of guided frames whose true horizontal error is
/// within the shown accuracy (for an honest 68 % radius, about 0.68 or more).
/// </summary>
public sealed class AccuracyHonesty
{
    private readonly Dictionary<GpsReception, (int frames, int within, List<double> err)> by = new();

    /// <summary>One sampled frame: where the application puts the user (latitude, longitude) and the accuracy it shows, metres.</summary>
    public void Sample(double lat, double lon, float shownAccM, SimHandset handset, World world)
    {
        var truePos = world.FromGeo(lat, lon);
        var floor = handset.Truth.FloorPosition;
        float err = new Vector2(truePos.X - floor.X, truePos.Z - floor.Z).Length();
        if (!float.IsFinite(err)) return;
        var kind = world.ConditionsAt(handset.Truth.EyePosition).Gps;
        if (!by.TryGetValue(kind, out var v)) v = (0, 0, new List<double>());
        v.frames++;
        if (err <= shownAccM) v.within++;
        v.err.Add(err);
        by[kind] = v;
    }

    public bool Any => by.Count > 0;

    /// <summary>Share of frames within the shown accuracy for one reception; NaN without frames.</summary>
    public double Share(GpsReception kind) => by.TryGetValue(kind, out var v) && v.frames > 0 ? v.within / (double)v.frames : double.NaN;

    /// <summary><c>accuracyHonesty</c>: per reception the frames, the share within the shown accuracy and the mean true error.</summary>
    public void Write(Utf8JsonWriter j)
    {
        j.WriteStartObject("accuracyHonesty");
        foreach (var (kind, v) in by.OrderBy(k => k.Key))
        {
            j.WriteStartObject(Name(kind));
            j.WriteNumber("frames", v.frames);
            j.WriteNumber("withinShown", Math.Round(v.within / (double)v.frames, 3));
            j.WriteNumber("meanError", Math.Round(v.err.Average(), 2));
            j.WriteEndObject();
        }
        j.WriteEndObject();
    }

    private static string Name(GpsReception k) => k switch
    {
        GpsReception.OpenSky => "openSky",
        GpsReception.NearWalls => "nearWalls",
        GpsReception.Covered => "covered",
        _ => "indoors",
    };
}
