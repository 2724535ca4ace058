using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Small text helpers: path tails, a trailing slash, name checks, thousands separators.</summary>
public static partial class TextExtension
{
    public static string LastOfSlashString(this string? text) => LastOf(text, '/');

    public static string LastOfBackSlashString(this string? text) => LastOf(text, '\\');

    private static string LastOf(string? text, char separator)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = text.LastIndexOf(separator);
        return i < 0 ? text : text[(i + 1)..];
    }

    public static string AppendLastSlash(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.EndsWith('/') ? text : text + "/";
    }

    // \z rather than $: a trailing newline must not slip through as a letter or digit.
    [GeneratedRegex(@"^[a-zA-Z0-9]+\z")]
    private static partial Regex EnglishAndNumber();

    public static bool IsEnglishAndNumber(this string? text) => text != null && EnglishAndNumber().IsMatch(text);

    /// <summary>Letters, digits and combining marks only (true for the empty text); vets player names.</summary>
    public static bool IsUnicodeCategory(this string? text)
    {
        if (text == null) return true;
        // By code point, so that a letter outside the basic plane (a rare Hanja, say) counts as one letter.
        foreach (var rune in text.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.UppercaseLetter:
                case UnicodeCategory.LowercaseLetter:
                case UnicodeCategory.TitlecaseLetter:
                case UnicodeCategory.ModifierLetter:
                case UnicodeCategory.OtherLetter:
                case UnicodeCategory.DecimalDigitNumber:
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.SpacingCombiningMark:
                    continue;
                default:
                    return false;
            }
        }
        return true;
    }

    // The separator is fixed: the designs show "1,234,567" whatever language the player reads.
    public static string ParseToCashFormat(this long value) => string.Format(CultureInfo.InvariantCulture, "{0:#,##0}", value);

    public static string ParseToCashFormat(this int value) => ParseToCashFormat((long)value);

    /// <summary>The text as a cash number, or the text unchanged when it is not an int.</summary>
    public static string ParseToCashFormat(this string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? ParseToCashFormat(value) : text ?? "";

    public static void Clear(this StringBuilder builder) => builder.Clear();
}
