using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The one place the game loads an asset: from the application's own resources by path, or from a loaded
/// content package by package name and asset path. Missing or broken assets come back as null (callers show
/// nothing) and are reported once each, however often they are asked for.
/// </summary>
public sealed class ResourceManager : SingletonGameObject<ResourceManager>
{
    public const string kJSON_EXTENSION = ".json";

    private static IBundleObjectSource s_BundleSource = NoBundleObjectSource.Instance;

    /// <summary>
    /// The loaded content packages. The package loader plugs itself in here once packages are in memory; until
    /// then every package asset is "not found". Kept across restarts of this manager.
    /// </summary>
    public static IBundleObjectSource BundleSource
    {
        get => s_BundleSource;
        set
        {
            s_BundleSource = value ?? NoBundleObjectSource.Instance;
            s_Reported.Clear();
        }
    }

    // Package assets already reported as missing or broken: a widget that asks every frame gets one line, not one
    // a frame. Forgotten when other packages come in.
    private static readonly HashSet<(string Bundle, string File)> s_Reported = new();

    private static string? s_StreamingAssetsPath;

    /// <summary>The folder of files that ship with the application and are read as plain files.</summary>
    public static string StreamingAssetsPath
    {
        get => s_StreamingAssetsPath ?? Path.Combine(Application.DataPath, "StreamingAssets");
        set => s_StreamingAssetsPath = value;
    }

    private static AssetBundleSetting Setting => AssetBundleSetting.Instance;

    private static bool IsSheetAlways => Setting.GetSheetType() == AssetBundleSetting.kSHEET_TYPE.Always;

    public T? LoadResource<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var type = typeof(T);
        object? result;
        if (type == typeof(Texture2D)) result = Resources.LoadTexture(path);
        else if (type == typeof(AudioClip)) result = AudioClip.LoadResource(path);
        else if (type == typeof(string)) result = Resources.LoadText(path);
        else if (type == typeof(byte[])) result = Resources.LoadBytes(path);
        else if (type == typeof(UIAtlas)) result = LoadResourceAtlas(path);
        else if (type == typeof(AnimationClip)) result = AnimationClip.Load(path);
        else
        {
            Log.Error($"ResourceManager: a {type.Name} cannot be loaded from the resources ('{path}')");
            return null;
        }
        return result as T;
    }

    // Atlases of the resources by folder and path: the same atlas while anyone holds it, and one that cannot be
    // built (broken description, missing or corrupt picture) is built, and reported, only once.
    private static readonly Dictionary<(string Root, string Path), WeakReference<UIAtlas>?> s_ResourceAtlases = new();

    private static UIAtlas? LoadResourceAtlas(string path)
    {
        var key = (Application.DataPath, path);
        if (s_ResourceAtlases.TryGetValue(key, out var entry))
        {
            if (entry == null) return null;
            if (entry.TryGetTarget(out var held) && !held.Texture.IsDisposed) return held;
        }
        var atlas = UIAtlas.Load(path);
        s_ResourceAtlases[key] = atlas == null ? null : new WeakReference<UIAtlas>(atlas);
        return atlas;
    }

    public T? LoadBundle<T>(kBUNDLE bundle, string path, string extension) where T : class =>
        LoadBundle<T>(bundle.ToString(), path, extension);

    /// <summary>
    /// The asset <c>m_BundleResourcePath + path + extension</c> of the loaded package named
    /// <paramref name="bundleName"/> lower-cased; null unless packages are served from the server.
    /// </summary>
    public T? LoadBundle<T>(string bundleName, string path, string extension) where T : class
    {
        var setting = Setting;
        if (setting.GetBundleType() != AssetBundleSetting.kBUNDLE_TYPE.Server) return null;
        if (string.IsNullOrEmpty(bundleName) || path == null) return null;
        var package = bundleName.ToLowerInvariant();
        var fileName = setting.m_BundleResourcePath + path + (extension ?? string.Empty);
        try
        {
            var asset = s_BundleSource.LoadBundleObject<T>(package, fileName);
            // An asset the package holds but cannot decode has been reported by the decoder, with its file.
            if (asset == null && !s_BundleSource.IsContainObject(package, fileName) && s_Reported.Add((package, fileName)))
                Log.Warning($"ResourceManager: no asset '{fileName}' in the loaded package '{package}'");
            return asset;
        }
        catch (Exception e)
        {
            // A broken package must not take the frame down: the asset counts as missing.
            if (s_Reported.Add((package, fileName)))
                Log.Error($"ResourceManager: package asset '{package}/{fileName}' could not be loaded: {e.Message}");
            return null;
        }
    }

    public string? LoadBundleJson(kBUNDLE bundle, string path) => LoadBundleJson(bundle.ToString(), path);

    /// <summary>The text of the package asset <c>path + ".json"</c>; null when absent.</summary>
    public string? LoadBundleJson(string bundleName, string path)
    {
        if (IsSheetAlways) return string.Empty;
        return LoadBundle<string>(bundleName, path, kJSON_EXTENSION);
    }

    /// <summary>The text of the resource at <paramref name="path"/>; null when absent.</summary>
    public string? LoadResourceJson(string path)
    {
        if (IsSheetAlways) return string.Empty;
        return LoadResource<string>(path);
    }

    public UIAtlas? LoadBundleAtlas(kBUNDLE bundle, string filePath, string extension) =>
        LoadBundleAtlas(bundle.ToString(), filePath, extension);

    public UIAtlas? LoadBundleAtlas(string bundleName, string filePath, string extension) =>
        LoadBundle<UIAtlas>(bundleName, filePath, extension);

    /// <summary>
    /// Reads a file of the streaming-assets folder over the next frames and hands its text (UTF-8) to the
    /// callback; a file that cannot be read is logged and gives the empty string. No callback, no read.
    /// </summary>
    public void LoadStreamingAssetsToString(string path, Action<string>? callback)
    {
        if (callback == null) return;
        StartCoroutine(ReadStreamingAsset(path, callback));
    }

    private IEnumerator ReadStreamingAsset(string path, Action<string> callback)
    {
        var file = StreamingAssetPath(path);
        if (file == null)
        {
            Log.Error($"ResourceManager: streaming asset '{path}' is not a usable path");
            callback(string.Empty);
            yield break;
        }
        // Opening a missing file fails at once; on the worker that failure lands in the task like any other.
        var read = Task.Run(() => File.ReadAllBytes(file));
        // The read finishes on a worker; only its task is looked at here, on the main thread, and never before the
        // next frame: a small file can be read before this line runs, and the caller must not be called back from
        // inside its own request.
        do yield return null; while (!read.IsCompleted);
        string text = string.Empty;
        if (read.IsCompletedSuccessfully) text = BundleObjectSource.DecodeText(read.Result);
        else Log.Error($"ResourceManager: streaming asset '{path}' could not be read: {read.Exception?.GetBaseException().Message ?? "cancelled"}");
        callback(text);
    }

    /// <summary>The file of a streaming asset; null when the path would leave the folder.</summary>
    public static string? StreamingAssetPath(string path) =>
        string.IsNullOrEmpty(path) ? null : Resources.SafeCombine(StreamingAssetsPath, path);

    /// <summary>The spreadsheet source is a development tool; the game never reads it.</summary>
    public string GetGoogleSheetData(string path) => string.Empty;

    public override void DisposeObject()
    {
        StopAllCoroutines();
        base.DisposeObject();
    }
}
