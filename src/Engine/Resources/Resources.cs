namespace Engine;

/// <summary>
/// The application's own resources by path, relative to <see cref="Application.DataPath"/> and without an
/// extension, as templates name them ("Textures/title", "Scripts/STRING_LOCAL"). Loaded assets are cached
/// until <see cref="UnloadUnusedAssets"/>; a missing or broken file gives a log line and null.
/// A picture that is missing or will not decode is reported once and then remembered as missing, so a widget
/// that asks for it every frame neither floods the log nor re-reads the file.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Texture2D> s_Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_Texts = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Pinned = new(StringComparer.Ordinal);
    // Keyed by resource folder and path: the folder can change (tests, tools), a remembered miss must not follow it.
    private static readonly HashSet<(string Root, string Path)> s_MissingTextures = new();

    private static readonly string[] s_TextureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_TextExtensions = [".json", ".txt", ".bytes", ""];

    /// <summary>The file a resource path names, trying the usual extensions; null when there is none.</summary>
    public static string? Resolve(string path, ReadOnlySpan<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var full = SafeCombine(Application.DataPath, path);
        if (full == null) return null;
        foreach (var ext in extensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists(full) ? full : null;
    }

    /// <summary>Combines root and a relative path, refusing anything that would leave the root.</summary>
    public static string? SafeCombine(string root, string relative)
    {
        string rootFull, full;
        try
        {
            rootFull = Path.GetFullPath(root);
            full = Path.GetFullPath(Path.Combine(rootFull, relative.Replace('\\', '/').TrimStart('/')));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A name from content or a table (a stray NUL, say) must not take the frame down.
            Log.Error($"resource path '{relative}' is not a usable path: {e.Message}");
            return null;
        }
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Error($"resource path '{relative}' leaves the resource folder");
            return null;
        }
        return full;
    }

    public static Texture2D? LoadTexture(string path)
    {
        if (path == null) return null;
        if (s_Textures.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var missingKey = (Application.DataPath, path);
        if (s_MissingTextures.Contains(missingKey)) return null;
        var file = Resolve(path, s_TextureExtensions);
        Texture2D? tex;
        if (file == null)
        {
            Log.Error($"texture not found: '{path}'");
            tex = null;
        }
        else tex = ImageCodec.Load(file); // logs the file's own path when it cannot be read or decoded
        if (tex == null)
        {
            s_MissingTextures.Add(missingKey);
            return null;
        }
        tex.Name = path;
        s_Textures[path] = tex;
        return tex;
    }

    /// <summary>Text of a JSON or text resource; null (logged) when missing.</summary>
    public static string? LoadText(string path)
    {
        if (s_Texts.TryGetValue(path, out var cached)) return cached;
        var file = Resolve(path, s_TextExtensions);
        if (file == null) { Log.Error($"text resource not found: '{path}'"); return null; }
        try
        {
            var text = File.ReadAllText(file);
            s_Texts[path] = text;
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"text resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions.Length == 0 ? s_TextExtensions : extensions);
        if (file == null) { Log.Error($"resource not found: '{path}'"); return null; }
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Registers an asset made in code (generated textures) under a path, so widgets find it by name.</summary>
    public static void AddTexture(string path, Texture2D texture, bool pinned = true)
    {
        s_Textures[path] = texture;
        if (pinned) s_Pinned.Add(path);
    }

    /// <summary>Whether a picture is remembered as missing or broken (asked for, reported, not to be read again).</summary>
    public static bool IsKnownMissingTexture(string path) => s_MissingTextures.Contains((Application.DataPath, path));

    /// <summary>Forgets which pictures were missing or broken, for when the files themselves have changed.</summary>
    public static void ForgetMissingTextures() => s_MissingTextures.Clear();

    /// <summary>
    /// Forgets cached assets that were loaded from files; the next load reads them again. Pictures known to be
    /// missing or broken stay so: unloading happens on every screen change, and the files have not changed.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var key in s_Textures.Keys.ToArray())
            if (!s_Pinned.Contains(key)) s_Textures.Remove(key);
        s_Texts.Clear();
    }
}
