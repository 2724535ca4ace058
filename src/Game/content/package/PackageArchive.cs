using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

/// <summary>One named asset of a package: its entry name (under the resource root) and its bytes.</summary>
public sealed record PackageAsset(string EntryName, byte[] Bytes);

/// <summary>
/// A content package on disk is a zip archive. Written deterministically: entries sorted by name (ordinal), one
/// fixed timestamp, no attributes or extra fields, the same compression for the same kind of file; so the same
/// assets always give the same bytes, and the content hash names what is inside, not when it was built.
/// </summary>
public static class PackageArchive
{
    /// <summary>Every entry carries this time; zip times cannot go earlier than 1980.</summary>
    public static readonly DateTimeOffset kENTRY_TIME = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Pictures, sounds and video are compressed already; storing them keeps loading cheap and costs nothing.
    private static readonly HashSet<string> s_Stored = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".mp4", ".mp3" };

    /// <summary>
    /// The 128-bit content hash of a set of assets: SHA-256 over each entry's name and bytes in name order (lengths
    /// framed, so no two sets share an encoding), cut to 128 bits.
    /// </summary>
    public static Hash128 ComputeContentHash(IEnumerable<PackageAsset> assets)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        sha.AppendData("brindle-package-1\n"u8);
        foreach (var asset in assets.OrderBy(a => a.EntryName, StringComparer.Ordinal))
        {
            var name = Encoding.UTF8.GetBytes(asset.EntryName);
            BinaryPrimitives.WriteInt64LittleEndian(length, name.Length);
            sha.AppendData(length);
            sha.AppendData(name);
            BinaryPrimitives.WriteInt64LittleEndian(length, asset.Bytes.Length);
            sha.AppendData(length);
            sha.AppendData(asset.Bytes);
        }
        return Hash128.FromBytes(sha.GetHashAndReset());
    }

    /// <summary>Writes the assets as a zip to <paramref name="output"/>. Two assets with one name are a caller's fault.</summary>
    public static void Write(Stream output, IEnumerable<PackageAsset> assets)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
        string? previous = null;
        foreach (var asset in assets.OrderBy(a => a.EntryName, StringComparer.Ordinal))
        {
            if (previous == asset.EntryName) throw new ArgumentException($"two assets named '{asset.EntryName}'", nameof(assets));
            previous = asset.EntryName;
            var level = s_Stored.Contains(Path.GetExtension(asset.EntryName)) || asset.Bytes.Length < 64
                ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(asset.EntryName, level);
            entry.LastWriteTime = kENTRY_TIME;
            entry.ExternalAttributes = 0;
            using var stream = entry.Open();
            stream.Write(asset.Bytes);
        }
    }

    public static byte[] ToBytes(IEnumerable<PackageAsset> assets)
    {
        using var buffer = new MemoryStream();
        Write(buffer, assets);
        return buffer.ToArray();
    }
}

/// <summary>
/// A package opened for reading. Every entry name is checked when it opens: a package holding a name that would
/// leave the resource root (or, for the manifest package, any other name than its two) does not open at all.
/// </summary>
public sealed class PackageReader : IDisposable
{
    private readonly ZipArchive m_Zip;
    private readonly Dictionary<string, ZipArchiveEntry> m_Entries;

    private PackageReader(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries)
    {
        m_Zip = zip;
        m_Entries = entries;
    }

    /// <summary>Entry names, sorted.</summary>
    public IReadOnlyList<string> EntryNames => m_Entries.Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Contains(string entryName) => m_Entries.ContainsKey(entryName);

    /// <summary>
    /// Opens a package from <paramref name="stream"/> (which it then owns). <paramref name="isAllowed"/> decides
    /// which names may appear; the default is the content rule of <see cref="PackageEntryName"/>.
    /// Null with the reason when the stream is no zip, an entry is a folder, a name repeats or is refused.
    /// </summary>
    public static PackageReader? Open(Stream stream, out string error, Func<string, bool>? isAllowed = null)
    {
        error = string.Empty;
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: Encoding.UTF8); }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            stream.Dispose();
            error = $"not a package archive: {e.Message}";
            return null;
        }
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            bool allowed = isAllowed != null ? isAllowed(name) : PackageEntryName.TryGetRelative(name, out _, out error);
            if (!allowed)
            {
                if (isAllowed != null || error.Length == 0) error = $"entry '{name}' is not allowed in this package";
                zip.Dispose();
                return null;
            }
            if (!entries.TryAdd(name, entry))
            {
                error = $"entry '{name}' appears twice";
                zip.Dispose();
                return null;
            }
        }
        return new PackageReader(zip, entries);
    }

    public static PackageReader? Open(byte[] bytes, out string error, Func<string, bool>? isAllowed = null) =>
        Open(new MemoryStream(bytes, writable: false), out error, isAllowed);

    /// <summary>Opens a package file for reading; null with the reason when it cannot be read or is refused.</summary>
    public static PackageReader? OpenFile(string path, out string error, Func<string, bool>? isAllowed = null)
    {
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"package '{path}' could not be opened: {e.Message}";
            return null;
        }
        return Open(file, out error, isAllowed);
    }

    /// <summary>The bytes of an entry; null (with the reason) when it is absent, larger than <paramref name="maxBytes"/> or damaged.</summary>
    public byte[]? ReadBytes(string entryName, out string error, long maxBytes = 512L * 1024 * 1024)
    {
        error = string.Empty;
        if (!m_Entries.TryGetValue(entryName, out var entry))
        {
            error = $"no entry '{entryName}'";
            return null;
        }
        if (entry.Length > maxBytes)
        {
            error = $"entry '{entryName}' is larger than {maxBytes} bytes";
            return null;
        }
        try
        {
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            // A shorter stream throws above; a longer one means the sizes in the archive lie.
            if (stream.ReadByte() != -1)
            {
                error = $"entry '{entryName}' is longer than the archive says";
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException)
        {
            error = $"entry '{entryName}' is damaged: {e.Message}";
            return null;
        }
    }

    public void Dispose() => m_Zip.Dispose();
}
