/*
 * Pins down how SplitText cuts a line into the pieces that typing reveals one by one, and what
 * bracket state it leaves behind. Each test feeds text to Split on a fresh fixture and reads the
 * queue through Pieces, with OpenSymbols and DefaultTintOpen for the state. The tables show the
 * rules: non-empty text that doesn't open with a colour gets the default tint first, a colour
 * closes that tint before it opens, and closing the colour brings the tint back.
 */
using Xunit;

namespace Game.Tests.Story.Script;

public class SplitTextTests
{
    // Pieces are written joined by '|'; none of the texts below contains one.
    [Theory]
    [InlineData("Hello", "[FFFFFF]|H|e|l|l|o")]
    [InlineData("[FF0000]Hi[-] you", "[FF0000]|H|i|[-]|[FFFFFF]| |y|o|u")]
    [InlineData("A[FF0000]B", "[FFFFFF]|A|[-]|[FF0000]|B")]
    [InlineData("[FF0000]a[00FF00]b", "[FF0000]|a|[00FF00]|b")]
    [InlineData("[ff00aa]z", "[ff00aa]|z")]
    [InlineData("[b]x[/b]", "[FFFFFF]|[b]|x|[/b]")]
    [InlineData("[b][i]a[/i][/b]b", "[FFFFFF]|[b]|[i]|a|[/i]|[/b]|b")]
    [InlineData("[FF0000][b]x[/b][-]y", "[FF0000]|[b]|x|[/b]|[-]|[FFFFFF]|y")]
    [InlineData("[FF0000]a[-]b[00FF00]c[-]d", "[FF0000]|a|[-]|[FFFFFF]|b|[-]|[00FF00]|c|[-]|[FFFFFF]|d")]
    [InlineData("x[-]y", "[FFFFFF]|x|[-]|y")]
    [InlineData("[u]a[/u][s]b[/s]", "[FFFFFF]|[u]|a|[/u]|[s]|b|[/s]")]
    [InlineData("[c]x[/c]", "[FFFFFF]|[c]|x|[/c]")]
    [InlineData("[1]a", "[FFFFFF]|[-]|[1]|a")]
    [InlineData("[ab]", "[FFFFFF]|[-]|[ab]")]
    [InlineData("ab[", "[FFFFFF]|a|b|[")]
    [InlineData("a[b", "[FFFFFF]|a|[|b")]
    [InlineData("[GG0000]x", "[FFFFFF]|[|G|G|0|0|0|0|]|x")]
    [InlineData("[x]", "[FFFFFF]|[|x|]")]
    [InlineData("안녕[b]하[/b]", "[FFFFFF]|안|녕|[b]|하|[/b]")]
    [InlineData("a😀", "[FFFFFF]|a|😀")]
    public void Cuts_text_into_characters_and_whole_symbols(string text, string expected)
    {
        // A bracket group that is no known symbol falls apart into characters, as [GG0000] does,
        // while a surrogate pair such as the emoji stays one piece.
        using var f = new ScriptLayerFixture();
        f.Layer.Split(text);
        Assert.Equal(expected.Split('|'), f.Layer.Pieces);
    }

    [Fact]
    public void Empty_text_gives_no_pieces()
    {
        using var f = new ScriptLayerFixture();
        // Splitting a real text first proves that the empty one clears the queue and the count.
        f.Layer.Split("Hello");
        f.Layer.Split(string.Empty);
        Assert.Empty(f.Layer.Pieces);
        Assert.Equal(0, f.Layer.OpenSymbols);
        Assert.False(f.Layer.DefaultTintOpen);
    }

    [Fact]
    public void Uses_the_default_tint_of_the_template()
    {
        using var f = new ScriptLayerFixture();
        f.Layer.kDEFAULT_TEXT_COLOR_HEXADECIMAL = "[3A2E5C]";
        f.Layer.Split("[FF0000]a[-]b");
        Assert.Equal(["[FF0000]", "a", "[-]", "[3A2E5C]", "b"], f.Layer.Pieces);
    }

    /// <summary>
    /// In A[FF0000]B the tint counts 1, its close brings 0 and the red makes it 1 again, with the
    /// flag off. In x[-] the count drops to 0 yet the flag stays on.
    /// </summary>
    [Theory]
    [InlineData("Hello", 1, true)]
    [InlineData("[b]x", 2, true)]
    [InlineData("[b]x[/b]", 1, true)]
    [InlineData("[FF0000]x", 1, false)]
    [InlineData("[FF0000]x[-]", 1, true)]
    [InlineData("x[-]", 0, true)]
    [InlineData("A[FF0000]B", 1, false)]
    public void Counts_open_symbols_with_the_leading_tint(string text, int open, bool defaultTintOpen)
    {
        using var f = new ScriptLayerFixture();
        f.Layer.Split(text);
        Assert.Equal(open, f.Layer.OpenSymbols);
        Assert.Equal(defaultTintOpen, f.Layer.DefaultTintOpen);
    }

    [Fact]
    public void Splitting_again_starts_from_a_clean_state()
    {
        using var f = new ScriptLayerFixture();
        // Leaves three symbols open; carried over, they would make the final count 3 instead of 0.
        f.Layer.Split("[FF0000][b][i]unclosed");
        f.Layer.Split("[-]x");
        // A fresh count of 1 (the default tint) makes the close re-open nothing, as the tint is open.
        Assert.Equal(["[FFFFFF]", "[-]", "x"], f.Layer.Pieces);
        Assert.Equal(0, f.Layer.OpenSymbols);
    }
}
