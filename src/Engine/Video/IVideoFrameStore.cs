namespace Engine;

/// <summary>
/// Where a frame-sequence clip keeps its files ("clip.json", "0001.jpg", "track.ogg"): a folder of the
/// application's resources, or the entries of a content package under one prefix. Entry names are plain
/// file names without a folder.
/// </summary>
public interface IVideoFrameStore
{
    /// <summary>Names the clip in log lines.</summary>
    string Name { get; }

    /// <summary>The entry's bytes; null when it is absent or cannot be read.</summary>
    byte[]? Read(string entry);

    bool Contains(string entry);

    /// <summary>Every entry name, when the store can list them; null when it can only be asked by name.</summary>
    IEnumerable<string>? List();
}

/// <summary>A clip kept as files in one folder.</summary>
public sealed class FolderVideoFrameStore : IVideoFrameStore
{
    private readonly string m_Folder;

    public FolderVideoFrameStore(string folder, string? name = null)
    {
        m_Folder = folder;
        Name = name ?? folder;
    }

    public string Name { get; }

    public bool Exists => Directory.Exists(m_Folder);

    public byte[]? Read(string entry)
    {
        var path = PathOf(entry);
        if (path == null || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"video '{Name}': '{entry}' could not be read: {e.Message}");
            return null;
        }
    }

    public bool Contains(string entry)
    {
        var path = PathOf(entry);
        return path != null && File.Exists(path);
    }

    public IEnumerable<string>? List()
    {
        if (!Directory.Exists(m_Folder)) return null;
        try { return Directory.EnumerateFiles(m_Folder).Select(Path.GetFileName).OfType<string>().ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"video '{Name}': its folder could not be listed: {e.Message}");
            return null;
        }
    }

    // Entries are plain names; one that tries to reach another folder (a name from clip.json) is refused.
    private string? PathOf(string entry)
    {
        if (string.IsNullOrEmpty(entry) || entry.IndexOfAny(['/', '\\']) >= 0 || entry == "..") return null;
        return Path.Combine(m_Folder, entry);
    }
}

/// <summary>Entries handed over by a function (a loaded content package, or memory in tests).</summary>
public sealed class DelegateVideoFrameStore : IVideoFrameStore
{
    private readonly Func<string, byte[]?> m_Read;
    private readonly Func<string, bool> m_Contains;
    private readonly Func<IEnumerable<string>?>? m_List;

    public DelegateVideoFrameStore(string name, Func<string, byte[]?> read, Func<string, bool> contains, Func<IEnumerable<string>?>? list = null)
    {
        Name = name;
        m_Read = read;
        m_Contains = contains;
        m_List = list;
    }

    public string Name { get; }

    public byte[]? Read(string entry) => m_Read(entry);

    public bool Contains(string entry) => m_Contains(entry);

    public IEnumerable<string>? List() => m_List?.Invoke();
}
