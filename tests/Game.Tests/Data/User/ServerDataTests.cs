/*
 * Checks how the start-up answer becomes the server record. The answer carries one block per
 * platform and a list of versions, from which only the block of this platform and the entry with
 * the build's version code are taken. Notices are read in a second call that names the language
 * and needs the record to exist already. An answer that does not fit leaves the earlier record in
 * place.
 */
using Xunit;

namespace Game.Tests.Data.User;

public sealed class ServerDataTests
{
    /// <summary>
    /// Both platforms are present with different numbers, so an ESSENTIAL_VERSION of 99 would show
    /// that the wrong block was read. English notices come as an object and the Korean ones as an
    /// array, since both shapes are accepted.
    /// </summary>
    private const string kAnswer = """
        {
          "DT": 1700000000000,
          "NOTICE": {
            "English": { "a": { "IMAGE_PATH": "n/one.png", "ORDER_BY_ASC": 2, "STDT": 1, "EDDT": 9 }, "b": { "IMAGE_PATH": "n/two.png", "PLATFORM": "AOS" } },
            "Korean": [ { "IMAGE_PATH": "n/ko.png" } ]
          },
          "AOS": {
            "ESSENTIAL_VERSION": 3, "REVIEW_VERSION": 1, "URL": "market://details",
            "VERSION": { "v0": { "SERVER_VERSION": 7, "BUNDLE_VERSION": 70, "VERSION_CODE": 0 }, "v1": { "SERVER_VERSION": 8, "BUNDLE_VERSION": 80, "VERSION_CODE": 1 } }
          },
          "IOS": { "ESSENTIAL_VERSION": 99 }
        }
        """;

    [Fact]
    public void The_record_takes_the_platform_keys_and_the_version_of_this_build()
    {
        var f = new UserFixture();
        Assert.True(f.Model.SetServerData(UserFixture.Node(kAnswer), versionCode: 1));
        var s = f.Model.m_ServerData!;
        Assert.Equal(1700000000000, s.DT);
        Assert.Equal((3, 1, "market://details"), (s.ESSENTIAL_VERSION, s.REVIEW_VERSION, s.URL));
        // Version code 1 selects "v1"; the key names of the VERSION object play no part in the
        // choice.
        Assert.Equal((8, 80, 1), (s.VERSION.SERVER_VERSION, s.VERSION.BUNDLE_VERSION, s.VERSION.VERSION_CODE));
        Assert.True(f.Model.IsReviewVersion());
        // SetServerData leaves the notices alone; they are filled by ParseToNoticeData.
        Assert.Empty(s.NOTICE);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void Versions_may_come_as_an_array_and_none_matching_leaves_zeros()
    {
        var f = new UserFixture();
        Assert.True(f.Model.SetServerData(UserFixture.Node("""{ "DT": 5, "AOS": { "VERSION": [ { "SERVER_VERSION": 4, "VERSION_CODE": 1 } ] } }"""), 1));
        Assert.Equal(4, f.Model.m_ServerData!.VERSION.SERVER_VERSION);

        // The only entry has version code 2 while the build asks for 1. The answer is still
        // accepted, but the version stays at zeros and one log line names the missing code.
        Assert.True(f.Model.SetServerData(UserFixture.Node("""{ "DT": 6, "AOS": { "VERSION": [ { "SERVER_VERSION": 4, "VERSION_CODE": 2 } ] } }"""), 1));
        Assert.Equal((0, 0, 0), (f.Model.m_ServerData!.VERSION.SERVER_VERSION, f.Model.m_ServerData.VERSION.BUNDLE_VERSION, f.Model.m_ServerData.VERSION.VERSION_CODE));
        Assert.Contains("version code 1", Assert.Single(f.Log));
    }

    [Theory]
    [InlineData("English", new[] { "n/one.png", "n/two.png" })]
    [InlineData("Korean", new[] { "n/ko.png" })]
    [InlineData("French", new string[0])]
    public void Notices_are_kept_for_English_and_Korean_only(string language, string[] pictures)
    {
        var f = new UserFixture();
        var answer = UserFixture.Node(kAnswer);
        Assert.True(f.Model.SetServerData(answer, 1));
        Assert.True(f.Model.ParseToNoticeData(answer, language));
        // Notices keep the order of the answer: "a" comes first although it has an ORDER_BY_ASC of
        // 2 and "b" has none. French gives an empty list, yet the call succeeds.
        Assert.Equal(pictures, f.Model.m_ServerData!.NOTICE.Select(n => n.IMAGE_PATH));
    }

    [Theory]
    [InlineData("""{ "DT": "soon" }""")]
    [InlineData("""{ "DT": 1, "AOS": [] }""")]
    [InlineData("""{ "DT": 1, "AOS": { "VERSION": [ { "VERSION_CODE": "one" } ] } }""")]
    [InlineData("""{ "DT": 1, "AOS": { "URL": {} } }""")]
    public void A_start_up_answer_that_does_not_fit_keeps_the_record_held(string answer)
    {
        var f = new UserFixture();
        Assert.True(f.Model.SetServerData(UserFixture.Node(kAnswer), 1));
        // The reference is kept to prove that the failed answer neither replaces the record nor
        // writes into it: three of the answers carry a DT of 1, which would show in the held
        // record.
        var held = f.Model.m_ServerData;
        Assert.False(f.Model.SetServerData(UserFixture.Node(answer), 1));
        Assert.Same(held, f.Model.m_ServerData);
        Assert.Equal(1700000000000, held!.DT);
        Assert.Single(f.Log);
    }
}
