namespace Engine.Text;

/// <summary>
/// Where a line may break. Latin text and Korean break after spaces (Korean is set word by word: a word cut in
/// two reads as a typo); Japanese and Chinese, written without spaces, break between any two characters, except
/// that closing punctuation never starts a line and opening brackets never end one. A word longer than the line
/// breaks where it must.
/// </summary>
internal static class LineBreaking
{
    public static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == 0x2009 || cp == 0x200A || cp == 0x2002 || cp == 0x2003;

    /// <summary>Scripts written without spaces between words.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x2FDF) ||   // CJK radicals
        (cp >= 0x3000 && cp <= 0x303F) ||   // CJK punctuation
        (cp >= 0x3040 && cp <= 0x30FF) ||   // kana
        (cp >= 0x3400 && cp <= 0x4DBF) ||   // CJK extension A
        (cp >= 0x4E00 && cp <= 0x9FFF) ||   // CJK unified ideographs
        (cp >= 0xF900 && cp <= 0xFAFF) ||   // compatibility ideographs
        (cp >= 0xFF00 && cp <= 0xFFEF) ||   // full-width forms
        (cp >= 0x20000 && cp <= 0x3FFFF);   // supplementary ideographs

    private static bool IsNoBreakBefore(int cp) => cp switch
    {
        ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '\'' or '"' or '%' or '~' => true,
        0x2019 or 0x201D or 0x2026 or 0x00B7 or 0x30FC => true,                  // ’ ” … · ー
        0x3001 or 0x3002 or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x301C => true, // 、 。 〉 》 」 』 】 〜
        0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF5E => true, // ！ ） ， ． ： ； ？ ～
        _ => false,
    };

    private static bool IsNoBreakAfter(int cp) => cp switch
    {
        '(' or '[' or '{' or 0x2018 or 0x201C => true,
        0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0xFF08 => true,
        _ => false,
    };

    /// <summary>Whether a line may break between two neighbouring non-space characters.</summary>
    public static bool CanBreakBetween(int before, int after) =>
        (IsCjk(before) || IsCjk(after)) && !IsNoBreakBefore(after) && !IsNoBreakAfter(before);
}
