using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// The package switches that ship with the application, read once from the resource "AssetBundleSetting".
/// Without the asset the game runs as shipped: packages come from the content server.
/// </summary>
public sealed class AssetBundleSetting
{
    public const string kRESOURCE_NAME = "AssetBundleSetting";
    public const string kDEFAULT_BUNDLE_RESOURCE_PATH = "Assets/Editor Default Resources/BundleResources/";

    public enum kBUNDLE_TYPE
    {
        None = 0,
        Server = 1,
        Local = 2,
    }

    public enum kSHEET_TYPE
    {
        None = 0,
        Always = 1,
        Possible = 2,
    }

    /// <summary>Package assets are only served in <see cref="kBUNDLE_TYPE.Server"/>.</summary>
    public kBUNDLE_TYPE m_BundleType = kBUNDLE_TYPE.Server;
    /// <summary>A development switch: <see cref="kSHEET_TYPE.Always"/> makes every JSON text load give the empty string.</summary>
    public kSHEET_TYPE m_SheetType = kSHEET_TYPE.None;
    /// <summary>Prefix of asset names inside packages.</summary>
    public string m_BundleResourcePath = kDEFAULT_BUNDLE_RESOURCE_PATH;

    private static AssetBundleSetting? s_Instance;

    public static AssetBundleSetting Instance
    {
        get => s_Instance ??= Load();
        set => s_Instance = value;
    }

    /// <summary>Forgets the loaded asset; the next use reads it again.</summary>
    public static void Reset() => s_Instance = null;

    public kBUNDLE_TYPE GetBundleType() => m_BundleType;

    public kSHEET_TYPE GetSheetType() => m_SheetType;

    /// <summary>Reads the asset's JSON; a broken asset or a value out of range gives a log line and the shipped defaults.</summary>
    public static AssetBundleSetting Parse(string? json, string source)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning($"package settings '{source}' are empty; packages come from the content server");
            return new AssetBundleSetting();
        }
        AssetBundleSetting? setting;
        try { setting = JsonSerializer.Deserialize<AssetBundleSetting>(json, s_JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error($"package settings '{source}' are broken ({e.Message}); packages come from the content server");
            return new AssetBundleSetting();
        }
        if (setting == null)
        {
            Log.Error($"package settings '{source}' are not an object; packages come from the content server");
            return new AssetBundleSetting();
        }
        if (!Enum.IsDefined(setting.m_BundleType))
        {
            Log.Error($"package settings '{source}': unknown bundle type {(int)setting.m_BundleType}; using {kBUNDLE_TYPE.Server}");
            setting.m_BundleType = kBUNDLE_TYPE.Server;
        }
        if (!Enum.IsDefined(setting.m_SheetType))
        {
            Log.Error($"package settings '{source}': unknown sheet type {(int)setting.m_SheetType}; using {kSHEET_TYPE.None}");
            setting.m_SheetType = kSHEET_TYPE.None;
        }
        setting.m_BundleResourcePath ??= kDEFAULT_BUNDLE_RESOURCE_PATH;
        return setting;
    }

    private static readonly JsonSerializerOptions s_JsonOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static AssetBundleSetting Load()
    {
        if (Resources.Resolve(kRESOURCE_NAME, [".json"]) == null)
        {
            Log.Info($"no '{kRESOURCE_NAME}' asset in the resources; packages come from the content server");
            return new AssetBundleSetting();
        }
        return Parse(Resources.LoadText(kRESOURCE_NAME), kRESOURCE_NAME);
    }
}
