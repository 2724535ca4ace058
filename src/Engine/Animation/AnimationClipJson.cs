/*
 * Converts between JSON text and AnimationClip, in both directions. Parse turns the text into a
 * JSON document and hands its root to Read, which checks and fills a new clip, passing each curve
 * entry to ReadCurve. The small helpers check one value each and throw a ClipFormatException that
 * says where the fault sits. Parse catches that, logs it with the source name and returns null, so
 * a caller gets a complete clip or none. Write runs the other way and shares the property name
 * table with the reader, so both must keep to the same words.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads and writes clips as JSON:
/// <code>
/// {
///   "name": "popup_open",
///   "length": 0.5,                      (optional: the last key or event time)
///   "wrap": "once",                     (once | clamp | loop | pingpong | clampforever; optional, once)
///   "curves": [
///     { "path": "Frame/Icon",           (child path below the animated object; "" or absent = itself)
///       "property": "scale.x",          (position.x/y/z, scale.x/y/z, euler.x/y/z, alpha, color.r/g/b/a, active)
///       "interpolation": "smooth",      (linear | smooth | constant; optional, linear; active is always constant)
///       "keys": [[0, 0.8], [0.5, 1]] }  ([time, value] pairs)
///   ],
///   "events": [ { "time": 0.5, "function": "__END_ANIMATION__" } ]
/// }
/// </code>
/// A fault anywhere rejects the whole clip with one log line that says where it is.
/// </summary>
public static class AnimationClipJson
{
    /// <summary>
    /// Used both ways: ParseProperty searches by name, Write by property. Write takes the first
    /// match and throws if there is none, so a new AnimationProperty member needs a row here.
    /// </summary>
    private static readonly (string Name, AnimationProperty Property)[] s_Properties =
    [
        ("position.x", AnimationProperty.PositionX), ("position.y", AnimationProperty.PositionY), ("position.z", AnimationProperty.PositionZ),
        ("scale.x", AnimationProperty.ScaleX), ("scale.y", AnimationProperty.ScaleY), ("scale.z", AnimationProperty.ScaleZ),
        ("euler.x", AnimationProperty.EulerX), ("euler.y", AnimationProperty.EulerY), ("euler.z", AnimationProperty.EulerZ),
        ("alpha", AnimationProperty.Alpha),
        ("color.r", AnimationProperty.ColorR), ("color.g", AnimationProperty.ColorG), ("color.b", AnimationProperty.ColorB), ("color.a", AnimationProperty.ColorA),
        ("active", AnimationProperty.Active),
    ];

    /// <summary>
    /// Carries a fault from any depth of reading up to Parse, which adds the source name; being
    /// private, it is no type callers could catch.
    /// </summary>
    private sealed class ClipFormatException(string message) : Exception(message);

    /// <summary>
    /// The source names the clip in log lines and also supplies the clip's name when the JSON gives
    /// none.
    /// </summary>
    public static AnimationClip? Parse(string json, string source = "clip")
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"animation clip '{source}': the text is empty");
            return null;
        }
        try
        {
            // The elements read from the document's memory, so Read must finish before it is
            // disposed. The clip keeps only strings and numbers taken out of it.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, source);
        }
        catch (JsonException e)
        {
            Log.Error($"animation clip '{source}': not valid JSON ({e.Message})");
        }
        catch (ClipFormatException e)
        {
            Log.Error($"animation clip '{source}': {e.Message}");
        }
        // Both catch blocks end here; a half-filled clip is dropped with the exception.
        return null;
    }

    private static AnimationClip Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ClipFormatException("the top level must be an object");
        // Without a name, "Animations/popup_open" gives "popup_open". An empty name in the JSON
        // does not fall back to the source; it becomes "clip" on the next line.
        var name = OptionalString(root, "name", "name") ?? Path.GetFileNameWithoutExtension(source);
        var clip = new AnimationClip(string.IsNullOrEmpty(name) ? "clip" : name);

        if (root.TryGetProperty("length", out var len))
        {
            float l = Number(len, "length");
            // The Length setter would raise a negative value to 0 without a word, so it is refused
            // first. A length of 0 passes and counts as unset: the clip then ends at its last key
            // or event.
            if (l < 0) throw new ClipFormatException($"length {l.ToString(CultureInfo.InvariantCulture)} is negative");
            clip.Length = l;
        }
        var wrap = OptionalString(root, "wrap", "wrap");
        if (wrap != null) clip.WrapMode = ParseWrap(wrap);

        if (root.TryGetProperty("curves", out var curves))
        {
            if (curves.ValueKind != JsonValueKind.Array) throw new ClipFormatException("curves must be an array");
            int i = 0;
            // The index goes into the fault text, so a bad time in the second curve's first key
            // reads "curves[1].keys[0] time".
            foreach (var c in curves.EnumerateArray()) ReadCurve(clip, c, $"curves[{i++}]");
        }
        if (root.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array) throw new ClipFormatException("events must be an array");
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                var at = $"events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw new ClipFormatException($"{at} must be an object");
                if (!e.TryGetProperty("time", out var t)) throw new ClipFormatException($"{at} has no time");
                float time = Number(t, $"{at}.time");
                if (time < 0) throw new ClipFormatException($"{at}.time is negative");
                var fn = OptionalString(e, "function", $"{at}.function");
                if (string.IsNullOrEmpty(fn)) throw new ClipFormatException($"{at} has no function name");
                // AddEvent inserts by time, so the JSON may list events in any order; those with
                // equal times keep their listed order.
                clip.AddEvent(time, fn);
            }
        }
        // Either kind alone is enough, so a clip with only events is valid.
        if (clip.Bindings.Count == 0 && clip.Events.Count == 0)
            throw new ClipFormatException("it has neither curves nor events");
        return clip;
    }

    /// <summary>
    /// The curve joins the clip only at the end, after its path, property, interpolation and keys
    /// have passed their checks.
    /// </summary>
    private static void ReadCurve(AnimationClip clip, JsonElement c, string at)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new ClipFormatException($"{at} must be an object");
        var path = OptionalString(c, "path", $"{at}.path") ?? "";
        var propName = OptionalString(c, "property", $"{at}.property") ?? throw new ClipFormatException($"{at} has no property");
        var property = ParseProperty(propName, $"{at}.property");

        // An active flag switches at 0.5, so with keys [0, 0] and [1, 1] a linear curve would turn
        // the object on at 0.5 seconds; a constant one waits for the key at 1.
        var interp = property == AnimationProperty.Active ? CurveInterpolation.Constant : CurveInterpolation.Linear;
        var interpName = OptionalString(c, "interpolation", $"{at}.interpolation");
        // For active curves the interpolation must still be a string, but its word is ignored.
        if (interpName != null && property != AnimationProperty.Active)
        {
            interp = interpName.ToLowerInvariant() switch
            {
                "linear" => CurveInterpolation.Linear,
                "smooth" => CurveInterpolation.Smooth,
                "constant" => CurveInterpolation.Constant,
                _ => throw new ClipFormatException($"{at}.interpolation '{interpName}' is not linear, smooth or constant"),
            };
        }

        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
            throw new ClipFormatException($"{at} needs keys: an array of [time, value] pairs");
        var curve = new AnimationCurve { Interpolation = interp };
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            var kat = $"{at}.keys[{k++}]";
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                throw new ClipFormatException($"{kat} must be a [time, value] pair");
            float time = Number(key[0], $"{kat} time");
            float value = Number(key[1], $"{kat} value");
            if (time < 0) throw new ClipFormatException($"{kat} time is negative");
            // Keys are sorted as they are added, and a repeated time replaces the earlier key:
            // [0.5, 1], [0, 0.8], [0.5, 2] leaves 0.8 at 0 and 2 at 0.5.
            curve.AddKey(time, value);
        }
        // A curve without keys evaluates to 0 and would drive its target there.
        if (curve.Length == 0) throw new ClipFormatException($"{at} has no keys");
        clip.AddCurve(path, property, curve);
    }

    private static AnimationProperty ParseProperty(string name, string at)
    {
        foreach (var (n, p) in s_Properties)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return p;
        throw new ClipFormatException($"{at} '{name}' is not a known property (one of {string.Join(", ", s_Properties.Select(x => x.Name))})");
    }

    private static AnimationWrapMode ParseWrap(string s) => s.ToLowerInvariant() switch
    {
        "once" or "clamp" => AnimationWrapMode.Once,
        "loop" => AnimationWrapMode.Loop,
        "pingpong" => AnimationWrapMode.PingPong,
        "clampforever" => AnimationWrapMode.ClampForever,
        _ => throw new ClipFormatException($"wrap '{s}' is not once, clamp, loop, pingpong or clampforever"),
    };

    // Spelled out: Once and Clamp share a value, so the enum's own names are not reliable here.
    private static string WrapName(AnimationWrapMode mode) => mode switch
    {
        AnimationWrapMode.Loop => "loop",
        AnimationWrapMode.PingPong => "pingpong",
        AnimationWrapMode.ClampForever => "clampforever",
        _ => "once",
    };

    /// <summary>
    /// TryGetSingle throws on other kinds, hence the kind test before it. The finite test stops
    /// numbers too large for a float, such as 1e39.
    /// </summary>
    private static float Number(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
            throw new ClipFormatException($"{at} must be a number, not {Describe(e)}");
        return v;
    }

    /// <summary>
    /// An explicit null counts as absent, leaving the default to the caller; any other non-string
    /// is a fault.
    /// </summary>
    private static string? OptionalString(JsonElement obj, string key, string at)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ClipFormatException($"{at} must be a string, not {Describe(v)}");
        return v.GetString();
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.GetRawText(),
    };

    /// <summary>The clip as JSON in the format above (the content tools write clips with it).</summary>
    public static string Write(AnimationClip clip)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes on dispose, so this block must close before
        // the stream is read.
        using (var j = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("name", clip.Name);
            // Writes the length in effect, even one taken from the last key, so it is fixed once
            // read back.
            j.WriteNumber("length", clip.Length);
            j.WriteString("wrap", WrapName(clip.WrapMode));
            j.WriteStartArray("curves");
            foreach (var b in clip.Bindings)
            {
                j.WriteStartObject();
                j.WriteString("path", b.Path);
                j.WriteString("property", s_Properties.First(p => p.Property == b.Property).Name);
                // The lowercased enum names must match the words ReadCurve accepts; renaming a
                // member would break reading.
                j.WriteString("interpolation", b.Curve.Interpolation.ToString().ToLowerInvariant());
                j.WriteStartArray("keys");
                foreach (var k in b.Curve.Keys)
                {
                    j.WriteStartArray();
                    j.WriteNumberValue(k.Time);
                    j.WriteNumberValue(k.Value);
                    j.WriteEndArray();
                }
                j.WriteEndArray();
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteStartArray("events");
            foreach (var e in clip.Events)
            {
                j.WriteStartObject();
                j.WriteNumber("time", e.Time);
                j.WriteString("function", e.FunctionName);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
