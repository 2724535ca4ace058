using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Functions.Common;

/// <summary>
/// Typed reads of the request's keys. Anything that is missing, of another JSON type, fractional, negative where
/// it may not be, or beyond the allowed range refuses the call with a message naming the key (a
/// <see cref="GameRefusal"/> with <see cref="GameErrors.kBAD_REQUEST"/>).
/// </summary>
public sealed class RequestReader(JsonObject? request)
{
    /// <summary>Upper bound of counts and indices unless a rule says otherwise: well inside an int.</summary>
    public const int kMAX_INDEX = 1_000_000_000;

    public JsonObject? Request { get; } = request;

    public bool Has(string key) => Request != null && Request.TryGetPropertyValue(key, out var v) && v != null;

    /// <summary>A whole JSON number in [min, max].</summary>
    public int Int(string key, int min = 0, int max = kMAX_INDEX) =>
        (int)Long(key, min, max);

    public int? OptionalInt(string key, int min = 0, int max = kMAX_INDEX) =>
        Has(key) ? Int(key, min, max) : null;

    public long Long(string key, long min = 0, long max = long.MaxValue)
    {
        var node = Required(key);
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
            throw GameErrors.BadRequest($"\"{key}\" must be a number, not {Describe(node)}");
        if (!value.TryGetValue(out long n))
        {
            if (!value.TryGetValue(out double d) || double.IsNaN(d))
                throw GameErrors.BadRequest($"\"{key}\" is not a readable number");
            if (d != Math.Floor(d)) throw GameErrors.BadRequest($"\"{key}\" must be a whole number");
            throw GameErrors.BadRequest($"\"{key}\" is out of range ({min} to {max})");
        }
        if (n < min || n > max) throw GameErrors.BadRequest($"\"{key}\" is out of range ({min} to {max})");
        return n;
    }

    /// <summary>A flag sent as the number 1 or 0.</summary>
    public bool NumberFlag(string key) => Int(key, 0, 1) == 1;

    /// <summary>A flag sent as the number 1 or 0; false when the key is absent.</summary>
    public bool OptionalNumberFlag(string key) => Has(key) && NumberFlag(key);

    /// <summary>A JSON boolean.</summary>
    public bool Bool(string key)
    {
        var node = Required(key);
        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw GameErrors.BadRequest($"\"{key}\" must be true or false, not {Describe(node)}"),
        };
    }

    public bool OptionalBool(string key) => Has(key) && Bool(key);

    /// <summary>A JSON string of at most <paramref name="maxLength"/> UTF-16 units.</summary>
    public string Text(string key, int maxLength = 256)
    {
        var node = Required(key);
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            throw GameErrors.BadRequest($"\"{key}\" must be text, not {Describe(node)}");
        string text = value.GetValue<string>();
        if (text.Length > maxLength) throw GameErrors.BadRequest($"\"{key}\" is longer than {maxLength} characters");
        return text;
    }

    public string? OptionalText(string key, int maxLength = 256) => Has(key) ? Text(key, maxLength) : null;

    /// <summary>A time or id sent as decimal text (a JSON number is taken too), e.g. "DT", "MAIL_ID".</summary>
    public long DecimalText(string key, long min = 0, long max = long.MaxValue)
    {
        var node = Required(key);
        if (node.GetValueKind() == JsonValueKind.Number) return Long(key, min, max);
        string text = Text(key, 20);
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            throw GameErrors.BadRequest($"\"{key}\" must be decimal digits");
        if (n < min || n > max) throw GameErrors.BadRequest($"\"{key}\" is out of range ({min} to {max})");
        return n;
    }

    public long? OptionalDecimalText(string key, long min = 0, long max = long.MaxValue) =>
        Has(key) ? DecimalText(key, min, max) : null;

    public JsonObject Object(string key) =>
        Required(key) as JsonObject ?? throw GameErrors.BadRequest($"\"{key}\" must be an object, not {Describe(Request![key])}");

    private JsonNode Required(string key)
    {
        if (Request == null) throw GameErrors.BadRequest("the request object is missing");
        if (!Request.TryGetPropertyValue(key, out var node) || node == null)
            throw GameErrors.BadRequest($"\"{key}\" is missing");
        return node;
    }

    internal static string Describe(JsonNode? node) => node?.GetValueKind() switch
    {
        null or JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        var other => other.ToString()!,
    };
}
