namespace ContentTools.Build;

/// <summary>A source file of one package: where it is, and the asset name it gets inside the package.</summary>
public sealed record SourceFile(string FullPath, string RelativePath, string EntryName, long Length, long LastWriteTicks);

/// <summary>What a scan of the source tree found: the files of each package present, and what it could not take.</summary>
public sealed class SourceScan
{
    public readonly Dictionary<PackageKind, List<SourceFile>> m_Packages = new();
    public readonly List<string> m_Errors = new();
    public readonly List<string> m_Warnings = new();

    /// <summary>
    /// Lists every asset file under <paramref name="root"/>. Hidden files (".DS_Store", editor leftovers) are left
    /// out, as are notes at the top level and the application's own folder; other files at the top level and folders
    /// that are no package kind are reported and left out; a name that
    /// would not be a safe asset name is an error.
    /// </summary>
    /// <summary>The application's own pictures and sounds (title, logo, interface sounds), copied into the game's
    /// resources rather than packaged.</summary>
    public const string kAPPLICATION_FOLDER = "app";

    // Writers' notes beside the folders (ART.md, SOUND.md) are expected there; only other stray files are news.
    private static bool IsNote(string file) => Path.GetExtension(file) is ".md" or ".txt";

    public static SourceScan Run(string root)
    {
        var scan = new SourceScan();
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scan.m_Errors.Add($"{root}: cannot list the source folder: {e.Message}");
            return scan;
        }
        foreach (var file in SafeFiles(root, recurse: false, scan))
            if (!IsHidden(Path.GetFileName(file)) && !IsNote(file))
                scan.m_Warnings.Add($"{file}: not in a package folder; left out");
        foreach (var dir in dirs)
        {
            var folder = Path.GetFileName(dir);
            if (IsHidden(folder) || folder == kAPPLICATION_FOLDER) continue;
            var kind = PackageKinds.ForSourceFolder(folder);
            if (kind == null)
            {
                scan.m_Warnings.Add($"{dir}: '{folder}' is no package folder ({string.Join(", ", PackageKinds.All.Select(k => k.SourceFolder))}); left out");
                continue;
            }
            var files = new List<SourceFile>();
            foreach (var full in SafeFiles(dir, recurse: true, scan))
            {
                var rel = Path.GetRelativePath(dir, full).Replace(Path.DirectorySeparatorChar, '/');
                if (rel.Split('/').Any(IsHidden)) continue;
                var entry = PackageEntryName.ToEntryName(kind.PackagePath + rel);
                if (entry == null)
                {
                    scan.m_Errors.Add($"{full}: '{rel}' is not a usable asset name (no '..', backslashes, colons or control characters)");
                    continue;
                }
                try
                {
                    var info = new FileInfo(full);
                    files.Add(new SourceFile(full, folder + "/" + rel, entry, info.Length, info.LastWriteTimeUtc.Ticks));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    scan.m_Errors.Add($"{full}: cannot read: {e.Message}");
                }
            }
            if (files.Count == 0)
            {
                scan.m_Warnings.Add($"{dir}: empty; no '{kind.Name}' package");
                continue;
            }
            files.Sort((a, b) => string.CompareOrdinal(a.EntryName, b.EntryName));
            scan.m_Packages[kind] = files;
        }
        return scan;
    }

    // Dot files, editor backups and writers' working files ("_select_W1.json") never go into a package.
    private static bool IsHidden(string name) => name.StartsWith('.') || name.EndsWith('~') || name.StartsWith('_');

    private static IEnumerable<string> SafeFiles(string dir, bool recurse, SourceScan scan)
    {
        try
        {
            return Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = recurse, AttributesToSkip = FileAttributes.None })
                .Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scan.m_Errors.Add($"{dir}: cannot list: {e.Message}");
            return [];
        }
    }
}
