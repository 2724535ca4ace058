using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Korean particles depend on whether the word before them ends in a consonant, which a sentence written around
/// the player's name cannot know. Writers put both forms, "(이)가", and this picks one after the name is in.
/// </summary>
public sealed class Josa
{
    public const string kPATTERN =
        "\\(이\\)가|\\(와\\)과|\\(을\\)를|\\(은\\)는|\\(아\\)야|\\(이\\)여|\\(으\\)로|\\(이\\)라|\\(이\\)에|\\(이\\)랑|\\(이가\\)가|\\(이와\\)와";

    private const string kRO = "(으)로";
    private const char kHANGUL_FIRST = '\uAC00';
    private const char kHANGUL_LAST = '\uD7A3';
    private const int kFINAL_COUNT = 28;
    private const int kFINAL_RIEUL = 8;

    private static Josa? s_Instance;

    public static Josa Instance => s_Instance ??= new Josa();

    private readonly Regex m_Regex = new(kPATTERN, RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>Pattern → (form after a final consonant, form after a vowel).</summary>
    private readonly Dictionary<string, (string Consonant, string Vowel)> m_Pairs = new(StringComparer.Ordinal)
    {
        ["(이)가"] = ("이", "가"),
        ["(와)과"] = ("과", "와"),
        ["(을)를"] = ("을", "를"),
        ["(은)는"] = ("은", "는"),
        ["(아)야"] = ("아", "야"),
        ["(이)여"] = ("이여", "여"),
        ["(으)로"] = ("으로", "로"),
        ["(이)라"] = ("이라", "라"),
        ["(이)에"] = ("이에", "에"),
        ["(이)랑"] = ("이랑", "랑"),
        ["(이가)가"] = ("이가", "가"),
        ["(이와)와"] = ("이와", "와"),
    };

    private readonly Dictionary<string, (string Consonant, string Vowel)>.AlternateLookup<ReadOnlySpan<char>> m_PairLookup;

    public Josa() { m_PairLookup = m_Pairs.GetAlternateLookup<ReadOnlySpan<char>>(); }

    /// <summary>Fixes the particles when the current language is Korean; other languages pass through.</summary>
    public string ReplaceJosa(string text) =>
        LocalizationSettings.Instance.GetCurrentLanguage() == nameof(SystemLanguage.Korean) ? Replace(text) : text;

    public string Replace(string src)
    {
        if (string.IsNullOrEmpty(src)) return src ?? string.Empty;
        StringBuilder? builder = null;
        int copied = 0;
        foreach (var match in m_Regex.EnumerateMatches(src))
        {
            builder ??= new StringBuilder(src.Length);
            builder.Append(src, copied, match.Index - copied);
            var pattern = src.AsSpan(match.Index, match.Length);
            var (consonant, vowel) = m_PairLookup[pattern];
            bool afterConsonant = match.Index == 0 || HasFinalConsonant(src[match.Index - 1], pattern.SequenceEqual(kRO));
            builder.Append(afterConsonant ? consonant : vowel);
            copied = match.Index + match.Length;
        }
        if (builder == null) return src;
        builder.Append(src, copied, src.Length - copied);
        return builder.ToString();
    }

    /// <summary>
    /// A precomposed syllable carries its final consonant in (c − 가) mod 28. With 로 a final ㄹ reads as a vowel
    /// (길로, not 길으로). Anything that is not a Hangul syllable counts as a vowel.
    /// </summary>
    public static bool HasFinalConsonant(char c, bool rieulIsVowel)
    {
        if (c < kHANGUL_FIRST || c > kHANGUL_LAST) return false;
        int final = (c - kHANGUL_FIRST) % kFINAL_COUNT;
        if (final == 0) return false;
        return !(rieulIsVowel && final == kFINAL_RIEUL);
    }
}
