using Xunit;
namespace Game.Tests.Text;

public class JosaTests
{
    [Theory]
    // after a final consonant / after a vowel, for every pattern
    [InlineData("민준(이)가", "민준이", "지호(이)가", "지호가")]
    [InlineData("민준(와)과", "민준과", "지호(와)과", "지호와")]
    [InlineData("민준(을)를", "민준을", "지호(을)를", "지호를")]
    [InlineData("민준(은)는", "민준은", "지호(은)는", "지호는")]
    [InlineData("민준(아)야", "민준아", "지호(아)야", "지호야")]
    [InlineData("민준(이)여", "민준이여", "지호(이)여", "지호여")]
    [InlineData("부산(으)로", "부산으로", "지호(으)로", "지호로")]
    [InlineData("민준(이)라", "민준이라", "지호(이)라", "지호라")]
    [InlineData("민준(이)에", "민준이에", "지호(이)에", "지호에")]
    [InlineData("민준(이)랑", "민준이랑", "지호(이)랑", "지호랑")]
    [InlineData("민준(이가)가", "민준이가", "지호(이가)가", "지호가")]
    [InlineData("민준(이와)와", "민준이와", "지호(이와)와", "지호와")]
    public void Each_pattern_takes_its_form_by_the_final_consonant(string consonantIn, string consonantOut,
        string vowelIn, string vowelOut)
    {
        Assert.Equal(consonantOut, Josa.Instance.Replace(consonantIn));
        Assert.Equal(vowelOut, Josa.Instance.Replace(vowelIn));
    }

    [Theory]
    [InlineData("서울(으)로 가자", "서울로 가자")]     // final ㄹ reads as a vowel before 로
    [InlineData("길(으)로", "길로")]
    [InlineData("길(이)가", "길이")]                 // but only before 로
    [InlineData("길(을)를", "길을")]
    [InlineData("Alex(이)가", "Alex가")]             // anything that is not a Hangul syllable takes the vowel form
    [InlineData("Alex(으)로", "Alex로")]
    [InlineData("3(이)가", "3가")]
    [InlineData("민준!(이)가", "민준!가")]
    [InlineData("ㄱ(이)가", "ㄱ가")]                 // a lone jamo is not a syllable
    [InlineData("가(이)가", "가가")]                 // U+AC00: no final
    [InlineData("힣(이)가", "힣이")]                 // U+D7A3: the last syllable, final ㅎ
    [InlineData("(이)가 먼저", "이 먼저")]            // a pattern at the very start takes the consonant form
    [InlineData("(으)로", "으로")]
    [InlineData("오늘은 맑다", "오늘은 맑다")]
    [InlineData("", "")]
    [InlineData("(이)", "(이)")]
    [InlineData("민준(이)가 지호(을)를 서울(으)로 데려갔다", "민준이 지호를 서울로 데려갔다")]
    [InlineData("민준(이)가(이)가", "민준이가")]       // each match looks at the source text before it (가), not at what was written
    public void Replace_table(string text, string expected)
    {
        Assert.Equal(expected, Josa.Instance.Replace(text));
    }

    [Fact]
    public void Text_without_patterns_comes_back_as_the_same_string()
    {
        const string text = "아무 조사 없음 (괄호) (이) 가";
        Assert.Same(text, Josa.Instance.Replace(text));
    }

    [Theory]
    [InlineData("Korean", "민준이 왔다")]
    [InlineData("English", "민준(이)가 왔다")]
    [InlineData("Hindi", "민준(이)가 왔다")]
    public void ReplaceJosa_only_changes_Korean_text(string current, string expected)
    {
        using var scope = new LanguageScope(storedChoice: current);
        Assert.Equal(expected, Josa.Instance.ReplaceJosa("민준(이)가 왔다"));
    }
}
