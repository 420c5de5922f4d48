/*
 * Turns records into JSON text and back through two shared option sets that differ only in
 * indentation. One factory builds both, adding a contract modifier that filters and orders members
 * and converters that read whole floats into the registered integer types. Reading either builds a
 * new object or, when overwriting, parses the text into a document and sets the matching members
 * through the same contract.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Mainline.Engine;

/// <summary>
/// JSON of plain records: public fields and properties, keys named after the members in declaration order
/// (base type first). Missing keys leave members at their defaults, unknown keys are ignored, whole numbers
/// written as floats ("3.0") read into integer members. Engine objects (textures, game objects) and delegates
/// are never serialised. Parse failures raise <see cref="ArgumentException"/> with the cause inside.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    /// <summary>
    /// Serialises by the runtime type, so members added by a derived class are written even when
    /// the caller holds a base reference.
    /// </summary>
    public static string ToJson(object? value, bool prettyPrint = false)
    {
        if (value is null) return "";
        try { return JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Pretty : Compact); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ArgumentException("Cannot write " + value.GetType().Name + " as JSON: " + e.Message, nameof(value), e);
        }
    }

    /// <summary>Reads a record. An empty text (or "null") gives the default.</summary>
    public static T? FromJson<T>(string? json) => (T?)FromJson(json, typeof(T));

    /// <summary>
    /// Blank text returns null without reaching the parser, whatever the type.
    /// </summary>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize(json, type, Compact); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e);
        }
    }

    /// <summary>Reads the keys present in <paramref name="json"/> into an existing object; other members keep their values.</summary>
    public static void FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            // The document parser does not see the serializer options, so the leniency is repeated
            // here. Without it a comment or trailing comma accepted by FromJson would fail.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("expected an object, found " + doc.RootElement.ValueKind);
            var info = Compact.GetTypeInfo(target.GetType());
            // Read every value first so that a bad value leaves the target untouched.
            var reads = new List<(JsonPropertyInfo Property, object? Value)>();
            foreach (var p in info.Properties)
            {
                // Members without a setter are skipped, and names must match in case. If a key
                // occurs twice, the last one counts.
                if (p.Set is null || !doc.RootElement.TryGetProperty(p.Name, out var element)) continue;
                // A nested object is built anew and replaces the old one, so its absent keys do
                // not keep the target's values.
                reads.Add((p, element.Deserialize(p.PropertyType, Compact)));
            }
            foreach (var (p, v) in reads) p.Set!(target, v);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e);
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            IndentSize = 4,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ShapeRecord } },
        };
        // Each type registered here fits in a long, which Narrow and Write depend on. Integer
        // types not listed, such as ulong, keep the library's own reading and refuse 3.0.
        o.Converters.Add(new TolerantInteger<int>());
        o.Converters.Add(new TolerantInteger<long>());
        o.Converters.Add(new TolerantInteger<short>());
        o.Converters.Add(new TolerantInteger<byte>());
        o.Converters.Add(new TolerantInteger<uint>());
        // Locks the set, because callers share it; the resolver is already assigned, so none has
        // to be filled in.
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }

    /// <summary>
    /// Called by the resolver for a type contract it builds. Lists, dictionaries and values with
    /// their own converter are not of the Object kind and stay unchanged.
    /// </summary>
    private static void ShapeRecord(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // Inheritance depth puts base members first, then the metadata token orders members of one
        // type. ToList must finish the query before the list it reads is cleared.
        var kept = info.Properties
            .Where(p => !typeof(EngineObject).IsAssignableFrom(p.PropertyType) && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
            .OrderBy(p => Depth((p.AttributeProvider as MemberInfo)?.DeclaringType))
            .ThenBy(p => (p.AttributeProvider as MemberInfo)?.MetadataToken ?? int.MaxValue)
            .ToList();
        info.Properties.Clear();
        foreach (var p in kept) info.Properties.Add(p);
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>Integers that also accept whole numbers written with a fraction or exponent ("3.0", "1e3").</summary>
    private sealed class TolerantInteger<T> : JsonConverter<T> where T : struct, System.Numerics.INumber<T>, System.Numerics.IMinMaxValue<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            double d;
            if (reader.TokenType == JsonTokenType.Number)
            {
                // Plain integers stay in long to keep every digit; a double would turn
                // 9007199254740993 into 9007199254740992. Text such as 3.0 or 1e3 fails here and
                // goes on as a double.
                if (reader.TryGetInt64(out long l)) return Narrow(l);
                d = reader.GetDouble();
            }
            else if (reader.TokenType == JsonTokenType.String
                     && double.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d)) { }
            else throw new JsonException($"expected a number for {typeof(T).Name}, found {reader.TokenType}");
            // NaN differs from its own floor, so the first test refuses it. Infinity equals its
            // floor and needs the second.
            if (d != Math.Floor(d) || double.IsInfinity(d)) throw new JsonException($"{d} is not a whole number");
            if (d < double.CreateChecked(T.MinValue) || d > double.CreateChecked(T.MaxValue)) throw new JsonException($"{d} is out of range for {typeof(T).Name}");
            return T.CreateChecked(d);
        }

        private static T Narrow(long l)
        {
            // Reading 300 into a byte compares it with 255 and throws a JsonException, which the
            // callers' filters turn into an ArgumentException.
            if (l < long.CreateSaturating(T.MinValue) || l > long.CreateSaturating(T.MaxValue))
                throw new JsonException($"{l} is out of range for {typeof(T).Name}");
            return T.CreateChecked(l);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(long.CreateChecked(value));
    }
}
