using System.Numerics;

namespace Engine.Text;

public enum TextAlignment { Left, Center, Right, Justified }

/// <summary>What a layout needs to know besides the characters.</summary>
public struct TextSettings
{
    public UIFont Font;
    public int FontSize;
    /// <summary>The whole text is bold (markup "[b]" makes single runs bold).</summary>
    public bool Bold;
    /// <summary>Wrapping width; +∞ lays every paragraph out on one line.</summary>
    public float MaxWidth;
    /// <summary>Height the lines must fit in (shrinking and clamping); +∞ for no limit.</summary>
    public float MaxHeight;
    public float SpacingX, SpacingY;
    public TextAlignment Alignment;
    /// <summary>0: no limit.</summary>
    public int MaxLines;
    /// <summary>Scale the text down until it fits the width, height and line limit, instead of dropping lines.</summary>
    public bool ShrinkToFit;
}

/// <summary>
/// One laid-out character. Block coordinates: x right and y down from the top-left of the text block.
/// Spaces are kept (they carry caret and underline positions) but have no bitmap.
/// </summary>
public struct LaidGlyph
{
    /// <summary>Printed-character index in the whole text (markup and line breaks not counted).</summary>
    public int Index;
    public int Codepoint;
    public int Line;
    /// <summary>Left edge and width of the character's cell.</summary>
    public float PenX, Advance;
    /// <summary>The bitmap's rectangle; Width 0 when nothing is drawn.</summary>
    public float X, Y, Width, Height;
    /// <summary>The bitmap in the atlas, pixels, y down.</summary>
    public int AtlasX, AtlasY, AtlasWidth, AtlasHeight;
    /// <summary>0: the regular atlas, 1: the bold atlas.</summary>
    public byte Face;
    public Color Color;
    public TextStyle Style;
}

public struct LaidLine
{
    public int FirstGlyph, GlyphCount;
    /// <summary>Left edge after alignment, top edge, width of the printed part (trailing spaces excluded).</summary>
    public float X, Top, Width;
}

/// <summary>
/// Turns styled characters into positioned glyphs: wrapping, shrinking or clamping, alignment. Everything is
/// kept in lists that are reused, so laying out again allocates nothing once the lists have grown.
/// </summary>
public sealed class TextLayout
{
    private struct Cell
    {
        public Glyph Glyph;
        public int Codepoint;
        public byte Face;
        public int Index;
    }

    private struct LineSpan
    {
        public int Start, End;   // char range, End exclusive, the line break itself not included
        public float Width;
        public bool Hard;        // ended by a line break or the end of the text
    }

    private const float MinShrinkScale = 0.25f;

    private readonly List<Cell> _cells = new();
    private readonly List<LineSpan> _spans = new();

    public List<LaidGlyph> Glyphs { get; } = new();
    public List<LaidLine> Lines { get; } = new();
    /// <summary>Width of the widest line and height of all lines, in block units.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>Below 1 when the text was shrunk to fit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>Height of one line (the scaled font size) and the distance from a line's top to its baseline.</summary>
    public float LineHeight { get; private set; }
    public float Baseline { get; private set; }
    public float LineSpacing { get; private set; }
    /// <summary>Printed characters in the source text, including any that were clamped away.</summary>
    public int PrintedCount { get; private set; }
    public GlyphAtlas? RegularAtlas { get; private set; }
    public GlyphAtlas? BoldAtlas { get; private set; }

    public GlyphAtlas? AtlasOf(byte face) => face == 0 ? RegularAtlas : BoldAtlas;

    public void Clear()
    {
        Glyphs.Clear();
        Lines.Clear();
        Size = Vector2.Zero;
        Scale = 1f;
        PrintedCount = 0;
        RegularAtlas = BoldAtlas = null;
    }

    public void Build(IReadOnlyList<StyledChar> chars, in TextSettings s)
    {
        Clear();
        if (s.Font == null || !s.Font.IsValid || s.FontSize <= 0) return;
        var regular = s.Font.Regular.GetAtlas(s.FontSize);
        var bold = s.Font.Bold.GetAtlas(s.FontSize) ?? regular;
        if (regular == null || bold == null) return;
        RegularAtlas = regular;
        BoldAtlas = bold;

        for (int i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            if (ch.Codepoint == '\n') continue;
            (s.Bold || (ch.Style & TextStyle.Bold) != 0 ? bold : regular).Request(ch.Codepoint);
        }
        regular.Flush();
        bold.Flush();

        _cells.Clear();
        int printed = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            var cell = new Cell { Index = printed, Codepoint = ch.Codepoint };
            if (ch.Codepoint != '\n')
            {
                bool isBold = s.Bold || (ch.Style & TextStyle.Bold) != 0;
                cell.Face = (byte)(isBold && !ReferenceEquals(bold, regular) ? 1 : 0);
                (cell.Face == 1 ? bold : regular).TryGetGlyph(ch.Codepoint, out cell.Glyph);
                printed++;
            }
            _cells.Add(cell);
        }
        PrintedCount = printed;
        if (chars.Count == 0) return;

        float scale = 1f;
        int lineCount = Wrap(chars, s, scale);
        if (s.ShrinkToFit)
        {
            float minScale = MathF.Max(MinShrinkScale, 4f / s.FontSize);
            for (int px = s.FontSize - 1; !Fits(s, scale, lineCount) && px >= 1; px--)
            {
                float next = px / (float)s.FontSize;
                if (next < minScale) break;
                scale = next;
                lineCount = Wrap(chars, s, scale);
            }
        }
        Scale = scale;
        LineHeight = s.FontSize * scale;
        Baseline = regular.Baseline * scale;
        LineSpacing = s.SpacingY;

        int keep = lineCount;
        if (s.MaxLines > 0) keep = Math.Min(keep, s.MaxLines);
        if (!float.IsPositiveInfinity(s.MaxHeight))
            while (keep > 1 && BlockHeight(keep) > s.MaxHeight + 0.5f) keep--;

        Emit(chars, s, keep);
    }

    private float BlockHeight(int lines) => lines <= 0 ? 0 : lines * LineHeight + (lines - 1) * LineSpacing;

    private bool Fits(in TextSettings s, float scale, int lines)
    {
        if (s.MaxLines > 0 && lines > s.MaxLines) return false;
        float h = lines * s.FontSize * scale + Math.Max(0, lines - 1) * s.SpacingY;
        if (!float.IsPositiveInfinity(s.MaxHeight) && h > s.MaxHeight + 0.5f) return false;
        if (!float.IsPositiveInfinity(s.MaxWidth))
        {
            for (int i = 0; i < _spans.Count; i++)
                if (_spans[i].Width > s.MaxWidth + 0.5f) return false;
        }
        return true;
    }

    /// <summary>Greedy wrapping into <see cref="_spans"/>; returns the line count.</summary>
    private int Wrap(IReadOnlyList<StyledChar> chars, in TextSettings s, float scale)
    {
        _spans.Clear();
        int n = chars.Count;
        float max = s.MaxWidth;
        int lineStart = 0, breakAt = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                AddSpan(lineStart, i, true, s, scale);
                lineStart = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }
            float adv = _cells[i].Glyph.Advance * scale;
            if (LineBreaking.IsSpace(cp))
            {
                // Spaces never push a line over: they hang at its end and are not measured.
                x += adv + s.SpacingX;
                breakAt = i + 1;
                continue;
            }
            if (i > lineStart && LineBreaking.CanBreakBetween(chars[i - 1].Codepoint, cp)) breakAt = i;
            if (x + adv > max + 0.01f && i > lineStart)
            {
                int cut = breakAt > lineStart ? breakAt : i; // no opportunity: the word is longer than the line
                AddSpan(lineStart, cut, false, s, scale);
                lineStart = cut;
                breakAt = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += _cells[k].Glyph.Advance * scale + s.SpacingX;
                if (x + adv > max + 0.01f && i > lineStart)
                {
                    AddSpan(lineStart, i, false, s, scale);
                    lineStart = i;
                    x = 0;
                }
            }
            x += adv + s.SpacingX;
        }
        AddSpan(lineStart, n, true, s, scale);
        return _spans.Count;
    }

    private void AddSpan(int start, int end, bool hard, in TextSettings s, float scale)
    {
        // Width up to the end of the last printed (non-space) character.
        float x = 0, width = 0;
        for (int k = start; k < end; k++)
        {
            float adv = _cells[k].Glyph.Advance * scale;
            if (!LineBreaking.IsSpace(_cells[k].Codepoint)) width = x + adv;
            x += adv + s.SpacingX;
        }
        _spans.Add(new LineSpan { Start = start, End = end, Width = width, Hard = hard });
    }

    private void Emit(IReadOnlyList<StyledChar> chars, in TextSettings s, int keep)
    {
        float scale = Scale;
        float blockWidth = 0;
        for (int l = 0; l < keep; l++) blockWidth = MathF.Max(blockWidth, _spans[l].Width);
        float alignWidth = float.IsPositiveInfinity(s.MaxWidth) ? blockWidth : s.MaxWidth;
        bool snap = scale == 1f;

        for (int l = 0; l < keep; l++)
        {
            var span = _spans[l];
            float free = MathF.Max(0, alignWidth - span.Width);
            float lineX = s.Alignment switch
            {
                TextAlignment.Center => free * 0.5f,
                TextAlignment.Right => free,
                _ => 0f,
            };
            lineX = MathF.Round(lineX);
            float top = MathF.Round(l * (LineHeight + s.SpacingY));

            // Justified lines spread the free room over their spaces, or over every gap when there are none (CJK).
            float perSpace = 0, perGap = 0;
            bool justify = s.Alignment == TextAlignment.Justified && !span.Hard && l + 1 < keep;
            int lastPrinted = span.End - 1;
            while (lastPrinted >= span.Start && LineBreaking.IsSpace(chars[lastPrinted].Codepoint)) lastPrinted--;
            if (justify && lastPrinted > span.Start)
            {
                int spaces = 0;
                for (int k = span.Start; k < lastPrinted; k++) if (LineBreaking.IsSpace(chars[k].Codepoint)) spaces++;
                if (spaces > 0) perSpace = free / spaces; else perGap = free / (lastPrinted - span.Start);
            }

            var line = new LaidLine { FirstGlyph = Glyphs.Count, X = lineX, Top = top, Width = justify ? span.Width + free : span.Width };
            float pen = lineX;
            for (int k = span.Start; k < span.End; k++)
            {
                var ch = chars[k];
                var cell = _cells[k];
                var g = cell.Glyph;
                float adv = g.Advance * scale;
                var lg = new LaidGlyph
                {
                    Index = cell.Index,
                    Codepoint = ch.Codepoint,
                    Line = l,
                    PenX = pen,
                    Advance = adv,
                    Face = cell.Face,
                    Color = ch.Color,
                    Style = ch.Style,
                };
                if (g.HasBitmap)
                {
                    float gx = pen + g.OffsetX * scale;
                    lg.X = snap ? MathF.Round(gx) : gx;
                    lg.Y = top + g.OffsetY * scale;
                    lg.Width = g.Width * scale;
                    lg.Height = g.Height * scale;
                    lg.AtlasX = g.X; lg.AtlasY = g.Y; lg.AtlasWidth = g.Width; lg.AtlasHeight = g.Height;
                }
                Glyphs.Add(lg);
                pen += adv + s.SpacingX;
                if (k < lastPrinted)
                {
                    if (LineBreaking.IsSpace(ch.Codepoint)) pen += perSpace;
                    pen += perGap;
                }
            }
            line.GlyphCount = Glyphs.Count - line.FirstGlyph;
            Lines.Add(line);
        }
        Size = new Vector2(MathF.Ceiling(blockWidth), MathF.Ceiling(BlockHeight(keep)));
    }

    /// <summary>
    /// Where a caret before printed character <paramref name="index"/> stands: x and the top of its line, block
    /// coordinates. Past the end it stands after the last character.
    /// </summary>
    public Vector2 CaretPosition(int index)
    {
        if (Lines.Count == 0) return Vector2.Zero;
        for (int i = 0; i < Glyphs.Count; i++)
        {
            var g = Glyphs[i];
            if (g.Index >= index) return new Vector2(g.PenX, Lines[g.Line].Top);
        }
        var last = Lines[^1];
        if (last.GlyphCount == 0) return new Vector2(last.X, last.Top);
        var lg = Glyphs[last.FirstGlyph + last.GlyphCount - 1];
        return new Vector2(lg.PenX + lg.Advance, last.Top);
    }
}
