/*
 * Drives the two uploader singletons and PlatformVersionSetting against a local fake server. The
 * constructor hands both uploaders the same client and admin key, and makes the server record
 * admin commands in m_Commands. A test then starts a call, pumps frames through FramesUntil until
 * a callback, counter or log line shows that it ended, and compares what the server received with
 * what the game kept. Tests of parsing, checking and node building skip the network and feed
 * kPLATFORMS straight to ParseToPlatform. The uploaders are shared static instances, so Dispose
 * has to take them down after each test.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Server;

/// <summary>The developers' upload calls and the platform settings, against a fake server that takes the admin key.</summary>
public sealed class UploaderTests : IDisposable
{
    /// <summary>
    /// Holds the states Release, Review and Test plus one unknown name. The essential and review
    /// codes (3 and 4 for AOS, 1 and 1 for IOS) each match a VERSION_CODE, so the record passes
    /// CheckValidVersion unchanged and a test can break it by altering one number.
    /// </summary>
    private const string kPLATFORMS = """
        { "DT": 5,
          "AOS": { "ESSENTIAL_VERSION": 3, "REVIEW_VERSION": 4, "URL": "https://store.example/aos",
                   "VERSION": { "1.0.3": { "BUNDLE_VERSION": 7, "SERVER_VERSION": 2, "STATE": "Release", "VERSION_CODE": 3 },
                                "1.0.4": { "BUNDLE_VERSION": 8, "SERVER_VERSION": 2, "STATE": "Review", "VERSION_CODE": 4 },
                                "1.0.5": { "BUNDLE_VERSION": 8, "SERVER_VERSION": 3, "STATE": "Beta", "VERSION_CODE": 5 } } },
          "IOS": { "ESSENTIAL_VERSION": 1, "REVIEW_VERSION": 1, "URL": "https://store.example/ios",
                   "VERSION": { "1.0.0": { "BUNDLE_VERSION": 1, "SERVER_VERSION": 1, "STATE": "Test", "VERSION_CODE": 1 } } } }
        """;

    private readonly ServerScene m_Scene = new();
    private readonly FakeGameServer m_Server = new();
    private readonly BackendClient m_Client;
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Filled in arrival order under a lock, because the server may answer on another thread than
    /// the test's.
    /// </summary>
    private readonly List<(string Command, string Data)> m_Commands = new();

    public UploaderTests()
    {
        m_Client = new BackendClient(m_Server.Url, sessionFile: null);
        // Only the check command gets a hash; other commands get an empty object, which the upload
        // calls accept as success.
        m_Server.Admin = (command, data) =>
        {
            lock (m_Commands) m_Commands.Add((command, data));
            return command == DataUploader.kFUNCTION_CHECK_SERVER_DATA ? """{"SHOP":"hash-1"}""" : "{}";
        };
        DataUploader.Instance.Client = m_Client;
        DataUploader.Instance.AdminKey = m_Server.AdminKey;
        PlatformDataUploader.Instance.Client = m_Client;
        PlatformDataUploader.Instance.AdminKey = m_Server.AdminKey;
    }

    public void Dispose()
    {
        // Teardown goes from user to used: the uploaders hold the client, and the client talks to
        // the server.
        DataUploader.Instance.DisposeObject();
        PlatformDataUploader.Instance.DisposeObject();
        m_Client.Dispose();
        m_Server.Dispose();
        m_Log.Dispose();
        m_Scene.Dispose();
    }

    private void FramesUntil(Func<bool> done)
    {
        // The limit is wall-clock time because an answer arrives after a real round trip, not
        // after a known number of frames. The condition is tested before the first frame, so a
        // call that has already ended costs none.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the call never ended");
            m_Scene.Frames();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Searches a copy, so a line logged meanwhile cannot change the list being enumerated.
    /// </summary>
    private bool Logged(string part) => m_Log.Lines.ToList().Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void A_table_check_carries_the_admin_key_and_hands_on_the_answer()
    {
        var answers = new List<string>();
        DataUploader.Instance.ReqCheckServerTable(3, answers.Add);
        FramesUntil(() => answers.Count > 0);
        Assert.Equal("""{"SHOP":"hash-1"}""", Assert.Single(answers));
        // Assert.Single also shows that one call makes one request.
        var seen = Assert.Single(m_Server.SeenAt("/functions/checkServerData"));
        Assert.Equal(m_Server.AdminKey, seen.Bearer);
        // "data" is a string that itself holds JSON, so it is read as text and compared character
        // by character.
        Assert.Equal("""{"SERVER_VERSION":3}""", JsonNode.Parse(seen.Body)!["data"]!.GetValue<string>());
        Assert.True(Logged("""Result = {"SHOP":"hash-1"}, isError = False"""));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("no key")]
    [InlineData("empty answer")]
    public void A_refused_or_empty_table_check_is_only_logged(string how)
    {
        // The three cases fail at different points: the server turns down a wrong key, an empty
        // key stops the call before it is sent, and an empty answer arrives but counts as an
        // error.
        if (how == "wrong key") DataUploader.Instance.AdminKey = "guessed";
        if (how == "no key") DataUploader.Instance.AdminKey = "";
        if (how == "empty answer") m_Server.Admin = static (_, _) => "";
        int told = 0;
        DataUploader.Instance.ReqCheckServerTable(3, _ => told++);
        // The callback stays silent on failure, so the log line is the only sign that the call has
        // ended.
        FramesUntil(() => Logged("isError = True"));
        Assert.Equal(0, told);
        if (how == "no key") Assert.Empty(m_Server.SeenAt("/functions/checkServerData"));
    }

    [Fact]
    public void Tables_are_uploaded_as_text_per_name_for_the_version()
    {
        DataUploader.Instance.ReqUploadServerTable(4, new Dictionary<string, string> { ["SHOP"] = """[{"INDEX":1}]""", ["VALUE"] = "[]" });
        FramesUntil(() => { lock (m_Commands) return m_Commands.Count == 1; });
        var (command, data) = m_Commands[0];
        Assert.Equal(DataUploader.kFUNCTION_UPLOAD_SERVER_DATA, command);
        // Each table travels as a string of JSON, not as a nested array, hence the escaped quotes.
        // DeepEquals ignores property order, so the dictionary's order does not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"SERVER_VERSION":4,"TABLE":{"SHOP":"[{\"INDEX\":1}]","VALUE":"[]"}}"""), JsonNode.Parse(data)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_platform_records_are_read_from_the_start_up_record_wrapped_or_not(bool wrapped)
    {
        // With two dollar signs only doubled braces interpolate; the single braces are literal
        // JSON. The wrapped form puts the same records under PLATFORM.
        m_Server.Functions = (name, _, _) => name == "onGetServerData" ? (wrapped ? $$"""{ "PLATFORM": {{kPLATFORMS}} }""" : kPLATFORMS) : "{}";
        var setting = new PlatformVersionSetting();
        setting.Initialization();
        FramesUntil(() => setting.IsServerDataLoad);
        // The start-up read carries no bearer, although the uploader has an admin key set.
        Assert.Null(Assert.Single(m_Server.SeenAt("/functions/onGetServerData")).Bearer);

        Assert.Equal((3, 4, 1, 1), (setting.AOSEssentialVersion, setting.AOSReviewVersion, setting.iOSEssentialVersion, setting.iOSReviewVersion));
        Assert.Equal("https://store.example/aos", setting.m_AosURL);
        // The list keeps the order of the JSON, which the indexed checks below rely on.
        Assert.Equal(new[] { "1.0.3", "1.0.4", "1.0.5" }, setting.m_ListOfAosVersionData.Select(v => v.VERSION_NAME));
        // "Beta" is not a state of ours: it reads as "Release".
        Assert.Equal(new[] { 0, 1, 0 }, setting.m_ListOfAosVersionData.Select(v => v.STATE));
        // States become numbers: Release is 0, Review 1 and Test 2.
        Assert.Equal(2, Assert.Single(setting.m_ListOfIosVersionData).STATE);
        Assert.Equal(8, setting.m_ListOfAosVersionData[1].BUNDLE_VERSION);
    }

    /// <summary>
    /// Three different failures: no text, text that does not parse, and valid JSON whose root is an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_start_up_record_that_is_empty_or_not_an_object_is_a_failed_load(string answer)
    {
        m_Server.Functions = (_, _, _) => answer;
        int told = 0;
        PlatformDataUploader.Instance.ReqLoadServerPlatform(_ => told++);
        FramesUntil(() => Logged("ReqLoadServerPlatform :: failed"));
        Assert.Equal(0, told);
    }

    [Fact]
    public void Without_records_the_lists_are_empty_and_the_fault_is_logged()
    {
        var setting = new PlatformVersionSetting();
        // The first parse fills the lists, so the null parse has to clear old entries and not
        // merely leave empty lists alone.
        setting.ParseToPlatform(JsonNode.Parse(kPLATFORMS)!.AsObject());
        setting.ParseToPlatform(null);
        Assert.Empty(setting.m_ListOfAosVersionData);
        Assert.Empty(setting.m_ListOfIosVersionData);
        Assert.True(Logged("Error:: Platform Version Setting Load Failed"));
    }

    /// <summary>
    /// AOS has the codes 3, 4 and 5 and IOS only 1, so 9 and 6 match no entry. In the last row both
    /// AOS codes are wrong, and the essential one must be named.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1, 1, true, "")]
    [InlineData(9, 4, 1, 1, false, "AOS ESSENTIAL_VERSION : 9")]
    [InlineData(3, 9, 1, 1, false, "AOS REVIEW_VERSION : 9")]
    [InlineData(3, 4, 1, 6, false, "IOS REVIEW_VERSION : 6")]
    [InlineData(9, 9, 1, 1, false, "AOS ESSENTIAL_VERSION : 9")]
    public void The_check_needs_a_version_entry_for_each_essential_and_review_code(int aosEssential, int aosReview, int iosEssential, int iosReview, bool valid, string part)
    {
        var setting = new PlatformVersionSetting();
        setting.ParseToPlatform(JsonNode.Parse(kPLATFORMS)!.AsObject());
        (setting.m_AosEssentialVersion, setting.m_AosReviewVersion) = (aosEssential, aosReview);
        (setting.m_IosEssentialVersion, setting.m_IosReviewVersion) = (iosEssential, iosReview);
        Assert.Equal(valid, setting.CheckValidVersion(out var error));
        if (valid) Assert.Equal("", error);
        else
        {
            Assert.Contains(part, error);
            Assert.StartsWith("당신이 셋팅한", error);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_platform_record_is_written_in_its_member_order_and_the_maintenance_template_is_optional(bool withCheck)
    {
        var setting = new PlatformVersionSetting { m_IsAddedCheckServerNode = withCheck };
        setting.ParseToPlatform(JsonNode.Parse(kPLATFORMS)!.AsObject());
        var node = setting.MakePlatformNode("AOS");
        var keys = new List<string> { "ESSENTIAL_VERSION", "REVIEW_VERSION", "URL", "VERSION" };
        if (withCheck) keys.Insert(0, "CHECK_SERVER");
        // Compared as a sequence because the order of the keys matters here; CHECK_SERVER goes in
        // front when it is present.
        Assert.Equal(keys, node.Select(p => p.Key));
        if (withCheck) Assert.Equal("""{"EDDT":0,"FORMAT":"yy-dd HH:MM","STDT":0,"TYPE":0}""", node["CHECK_SERVER"]!.ToJsonString());
        // Version 1.0.5 was read with the state "Beta". Only its number 0 is kept, so it is
        // written back as "Release".
        Assert.Equal("""{"BUNDLE_VERSION":8,"SERVER_VERSION":3,"STATE":"Release","VERSION_CODE":5}""", node["VERSION"]!["1.0.5"]!.ToJsonString());
        Assert.Equal("Review", node["VERSION"]!["1.0.4"]!["STATE"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Uploading_sends_both_platforms_and_counts_them(bool accepted)
    {
        if (!accepted) PlatformDataUploader.Instance.AdminKey = "guessed";
        var setting = new PlatformVersionSetting { m_PlatformDataUploader = PlatformDataUploader.Instance };
        setting.ParseToPlatform(JsonNode.Parse(kPLATFORMS)!.AsObject());
        setting.UploadServerPlatform();
        // The total is set before UploadServerPlatform returns. The current count rises for
        // refused uploads too, so the wait below ends in both cases.
        Assert.Equal(2, setting.m_TotalUploadCount);
        FramesUntil(() => setting.m_CurrentUploadCount == 2);
        Assert.Equal(!accepted, setting.m_IsUploadError);
        if (!accepted) return;

        // The two uploads may arrive in either order; sorting by name makes sent[0] the AOS one.
        var sent = m_Commands.Select(c => JsonNode.Parse(c.Data)!).OrderBy(n => n["PLATFORM"]!.GetValue<string>()).ToList();
        Assert.Equal(new[] { "AOS", "IOS" }, sent.Select(n => n["PLATFORM"]!.GetValue<string>()));
        Assert.All(m_Commands, c => Assert.Equal(PlatformDataUploader.kFUNCTION_UPLOAD_SERVER_PLATFORM_DATA, c.Command));
        // DATA is again JSON inside a string and needs a second parse.
        var aos = JsonNode.Parse(sent[0]["DATA"]!.GetValue<string>())!;
        Assert.True(JsonNode.DeepEquals(setting.MakePlatformNode("AOS"), aos));
        Assert.True(Logged("Upload Json : "));
    }

    [Theory]
    [InlineData("aos", 1)]
    [InlineData("Ios", 1)]
    [InlineData("web", 0)]
    public void One_platform_is_uploaded_by_its_name_in_any_case_and_others_not_at_all(string platform, int uploads)
    {
        var setting = new PlatformVersionSetting { m_PlatformDataUploader = PlatformDataUploader.Instance };
        setting.ParseToPlatform(JsonNode.Parse(kPLATFORMS)!.AsObject());
        setting.UploadServerPlatform(platform, isInit: true);
        if (uploads == 0)
        {
            // Nothing signals that no upload started, so a few frames give a stray request the
            // chance to appear.
            m_Scene.Frames(3);
            Assert.Equal(0, setting.m_TotalUploadCount);
            Assert.Empty(m_Server.SeenAt("/functions/uploadServerPlatformData"));
            return;
        }
        Assert.Equal(1, setting.m_TotalUploadCount);
        FramesUntil(() => setting.m_CurrentUploadCount == 1);
        // The name is sent in capitals whatever the caller wrote: "Ios" arrives as "IOS".
        Assert.Equal(platform.ToUpperInvariant(), JsonNode.Parse(m_Commands.Single().Data)!["PLATFORM"]!.GetValue<string>());
    }
}
