using System.Security.Cryptography;

/// <summary>
/// Checks a package file against its signed manifest entry: size first (cheap, and it catches a truncated
/// download), then the SHA-256 of every byte.
/// </summary>
public static class PackageVerifier
{
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256Hex(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    public static bool Verify(ReadOnlySpan<byte> package, BundleManifestEntry expected, out string error) =>
        HasSize(package.Length, expected, out error) && HasSha256(Sha256Hex(package), expected, out error);

    /// <summary>Like <see cref="Verify(ReadOnlySpan{byte}, BundleManifestEntry, out string)"/> for a file; an unreadable file fails.</summary>
    public static bool VerifyFile(string path, BundleManifestEntry expected, out string error)
    {
        error = string.Empty;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return HasSize(file.Length, expected, out error) && HasSha256(Sha256Hex(file), expected, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"package file '{path}' could not be read: {e.Message}";
            return false;
        }
    }

    // Size first: it is cheap, and it catches a truncated download before every byte is hashed.
    private static bool HasSize(long length, BundleManifestEntry expected, out string error)
    {
        error = length == expected.SIZE ? string.Empty : $"package '{expected.NAME}' is {length} bytes, the manifest says {expected.SIZE}";
        return error.Length == 0;
    }

    private static bool HasSha256(string sha256, BundleManifestEntry expected, out string error)
    {
        error = sha256 == expected.SHA256 ? string.Empty : $"package '{expected.NAME}' does not match its SHA-256 in the manifest";
        return error.Length == 0;
    }
}
