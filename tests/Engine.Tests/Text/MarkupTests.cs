/*
 * Checks the markup parser on its own, without a scene or a label. Parse turns a string into a
 * list of styled characters, each with a code point, style flags and a colour, and Printed joins
 * the code points back into text. The tests compare that text, the styles and colours, and the
 * results of CountPrintedCharacters and Strip.
 */
using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

public class MarkupTests
{
    /// <summary>
    /// The parser fills lists given by the caller; new ones are made for each call, so no case sees
    /// characters or colours from another.
    /// </summary>
    private static List<StyledChar> Parse(string text, bool markup = true)
    {
        var output = new List<StyledChar>();
        Markup.Parse(text, markup, output, new List<Color>());
        return output;
    }

    private static string Printed(List<StyledChar> chars) =>
        string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    [Theory]
    [InlineData("Hello", "Hello")]
    [InlineData("[FF0000]Hi[-] you", "Hi you")]
    [InlineData("[ff0000cc]a[-]", "a")]
    [InlineData("[b]x[/b][i]y[/i][u]z[/u][s]w[/s][c]v[/c]", "xyzwv")]
    [InlineData("[/b][-][/c]a", "a")]                // closings with nothing open are swallowed
    [InlineData("[zz]x", "[zz]x")]                   // not markup: printed as it stands
    [InlineData("[FF0000", "[FF0000")]               // cut off: printed
    [InlineData("[GG0000]a", "[GG0000]a")]
    [InlineData("ab[", "ab[")]
    [InlineData("a\r\nb\rc\td", "a\nb\nc d")]
    [InlineData("[FFFFFF]", "")]
    public void Markup_is_taken_out_of_the_printed_text(string input, string printed)
    {
        Assert.Equal(printed, Printed(Parse(input)));
        // Line breaks appear in the parsed output but are not counted: "a\r\nb\rc\td" parses to
        // seven characters, of which five count.
        Assert.Equal(printed.Replace("\n", "").Length, Markup.CountPrintedCharacters(input));
    }

    [Fact]
    public void Without_encoding_every_bracket_is_printed()
    {
        var chars = Parse("[b]x[-]", markup: false);
        Assert.Equal("[b]x[-]", Printed(chars));
        Assert.All(chars, c => Assert.Equal(TextStyle.None, c.Style));
        // Three for "[b]", one for x and three for "[-]".
        Assert.Equal(7, Markup.CountPrintedCharacters("[b]x[-]", markup: false));
    }

    // Each case: text, index of a printed character, its expected style, and its colour tag as RRGGBB (or "" for none).
    [Theory]
    [InlineData("[b]x[/b]y", 0, TextStyle.Bold, "")]
    [InlineData("[b]x[/b]y", 1, TextStyle.None, "")]
    [InlineData("[b][i]x[/b]y[/i]", 0, TextStyle.Bold | TextStyle.Italic, "")]
    [InlineData("[b][i]x[/b]y[/i]", 1, TextStyle.Italic, "")]
    [InlineData("[u][s]x", 0, TextStyle.Underline | TextStyle.Strike, "")] // never closed: holds to the end
    [InlineData("[b][b]x[/b]y[/b]z", 1, TextStyle.Bold, "")]               // nested opens need as many closings
    [InlineData("[b][b]x[/b]y[/b]z", 2, TextStyle.None, "")]
    [InlineData("[FF0000]a[00FF00]b[-]c[-]d", 0, TextStyle.Colored, "FF0000")]
    [InlineData("[FF0000]a[00FF00]b[-]c[-]d", 1, TextStyle.Colored, "00FF00")]
    [InlineData("[FF0000]a[00FF00]b[-]c[-]d", 2, TextStyle.Colored, "FF0000")]
    [InlineData("[FF0000]a[00FF00]b[-]c[-]d", 3, TextStyle.None, "")]
    [InlineData("[c][d179ff]7:05[-][/c]", 0, TextStyle.Colored | TextStyle.IgnoreTint, "D179FF")]
    [InlineData("[-][-]a", 0, TextStyle.None, "")]
    public void Styles_and_colours_follow_the_tags(string input, int index, TextStyle style, string color)
    {
        // Colours nest: in "[FF0000]a[00FF00]b[-]c[-]d" the first closing takes c back to red and
        // the second leaves d without a colour.
        var c = Parse(input)[index];
        Assert.Equal(style, c.Style);
        // Cases with an empty colour check only the style flags.
        if (color.Length > 0)
        {
            Assert.True(Color.TryParseHex(color, out var expected));
            // Compared as bytes, so small differences between float colours do not matter.
            Assert.Equal(expected.ToColor32(), c.Color.ToColor32());
        }
    }

    /// <summary>
    /// An unknown tag such as [zz] is ordinary text and survives stripping, just as it is printed.
    /// </summary>
    [Theory]
    [InlineData("[FF0000]x[-]", "x")]
    [InlineData("a[b]b[/b]c[zz]", "abc[zz]")]
    public void Strip_removes_markup_only(string input, string expected) => Assert.Equal(expected, Markup.Strip(input));

    [Fact]
    public void Counting_uses_the_composed_form()
    {
        string decomposed = "\u1100\u1161e\u0301"; // 가 and é, each as base plus combining mark
        // The string holds four chars, so counting before composing would give 4.
        Assert.Equal(2, Markup.CountPrintedCharacters(decomposed));
    }
}
