using Engine;

/// <summary>
/// Content packages as a folder of loose files, for writers and artists who want to see their work without a
/// package build. Two layouts: the content source tree itself (the one the package builder reads: "Scripts/",
/// "bg/room.png", "character/Char_2/body_0.png" …), or one folder per package (named as the package, lower
/// case), holding the assets by their path inside the package without the package resource root, e.g.
/// "bg/Textures/BG/room.png" or "scripts/Scripts/STRING_SERVER.json". Every package folder present counts as loaded.
/// </summary>
public sealed class FolderBundleObjectSource : BundleObjectSource
{
    /// <summary>The environment variable that names a loose content folder when the command line does not.</summary>
    public const string kCONTENT_DIR_VARIABLE = "BRINDLE_CONTENT_DIR";

    public string Root { get; }

    /// <summary>Whether <see cref="Root"/> is a content source tree rather than a folder of package folders.</summary>
    public bool IsSourceTree { get; }

    public FolderBundleObjectSource(string root)
    {
        Root = Path.GetFullPath(root);
        // A source tree has the tables under "Scripts/"; the package layout has them under "scripts/Scripts/".
        IsSourceTree = Directory.Exists(Path.Combine(Root, "Scripts")) && !Directory.Exists(Path.Combine(Root, "scripts", "Scripts"));
    }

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

    private string? PackageFolder(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return null;
        if (!IsSourceTree) return Resources.SafeCombine(Root, bundleName);
        return PackageKinds.ForPackage(bundleName.ToLowerInvariant()) is { } kind ? Resources.SafeCombine(Root, kind.SourceFolder) : null;
    }

    // Asset names arrive with the package resource root in front (that is how packages store them); on disk the
    // package folder stands in for that root.
    private string? AssetFile(string bundleName, string fileName)
    {
        var dir = PackageFolder(bundleName);
        if (dir == null || string.IsNullOrEmpty(fileName)) return null;
        var prefix = AssetBundleSetting.Instance.m_BundleResourcePath;
        var relative = !string.IsNullOrEmpty(prefix) && fileName.StartsWith(prefix, StringComparison.Ordinal) ? fileName[prefix.Length..] : fileName;
        if (IsSourceTree)
        {
            // In the source tree a kind's folder stands for its path inside the package ("bg/" for "Textures/BG/").
            var kind = PackageKinds.ForPackage(bundleName.ToLowerInvariant());
            if (kind == null || !relative.StartsWith(kind.PackagePath, StringComparison.Ordinal)) return null;
            relative = relative[kind.PackagePath.Length..];
        }
        return relative.Length == 0 ? null : Resources.SafeCombine(dir, relative);
    }
}
