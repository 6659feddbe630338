using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillmoor.Wire;

/// <summary>
/// The one JSON writer and reader of every wire record. Public fields go out in declaration order under their
/// names; an unset text goes out as "", an unset array as [] and an unset nested record as an object of
/// defaults, so the other side never meets a null. Reading forgives what a hand-written backend tends to do:
/// missing fields keep their defaults, unknown fields are skipped, numbers may come quoted and texts may come
/// as bare numbers. Anything that is not a JSON object of the asked type throws a <see cref="FormatException"/>
/// naming the type.
/// </summary>
public static class WireJson
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Write<T>(T record) =>
        JsonSerializer.Serialize(record ?? throw new ArgumentNullException(nameof(record)), record.GetType(), Options);

    public static byte[] WriteUtf8<T>(T record) =>
        JsonSerializer.SerializeToUtf8Bytes(record ?? throw new ArgumentNullException(nameof(record)), record.GetType(), Options);

    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw NotA<T>("null", null);
        }
        catch (JsonException ex)
        {
            throw NotA<T>(ex.Message, ex);
        }
    }

    public static T ReadUtf8<T>(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw NotA<T>("null", null);
        }
        catch (JsonException ex)
        {
            throw NotA<T>(ex.Message, ex);
        }
    }

    private static FormatException NotA<T>(string why, Exception? inner) =>
        new($"Not a valid {typeof(T).Name} record: {why}", inner);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NoNulls } },
        };
        options.Converters.Add(new LenientString());
        options.Converters.Add(new LenientBool());
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }

    // Arrays and nested records: written as [] or as a default object when unset, and an explicit null read
    // from the wire leaves the field's default in place.
    private static void NoNulls(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var prop in info.Properties)
        {
            var type = prop.PropertyType;
            if (type == typeof(string) || type.IsValueType) continue;
            var make = DefaultMaker(type);
            if (make == null) continue;
            if (prop.Get is { } get) prop.Get = o => get(o) ?? make();
            if (prop.Set is { } set) prop.Set = (o, v) => { if (v != null) set(o, v); };
        }
        // Records built through a constructor (TreasureData) get no setter call for a missing text, and a text
        // without an initial value stays null when the field is missing.
        var texts = TextFields(info.Type);
        if (texts.Length > 0)
            info.OnDeserialized = o =>
            {
                foreach (var f in texts)
                    if (f.GetValue(o) == null) f.SetValue(o, "");
            };
    }

    private static readonly ConcurrentDictionary<Type, Func<object>?> Makers = new();

    private static Func<object>? DefaultMaker(Type type) => Makers.GetOrAdd(type, t =>
    {
        if (t.IsArray) return () => Array.CreateInstance(t.GetElementType()!, 0);
        var ctor = t.GetConstructor(Type.EmptyTypes);
        return ctor == null || t.IsAbstract || t == typeof(object) ? null : () => ctor.Invoke(null);
    });

    // Only the texts a record can be left without: those of one built through a constructor with arguments, and
    // those its plain constructor leaves null. Looked at after every read, each costs a reflective call.
    private static FieldInfo[] TextFields(Type type)
    {
        var texts = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string) && !f.IsInitOnly).ToArray();
        if (texts.Length == 0 || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is not { } ctor) return texts;
        object made;
        try
        {
            made = ctor.Invoke(null);
        }
        catch (TargetInvocationException)
        {
            return texts;
        }
        return texts.Where(f => f.GetValue(made) == null).ToArray();
    }

    private sealed class LenientString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.Null => "",
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException($"expected a text, found {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }

    private sealed class LenientBool : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.Number: return reader.GetDouble() != 0;
                case JsonTokenType.String:
                    var s = reader.GetString();
                    if (bool.TryParse(s, out var b)) return b;
                    if (s == "1") return true;
                    if (s == "0" || s == "") return false;
                    break;
            }
            throw new JsonException($"expected true or false, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}
