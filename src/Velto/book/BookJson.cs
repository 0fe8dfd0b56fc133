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
/// and leaves missing ones at their defaults. Every stored number is finite: a book holding a
/// number that is not (or overflows to infinity) is not a book, and a value that is not finite in
/// memory is stored as something the reader takes back (the field's default, or for a path point
/// the nearest finite point before it).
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
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { StoredForm } },
        };
        o.Converters.Add(new EmptyForNullString());
        o.Converters.Add(new Vector3ArrayConverter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new FiniteSingleConverter());
        o.Converters.Add(new FiniteDoubleConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string Serialize(RouteBook book) => JsonSerializer.Serialize(book, Options);

    /// <summary>The stored form as UTF-8 bytes (what the vault encrypts), without an intermediate string.</summary>
    public static byte[] SerializeUtf8(RouteBook book)
    {
        // Float formatting of the route paths is most of the cost of a big book; the paths are
        // formatted on all cores first and the writer copies the finished text. Same bytes.
        var pre = PreformatPaths(book);
        preformatted = pre;
        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(book, Options);
        }
        finally
        {
            preformatted = null;
        }
    }

    /// <summary>Paths shorter than this are formatted inline: handing them out costs more than it saves.</summary>
    private const int PreformatMin = 256;

    [ThreadStatic]
    private static Dictionary<Vector3[], byte[]>? preformatted;

    private static Dictionary<Vector3[], byte[]>? PreformatPaths(RouteBook book)
    {
        var arrays = new List<Vector3[]>();
        var seen = new HashSet<Vector3[]>(ReferenceEqualityComparer.Instance);
        foreach (var r in book.routes)
            if (r?.pts is { Length: >= PreformatMin } a && seen.Add(a)) arrays.Add(a);
        if (arrays.Count < 2) return null;
        var texts = new byte[arrays.Count][];
        System.Threading.Tasks.Parallel.For(0, arrays.Count, i => texts[i] = FormatArray(arrays[i]));
        var map = new Dictionary<Vector3[], byte[]>(arrays.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < arrays.Count; i++) map[arrays[i]] = texts[i];
        return map;
    }

    /// <summary>The array as the writer would emit it.</summary>
    private static byte[] FormatArray(Vector3[] a)
    {
        var buf = new System.Buffers.ArrayBufferWriter<byte>(a.Length * 40 + 2);
        using (var w = new Utf8JsonWriter(buf, new JsonWriterOptions { SkipValidation = true }))
        {
            WritePath(w, a);
        }
        return buf.WrittenSpan.ToArray();
    }

    public static RouteBook? Deserialize(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<RouteBook>(utf8, Options);

    /// <summary>The parsed book, or null for "null". Throws <see cref="JsonException"/> on text that is not a book.</summary>
    public static RouteBook? Deserialize(string text) => JsonSerializer.Deserialize<RouteBook>(text, Options);

    private static void StoredForm(JsonTypeInfo ti)
    {
        if (ti.Kind != JsonTypeInfoKind.Object || ti.Type.Namespace != nameof(Velto)) return;
        object? fresh = null;
        foreach (var prop in ti.Properties)
        {
            if (prop.AttributeProvider is FieldInfo fi) prop.Order = fi.MetadataToken; // declaration order
            var t = prop.PropertyType;
            var get = prop.Get;
            if (get == null) continue;
            if (t == typeof(float) || t == typeof(double) || t == typeof(Vector3) || t == typeof(Quaternion))
            {
                // A value that is not finite is stored as the field's default (999 for an unknown north).
                fresh ??= Activator.CreateInstance(ti.Type);
                var dflt = fresh == null ? null : get(fresh);
                prop.Get = obj =>
                {
                    var v = get(obj);
                    return IsFinite(v) ? v : dflt;
                };
            }
            else if (t == typeof(string))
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

    private static bool IsFinite(object? v) => v switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector3 p => IsFinite(p),
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        _ => true,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A path with every point that is not finite replaced by the nearest finite one before it
    /// (after it for a leading run; the origin when there is none): the path keeps its length, so
    /// stop indices stay right.</summary>
    private static void WritePath(Utf8JsonWriter w, Vector3[] a)
    {
        w.WriteStartArray();
        Vector3? last = null;
        for (int i = 0; i < a.Length; i++)
        {
            var v = a[i];
            if (!IsFinite(v))
            {
                if (last == null)
                {
                    last = Vector3.Zero;
                    for (int j = i + 1; j < a.Length; j++)
                        if (IsFinite(a[j]))
                        {
                            last = a[j];
                            break;
                        }
                }
                v = last.Value;
            }
            else
            {
                last = v;
            }
            WriteVector(w, v);
        }
        w.WriteEndArray();
    }

    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y"),
        Z = JsonEncodedText.Encode("z"), W = JsonEncodedText.Encode("w");

    /// <summary>A null string inside an array or list is written as "" too (read back as written).</summary>
    private sealed class EmptyForNullString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options) =>
            r.TokenType == JsonTokenType.Null ? null : r.GetString();

        public override void Write(Utf8JsonWriter w, string? value, JsonSerializerOptions options) => w.WriteStringValue(value ?? "");
    }

    /// <summary>Route paths are most of a book: a tight loop for their arrays keeps big books fast.</summary>
    private sealed class Vector3ArrayConverter : JsonConverter<Vector3[]>
    {
        public override Vector3[]? Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
        {
            if (r.TokenType == JsonTokenType.Null) return null;
            if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("array expected");
            var list = new List<Vector3>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                list.Add(ReadVector(ref r));
            return list.ToArray();
        }

        public override void Write(Utf8JsonWriter w, Vector3[] value, JsonSerializerOptions options)
        {
            if (preformatted != null && preformatted.TryGetValue(value, out var text))
            {
                w.WriteRawValue(text, skipInputValidation: true);
                return;
            }
            WritePath(w, value);
        }
    }

    private static Vector3 ReadVector(ref Utf8JsonReader r)
    {
        var v = Vector3.Zero;
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("vector expected");
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName) throw new JsonException("member expected");
            bool isX = r.ValueTextEquals("x"u8), isY = !isX && r.ValueTextEquals("y"u8), isZ = !isX && !isY && r.ValueTextEquals("z"u8);
            r.Read();
            if (isX) v.X = ReadFloat(ref r);
            else if (isY) v.Y = ReadFloat(ref r);
            else if (isZ) v.Z = ReadFloat(ref r);
            else r.Skip();
        }
        return v;
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        // Finite vectors (all of them, in practice) go out as one pre-formatted value: the same
        // text the writer would produce token by token, at a fraction of the cost.
        Span<byte> buf = stackalloc byte[96];
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && TryFormatVector(buf, v, out int n))
        {
            w.WriteRawValue(buf[..n], skipInputValidation: true);
            return;
        }
        w.WriteStartObject();
        WriteFloat(w, X, v.X);
        WriteFloat(w, Y, v.Y);
        WriteFloat(w, Z, v.Z);
        w.WriteEndObject();
    }

    private static bool TryFormatVector(Span<byte> buf, Vector3 v, out int n)
    {
        n = 0;
        return Put(buf, "{\"x\":"u8, ref n) && PutFloat(buf, v.X, ref n)
            && Put(buf, ",\"y\":"u8, ref n) && PutFloat(buf, v.Y, ref n)
            && Put(buf, ",\"z\":"u8, ref n) && PutFloat(buf, v.Z, ref n)
            && Put(buf, "}"u8, ref n);
    }

    private static bool Put(Span<byte> buf, ReadOnlySpan<byte> s, ref int n)
    {
        if (!s.TryCopyTo(buf[n..])) return false;
        n += s.Length;
        return true;
    }

    private static bool PutFloat(Span<byte> buf, float f, ref int n)
    {
        if (!f.TryFormat(buf[n..], out int k, "R", System.Globalization.CultureInfo.InvariantCulture)) return false;
        n += k;
        return true;
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options) => ReadVector(ref r);

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions options) => WriteVector(w, IsFinite(v) ? v : Vector3.Zero);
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
            if (!IsFinite(q)) q = default;
            w.WriteStartObject();
            WriteFloat(w, X, q.X);
            WriteFloat(w, Y, q.Y);
            WriteFloat(w, Z, q.Z);
            WriteFloat(w, W, q.W);
            w.WriteEndObject();
        }
    }

    private static float ReadFloat(ref Utf8JsonReader r)
    {
        float f = r.TokenType switch
        {
            JsonTokenType.Number => r.GetSingle(),
            JsonTokenType.String => float.TryParse(r.GetString(), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : throw new JsonException("number expected"),
            JsonTokenType.Null => 0f,
            _ => throw new JsonException("number expected"),
        };
        // 1e39 reads as infinity: a coordinate no walk can have, and one that poisons every sum.
        return float.IsFinite(f) ? f : throw new JsonException("number out of range");
    }

    private static void WriteFloat(Utf8JsonWriter w, JsonEncodedText name, float v) => w.WriteNumber(name, float.IsFinite(v) ? v : 0f);

    /// <summary>Scalar floats are finite JSON numbers both ways.</summary>
    private sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
        {
            if (r.TokenType != JsonTokenType.Number) throw new JsonException("number expected");
            float f = r.GetSingle();
            return float.IsFinite(f) ? f : throw new JsonException("number out of range");
        }

        public override void Write(Utf8JsonWriter w, float value, JsonSerializerOptions options) =>
            w.WriteNumberValue(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>Scalar doubles (latitudes, longitudes) are finite JSON numbers both ways.</summary>
    private sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
        {
            if (r.TokenType != JsonTokenType.Number) throw new JsonException("number expected");
            double d = r.GetDouble();
            return double.IsFinite(d) ? d : throw new JsonException("number out of range");
        }

        public override void Write(Utf8JsonWriter w, double value, JsonSerializerOptions options) =>
            w.WriteNumberValue(double.IsFinite(value) ? value : 0.0);
    }
}
