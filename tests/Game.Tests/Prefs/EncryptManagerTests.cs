/*
 * Pins down how preference texts are encoded: Base64 over UTF-8 in both directions, and the types
 * that leave a text unchanged.
 */
using Xunit;

namespace Game.Tests.Prefs;

public sealed class EncryptManagerTests
{
    /// <summary>
    /// Three bytes fill four characters, so "abc" needs no padding, while the two bytes of "ab" or
    /// "é" need one equals sign.
    /// </summary>
    [Theory]
    [InlineData("abc", "YWJj")]
    [InlineData("", "")]
    [InlineData("ab", "YWI=")]
    [InlineData("é", "w6k=")]
    [InlineData("민준", "66+87KSA")]
    public void Base64_is_standard_with_padding_over_utf8(string text, string encoded)
    {
        Assert.Equal(encoded, EncryptManager.Instance.EncryptBase64(text));
        Assert.Equal(text, EncryptManager.Instance.DecryptBase64(encoded));
        Assert.True(EncryptManager.Instance.TryDecryptBase64(encoded, out var decoded));
        Assert.Equal(text, decoded);
    }

    [Theory]
    [InlineData("YWJ")]
    [InlineData("a-b_")]
    [InlineData("%%%%")]
    public void Text_that_is_not_base64_is_reported(string text)
    {
        // The Try form answers false with an empty text where the plain form throws.
        Assert.False(EncryptManager.Instance.TryDecryptBase64(text, out var decoded));
        Assert.Equal("", decoded);
        Assert.Throws<FormatException>(() => EncryptManager.Instance.DecryptBase64(text));
    }

    /// <summary>
    /// MD5 stores the text as it came, just as None does.
    /// </summary>
    [Theory]
    [InlineData(EncryptManager.kTYPE.None, "abc")]
    [InlineData(EncryptManager.kTYPE.MD5, "abc")]
    [InlineData(EncryptManager.kTYPE.Base64, "YWJj")]
    public void Only_base64_changes_a_stored_text(EncryptManager.kTYPE type, string stored) =>
        Assert.Equal(stored, EncryptManager.Instance.Encrypt("abc", type));
}
