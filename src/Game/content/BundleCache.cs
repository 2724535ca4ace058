using Engine;

/// <summary>
/// The device's package cache, keyed by (package name, content hash): one file per package version under the
/// user's data folder. Only files that verified are ever put here: a download is written under a temporary name in
/// a folder of its own, checked, and then moved in with one rename. Partial downloads stay in that other folder so
/// an interrupted one can resume, and never count as cached.
/// </summary>
public static class BundleCache
{
    public const string kCACHE_FOLDER = "PackageCache";
    public const string kPARTIAL_FOLDER = "PackageDownloads";
    public const string kEXTENSION = ".bundle";
    public const string kPARTIAL_EXTENSION = ".part";

    private static string? s_Root;
    private static string? s_PartialRoot;

    /// <summary>Folder of the verified packages; under the user's data folder unless set (tests, a portable install).</summary>
    public static string Root
    {
        get => s_Root ?? Path.Combine(Application.PersistentDataPath, kCACHE_FOLDER);
        set => s_Root = value;
    }

    /// <summary>Folder of downloads still in progress.</summary>
    public static string PartialRoot
    {
        get => s_PartialRoot ?? Path.Combine(Application.PersistentDataPath, kPARTIAL_FOLDER);
        set => s_PartialRoot = value;
    }

    /// <summary>Back to the folders under the user's data folder.</summary>
    public static void ResetFolders()
    {
        s_Root = null;
        s_PartialRoot = null;
    }

    /// <summary>A package name fit to be a folder name: one plain segment, lower case as the content server names them.</summary>
    public static bool IsUsableName(string? bundleName) =>
        PackageEntryName.IsSafeRelative(bundleName) && !bundleName!.Contains('/') && bundleName.Length <= 128;

    /// <summary>The cached file of (name, hash); null for a name that cannot be a folder.</summary>
    public static string? FileOf(string bundleName, Hash128 hash) =>
        IsUsableName(bundleName) ? Path.Combine(Root, bundleName, hash + kEXTENSION) : null;

    /// <summary>Where a download of (name, hash) is written until it verifies.</summary>
    public static string? PartialFileOf(string bundleName, Hash128 hash) =>
        IsUsableName(bundleName) ? Path.Combine(PartialRoot, bundleName + "-" + hash + kPARTIAL_EXTENSION) : null;

    public static bool IsCached(string bundleName, Hash128 hash) => FileOf(bundleName, hash) is { } file && File.Exists(file);

    /// <summary>Forgets every cached version of a package, so the next check downloads it afresh.</summary>
    public static void ClearCachedVersions(string bundleName)
    {
        if (!IsUsableName(bundleName)) return;
        var folder = Path.Combine(Root, bundleName);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogError($"package cache: could not clear '{bundleName}': {e.Message}");
        }
    }

    /// <summary>
    /// Moves a finished download into the cache once <paramref name="verify"/> accepts its bytes; a file it refuses
    /// is deleted. Older versions of the same package go, so the cache holds one version per package. Runs on a
    /// worker; returns null or the reason the file was refused.
    /// </summary>
    public static string? Commit(string bundleName, Hash128 hash, string partialFile, Func<byte[], string?> verify)
    {
        var target = FileOf(bundleName, hash);
        if (target == null) return $"'{bundleName}' is not a usable package name";
        string? refusal;
        try
        {
            var bytes = File.ReadAllBytes(partialFile);
            refusal = verify(bytes);
            if (refusal == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(target)!))
                    if (!string.Equals(old, target, StringComparison.Ordinal)) File.Delete(old);
                File.Move(partialFile, target, overwrite: true);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"could not be stored: {e.Message}";
        }
        TryDelete(partialFile);
        return refusal;
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"package cache: could not delete '{file}': {e.Message}");
        }
    }
}
