/// <summary>
/// A content package in memory, opened from bytes that verified. An archive with an entry whose name would leave
/// the package resource root does not open at all.
/// </summary>
public sealed class LoadedBundle : IDisposable
{
    private readonly PackageReader m_Reader;

    public string Name { get; }
    public Hash128 Hash { get; }
    /// <summary>Size of the package file in bytes.</summary>
    public long Size { get; }

    private LoadedBundle(string name, Hash128 hash, long size, PackageReader reader)
    {
        Name = name;
        Hash = hash;
        Size = size;
        m_Reader = reader;
    }

    public bool Contains(string fileName) => m_Reader.Contains(fileName);

    /// <summary>The bytes of an asset, or null when the package has none of that name (a damaged one is logged).</summary>
    public byte[]? Read(string fileName)
    {
        if (!m_Reader.Contains(fileName)) return null;
        var bytes = m_Reader.ReadBytes(fileName, out var error);
        if (bytes == null) SDebug.LogError($"package '{Name}': {error}");
        return bytes;
    }

    /// <summary>Opens a verified package file's bytes; null with the reason when it is not a usable archive.</summary>
    public static LoadedBundle? Open(string name, Hash128 hash, byte[] bytes, out string error)
    {
        var reader = PackageReader.Open(bytes, out error);
        if (reader == null)
        {
            error = $"package '{name}' refused: {error}";
            return null;
        }
        return new LoadedBundle(name, hash, bytes.LongLength, reader);
    }

    public void Dispose() => m_Reader.Dispose();
}
