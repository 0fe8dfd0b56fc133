using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velto;

/// <summary>
/// The stored form of the route book: compact JSON whose members are the public fields of each
/// class in declaration order; vectors {x,y,z}, quaternions {x,y,z,w}; a null string written as
/// "" and a null array or list as []. Reading accepts any member order, ignores unknown members
/// and leaves missing ones at their defaults.
/// </summary>
public static class BookJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            // A stray NaN in a recorded point must not make the whole book unsavable.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { StoredForm } },
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string Serialize(RouteBook book) => JsonSerializer.Serialize(book, Options);

    /// <summary>The parsed book, or null for "null". Throws <see cref="JsonException"/> on text that is not a book.</summary>
    public static RouteBook? Deserialize(string text) => JsonSerializer.Deserialize<RouteBook>(text, Options);

    private static void StoredForm(JsonTypeInfo ti)
    {
        if (ti.Kind != JsonTypeInfoKind.Object || ti.Type.Namespace != nameof(Velto)) return;
        foreach (var prop in ti.Properties)
        {
            if (prop.AttributeProvider is FieldInfo fi) prop.Order = fi.MetadataToken; // declaration order
            var t = prop.PropertyType;
            var get = prop.Get;
            if (get == null) continue;
            if (t == typeof(string))
                prop.Get = obj => get(obj) ?? "";
            else if (t.IsArray)
            {
                var empty = Array.CreateInstance(t.GetElementType()!, 0);
                prop.Get = obj => get(obj) ?? empty;
            }
            else if (typeof(IList).IsAssignableFrom(t) && t.IsGenericType)
                prop.Get = obj => get(obj) ?? Activator.CreateInstance(t);
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Vector3.Zero;
            if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("vector expected");
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var name = r.GetString();
                r.Read();
                switch (name)
                {
                    case "x": v.X = ReadFloat(ref r); break;
                    case "y": v.Y = ReadFloat(ref r); break;
                    case "z": v.Z = ReadFloat(ref r); break;
                    default: r.Skip(); break;
                }
            }
            return v;
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions options)
        {
            w.WriteStartObject();
            WriteFloat(w, "x", v.X);
            WriteFloat(w, "y", v.Y);
            WriteFloat(w, "z", v.Z);
            w.WriteEndObject();
        }
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
        {
            // A missing quaternion member stays zero, as a missing originRot does.
            var q = default(Quaternion);
            if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("quaternion expected");
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var name = r.GetString();
                r.Read();
                switch (name)
                {
                    case "x": q.X = ReadFloat(ref r); break;
                    case "y": q.Y = ReadFloat(ref r); break;
                    case "z": q.Z = ReadFloat(ref r); break;
                    case "w": q.W = ReadFloat(ref r); break;
                    default: r.Skip(); break;
                }
            }
            return q;
        }

        public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions options)
        {
            w.WriteStartObject();
            WriteFloat(w, "x", q.X);
            WriteFloat(w, "y", q.Y);
            WriteFloat(w, "z", q.Z);
            WriteFloat(w, "w", q.W);
            w.WriteEndObject();
        }
    }

    private static float ReadFloat(ref Utf8JsonReader r) =>
        r.TokenType switch
        {
            JsonTokenType.Number => r.GetSingle(),
            JsonTokenType.String => float.Parse(r.GetString()!, System.Globalization.CultureInfo.InvariantCulture),
            JsonTokenType.Null => 0f,
            _ => throw new JsonException("number expected"),
        };

    private static void WriteFloat(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteString(name, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
