using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>Reads a settings asset of public fields; a missing or broken one gives the shipped defaults.</summary>
internal static class SettingAsset
{
    private static readonly JsonSerializerOptions s_JsonOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Load<T>(string name) where T : class, new()
    {
        if (Resources.Resolve(name, [".json"]) == null) return new T();
        return Parse<T>(Resources.LoadText(name), name);
    }

    /// <summary>
    /// The asset's JSON as <typeparamref name="T"/>, or the defaults. The log lines name the asset as
    /// "<paramref name="label"/> '<paramref name="source"/>'" and end with what the defaults mean
    /// (<paramref name="fallback"/>); an empty asset is only logged when <paramref name="isEmptyLogged"/>.
    /// </summary>
    public static T Parse<T>(string? json, string source, string label = "settings", string fallback = "using the defaults",
        bool isEmptyLogged = false) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            if (isEmptyLogged) Log.Warning($"{label} '{source}' are empty; {fallback}");
            return new T();
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_JsonOptions) ?? new T();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error($"{label} '{source}' are broken ({e.Message}); {fallback}");
            return new T();
        }
    }
}
