using System.Reflection;
using System.Text.Json;
using Engine;

/// <summary>
/// The one door to the device's preference store: plain strings and ints, JSON texts with an optional
/// encoding, and whole records stored under their class's name ("SettingData"). Every key has a twin taking
/// an enumeration value, whose key is the value's name. Broken stored data gives a log line and the default,
/// never an exception.
/// </summary>
public sealed class PreferenceManager : SingletonObject<PreferenceManager>
{
    public const string kEMPTY_JSON = "{}";

    private readonly PreferenceStore? m_Store;

    /// <summary>The manager over the store in the user's data folder (or the one pinned for tests).</summary>
    public PreferenceManager() { }

    /// <summary>A manager over a given store.</summary>
    public PreferenceManager(PreferenceStore store) { m_Store = store; }

    private PreferenceStore Store => m_Store ?? PreferenceStore.Default;

    // ---- plain values ----

    public void SaveString(string key, string? value) => Store.SetString(key, value);
    public void SaveString(Enum key, string? value) => SaveString(key.ToString(), value);

    public string LoadString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public string LoadString(Enum key, string defaultValue = "") => LoadString(key.ToString(), defaultValue);

    public void SaveInt(string key, int value) => Store.SetInt(key, value);
    public void SaveInt(Enum key, int value) => SaveInt(key.ToString(), value);

    public int LoadInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public int LoadInt(Enum key, int defaultValue = 0) => LoadInt(key.ToString(), defaultValue);

    public bool HasKey(string key) => Store.HasKey(key);
    public bool HasKey(Enum key) => HasKey(key.ToString());

    public bool HasKey<T>() => HasKey(typeof(T).Name);

    // ---- JSON texts ----

    /// <summary>Stores the text, Base64-encoded when asked (the other types store it as given).</summary>
    public void Save(string key, string? json, EncryptManager.kTYPE encryptType) =>
        Store.SetString(key, EncryptManager.Instance.Encrypt(json, encryptType));

    public void Save(Enum key, string? json, EncryptManager.kTYPE encryptType) => Save(key.ToString(), json, encryptType);

    /// <summary>
    /// The stored text, decoded when it was stored as Base64; "{}" for an absent or empty key. A stored text
    /// that is not Base64 is logged and also gives "{}".
    /// </summary>
    public string Load(string key, EncryptManager.kTYPE encryptType)
    {
        var stored = Store.GetString(key, string.Empty);
        if (stored.Length == 0) return kEMPTY_JSON;
        if (encryptType != EncryptManager.kTYPE.Base64) return stored;
        if (EncryptManager.Instance.TryDecryptBase64(stored, out var decoded)) return decoded;
        Log.Error($"preferences: '{key}' was asked for as Base64 but is not Base64; using an empty object");
        return kEMPTY_JSON;
    }

    public string Load(Enum key, EncryptManager.kTYPE encryptType) => Load(key.ToString(), encryptType);

    // ---- records ----

    /// <summary>The record's public fields as one JSON object, in declaration order, under the class's simple name.</summary>
    public void Save<T>(T record, EncryptManager.kTYPE encryptType) where T : class, new()
    {
        if (record == null)
        {
            Log.Error($"preferences: no {typeof(T).Name} record to save");
            return;
        }
        Save(typeof(T).Name, ToJson(record), encryptType);
    }

    /// <summary>
    /// The record stored under the class's simple name; a new record with its defaults when the key is absent
    /// or empty. Members missing from the stored object keep their defaults; unknown members are ignored; a
    /// member of the wrong kind keeps its default with a warning; a stored text that cannot be read at all
    /// gives the defaults with an error line.
    /// </summary>
    public T Load<T>(EncryptManager.kTYPE encryptType) where T : class, new()
    {
        var key = typeof(T).Name;
        var stored = Store.GetString(key, string.Empty);
        // A default record is never run through the decoder.
        if (stored.Length == 0) return new T();
        string json = stored;
        if (encryptType == EncryptManager.kTYPE.Base64 && !EncryptManager.Instance.TryDecryptBase64(stored, out json))
        {
            Log.Error($"preferences: '{key}' was asked for as Base64 but is not Base64; using the defaults");
            return new T();
        }
        return FromJson<T>(json, key);
    }

    private static readonly JsonSerializerOptions s_JsonOptions = new() { IncludeFields = true };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, s_JsonOptions);

    /// <summary>A record from a JSON object, member by member, so that one bad member does not cost the others.</summary>
    public static T FromJson<T>(string? json, string source) where T : class, new()
    {
        var record = new T();
        if (string.IsNullOrWhiteSpace(json)) return record;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"preferences: '{source}' is not valid JSON ({e.Message}); using the defaults");
            return record;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"preferences: '{source}' is a JSON {doc.RootElement.ValueKind}, not an object; using the defaults");
                return record;
            }
            foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly || !doc.RootElement.TryGetProperty(field.Name, out var member)) continue;
                try
                {
                    var value = member.Deserialize(field.FieldType, s_JsonOptions);
                    if (value == null && field.FieldType.IsValueType) throw new JsonException("null for a value");
                    if (value != null && field.FieldType.IsEnum && !Enum.IsDefined(field.FieldType, value))
                        throw new JsonException($"{value} is not a {field.FieldType.Name}");
                    field.SetValue(record, value);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
                {
                    Log.Warning($"preferences: '{source}' member '{field.Name}' does not fit ({e.Message}); it keeps its default");
                }
            }
        }
        return record;
    }
}
