using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>A server answer whose shape does not fit the record it patches; nothing of it is applied.</summary>
public sealed class UserDataFormatException : Exception
{
    public UserDataFormatException(string path, string message) : base($"{path}: {message}") { }
}

/// <summary>
/// Reading the server's JSON into records. Every reader either returns a value that fits or throws
/// <see cref="UserDataFormatException"/>, so a patch can be read whole before any of it is applied.
/// </summary>
public static class UserJson
{
    private static readonly JsonDocumentOptions s_DocumentOptions = new() { AllowTrailingCommas = true };

    /// <summary>The answer text as a node; null (and the reason) when it is not JSON.</summary>
    public static JsonNode? Parse(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty answer";
            return null;
        }
        try { return JsonNode.Parse(json, documentOptions: s_DocumentOptions); }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
            return null;
        }
    }

    /// <summary>Object keys that stand for numbers are plain decimal text.</summary>
    public static bool TryParseInt(string key, out int value) =>
        int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool TryParseLong(string key, out long value) =>
        long.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The node as an object whose members can be read: an object with a repeated key is a broken answer.</summary>
    public static JsonObject AsObject(JsonNode node, string path)
    {
        var obj = node as JsonObject ?? throw new UserDataFormatException(path, $"expected an object, found {Describe(node)}");
        // The members are only sorted out on first use; a repeated key fails there.
        try { _ = obj.Count; }
        catch (ArgumentException e) { throw new UserDataFormatException(path, e.Message); }
        return obj;
    }

    /// <summary>The members of an object, in order.</summary>
    public static List<KeyValuePair<string, JsonNode?>> Members(JsonNode node, string path) => AsObject(node, path).ToList();

    /// <summary>The entries of a list on the wire: an array's elements, or an object's values in order.</summary>
    public static List<(string Path, JsonNode? Node)> Elements(JsonNode node, string path)
    {
        var list = new List<(string, JsonNode?)>();
        if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++) list.Add(($"{path}[{i}]", array[i]));
            return list;
        }
        foreach (var (key, value) in Members(node, path)) list.Add(($"{path}.{key}", value));
        return list;
    }

    /// <summary>
    /// Whether a value reads as true: JSON true, a non-zero number, or the text "true" or a non-zero number. Anything
    /// else reads as false.
    /// </summary>
    public static bool ReadsAsTrue(JsonNode? node)
    {
        if (node is not JsonValue value) return false;
        switch (value.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.Number:
                return double.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d != 0;
            case JsonValueKind.String:
                var text = value.GetValue<string>().Trim();
                if (bool.TryParse(text, out var b)) return b;
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n != 0;
            default: return false;
        }
    }

    public static long ReadLong(JsonNode? node, string path) => (long)ReadScalar(node, typeof(long), path)!;

    public static int ReadInt(JsonNode? node, string path) => (int)ReadScalar(node, typeof(int), path)!;

    /// <summary>A text value; numbers and booleans as their JSON text, null as the empty text.</summary>
    public static string ReadText(JsonNode? node, string path) => (string)ReadScalar(node, typeof(string), path)!;

    /// <summary>A format with one argument; a broken format gives the format itself rather than a crash.</summary>
    public static string FormatSafe(string format, object? arg)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }

    // ---- field by field ----

    /// <summary>
    /// Reads the members of <paramref name="node"/> that name public fields of <paramref name="type"/> (exact case):
    /// scalars and lists are replaced, nested records are merged the same way. Unknown members and those in
    /// <paramref name="skip"/> are passed over; the returned patch is applied later with <see cref="RecordPatch.ApplyTo"/>.
    /// </summary>
    public static RecordPatch ReadMerge(Type type, JsonNode node, string path, IReadOnlySet<string>? skip = null)
    {
        var patch = new RecordPatch(type);
        var fields = FieldsOf(type);
        foreach (var (key, value) in Members(node, path))
        {
            if (skip != null && skip.Contains(key)) continue;
            if (!fields.TryGetValue(key, out var field)) continue;
            var at = $"{path}.{key}";
            var fieldType = field.FieldType;
            if (IsRecord(fieldType))
            {
                // A nested record sent as null starts again from its defaults.
                if (value == null) patch.Add(field, Activator.CreateInstance(fieldType), null);
                else patch.Add(field, null, ReadMerge(fieldType, value, at));
            }
            else if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                patch.Add(field, ReadList(fieldType, value, at), null);
            }
            else if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                // Maps have wire shapes of their own; their readers fill them.
                continue;
            }
            else
            {
                patch.Add(field, ReadScalar(value, fieldType, at), null);
            }
        }
        return patch;
    }

    public static RecordPatch ReadMerge<T>(JsonNode node, string path, IReadOnlySet<string>? skip = null) where T : class =>
        ReadMerge(typeof(T), node, path, skip);

    /// <summary>A fresh record built from the node, field by field.</summary>
    public static T ReadRecord<T>(JsonNode node, string path) where T : class, new()
    {
        var record = new T();
        ReadMerge(typeof(T), node, path).ApplyTo(record);
        return record;
    }

    private static IList ReadList(Type listType, JsonNode? node, string path)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        if (node == null) return list;
        var elementType = listType.GetGenericArguments()[0];
        foreach (var (at, element) in Elements(node, path))
        {
            if (IsRecord(elementType))
            {
                if (element == null) continue;
                var record = Activator.CreateInstance(elementType)!;
                ReadMerge(elementType, element, at).ApplyTo(record);
                list.Add(record);
            }
            else list.Add(ReadScalar(element, elementType, at));
        }
        return list;
    }

    private static object? ReadScalar(JsonNode? node, Type type, string path)
    {
        if (type == typeof(string))
        {
            if (node == null) return string.Empty;
            if (node is not JsonValue text) throw new UserDataFormatException(path, $"expected a text, found {Describe(node)}");
            return text.GetValueKind() == JsonValueKind.String ? text.GetValue<string>() : text.ToJsonString();
        }
        if (node is not JsonValue value)
            throw new UserDataFormatException(path, $"expected a {type.Name}, found {Describe(node)}");
        var kind = value.GetValueKind();
        if (type == typeof(bool))
        {
            if (kind is JsonValueKind.True or JsonValueKind.False) return kind == JsonValueKind.True;
            if (kind is JsonValueKind.Number or JsonValueKind.String) return ReadsAsTrue(value);
            throw new UserDataFormatException(path, $"expected a boolean, found {Describe(node)}");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!TryNumber(value, kind, out var d)) throw new UserDataFormatException(path, $"expected a number, found {Describe(node)}");
            return type == typeof(float) ? (object)(float)d : d;
        }
        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (target == typeof(int) || target == typeof(long))
        {
            if (!TryWhole(value, kind, out var whole))
                throw new UserDataFormatException(path, $"expected a whole number, found {Describe(node)}");
            if (target == typeof(int))
            {
                if (whole is < int.MinValue or > int.MaxValue) throw new UserDataFormatException(path, $"{whole} is out of range");
                return type.IsEnum ? Enum.ToObject(type, (int)whole) : (int)whole;
            }
            return type.IsEnum ? Enum.ToObject(type, whole) : whole;
        }
        throw new UserDataFormatException(path, $"a {type.Name} field cannot be read");
    }

    // 12, 12.0 and "12" are the whole number 12; 12.5 is not.
    private static bool TryWhole(JsonValue value, JsonValueKind kind, out long whole)
    {
        whole = 0;
        if (kind == JsonValueKind.Number)
        {
            if (value.TryGetValue(out whole)) return true;
            // Values built in code hold their own CLR type; their JSON text is the common ground.
            var raw = value.ToJsonString();
            if (TryParseLong(raw, out whole)) return true;
            if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                || d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758E18) return false;
            whole = (long)d;
            return true;
        }
        return kind == JsonValueKind.String && TryParseLong(value.GetValue<string>().Trim(), out whole);
    }

    private static bool TryNumber(JsonValue value, JsonValueKind kind, out double number)
    {
        number = 0;
        if (kind == JsonValueKind.Number)
            return value.TryGetValue(out number)
                || double.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number);
        return kind == JsonValueKind.String
            && double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out number);
    }

    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsGenericType && !type.IsArray;

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_Fields = new();

    private static Dictionary<string, FieldInfo> FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!field.IsInitOnly && !field.IsLiteral) map[field.Name] = field;
        return map;
    });

    public static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            var k => k.ToString(),
        },
        _ => "an unknown value",
    };
}

/// <summary>Field values read from one JSON object, waiting to be written into a record of the type they were read for.</summary>
public sealed class RecordPatch
{
    private readonly Type m_Type;
    private readonly List<(FieldInfo Field, object? Value, RecordPatch? Nested)> m_Entries = new();

    public RecordPatch(Type type) { m_Type = type; }

    internal void Add(FieldInfo field, object? value, RecordPatch? nested) => m_Entries.Add((field, value, nested));

    /// <summary>Whether the object named the field.</summary>
    public bool Has(string fieldName) => m_Entries.Exists(e => e.Field.Name == fieldName);

    /// <summary>The value read for a scalar field; false when the object did not name it.</summary>
    public bool TryGet<T>(string fieldName, out T value)
    {
        foreach (var entry in m_Entries)
        {
            if (entry.Field.Name != fieldName || entry.Value is not T typed) continue;
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    public void ApplyTo(object record)
    {
        if (!m_Type.IsInstanceOfType(record)) throw new ArgumentException($"a {m_Type.Name} patch applied to a {record.GetType().Name}");
        foreach (var (field, value, nested) in m_Entries)
        {
            if (nested == null)
            {
                field.SetValue(record, value);
                continue;
            }
            var target = field.GetValue(record);
            if (target == null)
            {
                target = Activator.CreateInstance(field.FieldType)!;
                field.SetValue(record, target);
            }
            nested.ApplyTo(target);
        }
    }
}
