using System.Numerics;

namespace Engine.Text;

/// <summary>A glyph placed in an atlas: its rectangle there (pixels, y down) and its metrics at the atlas's size.</summary>
public readonly struct Glyph(int x, int y, int width, int height, int offsetX, int offsetY, int advance, bool found)
{
    public readonly int X = x, Y = y, Width = width, Height = height;
    /// <summary>Bitmap's top-left relative to the pen at the top of the line box.</summary>
    public readonly int OffsetX = offsetX, OffsetY = offsetY;
    public readonly int Advance = advance;
    /// <summary>False when the font has no glyph for this codepoint (nothing is drawn, no room is taken).</summary>
    public readonly bool Found = found;
    public bool HasBitmap => Width > 0 && Height > 0;
}

/// <summary>
/// The glyphs of one face at one pixel size, packed into one texture on demand: only characters that some
/// label asked for are rasterised. A small white block in the corner lets underlines, strike-throughs and
/// solid quads come from the same texture as the letters, so a label stays one batch.
/// </summary>
public sealed class GlyphAtlas
{
    private const int InitialSize = 256;
    private const int MaxSize = 4096;
    private const int Gap = 2;          // keeps bilinear sampling of one glyph from picking up its neighbour
    private const int WhiteBlock = 4;

    private struct Shelf { public int Y, Height, X; }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<Shelf> _shelves = new();
    private readonly List<int> _pending = new();
    private readonly HashSet<int> _pendingSet = new();
    private readonly GlyphSink _sink;
    private int _nextShelfY;
    private bool _fullLogged;

    public FontFace Face { get; }
    public int PixelSize { get; }
    public Texture2D Texture { get; }
    /// <summary>Distance from the top of a line box to the baseline, in pixels at this size.</summary>
    public float Baseline { get; }
    public int GlyphCount => _glyphs.Count;

    internal GlyphAtlas(FontFace face, int pixelSize)
    {
        Face = face;
        PixelSize = pixelSize;
        Baseline = face.BaselineFraction * pixelSize;
        Texture = new Texture2D(InitialSize, InitialSize, $"glyphs {face.Name} {pixelSize}px");
        var px = Texture.PixelSpan;
        for (int y = 0; y < WhiteBlock; y++)
        for (int x = 0; x < WhiteBlock; x++)
            px[y * InitialSize + x] = new Color32(255, 255, 255, 255);
        _nextShelfY = 0;
        _shelves.Add(new Shelf { Y = 0, Height = WhiteBlock, X = WhiteBlock + Gap });
        _nextShelfY = WhiteBlock + Gap;
        _sink = Store;
        Texture.Apply();
    }

    /// <summary>The uv of the middle of the white block (all four bilinear neighbours are white).</summary>
    public Vector2 WhiteUV => new(WhiteBlock * 0.5f / Texture.Width, WhiteBlock * 0.5f / Texture.Height);

    public bool TryGetGlyph(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Queues a codepoint for rasterising unless the atlas has it; <see cref="Flush"/> does the work.</summary>
    public void Request(int codepoint)
    {
        if (_glyphs.ContainsKey(codepoint) || !_pendingSet.Add(codepoint)) return;
        _pending.Add(codepoint);
    }

    /// <summary>Rasterises every queued codepoint in one call and uploads the texture once.</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        var cps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
        bool ok = Face.IsValid && GlyphRasterizer.Rasterize(Face.Data, PixelSize, cps, _sink);
        if (!ok)
        {
            if (Face.IsValid) Log.Error($"font '{Face.Path}' returned no glyphs at {PixelSize}px");
            foreach (var cp in _pending) _glyphs[cp] = default;
        }
        _pending.Clear();
        _pendingSet.Clear();
        Texture.Apply();
    }

    private void Store(in RasterGlyph g, ReadOnlySpan<byte> coverage)
    {
        if (!g.Found)
        {
            _glyphs[g.Codepoint] = default;
            Face.ReportMissing(g.Codepoint);
            return;
        }
        int x = 0, y = 0;
        bool placed = g.Width > 0 && g.Height > 0 && Place(g.Width, g.Height, out x, out y);
        if (placed)
        {
            var px = Texture.PixelSpan;
            int stride = Texture.Width;
            for (int row = 0; row < g.Height; row++)
            {
                var src = coverage.Slice(row * g.Width, g.Width);
                var dst = px.Slice((y + row) * stride + x, g.Width);
                for (int i = 0; i < src.Length; i++) dst[i] = new Color32(255, 255, 255, src[i]);
            }
        }
        _glyphs[g.Codepoint] = placed
            ? new Glyph(x, y, g.Width, g.Height, g.OffsetX, g.OffsetY, g.Advance, true)
            : new Glyph(0, 0, 0, 0, g.OffsetX, g.OffsetY, g.Advance, true);
    }

    /// <summary>Shelf packing: the first shelf tall enough (but not wastefully tall) with room, else a new shelf.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        while (true)
        {
            int W = Texture.Width, H = Texture.Height;
            var shelves = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_shelves);
            for (int i = 0; i < shelves.Length; i++)
            {
                ref var s = ref shelves[i];
                if (h <= s.Height && h * 10 >= s.Height * 7 && s.X + w <= W)
                {
                    x = s.X; y = s.Y;
                    s.X += w + Gap;
                    return true;
                }
            }
            if (_nextShelfY + h <= H && w <= W)
            {
                _shelves.Add(new Shelf { Y = _nextShelfY, Height = h, X = w + Gap });
                x = 0; y = _nextShelfY;
                _nextShelfY += h + Gap;
                return true;
            }
            if (!Grow())
            {
                if (!_fullLogged) Log.Error($"glyph atlas of '{Face.Name}' at {PixelSize}px is full ({W}x{H}); further characters are not drawn");
                _fullLogged = true;
                x = y = 0;
                return false;
            }
        }
    }

    /// <summary>Doubles the smaller side; glyphs keep their pixel positions, so only uvs change.</summary>
    private bool Grow()
    {
        int W = Texture.Width, H = Texture.Height;
        if (W >= MaxSize && H >= MaxSize) return false;
        int nw = W <= H ? W * 2 : W, nh = W <= H ? H : H * 2;
        var old = Texture.PixelSpan.ToArray();
        Texture.Resize(nw, nh);
        var px = Texture.PixelSpan;
        for (int row = 0; row < H; row++) old.AsSpan(row * W, W).CopyTo(px.Slice(row * nw, W));
        return true;
    }
}
