using System.Globalization;

namespace ContentTools.Build;

/// <summary>What to build: the content tree, where to, for which content version, signed with which key.</summary>
public sealed class BuildOptions
{
    public required string Source { get; init; }
    public required string Output { get; init; }
    public int Version { get; init; } = 1;
    /// <summary>A PEM private key file; without it (and without <see cref="Key"/>) the user's default key is used.</summary>
    public string? KeyFile { get; init; }
    /// <summary>A key already loaded by the caller (the server reads it from its configuration).</summary>
    public ContentSigningKey? Key { get; init; }
    /// <summary>Where the default key is kept; the user's data folder unless given.</summary>
    public string? KeyFolder { get; init; }
    /// <summary>One line per step; null for a quiet build.</summary>
    public TextWriter? Progress { get; init; }
}

/// <summary>The outcome of a build. On failure nothing of the failed package was written over the last good output.</summary>
public sealed class BuildResult
{
    public bool Success => Errors.Count == 0;
    public string VersionDirectory { get; set; } = string.Empty;
    public List<string> Built { get; } = new();
    public List<string> Unchanged { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    /// <summary>The manifest's key, for the log: which public key clients must trust.</summary>
    public string KeyId { get; set; } = string.Empty;
}

/// <summary>
/// Builds a content tree into OUT/AOS/&lt;version&gt;/: one package per kind present, the signed manifest package
/// and "BundleData.json". Packages are byte-identical for the same source; a package whose source has not changed
/// since the last build is left as it is.
/// </summary>
public static class PackageBuilder
{
    public static BuildResult Build(BuildOptions options)
    {
        var result = new BuildResult();
        var progress = options.Progress ?? TextWriter.Null;
        string source, output;
        try
        {
            source = Path.GetFullPath(options.Source);
            output = Path.GetFullPath(options.Output);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.Errors.Add($"not a usable path: {e.Message}");
            return result;
        }
        if (!Directory.Exists(source))
        {
            result.Errors.Add($"{source}: source folder does not exist");
            return result;
        }
        if (options.Version <= 0)
        {
            result.Errors.Add($"content version {options.Version} must be a positive whole number");
            return result;
        }

        var scan = SourceScan.Run(source);
        result.Warnings.AddRange(scan.m_Warnings);
        result.Errors.AddRange(scan.m_Errors);
        if (!result.Success) return result;
        if (scan.m_Packages.Count == 0)
        {
            result.Errors.Add($"{source}: no package folder ({string.Join(", ", PackageKinds.All.Select(k => k.SourceFolder))})");
            return result;
        }

        var ownedKey = options.Key == null ? LoadKey(options, result, progress) : null;
        var key = options.Key ?? ownedKey;
        if (key == null) return result;
        try
        {
            result.KeyId = key.KeyId;
            var versionDir = ContentLayout.VersionDirectory(output, options.Version);
            result.VersionDirectory = versionDir;
            Directory.CreateDirectory(versionDir);
            var statePath = BuildState.PathFor(output, options.Version);
            var state = BuildState.Load(statePath);
            var next = new BuildState { KEY_ID = key.KeyId };
            var manifest = new AssetBundleManifest { m_ContentVersion = options.Version };

            int index = 0;
            foreach (var kind in PackageKinds.All)
            {
                if (!scan.m_Packages.TryGetValue(kind, out var files)) continue;
                index++;
                var done = BuildPackage(kind, files, versionDir, state, $"[{index}/{scan.m_Packages.Count}]", result, progress);
                if (done == null) continue;
                next.PACKAGES[kind.Name] = done;
                manifest.m_ListOfBundle.Add(new BundleManifestEntry(kind.Name, Hash128.Parse(done.HASH), done.SIZE, done.SHA256));
            }
            if (!result.Success)
            {
                // Keep what the packages that did build achieved, so the next run does not redo them.
                foreach (var (name, kept) in state.PACKAGES)
                    next.PACKAGES.TryAdd(name, kept);
                next.KEY_ID = state.KEY_ID;
                next.MANIFEST_PAYLOAD_SHA256 = state.MANIFEST_PAYLOAD_SHA256;
                next.Save(statePath);
                return result;
            }

            RemoveDropped(versionDir, state, next, progress);
            var manifestState = WriteManifest(manifest, key, versionDir, state, next, result, progress);
            WriteList(versionDir, manifestState, next, progress);
            next.Save(statePath);
            progress.WriteLine($"content version {options.Version}: {result.Built.Count} built, {result.Unchanged.Count} unchanged, signed by key {key.KeyId} → {versionDir}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Errors.Add($"{output}: cannot write the build output: {e.Message}");
        }
        finally
        {
            ownedKey?.Dispose();
        }
        return result;
    }

    private static ContentSigningKey? LoadKey(BuildOptions options, BuildResult result, TextWriter progress)
    {
        string error;
        if (!string.IsNullOrWhiteSpace(options.KeyFile))
        {
            var fromFile = ContentSigningKey.FromFile(options.KeyFile, out error);
            if (fromFile == null) result.Errors.Add(error);
            return fromFile;
        }
        var folder = options.KeyFolder ?? ContentSigningKey.DefaultFolder();
        var key = ContentSigningKey.LoadOrCreate(folder, out var created, out error);
        if (key == null) result.Errors.Add(error);
        else if (created) progress.WriteLine($"made a new content signing key {key.KeyId} in {folder} (public half: {ContentSigningKey.kPUBLIC_FILE})");
        return key;
    }

    private static PackageState? BuildPackage(PackageKind kind, List<SourceFile> files, string versionDir, BuildState state,
        string step, BuildResult result, TextWriter progress)
    {
        var path = Path.Combine(versionDir, kind.Name);
        var fingerprint = BuildState.Fingerprint(files);
        state.PACKAGES.TryGetValue(kind.Name, out var last);
        if (last != null && last.SOURCE == fingerprint && OutputMatches(path, last))
        {
            result.Unchanged.Add(kind.Name);
            progress.WriteLine($"{step} {kind.Name}: unchanged");
            return last;
        }

        long total = files.Sum(f => f.Length);
        progress.WriteLine($"{step} {kind.Name}: {files.Count} files, {Megabytes(total)}");
        var assets = new List<PackageAsset>(files.Count);
        foreach (var f in files)
        {
            try { assets.Add(new PackageAsset(f.EntryName, File.ReadAllBytes(f.FullPath))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result.Errors.Add($"{f.FullPath}: cannot read: {e.Message}");
            }
        }
        if (assets.Count != files.Count) return null;

        var hash = PackageArchive.ComputeContentHash(assets).ToString();
        if (last != null && last.HASH == hash && OutputMatches(path, last))
        {
            // Touched but not changed: the package on disk already holds exactly this.
            result.Unchanged.Add(kind.Name);
            progress.WriteLine($"{step} {kind.Name}: content unchanged");
            return new PackageState { SOURCE = fingerprint, HASH = hash, SHA256 = last.SHA256, SIZE = last.SIZE, OUTPUT_TIME = last.OUTPUT_TIME };
        }
        var bytes = PackageArchive.ToBytes(assets);
        WriteAtomically(path, bytes);
        result.Built.Add(kind.Name);
        progress.WriteLine($"{step} {kind.Name}: built {Megabytes(bytes.Length)}, hash {hash}");
        return new PackageState { SOURCE = fingerprint, HASH = hash, SHA256 = PackageVerifier.Sha256Hex(bytes), SIZE = bytes.Length, OUTPUT_TIME = OutputTime(path) };
    }

    private static PackageState WriteManifest(AssetBundleManifest manifest, ContentSigningKey key, string versionDir,
        BuildState state, BuildState next, BuildResult result, TextWriter progress)
    {
        var payload = manifest.ToJsonBytes();
        var payloadSha = PackageVerifier.Sha256Hex(payload);
        var path = Path.Combine(versionDir, AssetBundleManifest.kDEFAULT_PACKAGE_NAME);
        next.MANIFEST_PAYLOAD_SHA256 = payloadSha;
        // The signature is fresh each time it is made, so an unchanged manifest keeps its old package: the output
        // of an unchanged source stays byte for byte what it was.
        if (state.MANIFEST_PAYLOAD_SHA256 == payloadSha && state.KEY_ID == key.KeyId
            && state.PACKAGES.TryGetValue(AssetBundleManifest.kDEFAULT_PACKAGE_NAME, out var last) && OutputMatches(path, last))
        {
            next.PACKAGES[AssetBundleManifest.kDEFAULT_PACKAGE_NAME] = last;
            result.Unchanged.Add(AssetBundleManifest.kDEFAULT_PACKAGE_NAME);
            progress.WriteLine("manifest: unchanged");
            return last;
        }
        var bytes = manifest.ToPackage(key, out var hash);
        WriteAtomically(path, bytes);
        var made = new PackageState
        {
            SOURCE = payloadSha, HASH = hash.ToString(), SHA256 = PackageVerifier.Sha256Hex(bytes), SIZE = bytes.Length, OUTPUT_TIME = OutputTime(path),
        };
        next.PACKAGES[AssetBundleManifest.kDEFAULT_PACKAGE_NAME] = made;
        result.Built.Add(AssetBundleManifest.kDEFAULT_PACKAGE_NAME);
        progress.WriteLine($"manifest: {manifest.m_ListOfBundle.Count} packages, signed");
        return made;
    }

    private static void WriteList(string versionDir, PackageState manifestState, BuildState next, TextWriter progress)
    {
        var list = new BundleJsonData { MANIFEST_NAME = AssetBundleManifest.kDEFAULT_PACKAGE_NAME, HASH = manifestState.HASH };
        foreach (var (name, package) in next.PACKAGES)
        {
            if (name == AssetBundleManifest.kDEFAULT_PACKAGE_NAME) continue;
            list.BUNDLE_SIZE[name] = package.SIZE;
            list.TOTAL_SIZE += package.SIZE;
        }
        var bytes = list.ToJsonBytes();
        var path = Path.Combine(versionDir, BundleJsonData.kFILE_NAME);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        WriteAtomically(path, bytes);
        progress.WriteLine($"{BundleJsonData.kFILE_NAME}: {list.BUNDLE_SIZE.Count} packages, {Megabytes(list.TOTAL_SIZE)}");
    }

    // A kind whose source folder is gone must not linger in the hosted folder; only names the builder made go.
    private static void RemoveDropped(string versionDir, BuildState state, BuildState next, TextWriter progress)
    {
        foreach (var kind in PackageKinds.All)
        {
            if (next.PACKAGES.ContainsKey(kind.Name)) continue;
            var path = Path.Combine(versionDir, kind.Name);
            if (!state.PACKAGES.ContainsKey(kind.Name) || !File.Exists(path)) continue;
            File.Delete(path);
            progress.WriteLine($"{kind.Name}: source folder gone; package removed");
        }
    }

    private static bool OutputMatches(string path, PackageState last)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == last.SIZE && info.LastWriteTimeUtc.Ticks == last.OUTPUT_TIME;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static long OutputTime(string path) => new FileInfo(path).LastWriteTimeUtc.Ticks;

    // Whoever serves the folder while it is built sees the old file or the new one, never half of one.
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture) + " MB";
}
