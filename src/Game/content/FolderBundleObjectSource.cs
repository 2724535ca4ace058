using Engine;

/// <summary>
/// Content packages as a folder of loose files, for writers and artists who want to see their work without a
/// package build: one folder per package (named as the package, lower case), holding the assets by their path
/// inside the package without the package resource root, e.g. "bg/Textures/BG/room.png" or
/// "scripts/Scripts/STRING_SERVER.json". Every package folder present counts as loaded.
/// </summary>
public sealed class FolderBundleObjectSource : BundleObjectSource
{
    /// <summary>The environment variable that names a loose content folder when the command line does not.</summary>
    public const string kCONTENT_DIR_VARIABLE = "BRINDLE_CONTENT_DIR";

    public string Root { get; }

    public FolderBundleObjectSource(string root) => Root = Path.GetFullPath(root);

    /// <summary>
    /// Serves package assets from <paramref name="folder"/>, or when that is null from the folder the environment
    /// names. False when neither names one; false with an error when the folder does not exist (the packages
    /// stay as they were, so the game runs on without them).
    /// </summary>
    public static bool Configure(string? folder)
    {
        var source = string.IsNullOrWhiteSpace(folder) ? "environment " + kCONTENT_DIR_VARIABLE : "command line";
        if (string.IsNullOrWhiteSpace(folder)) folder = Environment.GetEnvironmentVariable(kCONTENT_DIR_VARIABLE);
        if (string.IsNullOrWhiteSpace(folder)) return false;
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"content folder '{folder}' ({source}) is not a usable path: {e.Message}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            Log.Error($"content folder '{full}' ({source}) does not exist; no package assets come from it");
            return false;
        }
        ResourceManager.BundleSource = new FolderBundleObjectSource(full);
        Log.Info($"content packages: loose files in '{full}' ({source})");
        return true;
    }

    public bool IsLoaded(string bundleName) => PackageFolder(bundleName) is { } dir && Directory.Exists(dir);

    /// <summary>Forgets every decoded picture, for when files in the folder have been edited.</summary>
    public void Refresh() => ForgetDecoded();

    public override bool IsContainObject(string bundleName, string fileName) => AssetFile(bundleName, fileName) is { } file && File.Exists(file);

    protected override byte[]? ReadAsset(string bundleName, string fileName)
    {
        var file = AssetFile(bundleName, fileName);
        if (file == null || !File.Exists(file)) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"content file '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    private string? PackageFolder(string bundleName) =>
        string.IsNullOrEmpty(bundleName) ? null : Resources.SafeCombine(Root, bundleName);

    // Asset names arrive with the package resource root in front (that is how packages store them); on disk the
    // package folder stands in for that root.
    private string? AssetFile(string bundleName, string fileName)
    {
        var dir = PackageFolder(bundleName);
        if (dir == null || string.IsNullOrEmpty(fileName)) return null;
        var prefix = AssetBundleSetting.Instance.m_BundleResourcePath;
        var relative = !string.IsNullOrEmpty(prefix) && fileName.StartsWith(prefix, StringComparison.Ordinal) ? fileName[prefix.Length..] : fileName;
        return relative.Length == 0 ? null : Resources.SafeCombine(dir, relative);
    }
}
