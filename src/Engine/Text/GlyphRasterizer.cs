using Raylib_cs;

namespace Engine.Text;

/// <summary>One glyph as the rasteriser produced it, in pixels; offsets are from the top-left of the line box.</summary>
internal readonly struct RasterGlyph(int codepoint, bool found, int offsetX, int offsetY, int advance, int width, int height)
{
    public readonly int Codepoint = codepoint;
    /// <summary>False when the font has no glyph for the codepoint.</summary>
    public readonly bool Found = found;
    public readonly int OffsetX = offsetX, OffsetY = offsetY, Advance = advance, Width = width, Height = height;
}

/// <summary>Receives each rasterised glyph with its 8-bit coverage (rows top to bottom, Width bytes per row).</summary>
internal delegate void GlyphSink(in RasterGlyph glyph, ReadOnlySpan<byte> coverage);

/// <summary>
/// CPU rasterisation through raylib's font loader (stb_truetype). It needs no window or GL context, so
/// headless runs measure text exactly as the window draws it.
/// </summary>
internal static unsafe class GlyphRasterizer
{
    /// <summary>Rasterises the codepoints at a pixel size (ascent − descent = size); false when raylib gave nothing back.</summary>
    public static bool Rasterize(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints, GlyphSink sink)
    {
        if (codepoints.IsEmpty) return true;
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref var g = ref glyphs[i];
                int cp = codepoints[i];
                bool hasImage = g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0 &&
                                g.Image.Format == PixelFormat.UncompressedGrayscale && !IsBlank(cp);
                bool found = g.AdvanceX > 0 || hasImage;
                var info = new RasterGlyph(cp, found, g.OffsetX, g.OffsetY, g.AdvanceX,
                    hasImage ? g.Image.Width : 0, hasImage ? g.Image.Height : 0);
                var coverage = hasImage ? new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height) : default;
                sink(info, coverage);
            }
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        return true;
    }

    // raylib makes a blank image for the space so that its own atlas packer keeps room; we do not need one.
    private static bool IsBlank(int cp) => cp == ' ' || cp == 0x3000 || cp == 0xA0;
}
