/*
 * Pins down which bracketed tags MarkupCheck.Problems pairs up and how it words the ones left
 * over.
 */
using ContentTools.Lint;
using Xunit;

namespace ContentTools.Tests.Lint;

public class MarkupCheckTests
{
    /// <summary>
    /// Six or eight hex digits make a colour; five digits or an unknown word in brackets are
    /// ordinary text and need no closing.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("[b]bold[/b] and [i][u]both[/u][/i]")]
    [InlineData("[FF8800]warm[-] and [FF880080]faint[-]")]
    [InlineData("[b][FF0000]red bold[-][/b]")]
    [InlineData("a [note] and [12345] stay text")]
    public void BalancedMarkupHasNoProblems(string text) => Assert.Empty(MarkupCheck.Problems(text));

    /// <summary>
    /// Expects exactly one problem per text. In the last case one of two openings is closed, so one
    /// remains.
    /// </summary>
    [Theory]
    [InlineData("[b]open", "'[b]' is never closed with '[/b]'")]
    [InlineData("shut[/i]", "'[/i]' closes a '[i]' that was never opened")]
    [InlineData("[00FF00]green", "colour '[00FF00]' is never closed with '[-]'")]
    [InlineData("done[-]", "'[-]' closes a colour that was never opened")]
    [InlineData("[s][s]twice[/s]", "'[s]' is never closed with '[/s]'")]
    public void UnbalancedMarkupIsNamed(string text, string problem) =>
        Assert.Equal([problem], MarkupCheck.Problems(text));
}
