using System.Text.Json;
using Engine;

/// <summary>JSON arrays into lists of records whose public fields carry the JSON keys' names.</summary>
public sealed partial class UtilManager
{
    private static readonly JsonSerializerOptions s_JsonOptions = new() { IncludeFields = true };

    /// <summary>
    /// Where bundle texts come from. The content packages' loader plugs in here when it exists; until then
    /// there is no bundle text.
    /// </summary>
    public static Func<string, string, string?> BundleJsonLoader = static (_, _) => null;

    /// <summary>Every element of the array as a record of T; an element that is not an object gives a default record.</summary>
    public List<T> ParseToJsonData<T>(string? json) where T : new()
    {
        var list = new List<T>();
        if (string.IsNullOrWhiteSpace(json)) return list;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"UtilManager: {typeof(T).Name} list is not valid JSON: {e.Message}");
            return list;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"UtilManager: {typeof(T).Name} list is a JSON {doc.RootElement.ValueKind}, not an array");
                return list;
            }
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                list.Add(ParseRecord<T>(element, index));
                index++;
            }
        }
        return list;
    }

    private static T ParseRecord<T>(JsonElement element, int index) where T : new()
    {
        if (element.ValueKind != JsonValueKind.Object) return new T();
        try { return element.Deserialize<T>(s_JsonOptions) ?? new T(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"UtilManager: {typeof(T).Name} record {index} does not fit its fields: {e.Message}");
            return new T();
        }
    }

    public List<T> ParseToBundleJson<T>(string bundle, string path) where T : new()
    {
        string? text;
        try { text = BundleJsonLoader(bundle, path); }
        catch (Exception e)
        {
            Log.Error($"UtilManager: bundle text '{bundle}/{path}' could not be loaded: {e.Message}");
            text = null;
        }
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning($"UtilManager: no text for '{path}' in bundle '{bundle}'; {typeof(T).Name} list is empty");
            return new List<T>();
        }
        return ParseToJsonData<T>(text);
    }

    public List<T> ParseToResourceJson<T>(string path) where T : new() => ParseToJsonData<T>(Engine.Resources.LoadText(path));
}
