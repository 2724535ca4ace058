using System.Text;
using System.Text.Json;

/// <summary>
/// The package list "BundleData.json" of one content version: the manifest package's file name and content hash,
/// and every package's size in bytes.
/// </summary>
public sealed class BundleJsonData
{
    public const string kFILE_NAME = "BundleData.json";

    public string MANIFEST_NAME = string.Empty;
    /// <summary>The manifest package's content hash, 32 hexadecimal digits.</summary>
    public string HASH = string.Empty;
    /// <summary>Package name → size in bytes, in the order the list was written.</summary>
    public Dictionary<string, long> BUNDLE_SIZE = new(StringComparer.Ordinal);
    public long TOTAL_SIZE;

    public Hash128 GetManifestHash() => Hash128.Parse(HASH);

    /// <summary>The size of a package in bytes; 0 for a package the list does not name.</summary>
    public long GetSize(string bundleName) => BUNDLE_SIZE.TryGetValue(bundleName, out var size) ? size : 0;

    /// <summary>The list as UTF-8 JSON, members in a fixed order, packages sorted by name: the same list gives the same bytes.</summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("MANIFEST_NAME", MANIFEST_NAME);
            w.WriteString("HASH", HASH);
            w.WriteStartObject("BUNDLE_SIZE");
            foreach (var (name, size) in BUNDLE_SIZE.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(name, size);
            w.WriteEndObject();
            w.WriteNumber("TOTAL_SIZE", TOTAL_SIZE);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the list; null with the reason when the text is not a JSON object, the manifest name is missing or
    /// unsafe, or a size is not a whole number of bytes. A byte-order mark is skipped.
    /// </summary>
    public static BundleJsonData? Parse(ReadOnlySpan<byte> utf8, out string error)
    {
        error = string.Empty;
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray()); }
        catch (JsonException e)
        {
            error = $"{kFILE_NAME} is not JSON: {e.Message}";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"{kFILE_NAME} is not a JSON object";
                return null;
            }
            var data = new BundleJsonData();
            if (!root.TryGetProperty("MANIFEST_NAME", out var name) || name.ValueKind != JsonValueKind.String
                || !PackageEntryName.IsSafeRelative(name.GetString()) || name.GetString()!.Contains('/'))
            {
                error = $"{kFILE_NAME} has no usable \"MANIFEST_NAME\"";
                return null;
            }
            data.MANIFEST_NAME = name.GetString()!;
            if (!root.TryGetProperty("HASH", out var hash) || hash.ValueKind != JsonValueKind.String
                || !Hash128.TryParse(hash.GetString(), out _))
            {
                error = $"{kFILE_NAME} has no \"HASH\" of 32 hexadecimal digits";
                return null;
            }
            data.HASH = hash.GetString()!;
            if (root.TryGetProperty("BUNDLE_SIZE", out var sizes))
            {
                if (sizes.ValueKind != JsonValueKind.Object)
                {
                    error = $"{kFILE_NAME}: \"BUNDLE_SIZE\" is not an object";
                    return null;
                }
                foreach (var p in sizes.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out var size) || size < 0)
                    {
                        error = $"{kFILE_NAME}: size of '{p.Name}' is not a whole number of bytes";
                        return null;
                    }
                    data.BUNDLE_SIZE[p.Name] = size;
                }
            }
            if (root.TryGetProperty("TOTAL_SIZE", out var total) && total.ValueKind == JsonValueKind.Number && total.TryGetInt64(out var t))
                data.TOTAL_SIZE = t;
            return data;
        }
    }
}
