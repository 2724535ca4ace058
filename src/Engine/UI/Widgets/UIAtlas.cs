using System.Text.Json;

namespace Engine.UI;

/// <summary>One named rectangle of an atlas, in the atlas texture's pixels (y counted from the top row).</summary>
public sealed class UISpriteData
{
    public string Name = "";
    public int X, Y, Width, Height;
    /// <summary>9-slice borders: pixels kept unstretched at each side.</summary>
    public int BorderLeft, BorderBottom, BorderRight, BorderTop;
    /// <summary>Transparent margin trimmed off when the atlas was packed; the sprite is drawn inset by it.</summary>
    public int PaddingLeft, PaddingBottom, PaddingRight, PaddingTop;

    public bool HasBorder => (BorderLeft | BorderBottom | BorderRight | BorderTop) != 0;
    public bool HasPadding => (PaddingLeft | PaddingBottom | PaddingRight | PaddingTop) != 0;
}

/// <summary>
/// A texture with named sprite rectangles, loaded from a PNG and a JSON description:
/// <code>
/// {
///   "texture": "ui_common",     // optional: the PNG beside the JSON, without extension; default: the JSON's own name
///   "sprites": [
///     { "name": "bt_red", "x": 0, "y": 0, "w": 160, "h": 88,
///       "border":  { "left": 40, "bottom": 40, "right": 40, "top": 40 },   // optional, for 9-slicing
///       "padding": { "left": 0, "bottom": 4, "right": 0, "top": 0 } }      // optional
///   ]
/// }
/// </code>
/// x and y are the sprite's top-left corner in the PNG in pixels, y counted from the top row; w and h its size.
/// Missing border or padding sides are 0. A malformed description gives a log line and no atlas.
/// </summary>
public sealed class UIAtlas
{
    private readonly Dictionary<string, UISpriteData> _sprites = new(StringComparer.Ordinal);

    public string Name { get; }
    public Texture2D Texture { get; }
    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;
    public int SpriteCount => _sprites.Count;

    public UIAtlas(Texture2D texture, IEnumerable<UISpriteData> sprites, string name = "atlas")
    {
        Texture = texture;
        Name = name;
        foreach (var s in sprites) AddSprite(s);
    }

    /// <summary>Adds or replaces a sprite; a rectangle reaching outside the texture is cut to it (with a warning).</summary>
    public void AddSprite(UISpriteData s)
    {
        int x0 = Math.Clamp(s.X, 0, Texture.Width), y0 = Math.Clamp(s.Y, 0, Texture.Height);
        int x1 = Math.Clamp(s.X + s.Width, 0, Texture.Width), y1 = Math.Clamp(s.Y + s.Height, 0, Texture.Height);
        if (x0 != s.X || y0 != s.Y || x1 - x0 != s.Width || y1 - y0 != s.Height)
        {
            Log.Warning($"atlas '{Name}': sprite '{s.Name}' reaches outside the {Texture.Width}x{Texture.Height} texture; cut to it");
            s.X = x0; s.Y = y0; s.Width = x1 - x0; s.Height = y1 - y0;
        }
        _sprites[s.Name] = s;
    }

    public UISpriteData? GetSprite(string? name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Parses a description for a texture that is already loaded; null (logged) when the JSON is malformed.</summary>
    public static UIAtlas? FromJson(string json, Texture2D texture, string name)
    {
        var sprites = ParseSprites(json, name, out _);
        return sprites == null ? null : new UIAtlas(texture, sprites, name);
    }

    /// <summary>Loads "name.json" and its PNG from the file system.</summary>
    public static UIAtlas? LoadFile(string jsonPath)
    {
        string json;
        try { json = File.ReadAllText(jsonPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"atlas '{jsonPath}' could not be read: {e.Message}");
            return null;
        }
        var sprites = ParseSprites(json, jsonPath, out var textureName);
        if (sprites == null) return null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(jsonPath)) ?? ".";
        var pngPath = Path.Combine(dir, (textureName ?? Path.GetFileNameWithoutExtension(jsonPath)) + ".png");
        var texture = ImageCodec.Load(pngPath);
        if (texture == null) { Log.Error($"atlas '{jsonPath}' has no texture ('{pngPath}')"); return null; }
        return new UIAtlas(texture, sprites, Path.GetFileNameWithoutExtension(jsonPath));
    }

    /// <summary>Loads an atlas from the application's resources by path without extension ("Atlas/ui_common").</summary>
    public static UIAtlas? Load(string resourcePath)
    {
        var json = Resources.LoadText(resourcePath);
        if (json == null) return null;
        var sprites = ParseSprites(json, resourcePath, out var textureName);
        if (sprites == null) return null;
        var slash = resourcePath.LastIndexOf('/');
        var texturePath = textureName == null ? resourcePath : slash >= 0 ? resourcePath[..(slash + 1)] + textureName : textureName;
        var texture = Resources.LoadTexture(texturePath);
        if (texture == null) { Log.Error($"atlas '{resourcePath}' has no texture ('{texturePath}')"); return null; }
        return new UIAtlas(texture, sprites, resourcePath);
    }

    private static List<UISpriteData>? ParseSprites(string json, string source, out string? textureName)
    {
        textureName = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"atlas '{source}': expected an object with a \"sprites\" array");
                return null;
            }
            if (root.TryGetProperty("texture", out var tex) && tex.ValueKind == JsonValueKind.String) textureName = tex.GetString();

            var result = new List<UISpriteData>(list.GetArrayLength());
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                var s = ParseSprite(e, source, index++);
                if (s != null) result.Add(s);
            }
            return result;
        }
        catch (JsonException e)
        {
            Log.Error($"atlas '{source}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static UISpriteData? ParseSprite(JsonElement e, string source, int index)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
        {
            Log.Warning($"atlas '{source}': sprite {index} has no name; skipped");
            return null;
        }
        var s = new UISpriteData
        {
            Name = n.GetString()!,
            X = Int(e, "x"), Y = Int(e, "y"), Width = Int(e, "w"), Height = Int(e, "h"),
        };
        if (s.Width <= 0 || s.Height <= 0)
        {
            Log.Warning($"atlas '{source}': sprite '{s.Name}' has no size; skipped");
            return null;
        }
        if (e.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Object)
        {
            s.BorderLeft = Int(b, "left"); s.BorderBottom = Int(b, "bottom"); s.BorderRight = Int(b, "right"); s.BorderTop = Int(b, "top");
        }
        if (e.TryGetProperty("padding", out var p) && p.ValueKind == JsonValueKind.Object)
        {
            s.PaddingLeft = Int(p, "left"); s.PaddingBottom = Int(p, "bottom"); s.PaddingRight = Int(p, "right"); s.PaddingTop = Int(p, "top");
        }
        return s;
    }

    private static int Int(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)
            ? Math.Max(0, (int)Math.Round(d)) : 0;
}
