using System.Text;
using System.Text.Json;
using Engine;
using Engine.UI;

/// <summary>
/// Packages whose assets are stored as file bytes: turns an asset's bytes into the object the caller asks for.
/// Texts are UTF-8 (a byte-order mark is dropped), pictures PNG or JPEG, sounds ogg or wav, animation clips
/// JSON, and an atlas is its JSON description with the picture beside it in the same package.
/// Like a loaded package, it hands the same picture or atlas back while someone still holds it, and a picture
/// or atlas whose bytes will not decode is reported once and then stays missing until its package is replaced.
/// </summary>
public abstract class BundleObjectSource : IBundleObjectSource
{
    // Decoded pictures and atlases by package, asset and kind. A live entry is held weakly, so pictures nobody
    // shows any more can go; a failed one is held for good (null), so a broken file is decoded and reported once.
    private readonly Dictionary<(string Bundle, string File, Type Type), WeakReference<object>?> m_Decoded = new();

    /// <summary>The stored bytes of an asset, or null when the package is not loaded or lacks it.</summary>
    protected abstract byte[]? ReadAsset(string bundleName, string fileName);

    public abstract bool IsContainObject(string bundleName, string fileName);

    /// <summary>Whether a decoded asset of this package is remembered as broken (reported, not to be decoded again).</summary>
    public bool IsKnownBroken<T>(string bundleName, string fileName) where T : class =>
        m_Decoded.TryGetValue((bundleName, fileName, typeof(T)), out var entry) && entry == null;

    /// <summary>Forgets every decoded asset of a package, for when its content has been replaced or unloaded.</summary>
    protected void ForgetDecoded(string bundleName)
    {
        foreach (var key in m_Decoded.Keys.Where(k => k.Bundle == bundleName).ToArray()) m_Decoded.Remove(key);
    }

    /// <summary>Forgets every decoded asset of every package.</summary>
    protected void ForgetDecoded() => m_Decoded.Clear();

    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class
    {
        var type = typeof(T);
        // Pictures are the costly and the shared kind. Texts and bytes are handed out fresh (the caller may keep or
        // change them), and sounds too: a streamed track has one play position, so each caller gets its own clip.
        bool remembered = type == typeof(Texture2D) || type == typeof(UIAtlas);
        var key = (bundleName, fileName, type);
        if (remembered && m_Decoded.TryGetValue(key, out var entry))
        {
            if (entry == null) return null;
            if (entry.TryGetTarget(out var live) && live is T held && !(live is Texture2D { IsDisposed: true })) return held;
        }
        var bytes = ReadAsset(bundleName, fileName);
        if (bytes == null) return null;
        var result = Decode<T>(bundleName, fileName, bytes);
        if (remembered) m_Decoded[key] = result == null ? null : new WeakReference<object>(result);
        return result;
    }

    private T? Decode<T>(string bundleName, string fileName, byte[] bytes) where T : class
    {
        var type = typeof(T);
        object? result;
        if (type == typeof(byte[])) result = bytes;
        else if (type == typeof(string)) result = DecodeText(bytes);
        else if (type == typeof(Texture2D)) result = ImageCodec.Decode(bytes, fileName, ExtensionOf(fileName, ".png"));
        else if (type == typeof(AudioClip)) result = AudioClip.FromBytes(Path.GetFileNameWithoutExtension(fileName), bytes, ExtensionOf(fileName, ""));
        else if (type == typeof(AnimationClip)) result = AnimationClip.FromJson(DecodeText(bytes), $"{bundleName}/{fileName}");
        else if (type == typeof(UIAtlas)) result = DecodeAtlas(bundleName, fileName, bytes);
        else
        {
            Log.Error($"package asset '{bundleName}/{fileName}': a {type.Name} cannot be made from package bytes");
            return null;
        }
        return result as T;
    }

    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static string ExtensionOf(string fileName, string fallback)
    {
        var ext = Path.GetExtension(fileName);
        return string.IsNullOrEmpty(ext) ? fallback : ext;
    }

    // {"texture": "name", "sprites": [...]}: the picture is "name.png" in the atlas's folder, by default the
    // atlas's own name.
    private UIAtlas? DecodeAtlas(string bundleName, string fileName, byte[] bytes)
    {
        var json = DecodeText(bytes);
        string? textureName = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("texture", out var tex) && tex.ValueKind == JsonValueKind.String)
                textureName = tex.GetString();
        }
        catch (JsonException e)
        {
            Log.Error($"atlas '{bundleName}/{fileName}' is not valid JSON: {e.Message}");
            return null;
        }
        var slash = fileName.LastIndexOf('/');
        var folder = slash >= 0 ? fileName[..(slash + 1)] : "";
        var pictureName = folder + (string.IsNullOrEmpty(textureName) ? Path.GetFileNameWithoutExtension(fileName) : textureName) + ".png";
        var pictureBytes = ReadAsset(bundleName, pictureName);
        if (pictureBytes == null)
        {
            Log.Error($"atlas '{bundleName}/{fileName}' has no picture '{pictureName}' in its package");
            return null;
        }
        var texture = ImageCodec.Decode(pictureBytes, pictureName);
        return texture == null ? null : UIAtlas.FromJson(json, texture, Path.GetFileNameWithoutExtension(fileName));
    }
}

/// <summary>Packages held as name → bytes maps: what a loaded package archive turns into, and what tests build.</summary>
public sealed class MemoryBundleObjectSource : BundleObjectSource
{
    private readonly Dictionary<string, Dictionary<string, byte[]>> m_Bundles = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) an asset of a package; the package counts as loaded from then on.</summary>
    public void Add(string bundleName, string fileName, byte[] bytes)
    {
        // An atlas is decoded from two assets, so any change to a package may change what it decodes to.
        ForgetDecoded(bundleName);
        if (!m_Bundles.TryGetValue(bundleName, out var assets))
            m_Bundles[bundleName] = assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        assets[fileName] = bytes;
    }

    public void Add(string bundleName, string fileName, string text) => Add(bundleName, fileName, Encoding.UTF8.GetBytes(text));

    public bool Unload(string bundleName)
    {
        ForgetDecoded(bundleName);
        return m_Bundles.Remove(bundleName);
    }

    public bool IsLoaded(string bundleName) => m_Bundles.ContainsKey(bundleName);

    public override bool IsContainObject(string bundleName, string fileName) =>
        m_Bundles.TryGetValue(bundleName, out var assets) && assets.ContainsKey(fileName);

    protected override byte[]? ReadAsset(string bundleName, string fileName) =>
        m_Bundles.TryGetValue(bundleName, out var assets) && assets.TryGetValue(fileName, out var bytes) ? bytes : null;
}
