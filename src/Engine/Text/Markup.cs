using System.Text;

namespace Engine.Text;

[Flags]
public enum TextStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strike = 8,
    /// <summary>"[c]": the character keeps its own colour instead of being multiplied by the label's.</summary>
    IgnoreTint = 16,
    /// <summary>A colour tag is in force; <see cref="StyledChar.Color"/> holds it.</summary>
    Colored = 32,
}

/// <summary>One printed character with the markup in force where it stands.</summary>
public struct StyledChar
{
    public int Codepoint;
    public Color Color;
    public TextStyle Style;
}

/// <summary>
/// Inline label markup: "[RRGGBB]" (or "[RRGGBBAA]") pushes a colour and "[-]" pops it; "[b]" "[i]" "[u]"
/// "[s]" "[c]" open bold, italic, underline, strike-through and ignore-tint, "[/b]" … "[/c]" close them.
/// Anything else in brackets is printed as it stands. Closings with nothing open are swallowed, so a
/// half-typed line never shows stray symbols.
/// </summary>
public static class Markup
{
    private enum Tag : byte
    {
        None, Color, Pop, Bold, BoldEnd, Italic, ItalicEnd, Underline, UnderlineEnd, Strike, StrikeEnd, IgnoreTint, IgnoreTintEnd,
    }

    /// <summary>Length of the markup symbol starting at <paramref name="i"/>, or 0 when there is none.</summary>
    private static int Match(string s, int i, out Tag tag, out Color color)
    {
        tag = Tag.None;
        color = default;
        if (s[i] != '[') return 0;
        int rest = s.Length - i;
        if (rest >= 3 && s[i + 2] == ']')
        {
            tag = s[i + 1] switch
            {
                '-' => Tag.Pop, 'b' => Tag.Bold, 'i' => Tag.Italic, 'u' => Tag.Underline, 's' => Tag.Strike, 'c' => Tag.IgnoreTint, _ => Tag.None,
            };
            if (tag != Tag.None) return 3;
        }
        if (rest >= 4 && s[i + 1] == '/' && s[i + 3] == ']')
        {
            tag = s[i + 2] switch
            {
                'b' => Tag.BoldEnd, 'i' => Tag.ItalicEnd, 'u' => Tag.UnderlineEnd, 's' => Tag.StrikeEnd, 'c' => Tag.IgnoreTintEnd, _ => Tag.None,
            };
            if (tag != Tag.None) return 4;
        }
        foreach (int n in (ReadOnlySpan<int>)[6, 8])
        {
            if (rest >= n + 2 && s[i + n + 1] == ']' && IsHex(s.AsSpan(i + 1, n)) && Color.TryParseHex(s.AsSpan(i + 1, n), out color))
            {
                tag = Tag.Color;
                return n + 2;
            }
        }
        return 0;
    }

    private static bool IsHex(ReadOnlySpan<char> span)
    {
        foreach (var c in span)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Splits text into printed characters with their style. Line breaks stay as '\n' entries (a "\r\n" pair
    /// or a lone '\r' becomes one), tabs print as spaces, other control characters are dropped.
    /// The text should already be NFC; <paramref name="colorStack"/> is scratch space kept by the caller.
    /// </summary>
    public static void Parse(string text, bool markup, List<StyledChar> output, List<Color> colorStack)
    {
        output.Clear();
        colorStack.Clear();
        int bold = 0, italic = 0, underline = 0, strike = 0, ignoreTint = 0;
        for (int i = 0; i < text.Length;)
        {
            if (markup && text[i] == '[')
            {
                int len = Match(text, i, out var tag, out var color);
                if (len > 0)
                {
                    switch (tag)
                    {
                        case Tag.Color: colorStack.Add(color); break;
                        case Tag.Pop: if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1); break;
                        case Tag.Bold: bold++; break;
                        case Tag.BoldEnd: if (bold > 0) bold--; break;
                        case Tag.Italic: italic++; break;
                        case Tag.ItalicEnd: if (italic > 0) italic--; break;
                        case Tag.Underline: underline++; break;
                        case Tag.UnderlineEnd: if (underline > 0) underline--; break;
                        case Tag.Strike: strike++; break;
                        case Tag.StrikeEnd: if (strike > 0) strike--; break;
                        case Tag.IgnoreTint: ignoreTint++; break;
                        case Tag.IgnoreTintEnd: if (ignoreTint > 0) ignoreTint--; break;
                    }
                    i += len;
                    continue;
                }
            }
            int cp = NextCodepoint(text, ref i);
            if (cp < 0) continue;
            var style = TextStyle.None;
            if (bold > 0) style |= TextStyle.Bold;
            if (italic > 0) style |= TextStyle.Italic;
            if (underline > 0) style |= TextStyle.Underline;
            if (strike > 0) style |= TextStyle.Strike;
            if (ignoreTint > 0) style |= TextStyle.IgnoreTint;
            var c = Color.White;
            if (colorStack.Count > 0) { c = colorStack[^1]; style |= TextStyle.Colored; }
            output.Add(new StyledChar { Codepoint = cp, Color = c, Style = style });
        }
    }

    /// <summary>The next printed codepoint at <paramref name="i"/> (advancing past it), or −1 for something not printed.</summary>
    private static int NextCodepoint(string s, ref int i)
    {
        char ch = s[i];
        if (ch == '\r')
        {
            i += i + 1 < s.Length && s[i + 1] == '\n' ? 2 : 1;
            return '\n';
        }
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(ch, s[i + 1]);
            i += 2;
            return cp;
        }
        i++;
        if (ch == '\n') return '\n';
        if (ch == '\t') return ' ';
        if (char.IsControl(ch) || char.IsSurrogate(ch)) return -1;
        return ch;
    }

    /// <summary>The text with every markup symbol taken out (unknown bracket runs stay).</summary>
    public static string Strip(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int len = text[i] == '[' ? Match(text, i, out _, out _) : 0;
            if (len > 0) { i += len; continue; }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// How many characters the text prints: codepoints other than markup and line breaks (spaces count).
    /// This is the unit of <c>UILabel.VisibleCharacters</c>.
    /// </summary>
    public static int CountPrintedCharacters(string text, bool markup = true)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (!text.IsNormalized()) text = text.Normalize(); // labels count the NFC form
        int n = 0;
        for (int i = 0; i < text.Length;)
        {
            if (markup && text[i] == '[')
            {
                int len = Match(text, i, out _, out _);
                if (len > 0) { i += len; continue; }
            }
            int cp = NextCodepoint(text, ref i);
            if (cp >= 0 && cp != '\n') n++;
        }
        return n;
    }
}
