using System.Text.Json.Nodes;

/// <summary>
/// The client's copy of the player's data and of the server's start-up record, and every rule that reads them.
/// Plain C#: the game wraps it in <c>DataManager</c>, and the server can read the same shapes with it.
///
/// Every operation that takes an answer either applies all of it or, when a value does not fit, logs why and
/// leaves the held records as they were.
/// </summary>
public sealed partial class UserDataModel
{
    /// <summary>The keys of an answer that have readers of their own; the rest merge into the record field by field.</summary>
    public static readonly IReadOnlySet<string> s_SpecialKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "ITEM", "USED_ITEM", "STORY", "MAIL", "PURCHASE", "ILLUST", "PACKAGE", "SERVER", "OBTAIN_ITEM", "ERROR",
    };

    public const string kPLATFORM_KEY = "AOS";
    public const string kNOTICE_KEY = "NOTICE";
    public const string kVERSION_KEY = "VERSION";
    private static readonly IReadOnlySet<string> s_ServerSkip = new HashSet<string>(StringComparer.Ordinal) { kPLATFORM_KEY, kNOTICE_KEY, kVERSION_KEY };
    /// <summary>Notices are only kept for these languages.</summary>
    private static readonly string[] s_NoticeLanguages = { "English", "Korean" };

    /// <summary>None before the first sign-in.</summary>
    public UserData? m_UserData;
    /// <summary>None before the first start-up answer.</summary>
    public ServerData? m_ServerData;
    /// <summary>Illustration item codes not yet viewed, in the order the server lists them.</summary>
    public readonly List<int> m_ListOfNewIllust = new();

    public UserDataServices m_Services = new();
    /// <summary>Server time now, epoch ms. Never the device clock.</summary>
    public Func<long> m_CurrentTime = static () => 0;
    /// <summary>The device's time zone, for calendar-day rules.</summary>
    public TimeZoneInfo m_TimeZone = TimeZoneInfo.Local;
    /// <summary>The design tables; none while they are not loaded (rules that need them then answer false).</summary>
    public Func<TableManager?> m_Tables = static () => null;
    public Action<string> m_Log = static _ => { };

    public bool IsReviewVersion() => m_ServerData?.IsReviewVersion() == true;

    // ---- server record ----

    /// <summary>
    /// A fresh server record from the start-up answer: its plain keys, then the version record of
    /// <paramref name="versionCode"/> from this platform's object, then that object's own keys. Notices are read by
    /// <see cref="ParseToNoticeData"/>.
    /// </summary>
    public bool SetServerData(JsonNode? node, int versionCode)
    {
        if (node == null)
        {
            m_Log("server data: no answer; the server record is left as it was");
            return false;
        }
        try
        {
            var record = new ServerData();
            UserJson.ReadMerge<ServerData>(node, "server", s_ServerSkip).ApplyTo(record);
            var platform = UserJson.AsObject(node, "server")[kPLATFORM_KEY];
            if (platform != null)
            {
                var version = UserJson.AsObject(platform, kPLATFORM_KEY)[kVERSION_KEY];
                if (version != null)
                {
                    foreach (var (at, element) in UserJson.Elements(version, $"{kPLATFORM_KEY}.{kVERSION_KEY}"))
                    {
                        if (element == null) continue;
                        var candidate = UserJson.ReadRecord<VersionData>(element, at);
                        if (candidate.VERSION_CODE != versionCode) continue;
                        record.VERSION = candidate;
                        break;
                    }
                }
                UserJson.ReadMerge<ServerData>(platform, kPLATFORM_KEY, s_ServerSkip).ApplyTo(record);
            }
            if (record.VERSION.VERSION_CODE != versionCode)
                m_Log($"server data: no version record for version code {versionCode}; requests carry server version 0");
            m_ServerData = record;
            return true;
        }
        catch (UserDataFormatException e)
        {
            m_Log($"server data does not fit ({e.Message}); the server record is left as it was");
            return false;
        }
    }

    /// <summary>Appends the notices of the language to the server record; other languages keep none.</summary>
    public bool ParseToNoticeData(JsonNode? node, string language)
    {
        if (m_ServerData == null || node == null) return false;
        if (Array.IndexOf(s_NoticeLanguages, language) < 0) return true;
        try
        {
            var notices = UserJson.AsObject(node, "server")[kNOTICE_KEY];
            if (notices == null) return true;
            var list = new List<NoticeData>();
            var forLanguage = UserJson.AsObject(notices, kNOTICE_KEY)[language];
            if (forLanguage != null)
            {
                foreach (var (at, element) in UserJson.Elements(forLanguage, $"{kNOTICE_KEY}.{language}"))
                    if (element != null) list.Add(UserJson.ReadRecord<NoticeData>(element, at));
            }
            m_ServerData.NOTICE.AddRange(list);
            return true;
        }
        catch (UserDataFormatException e)
        {
            m_Log($"server notices do not fit ({e.Message}); no notice was added");
            return false;
        }
    }

    // ---- user record ----

    /// <summary>
    /// Replaces the user record with the sign-in answer: receipts and the ad-removal flag are forgotten, then every
    /// part is read into a fresh record.
    /// </summary>
    public bool SetUserData(JsonNode? node)
    {
        if (node == null)
        {
            m_Log("user data: no sign-in answer; the user record is left as it was");
            return false;
        }
        var fresh = new UserData();
        var patch = new UserDataPatch(this, () => fresh);
        try
        {
            var members = UserJson.AsObject(node, "user");
            patch.Step(() =>
            {
                m_Services.ClearReceipts();
                m_Services.SetAdRemove(false);
                m_ListOfNewIllust.Clear();
                m_UserData = fresh;
            });
            patch.Rest(node, s_SpecialKeys);
            patch.Item(members["ITEM"], isShowEffect: false);
            patch.UsedItem(members["USED_ITEM"]);
            patch.Story(members["STORY"]);
            patch.Mail(members["MAIL"]);
            patch.Purchase(members["PURCHASE"]);
            patch.OwnIllust(members["ILLUST"]);
            patch.Package(members["PACKAGE"]);
        }
        catch (UserDataFormatException e)
        {
            m_Log($"user data: the sign-in answer does not fit ({e.Message}); the user record is left as it was");
            return false;
        }
        patch.Apply();
        return true;
    }

    /// <summary>
    /// Applies every user key of an answer: used items, items (with the top bar told when asked), story, mail,
    /// receipts, illustrations, packages, then the plain keys field by field. "SERVER" is dropped.
    /// </summary>
    public bool ApplyAnswer(JsonNode? answer, bool isShowEffect = true) => Patch("answer", answer, patch =>
    {
        var members = UserJson.AsObject(answer!, "answer");
        patch.UsedItem(members["USED_ITEM"]);
        patch.Item(members["ITEM"], isShowEffect);
        patch.Story(members["STORY"]);
        patch.Mail(members["MAIL"]);
        patch.Purchase(members["PURCHASE"]);
        patch.OwnIllust(members["ILLUST"]);
        patch.Package(members["PACKAGE"]);
        patch.Rest(answer!, s_SpecialKeys);
    });

    public bool ParseToItem(JsonNode? node, bool isShowEffect) => Patch("ITEM", node, p => p.Item(node, isShowEffect));

    public bool ParseToUsedItem(JsonNode? node) => Patch("USED_ITEM", node, p => p.UsedItem(node));

    public bool ParseToStory(JsonNode? node) => Patch("STORY", node, p => p.Story(node));

    public bool ParseToMail(JsonNode? node) => Patch("MAIL", node, p => p.Mail(node));

    public bool ParseToPurchase(JsonNode? node) => Patch("PURCHASE", node, p => p.Purchase(node));

    public bool ParseToOwnIllust(JsonNode? node) => Patch("ILLUST", node, p => p.OwnIllust(node));

    public bool ParseToPackage(JsonNode? node) => Patch("PACKAGE", node, p => p.Package(node));

    /// <summary>
    /// What an answer's "OBTAIN_ITEM" gives: per item, in key order, the new quantity less what the player holds now.
    /// Read before the answer's "ITEM" is applied. None when the answer has no "OBTAIN_ITEM" or it does not fit.
    /// </summary>
    public Queue<ItemQtyData>? ParseToObtainItem(JsonNode? node)
    {
        if (node == null) return null;
        try
        {
            var queue = new Queue<ItemQtyData>();
            foreach (var (key, value) in UserJson.Members(node, "OBTAIN_ITEM"))
            {
                if (!UserJson.TryParseInt(key, out var code))
                {
                    m_Log($"user data: 'OBTAIN_ITEM' key '{key}' is not a number; entry skipped");
                    continue;
                }
                if (value == null) continue;
                var item = UserJson.ReadRecord<ItemQtyData>(value, $"OBTAIN_ITEM.{key}");
                if (item.ITEM_CODE == 0) item.ITEM_CODE = code;
                item.QTY -= GetItemQty(code);
                queue.Enqueue(item);
            }
            return queue;
        }
        catch (UserDataFormatException e)
        {
            m_Log($"user data: 'OBTAIN_ITEM' does not fit ({e.Message}); nothing to show");
            return null;
        }
    }

    /// <summary>
    /// The ad-removal item arrived: advertisements go, and outside review the removal product counts as bought, so
    /// the shop stops offering it.
    /// </summary>
    internal void OnAdRemoveItem()
    {
        m_Services.SetAdRemove(true);
        if (IsReviewVersion()) return;
        long now = m_CurrentTime();
        var productId = Constants.kSHOP_INDEX_AD_REMOVE.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Services.IsValidProduct(productId, 1, 0, now))
            m_Services.AddReceipt(productId, now.ToString(System.Globalization.CultureInfo.InvariantCulture), now);
    }

    private bool Patch(string what, JsonNode? node, Action<UserDataPatch> read)
    {
        if (node == null) return true;
        if (m_UserData == null)
        {
            m_Log($"user data: '{what}' arrived before the user record was loaded; ignored");
            return false;
        }
        var target = m_UserData;
        var patch = new UserDataPatch(this, () => target);
        try { read(patch); }
        catch (UserDataFormatException e)
        {
            m_Log($"user data: '{what}' does not fit ({e.Message}); the user record is left as it was");
            return false;
        }
        patch.Apply();
        return true;
    }
}
