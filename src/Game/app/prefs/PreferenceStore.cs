using System.Text.Json;
using Engine;

/// <summary>
/// The device's key-value preference store: string and int values kept in one small JSON file in the user's
/// data folder. Every write reaches the file at once (written beside it, flushed to the disk and moved over it, so a
/// crash mid-write leaves the old file whole). A store made without a path lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    public const string kFILE_NAME = "preferences.json";

    private static PreferenceStore? s_Default;
    private static bool s_IsDefaultSet;

    /// <summary>
    /// The store in <see cref="Application.PersistentDataPath"/>, following that folder if it is moved (the command
    /// line may set it after start). Setting a store pins it, for tests, until <see cref="UseDataFolder"/>.
    /// </summary>
    public static PreferenceStore Default
    {
        get
        {
            if (s_IsDefaultSet && s_Default != null) return s_Default;
            string path;
            try { path = Path.Combine(Application.PersistentDataPath, kFILE_NAME); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // No usable data folder (read-only home, bad override): the game still runs, it just forgets.
                if (s_Default == null || s_Default.m_Path != null)
                {
                    Log.Error($"preferences: the data folder cannot be used ({e.Message}); settings last for this run only");
                    s_Default = InMemory();
                }
                return s_Default;
            }
            if (s_Default == null || s_Default.m_Path != path) s_Default = new PreferenceStore(path);
            return s_Default;
        }
        set
        {
            s_Default = value;
            s_IsDefaultSet = true;
        }
    }

    /// <summary>Unpins the default store: the next use opens the one in the user's data folder.</summary>
    public static void UseDataFolder()
    {
        s_Default = null;
        s_IsDefaultSet = false;
    }

    private readonly string? m_Path;
    private Dictionary<string, string>? m_Strings;
    private Dictionary<string, int>? m_Ints;
    // Set when the file exists but could not be read: writing would replace the player's settings with the
    // little this run has set, so this run keeps its changes in memory instead.
    private bool m_IsWriteBlocked;

    public PreferenceStore(string? path) { m_Path = path; }

    /// <summary>A store that is never written to disk.</summary>
    public static PreferenceStore InMemory() => new(null);

    public string? FilePath => m_Path;

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return m_Strings!.ContainsKey(key) || m_Ints!.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return m_Strings!.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return m_Ints!.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string? value)
    {
        EnsureLoaded();
        // One kind per key, as the platform stores keep it: the last write decides what the key holds.
        m_Ints!.Remove(key);
        m_Strings![key] = value ?? string.Empty;
        Write();
    }

    public void SetInt(string key, int value)
    {
        EnsureLoaded();
        m_Strings!.Remove(key);
        m_Ints![key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (m_Strings!.Remove(key) | m_Ints!.Remove(key)) Write();
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public void Reload()
    {
        m_Strings = null;
        m_Ints = null;
    }

    private void EnsureLoaded()
    {
        if (m_Strings != null) return;
        m_Strings = new Dictionary<string, string>(StringComparer.Ordinal);
        m_Ints = new Dictionary<string, int>(StringComparer.Ordinal);
        m_IsWriteBlocked = false;
        if (m_Path == null || !File.Exists(m_Path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(m_Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_IsWriteBlocked = true;
            Log.Error($"preferences '{m_Path}' could not be read ({e.Message}); using defaults, and changes last for this run only");
            return;
        }
        try
        {
            Parse(bytes);
        }
        // A damaged file throws JsonException for its structure and InvalidOperationException for bytes that are
        // not UTF-8 text.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            m_Strings.Clear();
            m_Ints.Clear();
            // Keep the broken file for a look later instead of writing over it on the next save.
            var aside = m_Path + ".broken";
            try { File.Copy(m_Path, aside, overwrite: true); } catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { aside = "(not kept)"; }
            var where = e is JsonException json && json.LineNumber is long line ? $"line {line + 1}" : "not text";
            Log.Error($"preferences '{m_Path}' are broken ({where}); starting from defaults, old file kept as {aside}");
        }
    }

    // {"strings": {key: text}, "ints": {key: number}}
    private void Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool strings = reader.ValueTextEquals("strings"u8);
            bool ints = !strings && reader.ValueTextEquals("ints"u8);
            reader.Read();
            if ((!strings && !ints) || reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString() ?? string.Empty;
                reader.Read();
                if (strings && reader.TokenType == JsonTokenType.String) m_Strings![key] = reader.GetString() ?? string.Empty;
                else if (ints && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var n)) m_Ints![key] = n;
                else
                {
                    Log.Warning($"preferences '{m_Path}': value of '{key}' has the wrong kind; ignored");
                    reader.Skip();
                }
            }
        }
    }

    private void Write()
    {
        if (m_Path == null || m_IsWriteBlocked) return;
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("strings");
                foreach (var (key, value) in m_Strings!) writer.WriteString(key, value);
                writer.WriteEndObject();
                writer.WriteStartObject("ints");
                foreach (var (key, value) in m_Ints!) writer.WriteNumber(key, value);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(m_Path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; only its keeping across runs is lost.
            Log.Error($"preferences '{m_Path}' could not be written: {e.Message}");
        }
    }

    public override string ToString() => m_Path ?? "(in memory)";
}
