using System.Text.Json.Nodes;

/// <summary>One application version of a platform record, as the developers' settings read it.</summary>
public sealed class BaseVersionData
{
    public string VERSION_NAME = string.Empty;
    /// <summary>Index into <see cref="PlatformVersionSetting.kARRAY_STATE"/>; unknown texts read as 0.</summary>
    public int STATE;
    public int SERVER_VERSION;
    public int BUNDLE_VERSION;
    public int VERSION_CODE;
}

/// <summary>
/// The developers' settings of which application versions may run on each platform, which is under store review,
/// and which server data and content version each one uses. It reads the records from the server, checks them and
/// uploads them; the game itself only reads what the server hands out.
/// </summary>
public sealed class PlatformVersionSetting
{
    public static readonly string[] kARRAY_STATE = { "Release", "Review", "Test" };
    public const string kPLATFORM_AOS = "AOS";
    public const string kPLATFORM_IOS = "IOS";
    public const string kTEXT_MISSING_VERSION =
        "당신이 셋팅한 \n {0} ESSENTIAL_VERSION : {1}\n에 맞는 프로젝트의 버전이 존재하지 않습니다. \n 그래도 진행하시겠습니까?";

    public List<BaseVersionData> m_ListOfAosVersionData = new();
    public List<BaseVersionData> m_ListOfIosVersionData = new();
    public int m_AosEssentialVersion;
    public int m_IosEssentialVersion;
    public int m_AosReviewVersion;
    public int m_IosReviewVersion;
    public string m_AosURL = string.Empty;
    public string m_IosURL = string.Empty;
    public bool m_IsAddedCheckServerNode = true;
    public PlatformDataUploader? m_PlatformDataUploader;
    public bool m_IsInit;
    public bool m_IsServerDataLoad;
    public bool m_IsUploadError;
    public int m_TotalUploadCount;
    public int m_CurrentUploadCount;

    public bool IsInit => m_IsInit;
    public bool IsServerDataLoad => m_IsServerDataLoad;
    public int AOSEssentialVersion => m_AosEssentialVersion;
    public int iOSEssentialVersion => m_IosEssentialVersion;
    public int AOSReviewVersion => m_AosReviewVersion;
    public int iOSReviewVersion => m_IosReviewVersion;

    private PlatformDataUploader Uploader => m_PlatformDataUploader ??= PlatformDataUploader.Instance;

    public void Initialization()
    {
        if (m_IsInit) return;
        m_IsInit = true;
        UpdatePlatformData();
    }

    /// <summary>Reads the platform records from the server; <see cref="IsServerDataLoad"/> says when they arrived.</summary>
    public void UpdatePlatformData()
    {
        m_IsServerDataLoad = false;
        Uploader.ReqLoadServerPlatform(answer =>
        {
            var records = answer["PLATFORM"] is JsonObject wrapped ? wrapped : answer;
            ParseToPlatform(records);
            m_IsServerDataLoad = true;
        });
    }

    /// <summary>Fills both platforms' fields and version lists from the records; none leaves them empty.</summary>
    public void ParseToPlatform(JsonObject? records)
    {
        ResetList();
        if (records == null)
        {
            SDebug.LogError("Error:: Platform Version Setting Load Failed");
            return;
        }
        if (records[kPLATFORM_AOS] is JsonObject aos)
            ParsePlatform(aos, out m_AosEssentialVersion, out m_AosReviewVersion, ref m_AosURL, m_ListOfAosVersionData);
        if (records[kPLATFORM_IOS] is JsonObject ios)
            ParsePlatform(ios, out m_IosEssentialVersion, out m_IosReviewVersion, ref m_IosURL, m_ListOfIosVersionData);
    }

    private static void ParsePlatform(JsonObject record, out int essential, out int review, ref string url, List<BaseVersionData> list)
    {
        essential = ReadInt(record["ESSENTIAL_VERSION"]);
        review = ReadInt(record["REVIEW_VERSION"]);
        if (record["URL"] is JsonValue u && u.TryGetValue<string>(out var text)) url = text;
        if (record["VERSION"] is not JsonObject versions) return;
        foreach (var (name, value) in versions)
        {
            if (value is not JsonObject entry) continue;
            list.Add(new BaseVersionData
            {
                VERSION_NAME = name,
                STATE = StateIndex(entry["STATE"]),
                SERVER_VERSION = ReadInt(entry["SERVER_VERSION"]),
                BUNDLE_VERSION = ReadInt(entry["BUNDLE_VERSION"]),
                VERSION_CODE = ReadInt(entry["VERSION_CODE"]),
            });
        }
    }

    private static int StateIndex(JsonNode? node)
    {
        var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        int index = text == null ? -1 : Array.IndexOf(kARRAY_STATE, text);
        return index < 0 ? 0 : index;
    }

    private static int ReadInt(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, out var p)) return p;
        return 0;
    }

    /// <summary>
    /// Each platform needs a version entry for its essential and its review version code; the first that lacks
    /// one gives the message the tool shows (the developer may go on anyway).
    /// </summary>
    public bool CheckValidVersion(out string error)
    {
        error = string.Empty;
        return CheckPlatform("Aos", m_AosEssentialVersion, m_AosReviewVersion, m_ListOfAosVersionData, out error)
            && CheckPlatform("Ios", m_IosEssentialVersion, m_IosReviewVersion, m_ListOfIosVersionData, out error);
    }

    private static bool CheckPlatform(string platform, int essential, int review, List<BaseVersionData> list, out string error)
    {
        error = string.Empty;
        if (!list.Exists(v => v.VERSION_CODE == essential))
        {
            error = string.Format(kTEXT_MISSING_VERSION, platform.ToUpperInvariant(), essential);
            return false;
        }
        if (!list.Exists(v => v.VERSION_CODE == review))
        {
            error = string.Format(kTEXT_MISSING_VERSION.Replace("ESSENTIAL_VERSION", "REVIEW_VERSION"), platform.ToUpperInvariant(), review);
            return false;
        }
        return true;
    }

    /// <summary>Uploads both platforms, Android's first.</summary>
    public void UploadServerPlatform()
    {
        ResetBool();
        m_TotalUploadCount = 2;
        UploadServerPlatform(kPLATFORM_AOS, false);
        UploadServerPlatform(kPLATFORM_IOS, false);
    }

    /// <summary>Uploads one platform; with <paramref name="isInit"/> it is the only upload counted.</summary>
    public void UploadServerPlatform(string platform, bool isInit)
    {
        var name = (platform ?? string.Empty).ToUpperInvariant();
        if (name != kPLATFORM_AOS && name != kPLATFORM_IOS) return;
        if (isInit)
        {
            ResetBool();
            m_TotalUploadCount = 1;
        }
        var json = MakePlatformNode(name).ToJsonString();
        SDebug.Log("Upload Json : " + json);
        Uploader.ReqUploadServerPlatform(name, json, (_, isError) =>
        {
            m_CurrentUploadCount++;
            if (isError) m_IsUploadError = true;
        });
    }

    /// <summary>The record of one platform, in the member order the server and the game read it.</summary>
    public JsonObject MakePlatformNode(string platform)
    {
        bool aos = platform == kPLATFORM_AOS;
        var node = new JsonObject();
        if (m_IsAddedCheckServerNode) node["CHECK_SERVER"] = GetCheckServerNode();
        node["ESSENTIAL_VERSION"] = aos ? m_AosEssentialVersion : m_IosEssentialVersion;
        node["REVIEW_VERSION"] = aos ? m_AosReviewVersion : m_IosReviewVersion;
        node["URL"] = aos ? m_AosURL : m_IosURL;
        var versions = new JsonObject();
        foreach (var version in aos ? m_ListOfAosVersionData : m_ListOfIosVersionData)
        {
            int state = version.STATE is >= 0 and < 3 ? version.STATE : 0;
            versions[version.VERSION_NAME] = new JsonObject
            {
                ["BUNDLE_VERSION"] = version.BUNDLE_VERSION,
                ["SERVER_VERSION"] = version.SERVER_VERSION,
                ["STATE"] = kARRAY_STATE[state],
                ["VERSION_CODE"] = version.VERSION_CODE,
            };
        }
        node["VERSION"] = versions;
        return node;
    }

    /// <summary>The maintenance window template: no window until the developers fill it in.</summary>
    public static JsonObject GetCheckServerNode() => new()
    {
        ["EDDT"] = 0, ["FORMAT"] = "yy-dd HH:MM", ["STDT"] = 0, ["TYPE"] = 0,
    };

    public string GetCheckServerJson() => GetCheckServerNode().ToJsonString();

    public void ResetBool()
    {
        m_IsUploadError = false;
        m_TotalUploadCount = 0;
        m_CurrentUploadCount = 0;
    }

    public void ResetList()
    {
        m_ListOfAosVersionData.Clear();
        m_ListOfIosVersionData.Clear();
    }
}
