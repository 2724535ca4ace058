namespace Engine.Text;

/// <summary>
/// One font file (one weight) kept in memory, with a glyph atlas per pixel size in use. A face that could
/// not be read stays around as an invalid face: text in it measures as nothing and draws nothing.
/// </summary>
public sealed class FontFace
{
    private const int MinPixelSize = 1, MaxPixelSize = 512;
    private const int MissingReportLimit = 32;

    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly FontFileInfo _info;

    /// <summary>File path, or the name given for fonts made from bytes.</summary>
    public string Path { get; }
    public string Name { get; }
    public bool IsValid { get; }
    internal byte[] Data { get; }

    /// <summary>Top of line box to baseline as a fraction of the pixel size.</summary>
    public float BaselineFraction => _info.BaselineFraction;

    private FontFace(string path, byte[] data, bool valid, FontFileInfo info)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Data = data;
        IsValid = valid;
        _info = info;
    }

    /// <summary>Reads a .otf / .ttf file. Never throws: a missing or unreadable file is logged and gives an invalid face.</summary>
    public static FontFace Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e is FileNotFoundException or DirectoryNotFoundException
                ? $"font file not found: '{path}'; text in this font will not be drawn"
                : $"font file '{path}' could not be read: {e.Message}; text in this font will not be drawn");
            return new FontFace(path, [], false, default);
        }
        return FromBytes(data, path);
    }

    /// <summary>A face from a font file's bytes; <paramref name="name"/> names it in log lines.</summary>
    public static FontFace FromBytes(byte[] data, string name)
    {
        if (!FontFileInfo.TryRead(data, out var info, out var reason))
        {
            Log.Error($"font file '{name}' is not usable ({reason}); text in this font will not be drawn");
            return new FontFace(name, [], false, default);
        }
        if (!Probe(data))
        {
            Log.Error($"font file '{name}' gave no glyphs when rasterised; text in this font will not be drawn");
            return new FontFace(name, [], false, default);
        }
        return new FontFace(name, data, true, info);
    }

    // raylib answers an unreadable font with nothing (or quietly with its built-in font elsewhere), so a
    // face is only trusted once a few common characters really came out of it.
    private static bool Probe(byte[] data)
    {
        bool any = false;
        bool ok = GlyphRasterizer.Rasterize(data, 16, ['A', '0', 0xAC00], (in RasterGlyph g, ReadOnlySpan<byte> _) => any |= g.Found);
        return ok && any;
    }

    /// <summary>The atlas for a pixel size (made on first use); null for an invalid face.</summary>
    public GlyphAtlas? GetAtlas(int pixelSize)
    {
        if (!IsValid) return null;
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new GlyphAtlas(this, pixelSize);
            _atlases[pixelSize] = atlas;
        }
        return atlas;
    }

    public IReadOnlyCollection<GlyphAtlas> Atlases => _atlases.Values;

    internal void ReportMissing(int codepoint)
    {
        if (codepoint < 0x20 || _reportedMissing.Count >= MissingReportLimit || !_reportedMissing.Add(codepoint)) return;
        Log.Warning($"font '{Name}' has no glyph for U+{codepoint:X4}");
    }
}
