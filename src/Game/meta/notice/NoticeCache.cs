using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>What the cache keeps beside a notice picture: its size and where the picture file lies.</summary>
public sealed class NoticeFileData
{
    public int WIDTH;
    public int HEIGHT;
    public string IMAGE_PATH = string.Empty;
}

/// <summary>
/// Notice pictures kept on the device, so each is downloaded once. The file names come from the picture address's
/// last segment, reduced to letters, digits, "_" and "-": a server can never choose a path (no folders, no dots, no
/// names of other files). Both files are written atomically; a broken record or picture is ignored and the picture
/// is downloaded again.
/// </summary>
public static class NoticeCache
{
    public const string kFOLDER = "Notice";
    public const string kIMAGE_SUFFIX = "_IMAGE";
    public const string kEXTENSION = ".png";
    /// <summary>Largest picture accepted, in bytes and in pixels per side: a banner, not a poster.</summary>
    public const int kMAX_BYTES = 4 * 1024 * 1024;
    public const int kMAX_SIDE = 2048;

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    /// <summary>The folder of the cache; tests point it elsewhere.</summary>
    public static Func<string> Folder = static () => Path.Combine(Application.PersistentDataPath, kFOLDER);

    /// <summary>
    /// The cache's base name for a picture address: the part before its last ".png", after its last "/", with every
    /// character outside [A-Za-z0-9_-] dropped; a short hash of the address when nothing is left. Null when the
    /// address names no PNG.
    /// </summary>
    public static string? BaseName(string? imagePath)
    {
        if (string.IsNullOrEmpty(imagePath)) return null;
        int png = imagePath.LastIndexOf(kEXTENSION, StringComparison.OrdinalIgnoreCase);
        if (png < 0) return null;
        var stem = imagePath[..png];
        stem = stem[(stem.LastIndexOf('/') + 1)..];
        var safe = new StringBuilder(stem.Length);
        foreach (char c in stem)
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-') safe.Append(c);
        if (safe.Length > 0) return safe.Length > 100 ? safe.ToString(0, 100) : safe.ToString();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(imagePath));
        return "notice_" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    public static string RecordPath(string baseName) => Path.Combine(Folder(), baseName);

    public static string ImagePath(string baseName) => Path.Combine(Folder(), baseName + kIMAGE_SUFFIX);

    public static bool Has(string baseName) => File.Exists(RecordPath(baseName));

    /// <summary>The kept picture; null when there is none or it cannot be read.</summary>
    public static Texture2D? Load(string baseName)
    {
        try
        {
            var record = JsonSerializer.Deserialize<NoticeFileData>(File.ReadAllText(RecordPath(baseName)), s_Json);
            if (record == null) return null;
            // Read from our own name, never from the path written in the record.
            var bytes = File.ReadAllBytes(ImagePath(baseName));
            return Decode(bytes, baseName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SDebug.LogWarning($"notice: the kept picture '{baseName}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps a picture: the picture first, then its record, so a record never names a missing picture.</summary>
    public static bool Save(string baseName, Texture2D texture)
    {
        try
        {
            var image = ImagePath(baseName);
            AtomicFile.WriteAllBytes(image, ImageCodec.EncodePng(texture));
            var record = new NoticeFileData { WIDTH = texture.Width, HEIGHT = texture.Height, IMAGE_PATH = image };
            AtomicFile.WriteAllBytes(RecordPath(baseName), JsonSerializer.SerializeToUtf8Bytes(record, s_Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"notice: the picture '{baseName}' could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>Decodes downloaded or kept bytes; null (logged) when they are too big or not a picture.</summary>
    public static Texture2D? Decode(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length == 0) return null;
        if (bytes.Length > kMAX_BYTES)
        {
            SDebug.LogWarning($"notice: the picture '{name}' is {bytes.Length} bytes, more than a banner may be");
            return null;
        }
        var texture = ImageCodec.Decode(bytes, name, kEXTENSION);
        if (texture == null) return null;
        if (texture.Width > kMAX_SIDE || texture.Height > kMAX_SIDE)
        {
            SDebug.LogWarning($"notice: the picture '{name}' is {texture.Width} x {texture.Height}, larger than a banner may be");
            texture.Dispose();
            return null;
        }
        return texture;
    }
}
