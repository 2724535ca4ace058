/*
 * Supplies the colours, paints, basic shapes and stroke lettering that the other drawing classes
 * build on. The paint and path builders return new objects the caller must dispose, while the
 * methods that take a canvas create, use and dispose their own. Lettering runs from a table of SVG
 * strokes through TextUnits, which measures, and TextPath, which places the glyphs, to Letters,
 * which strokes them. The class holds no changing state, so its methods can be called in any
 * order.
 */
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>
/// The drawing kit every generated picture is made with: the house palette, paints, shapes and a stroke
/// lettering that needs no installed font, so a picture comes out the same on every machine.
/// </summary>
internal static class Ink
{
    // House palette: cream panels, rose and lavender accents, deep navy text.
    public static readonly SKColor Cream = new(0xFF, 0xF8, 0xF0);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Rose = new(0xE8, 0x6A, 0x8A);
    public static readonly SKColor RoseLight = new(0xF7, 0xB8, 0xC8);
    public static readonly SKColor Pink = new(0xF4, 0x8F, 0xB1);
    public static readonly SKColor Lavender = new(0xB3, 0x9D, 0xDB);
    public static readonly SKColor LavenderLight = new(0xE2, 0xD8, 0xF3);
    public static readonly SKColor Navy = new(0x2B, 0x2D, 0x52);
    public static readonly SKColor Gold = new(0xF2, 0xC1, 0x4E);
    public static readonly SKColor Mint = new(0x7F, 0xCF, 0xA8);
    public static readonly SKColor Gray = new(0xB8, 0xB4, 0xC0);
    public static readonly SKColor SkyBlue = new(0xA8, 0xD4, 0xF0);
    public static readonly SKColor Window = new(0xFB, 0xDF, 0x9E);

    /// <summary>
    /// Blends each channel, alpha included, from a at t = 0 to b at t = 1. Nothing limits t, so
    /// callers must keep it within 0 to 1 or a channel can leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t), (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Replaces the colour's alpha rather than multiplying it, so calling it twice keeps only the
    /// second value. Input is clamped to 0 to 1; 0.45 gives 114.75, rounded to 115.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(Math.Clamp(a, 0, 1) * 255));

    /// <summary>
    /// The target takes the colour's own alpha, so darkening never changes transparency. Cream at t
    /// = 0.06 goes from red 255 to 255 - 223 × 0.06, about 242.
    /// </summary>
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0x20, 0x18, 0x30, c.Alpha), t);

    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(0xFF, 0xFF, 0xFF, c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend a line by half its width at each end, and they turn the tiny strokes in
    /// glyphs such as '!' and '%' into dots.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Null positions space the colours evenly, and Clamp carries the end colours on past top and
    /// bottom. Coordinates follow the canvas transform in force when the paint is used.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKPoint from, SKPoint to, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Fades to the same RGB at zero alpha, so the rim does not turn grey or dark on its way out.
    /// </summary>
    public static SKPaint Glow(float x, float y, float radius, SKColor c) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, [c, c.WithAlpha(0)], null, SKShaderTileMode.Clamp),
    };

    public static void Sky(SKCanvas c, int w, float h, params SKColor[] colors)
    {
        using var p = Vertical(0, h, colors);
        c.DrawRect(0, 0, w, h, p);
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, r, p);
    }

    public static void Oval(SKCanvas c, float x, float y, float rx, float ry, SKColor color)
    {
        using var p = Fill(color);
        c.DrawOval(x, y, rx, ry, p);
    }

    public static void Rect(SKCanvas c, float x, float y, float w, float h, SKColor color, float radius = 0)
    {
        using var p = Fill(color);
        if (radius > 0) c.DrawRoundRect(x, y, w, h, radius, radius, p);
        else c.DrawRect(x, y, w, h, p);
    }

    public static void GlowAt(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Glow(x, y, r, color);
        // The circle has the gradient's own radius, so it ends just where the glow reaches zero
        // and shows no edge.
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A path from SVG path data; a typo in the data gives an empty path, not a crash.</summary>
    public static SKPath Svg(string data) => SKPath.ParseSvgPathData(data) ?? new SKPath();

    public static void Path(SKCanvas c, string svg, SKColor color)
    {
        using var path = Ink.Svg(svg);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>A heart whose bounding box is <paramref name="size"/> wide, centred on (x, y).</summary>
    public static SKPath HeartPath(float x, float y, float size)
    {
        float s = size / 2f;
        var p = new SKPath();
        // Starts at the bottom tip, climbs the left lobe to the notch at y - 0.4s, then mirrors
        // the same numbers down the right. The curves stay inside their control points: the lobes
        // reach about 0.87s to each side, so a size of 100 draws roughly 87 pixels wide.
        p.MoveTo(x, y + s * 0.9f);
        p.CubicTo(x - s * 1.1f, y + s * 0.15f, x - s * 1.05f, y - s * 0.95f, x - s * 0.45f, y - s * 0.85f);
        p.CubicTo(x - s * 0.15f, y - s * 0.8f, x, y - s * 0.55f, x, y - s * 0.4f);
        p.CubicTo(x, y - s * 0.55f, x + s * 0.15f, y - s * 0.8f, x + s * 0.45f, y - s * 0.85f);
        p.CubicTo(x + s * 1.05f, y - s * 0.95f, x + s * 1.1f, y + s * 0.15f, x, y + s * 0.9f);
        p.Close();
        return p;
    }

    public static void Heart(SKCanvas c, float x, float y, float size, SKColor color)
    {
        using var path = HeartPath(x, y, size);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    /// <summary>A soft heart with a light spot, the game's signature mark.</summary>
    public static void ShinyHeart(SKCanvas c, float x, float y, float size, SKColor color)
    {
        using var path = HeartPath(x, y, size);
        // Runs from 25% lighter at the top to 15% darker at the bottom. Both shades keep the
        // colour's alpha, so a translucent heart stays translucent.
        using (var p = Linear(new SKPoint(x, y - size / 2), new SKPoint(x, y + size / 2), Lighter(color, 0.25f), Darker(color, 0.15f)))
            c.DrawPath(path, p);
        // The light spot scales with the heart and sits to the upper left. Its 0.7 alpha is fixed,
        // so on a faint heart it stands out more strongly.
        Oval(c, x - size * 0.22f, y - size * 0.2f, size * 0.1f, size * 0.07f, Alpha(White, 0.7f));
    }

    public static SKPath StarPath(float x, float y, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Begins straight up, since y points down, and steps half a point at a time while the
            // radius alternates between tip and notch. Five points make ten vertices 36 degrees
            // apart.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(x + (float)Math.Cos(a) * r, y + (float)Math.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static void Star(SKCanvas c, float x, float y, float outer, SKColor color, float innerRatio = 0.45f)
    {
        using var path = StarPath(x, y, outer, outer * innerRatio);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // An inner radius of only 0.22 pinches the four arms into thin rays.
        using var path = StarPath(x, y, r, r * 0.22f, 4);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    // ---- stroke lettering ----

    // Glyphs on a 4 × 6 grid (Hangul on 6 × 6), y down, drawn as round-capped strokes.
    private static readonly Dictionary<char, string> s_Glyphs = new()
    {
        ['0'] = "M2,0 Q0,0 0,3 Q0,6 2,6 Q4,6 4,3 Q4,0 2,0 Z",
        ['1'] = "M0.9,1.1 L2.2,0 L2.2,6 M0.9,6 L3.5,6",
        ['2'] = "M0.2,1.4 Q0.6,0 2,0 Q4,0 4,1.8 Q4,3 2.4,4 L0,6 L4,6",
        ['3'] = "M0.2,0.8 Q1,0 2,0 Q3.9,0 3.9,1.5 Q3.9,3 2,3 Q4,3 4,4.5 Q4,6 2,6 Q0.8,6 0,5.2",
        ['4'] = "M3,6 L3,0 L0,4.2 L4,4.2",
        ['5'] = "M3.8,0 L0.6,0 L0.3,2.7 Q1,2.3 2,2.3 Q4,2.3 4,4.1 Q4,6 2,6 Q0.8,6 0,5.2",
        ['6'] = "M3.6,0.5 Q3,0 2,0 Q0,0 0,3.5 L0,4.2 Q0,6 2,6 Q4,6 4,4.2 Q4,2.5 2,2.5 Q0,2.5 0,4",
        ['7'] = "M0,0 L4,0 L1.5,6",
        ['8'] = "M2,3 Q0.3,3 0.3,1.5 Q0.3,0 2,0 Q3.7,0 3.7,1.5 Q3.7,3 2,3 Q0,3 0,4.5 Q0,6 2,6 Q4,6 4,4.5 Q4,3 2,3 Z",
        ['9'] = "M4,2 Q4,3.5 2,3.5 Q0,3.5 0,1.8 Q0,0 2,0 Q4,0 4,2.5 L4,3 Q4,6 2,6 Q1,6 0.4,5.5",
        ['A'] = "M0,6 L2,0 L4,6 M0.7,4 L3.3,4",
        ['B'] = "M0,0 L0,6 L2.6,6 Q4,6 4,4.4 Q4,3 2.4,3 L0,3 M0,0 L2.3,0 Q3.7,0 3.7,1.5 Q3.7,3 2.4,3",
        ['C'] = "M4,1 Q3.4,0 2,0 Q0,0 0,3 Q0,6 2,6 Q3.4,6 4,5",
        ['D'] = "M0,0 L0,6 L1.8,6 Q4,6 4,3 Q4,0 1.8,0 Z",
        ['E'] = "M4,0 L0,0 L0,6 L4,6 M0,3 L3,3",
        ['F'] = "M4,0 L0,0 L0,6 M0,3 L3,3",
        ['G'] = "M4,1 Q3.4,0 2,0 Q0,0 0,3 Q0,6 2,6 Q4,6 4,4 L4,3.3 L2.4,3.3",
        ['H'] = "M0,0 L0,6 M4,0 L4,6 M0,3 L4,3",
        ['I'] = "M2,0 L2,6 M0.8,0 L3.2,0 M0.8,6 L3.2,6",
        ['J'] = "M3.5,0 L3.5,4.3 Q3.5,6 1.8,6 Q0.5,6 0,5",
        ['K'] = "M0,0 L0,6 M4,0 L0,3.8 M1.4,2.6 L4,6",
        ['L'] = "M0,0 L0,6 L4,6",
        ['M'] = "M0,6 L0,0 L2,3.6 L4,0 L4,6",
        ['N'] = "M0,6 L0,0 L4,6 L4,0",
        ['O'] = "M2,0 Q0,0 0,3 Q0,6 2,6 Q4,6 4,3 Q4,0 2,0 Z",
        ['P'] = "M0,6 L0,0 L2.3,0 Q4,0 4,1.7 Q4,3.4 2.3,3.4 L0,3.4",
        ['Q'] = "M2,0 Q0,0 0,3 Q0,6 2,6 Q4,6 4,3 Q4,0 2,0 Z M2.5,4.5 L4,6.2",
        ['R'] = "M0,6 L0,0 L2.3,0 Q4,0 4,1.7 Q4,3.4 2.3,3.4 L0,3.4 M2,3.4 L4,6",
        ['S'] = "M3.8,0.8 Q3.2,0 2,0 Q0.2,0 0.2,1.5 Q0.2,2.8 2,3 Q4,3.2 4,4.5 Q4,6 2,6 Q0.6,6 0,5.1",
        ['T'] = "M0,0 L4,0 M2,0 L2,6",
        ['U'] = "M0,0 L0,4.2 Q0,6 2,6 Q4,6 4,4.2 L4,0",
        ['V'] = "M0,0 L2,6 L4,0",
        ['W'] = "M0,0 L1,6 L2,2.5 L3,6 L4,0",
        ['X'] = "M0,0 L4,6 M4,0 L0,6",
        ['Y'] = "M0,0 L2,3 L4,0 M2,3 L2,6",
        ['Z'] = "M0,0 L4,0 L0,6 L4,6",
        ['+'] = "M2,1.5 L2,4.5 M0.5,3 L3.5,3",
        ['-'] = "M0.8,3 L3.2,3",
        ['!'] = "M2,0 L2,4 M2,5.8 L2,5.9",
        ['?'] = "M0.4,1.2 Q0.8,0 2,0 Q3.8,0 3.8,1.5 Q3.8,2.6 2,3.2 L2,4.2 M2,5.8 L2,5.9",
        ['%'] = "M0.4,6 L3.6,0 M0.8,0.8 L0.9,0.8 M3.1,5.2 L3.2,5.2",
        ['x'] = "M0.6,2.2 L3.4,5.8 M3.4,2.2 L0.6,5.8",
        ['브'] = "M1,0 L1,2.6 L5,2.6 L5,0 M1,1.3 L5,1.3 M0,4.4 L6,4.4",
        ['린'] = "M0.3,0.2 L3,0.2 L3,1.4 L0.3,1.4 L0.3,2.6 L3.2,2.6 M4.6,0 L4.6,3.4 M1,3.8 L1,5.8 L5.6,5.8",
        ['들'] = "M5,0.2 L1,0.2 L1,2 L5,2 M0,3 L6,3 M1,3.9 L5,3.9 L5,4.8 L1,4.8 L1,5.8 L5.2,5.8",
    };

    /// <summary>
    /// Widths must agree with the glyph table. A new Hangul glyph has to be added here as well, or
    /// it would advance as if 4 units wide and run into the next letter.
    /// </summary>
    private static float GlyphWidth(char ch) => ch is '브' or '린' or '들' ? 6 : ch == ' ' ? 2.5f : 4;

    /// <summary>Width of a lettered text in units of the glyph grid (letter height is 6).</summary>
    public static float TextUnits(string text)
    {
        float w = 0;
        foreach (var ch in text) w += GlyphWidth(ch) + 1.4f;
        // Takes off the gap counted after the last letter, so "24" measures 4 + 1.4 + 4 = 9.4. An
        // empty text would come to -1.4 and is held at 0.
        return Math.Max(0, w - 1.4f);
    }

    /// <summary>The strokes of <paramref name="text"/> with letters <paramref name="height"/> tall, centred on (x, y).</summary>
    public static SKPath TextPath(string text, float x, float y, float height)
    {
        float unit = height / 6f;
        // Half the measured width to the left of x. "TICKET" at height 30 has a unit of 5 and
        // measures 31 units, so it is 155 pixels wide and starts 77.5 left of centre.
        float left = x - TextUnits(text) * unit / 2f;
        var all = new SKPath();
        foreach (var ch in text)
        {
            // A character without a glyph, such as a space or most lower-case letters, draws
            // nothing but still advances below, so the text keeps the width TextUnits measured.
            if (s_Glyphs.TryGetValue(ch, out var svg))
            {
                using var g = Ink.Svg(svg);
                // Scales from grid units to pixels first and moves afterwards; the other order
                // would scale the offset too. The grid's top lands at y - height / 2, which
                // centres the letters vertically.
                g.Transform(SKMatrix.CreateScale(unit, unit).PostConcat(SKMatrix.CreateTranslation(left, y - height / 2f)));
                all.AddPath(g);
            }
            left += (GlyphWidth(ch) + 1.4f) * unit;
        }
        return all;
    }

    /// <summary>Letters with an outline, as logos and number sprites are drawn.</summary>
    public static void Letters(SKCanvas c, string text, float x, float y, float height, SKColor color, float weight = 0.16f, SKColor? outline = null)
    {
        using var path = TextPath(text, x, y, height);
        if (outline is { } o)
        {
            // Strokes the same path more thickly underneath, so 0.06 of the height shows as a rim
            // on each side of the letter stroke. At height 81.6 and weight 0.17 that is about 23.7
            // wide under 13.9.
            using var po = Stroke(o, height * weight + height * 0.12f);
            c.DrawPath(path, po);
        }
        // Must come after the outline, which would otherwise cover it. Stroke width grows with
        // height, so letters keep their proportions at any size, and half of it extends beyond the
        // nominal letter box.
        using var p = Stroke(color, height * weight);
        c.DrawPath(path, p);
    }
}
