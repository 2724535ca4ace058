using System.Text;
using System.Text.Json;

/// <summary>One package as the manifest lists it: name, content hash, size and the SHA-256 of its file.</summary>
public sealed record BundleManifestEntry(string NAME, Hash128 HASH, long SIZE, string SHA256);

/// <summary>
/// The manifest of one content version: every package name in build order with its content hash, its size and the
/// SHA-256 of its file, bound to the content version it was built for. The manifest package holds it as the asset
/// "AssetBundleManifest" beside its signature "AssetBundleManifest.sig" (over the asset's exact bytes), so the
/// game trusts a package only through a list that the content key signed.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string kASSET_NAME = "AssetBundleManifest";
    public const string kSIGNATURE_ASSET_NAME = "AssetBundleManifest.sig";
    /// <summary>The manifest package's file name, as "MANIFEST_NAME" gives it.</summary>
    public const string kDEFAULT_PACKAGE_NAME = "manifest";
    public const int kFORMAT = 1;

    public int m_ContentVersion;
    public List<BundleManifestEntry> m_ListOfBundle = new();
    /// <summary>Set when the manifest was read from a package: the key that signed it.</summary>
    public string m_KeyId = string.Empty;

    /// <summary>Package names in manifest order.</summary>
    public string[] GetAllAssetBundles() => m_ListOfBundle.Select(b => b.NAME).ToArray();

    /// <summary>The content hash of a package; <see cref="Hash128.Zero"/> when the manifest does not list it.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => TryGetBundle(bundleName, out var entry) ? entry.HASH : Hash128.Zero;

    public bool TryGetBundle(string bundleName, out BundleManifestEntry entry)
    {
        foreach (var b in m_ListOfBundle)
        {
            if (b.NAME == bundleName)
            {
                entry = b;
                return true;
            }
        }
        entry = null!;
        return false;
    }

    /// <summary>The manifest asset: UTF-8 JSON with members in a fixed order, so the same manifest gives the same bytes.</summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("FORMAT", kFORMAT);
            w.WriteNumber("CONTENT_VERSION", m_ContentVersion);
            w.WriteStartArray("BUNDLES");
            foreach (var b in m_ListOfBundle)
            {
                w.WriteStartObject();
                w.WriteString("NAME", b.NAME);
                w.WriteString("HASH", b.HASH.ToString());
                w.WriteNumber("SIZE", b.SIZE);
                w.WriteString("SHA256", b.SHA256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the manifest asset (no signature check: see <see cref="ReadPackage(byte[], ContentPublicKey, out string)"/>).</summary>
    public static AssetBundleManifest? Parse(ReadOnlySpan<byte> utf8, out string error)
    {
        error = string.Empty;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray()); }
        catch (JsonException e)
        {
            error = $"{kASSET_NAME} is not JSON: {e.Message}";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("FORMAT", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != kFORMAT
                || !root.TryGetProperty("CONTENT_VERSION", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v)
                || !root.TryGetProperty("BUNDLES", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                error = $"{kASSET_NAME} is not a manifest of format {kFORMAT}";
                return null;
            }
            var manifest = new AssetBundleManifest { m_ContentVersion = v };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in bundles.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object
                    || !b.TryGetProperty("NAME", out var name) || name.ValueKind != JsonValueKind.String
                    || !b.TryGetProperty("HASH", out var hash) || hash.ValueKind != JsonValueKind.String
                    || !b.TryGetProperty("SIZE", out var size) || size.ValueKind != JsonValueKind.Number
                    || !b.TryGetProperty("SHA256", out var sha) || sha.ValueKind != JsonValueKind.String)
                {
                    error = $"{kASSET_NAME}: a package entry lacks NAME, HASH, SIZE or SHA256";
                    return null;
                }
                var n = name.GetString()!;
                if (!IsPackageName(n) || !seen.Add(n))
                {
                    error = $"{kASSET_NAME}: package name '{n}' is not a plain lower-case file name or repeats";
                    return null;
                }
                if (!Hash128.TryParse(hash.GetString(), out var h) || !size.TryGetInt64(out var s) || s < 0 || !IsSha256Hex(sha.GetString()))
                {
                    error = $"{kASSET_NAME}: package '{n}' has a malformed hash, size or SHA-256";
                    return null;
                }
                manifest.m_ListOfBundle.Add(new BundleManifestEntry(n, h, s, sha.GetString()!.ToLowerInvariant()));
            }
            return manifest;
        }
    }

    /// <summary>
    /// The manifest package: the manifest asset and its signature, written deterministically. Returns the package
    /// bytes; <paramref name="contentHash"/> is the package's content hash (for "HASH" of the list).
    /// </summary>
    public byte[] ToPackage(ContentSigningKey key, out Hash128 contentHash)
    {
        var payload = ToJsonBytes();
        var signature = ManifestSignature.Create(payload, key).ToJsonBytes();
        var assets = new[] { new PackageAsset(kASSET_NAME, payload), new PackageAsset(kSIGNATURE_ASSET_NAME, signature) };
        contentHash = PackageArchive.ComputeContentHash(assets);
        return PackageArchive.ToBytes(assets);
    }

    /// <summary>
    /// Reads a manifest package and checks its signature against <paramref name="trusted"/>. Null with the reason
    /// when the package is damaged, holds anything else, or the signature does not verify: such a manifest is never used.
    /// </summary>
    public static AssetBundleManifest? ReadPackage(byte[] package, ContentPublicKey trusted, out string error) =>
        ReadPackage(new MemoryStream(package, writable: false), trusted, out error);

    public static AssetBundleManifest? ReadPackage(Stream package, ContentPublicKey trusted, out string error)
    {
        using var reader = PackageReader.Open(package, out error, name => name is kASSET_NAME or kSIGNATURE_ASSET_NAME);
        if (reader == null)
        {
            error = "manifest package refused: " + error;
            return null;
        }
        var payload = reader.ReadBytes(kASSET_NAME, out error, 16 * 1024 * 1024);
        var signatureBytes = payload == null ? null : reader.ReadBytes(kSIGNATURE_ASSET_NAME, out error, 64 * 1024);
        if (payload == null || signatureBytes == null)
        {
            error = "manifest package refused: " + error;
            return null;
        }
        var signature = ManifestSignature.Parse(signatureBytes, out error);
        if (signature == null) return null;
        if (!signature.Verify(payload, trusted, out error)) return null;
        var manifest = Parse(payload, out error);
        if (manifest != null) manifest.m_KeyId = signature.KEY_ID;
        return manifest;
    }

    /// <summary>Package names are file names in one folder: plain, no path, lower case.</summary>
    public static bool IsPackageName(string? name) =>
        PackageEntryName.IsSafeRelative(name) && !name!.Contains('/') && name == name.ToLowerInvariant();

    private static bool IsSha256Hex(string? text) => text is { Length: 64 } && text.All(Uri.IsHexDigit);
}

/// <summary>The signature beside the manifest asset: which key, which algorithm, and the signature bytes.</summary>
public sealed class ManifestSignature
{
    public const string kALGORITHM = "ECDSA-P256-SHA256";

    public string ALGORITHM = kALGORITHM;
    public string KEY_ID = string.Empty;
    /// <summary>Base64 of the IEEE P1363 signature over the manifest asset's exact bytes.</summary>
    public string SIGNATURE = string.Empty;

    public static ManifestSignature Create(ReadOnlySpan<byte> payload, ContentSigningKey key) => new()
    {
        KEY_ID = key.KeyId,
        SIGNATURE = Convert.ToBase64String(key.Sign(payload)),
    };

    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("ALGORITHM", ALGORITHM);
            w.WriteString("KEY_ID", KEY_ID);
            w.WriteString("SIGNATURE", SIGNATURE);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static ManifestSignature? Parse(ReadOnlySpan<byte> utf8, out string error)
    {
        error = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("ALGORITHM", out var a) && a.ValueKind == JsonValueKind.String
                && root.TryGetProperty("KEY_ID", out var k) && k.ValueKind == JsonValueKind.String
                && root.TryGetProperty("SIGNATURE", out var s) && s.ValueKind == JsonValueKind.String)
                return new ManifestSignature { ALGORITHM = a.GetString()!, KEY_ID = k.GetString()!, SIGNATURE = s.GetString()! };
        }
        catch (JsonException) { }
        error = $"{AssetBundleManifest.kSIGNATURE_ASSET_NAME} is not a signature record";
        return null;
    }

    /// <summary>Whether this signs <paramref name="payload"/> under <paramref name="trusted"/>; false with the reason otherwise.</summary>
    public bool Verify(ReadOnlySpan<byte> payload, ContentPublicKey trusted, out string error)
    {
        error = string.Empty;
        if (ALGORITHM != kALGORITHM)
        {
            error = $"manifest signature algorithm '{ALGORITHM}' is not {kALGORITHM}";
            return false;
        }
        if (KEY_ID != trusted.KeyId)
        {
            error = $"manifest was signed by key {KEY_ID}, not by the trusted key {trusted.KeyId}";
            return false;
        }
        byte[] signature;
        try { signature = Convert.FromBase64String(SIGNATURE); }
        catch (FormatException)
        {
            error = "manifest signature is not base64";
            return false;
        }
        if (!trusted.Verify(payload, signature))
        {
            error = "manifest signature does not verify: the manifest was altered or signed by another key";
            return false;
        }
        return true;
    }
}
