using System.Security.Cryptography;

/// <summary>
/// Checks a package file against its signed manifest entry: size first (cheap, and it catches a truncated
/// download), then the SHA-256 of every byte.
/// </summary>
public static class PackageVerifier
{
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256Hex(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    public static bool Verify(ReadOnlySpan<byte> package, BundleManifestEntry expected, out string error)
    {
        error = string.Empty;
        if (package.Length != expected.SIZE)
        {
            error = $"package '{expected.NAME}' is {package.Length} bytes, the manifest says {expected.SIZE}";
            return false;
        }
        if (Sha256Hex(package) != expected.SHA256)
        {
            error = $"package '{expected.NAME}' does not match its SHA-256 in the manifest";
            return false;
        }
        return true;
    }

    /// <summary>Like <see cref="Verify(ReadOnlySpan{byte}, BundleManifestEntry, out string)"/> for a file; an unreadable file fails.</summary>
    public static bool VerifyFile(string path, BundleManifestEntry expected, out string error)
    {
        error = string.Empty;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (file.Length != expected.SIZE)
            {
                error = $"package '{expected.NAME}' is {file.Length} bytes, the manifest says {expected.SIZE}";
                return false;
            }
            if (Sha256Hex(file) != expected.SHA256)
            {
                error = $"package '{expected.NAME}' does not match its SHA-256 in the manifest";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"package file '{path}' could not be read: {e.Message}";
            return false;
        }
    }
}
