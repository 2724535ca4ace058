using System.Text;
using System.Text.Json;
using Engine;
using Engine.UI;

/// <summary>
/// Packages whose assets are stored as file bytes: turns an asset's bytes into the object the caller asks for.
/// Texts are UTF-8 (a byte-order mark is dropped), pictures PNG or JPEG, sounds ogg or wav, animation clips
/// JSON, and an atlas is its JSON description with the picture beside it in the same package.
/// </summary>
public abstract class BundleObjectSource : IBundleObjectSource
{
    /// <summary>The stored bytes of an asset, or null when the package is not loaded or lacks it.</summary>
    protected abstract byte[]? ReadAsset(string bundleName, string fileName);

    public abstract bool IsContainObject(string bundleName, string fileName);

    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class
    {
        var bytes = ReadAsset(bundleName, fileName);
        if (bytes == null) return null;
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
        if (!m_Bundles.TryGetValue(bundleName, out var assets))
            m_Bundles[bundleName] = assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        assets[fileName] = bytes;
    }

    public void Add(string bundleName, string fileName, string text) => Add(bundleName, fileName, Encoding.UTF8.GetBytes(text));

    public bool Unload(string bundleName) => m_Bundles.Remove(bundleName);

    public bool IsLoaded(string bundleName) => m_Bundles.ContainsKey(bundleName);

    public override bool IsContainObject(string bundleName, string fileName) =>
        m_Bundles.TryGetValue(bundleName, out var assets) && assets.ContainsKey(fileName);

    protected override byte[]? ReadAsset(string bundleName, string fileName) =>
        m_Bundles.TryGetValue(bundleName, out var assets) && assets.TryGetValue(fileName, out var bytes) ? bytes : null;
}
