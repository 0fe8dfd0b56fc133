using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velto.Sim.Worlds;

namespace Velto.Desktop.Host;

/// <summary>
/// Where the simulated user stood when the window closed, kept beside the data directory
/// (DIR-body.json) so that a restart on the same data finds them there: a person who closes the app
/// does not move. A file for another world, with numbers that are not finite or with a point that is
/// not walkable floor is not used (the user starts at the world's spawn point, with a notice).
/// </summary>
public static class BodyPose
{
    public static string PathFor(string dataDir) => dataDir.TrimEnd('/', '\\') + "-body.json";

    /// <summary>Writes the pose (atomically: a temporary file moved over the old one); false when it could not be written.</summary>
    public static bool Save(string path, string world, Vector3 floor, float yaw, out string? why)
    {
        why = null;
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["world"] = world,
                ["x"] = floor.X,
                ["y"] = floor.Y,
                ["z"] = floor.Z,
                ["yaw"] = yaw,
            });
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The kept pose for this world; false (with why, null when there is no file) when there is none to use.</summary>
    public static bool TryLoad(string path, World world, out Vector3 floor, out float yaw, out string? why)
    {
        floor = default;
        yaw = 0f;
        why = null;
        string text;
        try
        {
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot read " + path + ": " + e.Message;
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            string w = r.GetProperty("world").GetString() ?? "";
            if (w != world.Name)
            {
                // Kept for another world: not this one's business (and not worth a notice).
                return false;
            }
            float x = r.GetProperty("x").GetSingle(), y = r.GetProperty("y").GetSingle(), z = r.GetProperty("z").GetSingle();
            yaw = r.GetProperty("yaw").GetSingle();
            if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(yaw)) throw new FormatException("a number is not finite");
            if (!world.TrySurfaceY(x, z, y, out float sy) || MathF.Abs(sy - y) > 0.5f)
            {
                why = string.Format(CultureInfo.InvariantCulture, "the kept position ({0:0.0}, {1:0.0}) is no floor of {2}", x, z, world.Name);
                return false;
            }
            floor = new Vector3(x, sy, z);
            yaw = Velto.Engine.Scene.Rotations.WrapDeg(yaw);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            why = path + " is damaged (" + e.Message + ")";
            return false;
        }
    }
}
