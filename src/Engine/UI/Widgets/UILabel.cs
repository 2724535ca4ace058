using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Text;

namespace Engine.UI;

/// <summary>What a label does when its text does not fit its rectangle.</summary>
public enum LabelOverflow
{
    /// <summary>Wrap to the width, then scale the text down until it fits the height too.</summary>
    ShrinkContent,
    /// <summary>Wrap to the width and drop the lines that do not fit the height.</summary>
    ClampContent,
    /// <summary>Wrap to the width; the height follows the text.</summary>
    ResizeHeight,
    /// <summary>No wrapping; width and height follow the text.</summary>
    ResizeFreely,
}

public enum LabelEffect { None, Shadow, Outline, Outline8 }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// Text in the widget's rectangle: inline markup, wrapping, alignment, overflow handling, shadow and outline.
/// The text is laid out once per change; drawing a frame only emits the laid-out quads, so showing a
/// growing prefix (<see cref="VisibleCharacters"/>) for typed-out dialogue costs no layout at all.
/// </summary>
public sealed class UILabel : UIWidget
{
    public const int SmallFontSize = 24, BodyFontSize = 28, NameFontSize = 34, TitleFontSize = 44;

    private const float ItalicShear = 0.2f;           // horizontal lean per unit of height above the baseline
    private const float UnderlineDrop = 0.08f;        // below the baseline, fraction of the line height
    private const float StrikeRise = 0.27f;           // above the baseline, about half the x-height

    private static readonly Vector2[] s_ShadowOffsets = [new(1, -1)];
    private static readonly Vector2[] s_OutlineOffsets = [new(1, -1), new(-1, 1), new(1, 1), new(-1, -1)];
    private static readonly Vector2[] s_Outline8Offsets =
        [new(1, -1), new(-1, 1), new(1, 1), new(-1, -1), new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    private string _text = "";
    private string _processedText = "";
    private UIFont? _font;
    private int _fontSize = BodyFontSize;
    private FontStyle _fontStyle = FontStyle.Normal;
    private bool _supportEncoding = true;
    private TextAlignment _alignment = TextAlignment.Center;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Middle;
    private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    private LabelEffect _effect = LabelEffect.None;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = new(1, 1);
    private float _spacingX, _spacingY;
    private int _maxLineCount;
    private int _visibleCharacters = -1;

    private readonly List<StyledChar> _chars = new();
    private readonly List<Color> _colorStack = new();
    private readonly TextLayout _layout = new();
    private bool _dirty = true;
    private bool _resizing;

    /// <summary>How many times the text was laid out; tests check that revealing does not lay out again.</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>The text as set, markup included.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            // Decomposed input (macOS file names, some IMEs) would otherwise print jamo or loose accents.
            _processedText = value.IsNormalized(NormalizationForm.FormC) ? value : value.Normalize(NormalizationForm.FormC);
            Invalidate();
        }
    }

    /// <summary>The text in the form that is laid out (NFC).</summary>
    public string ProcessedText => _processedText;

    /// <summary>The font family; null means <see cref="UIFont.Default"/>.</summary>
    public UIFont Font
    {
        get => _font ?? UIFont.Default;
        set { if (!ReferenceEquals(_font, value)) { _font = value; Invalidate(); } }
    }

    /// <summary>Pixel size of the font: the height of one line before spacing.</summary>
    public int FontSize
    {
        get => _fontSize;
        set { value = Math.Clamp(value, 1, 512); if (_fontSize != value) { _fontSize = value; Invalidate(); } }
    }

    /// <summary>Bold draws the whole label in the bold face; markup "[b]" does it for runs.</summary>
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; Invalidate(); } }
    }

    /// <summary>Whether markup is read (true) or printed as it stands (false, e.g. for typed input).</summary>
    public bool SupportEncoding
    {
        get => _supportEncoding;
        set { if (_supportEncoding != value) { _supportEncoding = value; Invalidate(); } }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; Invalidate(); } }
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set { if (_verticalAlignment != value) { _verticalAlignment = value; MarkChanged(); } }
    }

    public LabelOverflow Overflow
    {
        get => _overflow;
        set { if (_overflow != value) { _overflow = value; Invalidate(); } }
    }

    public LabelEffect EffectStyle
    {
        get => _effect;
        set { if (_effect != value) { _effect = value; MarkChanged(); } }
    }

    public Color EffectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; MarkChanged(); } }
    }

    /// <summary>How far the shadow or outline lies from the letters, in units (x right, y down).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { if (_effectDistance != value) { _effectDistance = value; MarkChanged(); } }
    }

    /// <summary>Extra room after every character.</summary>
    public float SpacingX
    {
        get => _spacingX;
        set { if (_spacingX != value) { _spacingX = value; Invalidate(); } }
    }

    /// <summary>Extra room between lines.</summary>
    public float SpacingY
    {
        get => _spacingY;
        set { if (_spacingY != value) { _spacingY = value; Invalidate(); } }
    }

    /// <summary>At most this many lines (0: no limit); shrinking labels shrink to fit it.</summary>
    public int MaxLineCount
    {
        get => _maxLineCount;
        set { value = Math.Max(0, value); if (_maxLineCount != value) { _maxLineCount = value; Invalidate(); } }
    }

    /// <summary>
    /// Only the first N printed characters are drawn (markup and line breaks do not count); −1 draws all.
    /// Changing it does not lay the text out again.
    /// </summary>
    public int VisibleCharacters
    {
        get => _visibleCharacters;
        set { value = Math.Max(-1, value); if (_visibleCharacters != value) { _visibleCharacters = value; MarkChanged(); } }
    }

    /// <summary>Printed characters in the text (the unit of <see cref="VisibleCharacters"/>), clamped-away ones included.</summary>
    public int PrintedCharacterCount { get { EnsureLayout(); return _layout.PrintedCount; } }

    /// <summary>Characters that the layout kept (clamping can drop lines).</summary>
    public int LaidOutCharacterCount
    {
        get
        {
            EnsureLayout();
            var glyphs = _layout.Glyphs;
            return glyphs.Count == 0 ? 0 : glyphs[^1].Index + 1;
        }
    }

    /// <summary>Size of the laid-out text in units (shrinking included); zero for empty text or an unusable font.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureLayout();
            return _layout.Size;
        }
    }

    /// <summary>Number of lines the text was laid out in.</summary>
    public int LineCount { get { EnsureLayout(); return _layout.Lines.Count; } }

    /// <summary>Below 1 when a shrinking label had to scale its text down.</summary>
    public float LayoutScale { get { EnsureLayout(); return _layout.Scale; } }

    /// <summary>The laid-out text, for tests and tools that look at single glyphs.</summary>
    internal TextLayout Layout { get { EnsureLayout(); return _layout; } }

    /// <summary>Lays the text out now if something changed (the draw does it anyway; layout code may want sizes sooner).</summary>
    public void UpdateLayout() => EnsureLayout();

    /// <summary>Sizes the widget to its text.</summary>
    public void MakePixelPerfect()
    {
        EnsureLayout();
        var size = _layout.Size;
        _resizing = true;
        try
        {
            Width = (int)MathF.Ceiling(size.X);
            Height = (int)MathF.Ceiling(size.Y);
        }
        finally { _resizing = false; }
        _dirty = _overflow is LabelOverflow.ShrinkContent or LabelOverflow.ClampContent; // the box changed under a wrapping layout
    }

    /// <summary>
    /// Where a caret before printed character <paramref name="index"/> stands, in local units: the top of the caret and its
    /// height. With no text it stands where the first character would.
    /// </summary>
    public (Vector2 Top, float Height) GetCaretLocal(int index)
    {
        EnsureLayout();
        var (min, max) = LocalRect;
        if (_layout.Lines.Count == 0)
        {
            float x = _alignment switch
            {
                TextAlignment.Center => (min.X + max.X) * 0.5f,
                TextAlignment.Right => max.X,
                _ => min.X,
            };
            return (new Vector2(x, BlockTop(min, max, _fontSize)), _fontSize);
        }
        var p = _layout.CaretPosition(index);
        float top = BlockTop(min, max, _layout.Size.Y);
        return (new Vector2(MathF.Round(min.X) + p.X, top - p.Y), _layout.LineHeight);
    }

    protected override void OnSizeChanged()
    {
        if (_resizing) return;
        if (_overflow == LabelOverflow.ResizeFreely) return; // the width is the text's own
        _dirty = true;
        if (_overflow == LabelOverflow.ResizeHeight) ResizeNow();
    }

    private void Invalidate()
    {
        _dirty = true;
        MarkChanged();
        if (_overflow is LabelOverflow.ResizeHeight or LabelOverflow.ResizeFreely) ResizeNow();
    }

    // Sizes must be right as soon as the text is set: tables and grids read them before anything is drawn.
    private void ResizeNow() => EnsureLayout();

    private void EnsureLayout()
    {
        if (!_dirty) return;
        _dirty = false;
        LayoutCount++;
        var font = Font;
        Markup.Parse(_processedText, _supportEncoding, _chars, _colorStack);
        var s = new TextSettings
        {
            Font = font,
            FontSize = _fontSize,
            Bold = _fontStyle == FontStyle.Bold,
            SpacingX = _spacingX,
            SpacingY = _spacingY,
            Alignment = _alignment,
            MaxLines = _maxLineCount,
            MaxWidth = Width,
            MaxHeight = Height,
        };
        switch (_overflow)
        {
            case LabelOverflow.ShrinkContent: s.ShrinkToFit = true; break;
            case LabelOverflow.ResizeHeight: s.MaxHeight = float.PositiveInfinity; break;
            case LabelOverflow.ResizeFreely: s.MaxWidth = s.MaxHeight = float.PositiveInfinity; break;
        }
        _layout.Build(_chars, s);

        if (_overflow is LabelOverflow.ResizeHeight or LabelOverflow.ResizeFreely)
        {
            var size = _layout.Size;
            _resizing = true;
            try
            {
                if (_overflow == LabelOverflow.ResizeFreely) Width = (int)MathF.Ceiling(size.X);
                Height = (int)MathF.Ceiling(size.Y);
            }
            finally { _resizing = false; }
        }
    }

    /// <summary>Local y of the top of a text block of the given height, placed by the vertical alignment.</summary>
    private float BlockTop(Vector2 min, Vector2 max, float blockHeight)
    {
        float room = max.Y - min.Y;
        float offset = _verticalAlignment switch
        {
            VerticalAlignment.Middle => (room - blockHeight) * 0.5f,
            VerticalAlignment.Bottom => room - blockHeight,
            _ => 0f,
        };
        return MathF.Round(max.Y - offset);
    }

    protected internal override void OnFill(UIGeometry geometry)
    {
        EnsureLayout();
        if (_layout.Lines.Count == 0 || _layout.RegularAtlas == null) return;
        var (min, max) = LocalRect;
        var origin = new Vector2(MathF.Round(min.X), BlockTop(min, max, _layout.Size.Y));
        int limit = _visibleCharacters < 0 ? int.MaxValue : _visibleCharacters;
        if (limit == 0) return;

        var tint = Color.WithAlpha(1f);
        if (_effect != LabelEffect.None)
        {
            var offsets = _effect switch
            {
                LabelEffect.Shadow => s_ShadowOffsets,
                LabelEffect.Outline => s_OutlineOffsets,
                _ => s_Outline8Offsets,
            };
            for (int i = 0; i < offsets.Length; i++)
            {
                var o = offsets[i] * _effectDistance;
                Emit(geometry, origin + new Vector2(o.X, o.Y), limit, tint, effect: true);
            }
        }
        Emit(geometry, origin, limit, tint, effect: false);
    }

    private Color GlyphColor(in LaidGlyph g, Color tint, bool effect)
    {
        Color c;
        if ((g.Style & TextStyle.Colored) == 0) c = tint;
        else if ((g.Style & TextStyle.IgnoreTint) != 0) c = g.Color;
        else c = g.Color * tint;
        if (effect) c = _effectColor.WithAlpha(_effectColor.A * c.A);
        return c;
    }

    /// <summary>One pass over the visible glyphs: letters, then underline and strike-through runs.</summary>
    private void Emit(UIGeometry geometry, Vector2 origin, int limit, Color tint, bool effect)
    {
        var glyphs = CollectionsMarshal.AsSpan(_layout.Glyphs);
        var lines = CollectionsMarshal.AsSpan(_layout.Lines);
        float baseline = _layout.Baseline;
        bool anyDecoration = false;

        for (int i = 0; i < glyphs.Length; i++)
        {
            ref var g = ref glyphs[i];
            if (g.Index >= limit) break;
            if ((g.Style & (TextStyle.Underline | TextStyle.Strike)) != 0) anyDecoration = true;
            if (g.Width <= 0) continue;
            var atlas = _layout.AtlasOf(g.Face);
            if (atlas == null) continue;
            var tex = atlas.Texture;
            float tw = tex.Width, th = tex.Height;
            var uvMin = new Vector2(g.AtlasX / tw, g.AtlasY / th);
            var uvMax = new Vector2((g.AtlasX + g.AtlasWidth) / tw, (g.AtlasY + g.AtlasHeight) / th);

            float x0 = origin.X + g.X, x1 = x0 + g.Width;
            float y1 = origin.Y - g.Y, y0 = y1 - g.Height;
            float skewBottom = 0, skewTop = 0;
            if ((g.Style & TextStyle.Italic) != 0)
            {
                float yBase = origin.Y - (lines[g.Line].Top + baseline);
                skewBottom = (y0 - yBase) * ItalicShear;
                skewTop = (y1 - yBase) * ItalicShear;
            }
            var c = GlyphColor(g, tint, effect);
            geometry.AddQuad(tex,
                new Vector2(x0 + skewBottom, y0), new Vector2(x0 + skewTop, y1), new Vector2(x1 + skewTop, y1), new Vector2(x1 + skewBottom, y0),
                new Vector2(uvMin.X, uvMax.Y), uvMin, new Vector2(uvMax.X, uvMin.Y), uvMax,
                c, c, c, c);
        }

        if (anyDecoration)
        {
            EmitRuns(geometry, glyphs, lines, origin, limit, tint, effect, TextStyle.Underline);
            EmitRuns(geometry, glyphs, lines, origin, limit, tint, effect, TextStyle.Strike);
        }
    }

    /// <summary>Thin bars under (or through) runs of neighbouring glyphs of one line and one colour.</summary>
    private void EmitRuns(UIGeometry geometry, Span<LaidGlyph> glyphs, Span<LaidLine> lines, Vector2 origin, int limit,
        Color tint, bool effect, TextStyle flag)
    {
        var atlas = _layout.RegularAtlas!;
        var tex = atlas.Texture;
        var white = atlas.WhiteUV;
        float lineHeight = _layout.LineHeight;
        float thickness = MathF.Max(1f, MathF.Round(lineHeight / 14f));
        float below = flag == TextStyle.Underline ? MathF.Max(1f, MathF.Round(lineHeight * UnderlineDrop)) : -MathF.Round(lineHeight * StrikeRise);

        int i = 0;
        while (i < glyphs.Length && glyphs[i].Index < limit)
        {
            ref var first = ref glyphs[i];
            if ((first.Style & flag) == 0) { i++; continue; }
            var c = GlyphColor(first, tint, effect);
            int line = first.Line;
            float start = first.PenX, end = first.PenX + first.Advance;
            int j = i + 1;
            while (j < glyphs.Length && glyphs[j].Index < limit && glyphs[j].Line == line && (glyphs[j].Style & flag) != 0 &&
                   GlyphColor(glyphs[j], tint, effect) == c)
            {
                end = glyphs[j].PenX + glyphs[j].Advance;
                j++;
            }
            float yTop = origin.Y - (lines[line].Top + _layout.Baseline + below);
            geometry.AddRect(tex, new Vector2(origin.X + start, yTop - thickness), new Vector2(origin.X + end, yTop), white, white, c);
            i = j;
        }
    }
}
