using Engine;

/// <summary>
/// Every interface text by code: the local table that ships with the application (what must work before the
/// download) and the server table from the content. Only the current language's text is kept; a language change
/// restarts the game, which loads the tables again.
/// </summary>
public sealed class TextManager : SingletonGameObject<TextManager>
{
    public const string kLOCAL_TEXT_PATH = "Scripts/STRING_LOCAL";
    public const string kBUNDLE_TEXT_PATH = "Scripts/STRING_SERVER";
    public const string kBUNDLE_TEXT_EXTENSION = ".json";

    /// <summary>
    /// Reads a text file (bundle name, path with extension) from a loaded content package, or null when it is not
    /// there. The content loader sets this once it is up; before that, server texts cannot be loaded.
    /// </summary>
    public static Func<string, string, string?>? BundleTextSource;

    public readonly Dictionary<int, string> m_DicLocalText = new();
    public readonly Dictionary<int, string> m_DicBundleText = new();

    /// <summary>Loads the local table from the application's resources; false when the load stopped on a fault.</summary>
    public bool LoadLocalTextFile(string path, bool isClear)
    {
        var json = Resources.LoadText(path);
        if (json == null)
        {
            if (isClear) m_DicLocalText.Clear();
            return false;
        }
        return Load(json, path, isClear, m_DicLocalText);
    }

    public bool LoadBundleTextFile(string bundleName, string path, string extension, bool isClear)
    {
        var file = path + extension;
        var source = BundleTextSource;
        string? json = null;
        if (source == null) Log.Error($"TextManager: no content loader to read '{file}' from package '{bundleName}'");
        else
        {
            try { json = source(bundleName, file); }
            catch (Exception e)
            {
                Log.Error($"TextManager: reading '{file}' from package '{bundleName}' failed: {e.Message}");
            }
            if (json == null) Log.Error($"TextManager: '{file}' is not in package '{bundleName}'");
        }
        if (json == null)
        {
            if (isClear) m_DicBundleText.Clear();
            return false;
        }
        return Load(json, $"{bundleName}:{file}", isClear, m_DicBundleText);
    }

    /// <summary>The same, with the package named by an enumeration value (its name is the package name).</summary>
    public bool LoadBundleTextFile<TBundle>(TBundle bundle, string path, string extension, bool isClear)
        where TBundle : struct, Enum =>
        LoadBundleTextFile(bundle.ToString(), path, extension, isClear);

    /// <summary>Replaces the server table with the entries of the given JSON text.</summary>
    public bool LoadBundleTextFile(string json) => Load(json, "server text", isClear: true, m_DicBundleText);

    public string GetLocalText(int code) => m_DicLocalText.TryGetValue(code, out var text) ? text : string.Empty;

    public string GetBundleText(int code) => m_DicBundleText.TryGetValue(code, out var text) ? text : string.Empty;

    public string GetRandomLocalText(int min, int max) => GetLocalText(RandomCode(min, max));

    public string GetRandomBundleText(int min, int max) => GetBundleText(RandomCode(min, max));

    public override void DisposeObject()
    {
        m_DicLocalText.Clear();
        m_DicBundleText.Clear();
        base.DisposeObject();
    }

    /// <summary>A code from min to max, both included; a reversed range is read the right way round.</summary>
    internal static int RandomCode(int min, int max)
    {
        if (min > max) (min, max) = (max, min);
        return (int)Random.Shared.NextInt64(min, (long)max + 1);
    }

    /// <summary>The key of the current language's member in an entry's "SCRIPT": "Korean" gives "KOREAN".</summary>
    public static string CurrentLanguageKey() =>
        LocalizationSettings.Instance.GetCurrentLanguage().ToUpperInvariant();

    private static bool Load(string json, string source, bool isClear, Dictionary<int, string> into)
    {
        if (isClear) into.Clear();
        return TextTableReader.Load(json, source, CurrentLanguageKey(), into);
    }
}
