using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// Which languages the game speaks and which one is current: the player's stored choice, else the device
/// language mapped onto the supported list, else the default. Loaded once from the application's resources.
/// </summary>
public sealed class LocalizationSettings
{
    public const string kRESOURCE_NAME = "LocalizationSettings";
    public const string kSAVE_KEY = "Brindle_Localization";

    public List<LocalizationData> m_List = new();
    public List<UnknownLanguageData> m_UnknownLanguageList = new();

    // Seams to the platform: where the choice is stored and what the device reports. Tests aim them elsewhere.
    public static Func<PreferenceStore> Preferences = () => PreferenceStore.Default;
    public static Func<string> DeviceLanguageName = DeviceLanguage.Name;
    public static Func<string> CultureEnglishName = DeviceLanguage.CultureEnglishName;

    private static LocalizationSettings? s_Instance;

    public static LocalizationSettings Instance
    {
        get => s_Instance ??= Load();
        set => s_Instance = value;
    }

    /// <summary>Forgets the loaded settings and puts the platform seams back to their defaults.</summary>
    public static void Reset()
    {
        s_Instance = null;
        Preferences = () => PreferenceStore.Default;
        DeviceLanguageName = DeviceLanguage.Name;
        CultureEnglishName = DeviceLanguage.CultureEnglishName;
    }

    /// <summary>The stored choice as stored (even if no longer supported), else the checked device language.</summary>
    public string GetCurrentLanguage()
    {
        var stored = GetSaveData();
        return stored.Length > 0 ? stored : CheckLanguage(DeviceLanguageName());
    }

    public string CheckLanguage(string language)
    {
        UnknownLanguageData? unknown;
        if (language == nameof(SystemLanguage.Unknown))
        {
            unknown = FindUnknown(DeviceLanguage.FirstWord(CultureEnglishName()));
        }
        else
        {
            for (int i = 0; i < m_List.Count; i++)
                if (NameOf(m_List[i].m_Language) == language) return language;
            unknown = FindUnknown(language);
        }
        return unknown != null ? NameOf(unknown.m_Language) : GetDefaultLanguage();
    }

    public void SetLanguage(string language)
    {
        if (language == GetCurrentLanguage()) return;
        SaveData(CheckLanguage(language));
    }

    public bool IsCurrentLanguage(string language) => language == GetCurrentLanguage();

    /// <summary>
    /// The first language marked default. Settings without one are a packaging fault: rather than an empty
    /// language (every text blank), fall back to the first listed language, and to English without a list.
    /// </summary>
    public string GetDefaultLanguage()
    {
        for (int i = 0; i < m_List.Count; i++)
            if (m_List[i].m_IsDefault) return NameOf(m_List[i].m_Language);
        return m_List.Count > 0 ? NameOf(m_List[0].m_Language) : nameof(SystemLanguage.English);
    }

    public List<LocalizationData> GetLanguageDataList() => m_List;

    public List<UnknownLanguageData> GetUnknownLanguageDataList() => m_UnknownLanguageList;

    public string GetSaveData() => Preferences().GetString(kSAVE_KEY, string.Empty);

    public void SaveData(string language) => Preferences().SetString(kSAVE_KEY, language ?? string.Empty);

    private UnknownLanguageData? FindUnknown(string name)
    {
        for (int i = 0; i < m_UnknownLanguageList.Count; i++)
            if (NameOf(m_UnknownLanguageList[i].m_Language) == name) return m_UnknownLanguageList[i];
        return null;
    }

    // Enum names are cached by the runtime, so this does not allocate per call.
    private static string NameOf<T>(T value) where T : struct, Enum => value.ToString();

    /// <summary>The eight languages of the scripts, English by default: what runs when no asset ships.</summary>
    public static LocalizationSettings CreateDefault()
    {
        var settings = new LocalizationSettings();
        foreach (var language in new[]
                 {
                     SystemLanguage.Korean, SystemLanguage.English, SystemLanguage.German, SystemLanguage.French,
                     SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Indonesian,
                     SystemLanguage.Turkish,
                 })
            settings.m_List.Add(new LocalizationData { m_Language = language, m_IsDefault = language == SystemLanguage.English });
        return settings;
    }

    /// <summary>Reads the settings asset; a missing or broken asset gives the built-in list and a log line.</summary>
    public static LocalizationSettings Parse(string? json, string source)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning($"localization settings '{source}' are empty; using the built-in language list");
            return CreateDefault();
        }
        try
        {
            var settings = JsonSerializer.Deserialize<LocalizationSettings>(json, s_JsonOptions);
            if (settings == null || settings.m_List == null || settings.m_List.Count == 0)
            {
                Log.Error($"localization settings '{source}' list no language; using the built-in language list");
                return CreateDefault();
            }
            settings.m_UnknownLanguageList ??= new List<UnknownLanguageData>();
            settings.m_List.RemoveAll(e => e == null);
            settings.m_UnknownLanguageList.RemoveAll(e => e == null);
            int defaults = settings.m_List.Count(e => e.m_IsDefault);
            if (defaults != 1)
                Log.Error($"localization settings '{source}' mark {defaults} default languages, expected one; "
                    + $"'{settings.GetDefaultLanguage()}' is used as default");
            return settings;
        }
        catch (JsonException e)
        {
            Log.Error($"localization settings '{source}' are broken ({e.Message}); using the built-in language list");
            return CreateDefault();
        }
    }

    private static readonly JsonSerializerOptions s_JsonOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static LocalizationSettings Load()
    {
        if (Resources.Resolve(kRESOURCE_NAME, [".json"]) == null)
        {
            Log.Warning($"no '{kRESOURCE_NAME}' asset in the resources; using the built-in language list");
            return CreateDefault();
        }
        return Parse(Resources.LoadText(kRESOURCE_NAME), kRESOURCE_NAME);
    }
}
