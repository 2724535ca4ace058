/*
 * Pins down the string, enumeration, flag and list-sorting helpers by their results on edge cases.
 * The theories hand short inputs straight to a helper, while the facts build a value first and
 * check one or more operations on it. Receiver and Sender share names under different numbers,
 * which lets the enum tests tell conversion by name from conversion by number.
 */
using System.Text;
using Xunit;

namespace Game.Tests.App;

public sealed class TextAndEnumTests
{
    /// <summary>
    /// Text without a slash comes back whole, and text ending in a slash gives an empty string
    /// rather than the part before it.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/UI/Title/UITitle", "UITitle")]
    [InlineData("UITitle", "UITitle")]
    [InlineData("Prefabs/UI/", "")]
    [InlineData("", "")]
    public void LastOfSlashString(string text, string expected) => Assert.Equal(expected, text.LastOfSlashString());

    [Theory]
    [InlineData(@"C:\data\file.png", "file.png")]
    [InlineData("no-separator", "no-separator")]
    public void LastOfBackSlashString(string text, string expected) => Assert.Equal(expected, text.LastOfBackSlashString());

    /// <summary>
    /// Empty text stays empty; adding a slash would turn "no folder" into the root path.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Scripts/", "Scripts/")]
    [InlineData("Scripts", "Scripts/")]
    public void AppendLastSlash(string text, string expected) => Assert.Equal(expected, text.AppendLastSlash());

    /// <summary>
    /// Letters here means ASCII letters, and empty text fails. The "abc\n" row matters because a
    /// regex ending in $ also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("Player01", true)]
    [InlineData("player 01", false)]
    [InlineData("", false)]
    [InlineData("이름", false)]
    [InlineData("abc_", false)]
    [InlineData("abc\n", false)]
    public void IsEnglishAndNumber(string text, bool expected) => Assert.Equal(expected, text.IsEnglishAndNumber());

    /// <summary>
    /// Empty text passes here, unlike in IsEnglishAndNumber. The letter outside the basic plane and
    /// the emoji are both surrogate pairs, so the answer must come from the whole code point, not
    /// from single chars.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("민지", true)]
    [InlineData("Zoë42", true)]
    [InlineData("e\u0301", true)]          // a letter and a combining accent
    [InlineData("\U00020000", true)]       // a letter outside the basic plane
    [InlineData("민 지", false)]
    [InlineData("name!", false)]
    [InlineData("😀", false)]
    public void IsUnicodeCategory(string text, bool expected) => Assert.Equal(expected, text.IsUnicodeCategory());

    /// <summary>
    /// Only whole numbers are regrouped; text that is not one, such as "12.5", comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("1234567", "1,234,567")]
    [InlineData("999", "999")]
    [InlineData("0", "0")]
    [InlineData("-1500", "-1,500")]
    [InlineData("abc", "abc")]
    [InlineData("12.5", "12.5")]
    public void ParseToCashFormat_OfText(string text, string expected) => Assert.Equal(expected, text.ParseToCashFormat());

    [Fact]
    public void ParseToCashFormat_OfNumbers()
    {
        Assert.Equal("1,234,567", 1234567.ParseToCashFormat());
        Assert.Equal("9,000,000,000", 9_000_000_000L.ParseToCashFormat());
    }

    [Fact]
    public void Clear_EmptiesAStringBuilder()
    {
        var sb = new StringBuilder("abc");
        // Called by its class name because StringBuilder has a Clear method of its own, which
        // would win over an extension method.
        TextExtension.Clear(sb);
        Assert.Equal(0, sb.Length);
    }

    /// <summary>
    /// The gap between 1 and 5 leaves numbers such as 3 without a name for the number tests.
    /// </summary>
    public enum Receiver { Open = 0, Close = 1, Gap = 5 }
    public enum Sender { Close = 10, Open = 11, Missing = 12 }

    [Fact]
    public void EnumParse_OfAnotherEnumsValue_GoesByName()
    {
        // Sender.Close is 10 and Receiver.Close is 1, so a cast by number would give the unnamed
        // value 10 instead.
        Assert.Equal(Receiver.Close, EnumExtension.Parse<Receiver>(Sender.Close));
        Assert.Equal(Receiver.Open, EnumExtension.Parse<Receiver>(Sender.Open));
    }

    [Fact]
    public void EnumParse_OfAnUnknownName_IsAnError()
    {
        Assert.Throws<ArgumentException>(() => EnumExtension.Parse<Receiver>(Sender.Missing));
        // Enum.Parse would accept both of these texts, "5" as Gap and "Open, Close" as 0 | 1 =
        // Close, so the helper has to be stricter than the library.
        Assert.Throws<ArgumentException>(() => EnumExtension.Parse<Receiver>("5"));
        Assert.Throws<ArgumentException>(() => EnumExtension.Parse<Receiver>("Open, Close"));
        Assert.False(EnumExtension.TryParse<Receiver>(Sender.Missing, out _));
        Assert.True(EnumExtension.TryParse<Receiver>(Sender.Close, out var v));
        Assert.Equal(Receiver.Close, v);
    }

    [Theory]
    [InlineData(5, Receiver.Gap)]
    [InlineData(1, Receiver.Close)]
    [InlineData(3, (Receiver)3)] // unnamed numbers still convert
    public void EnumParse_OfANumber(int value, Receiver expected) => Assert.Equal(expected, EnumExtension.Parse<Receiver>(value));

    [Fact]
    public void EnumIsDefined_ByValueNameAndNumber()
    {
        Assert.True(EnumExtension.IsDefined<Receiver>(Sender.Close));
        Assert.False(EnumExtension.IsDefined<Receiver>(Sender.Missing));
        Assert.True(EnumExtension.IsDefined<Receiver>(5));
        // Parse converts an unnamed 3, but IsDefined says no to it, so a caller who needs a named
        // value must ask separately.
        Assert.False(EnumExtension.IsDefined<Receiver>(3));
        Assert.True(EnumExtension.IsDefined<Receiver>("Gap"));
    }

    [Flags]
    private enum Parts { None = 0, Body = 1, Face = 2, Eyes = 4, Mouth = 8 }

    [Fact]
    public void FlagArithmetic()
    {
        // v is 1 | 4 = 5. Removing 1 | 8 leaves 4, and the Mouth bit that was not set does no
        // harm. Inversion toggles: 5 ^ (4 | 2) = 3, which is Body | Face.
        var v = FlagExtension.Add(Parts.Body, Parts.Eyes);
        Assert.Equal(Parts.Body | Parts.Eyes, v);
        Assert.Equal(Parts.Eyes, FlagExtension.Remove(v, Parts.Body | Parts.Mouth));
        Assert.Equal(Parts.Body | Parts.Face, FlagExtension.Inversion(v, Parts.Eyes | Parts.Face));
        Assert.True(FlagExtension.Has(v, Parts.Body | Parts.Eyes));
        // Has wants all the asked bits: Body is set but Face is not, so the answer is false. None
        // asks for no bits and is therefore held by any value.
        Assert.False(FlagExtension.Has(v, Parts.Body | Parts.Face));
        Assert.True(FlagExtension.Missing(v, Parts.Face));
        Assert.True(FlagExtension.Has(v, Parts.None));
    }

    [Fact]
    public void FlagArithmetic_OnANonEnumeration_IsTheNamedError()
    {
        // Plain ints compile here, so the type is checked at run time and reported by this
        // message.
        var e = Assert.Throws<ArgumentException>(() => FlagExtension.Add(1, 2));
        Assert.StartsWith("Value provided is not an enumerated type!", e.Message);
    }

    [Fact]
    public void InsertionSort_SortsInPlaceAndKeepsEqualElementsInOrder()
    {
        var list = new List<(int Key, string Tag)> { (3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e") };
        // The callback answers whether the left element belongs after the right one. It must be a
        // strict comparison: with >= equal keys would change places and (3, "a") could end up
        // behind (3, "c").
        list.InsertionSort((l, r) => l.Key > r.Key);
        Assert.Equal([(1, "b"), (1, "e"), (2, "d"), (3, "a"), (3, "c")], list);
    }

    [Fact]
    public void InsertionSort_OfShortLists()
    {
        var empty = new List<int>();
        empty.InsertionSort((l, r) => l > r);
        Assert.Empty(empty);
        var one = new List<int> { 4 };
        one.InsertionSort((l, r) => l > r);
        Assert.Equal([4], one);
    }
}
