using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Holds the device's settings, the server's start-up record and the player's data for the game, and answers the
/// questions screens ask about them. It never sends a request: the server call layer hands it every answer.
/// The records and their rules live in <see cref="UserDataModel"/>; this side adds the preferences, the clock,
/// the text tables and the screens.
/// </summary>
public sealed partial class DataManager : SingletonGameObject<DataManager>
{
    public const int kTEXT_NEED_GEM = 5008;
    public const int kTEXT_NEED_HINT = 5009;

    private static UserDataServices s_Services = new();

    /// <summary>
    /// The store, advertisement, screen and story layers as the user data sees them. Layers plug in by replacing
    /// this; it is kept across restarts of the manager.
    /// </summary>
    public static UserDataServices Services
    {
        get => s_Services;
        set
        {
            s_Services = value ?? new UserDataServices();
            if (HasInstance) Instance.m_Model.m_Services = s_Services;
        }
    }

    /// <summary>
    /// Server time now, epoch ms, for tests and tools that need a fixed clock. Without it the server call layer's
    /// clock is used: the server record's <c>DT</c> run on by the frame-time counter restarted whenever <c>DT</c> is set.
    /// </summary>
    public static Func<long>? CurrentTimeSource;

    /// <summary>
    /// Opens the shop on its package tab (unless it is open already) when an item is missing; the shop plugs itself
    /// in here.
    /// </summary>
    public static Action<int>? ShowShopForMissingItem;

    private readonly UserDataModel m_Model = new();
    private SettingData m_SettingData = new();

    public DataManager()
    {
        m_Model.m_Services = s_Services;
        m_Model.m_CurrentTime = GetCurrentTime;
        m_Model.m_Tables = static () => TableManager.Instance;
        m_Model.m_Log = static line => SDebug.LogWarning(line);
    }

    /// <summary>The records and rules behind this manager.</summary>
    public UserDataModel Model => m_Model;

    public SettingData SettingData => m_SettingData;
    public ServerData? ServerData => m_Model.m_ServerData;
    public UserData? UserData => m_Model.m_UserData;
    public StoryData? UserStoryData => m_Model.UserStoryData;
    public UserAttendanceData? UserAttendanceData => m_Model.m_UserData?.ATTENDANCE;
    public AdData? UserAdData => m_Model.m_UserData?.AD;
    public List<MailData>? UserMailData => m_Model.m_UserData?.MAIL;
    public UserPackageData? UserPackageData => m_Model.m_UserData?.PACKAGE;
    public UserMissionData? UserMissionData => m_Model.UserMissionData;
    public IReadOnlyList<int> NewIllustList => m_Model.m_ListOfNewIllust;

    /// <summary>Server time now, epoch ms; never the device clock.</summary>
    public long GetCurrentTime()
    {
        var source = CurrentTimeSource;
        if (source != null) return source();
        // The call layer's own reckoning, so both agree to the millisecond (and before that layer exists).
        return NetworkManager.ServerTimeFrom(ServerDT);
    }

    // ---- settings ----

    public void LoadSettingData() => m_SettingData = PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None);

    public void SaveSettingData() => PreferenceManager.Instance.Save(m_SettingData, EncryptManager.kTYPE.None);

    // ---- server record ----

    public bool SetServerData(JsonNode? node) => m_Model.SetServerData(node, Constants.kVERSION);

    public bool ParseToNoticeData(JsonNode? node) =>
        m_Model.ParseToNoticeData(node, LocalizationSettings.Instance.GetCurrentLanguage());

    /// <summary>
    /// The server record's time. Setting it restarts the frame-time counter, so that server time runs on from the
    /// new value.
    /// </summary>
    public long ServerDT
    {
        get => m_Model.m_ServerData?.DT ?? 0;
        set
        {
            if (m_Model.m_ServerData == null)
            {
                SDebug.LogWarning("DataManager: server time set before the server record arrived; a record is made for it");
                m_Model.m_ServerData = new ServerData();
            }
            m_Model.m_ServerData.DT = value;
            if (GameManager.HasInstance) GameManager.Instance.ClearTick();
        }
    }

    // ---- user record ----

    /// <summary>Replaces the user record from the sign-in answer and remembers how the player signed in.</summary>
    public bool SetUserData(JsonNode? node, SettingData.kLOGIN_TYPE loginType)
    {
        if (!m_Model.SetUserData(node)) return false;
        m_SettingData.LOGIN_TYPE = loginType;
        SaveSettingData();
        return true;
    }

    /// <summary>Applies every user key of a server answer (all of it, or nothing when it does not fit).</summary>
    public bool ApplyAnswer(JsonNode? answer, bool isShowEffect = true) => m_Model.ApplyAnswer(answer, isShowEffect);

    /// <summary>An answer as text; text that is not JSON is logged and changes nothing.</summary>
    public bool ApplyAnswer(string? json, bool isShowEffect = true)
    {
        var node = UserJson.Parse(json, out var error);
        if (node == null)
        {
            SDebug.LogWarning($"DataManager: the answer is {error}; the user record is left as it was");
            return false;
        }
        return m_Model.ApplyAnswer(node, isShowEffect);
    }

    public bool ParseToItem(JsonNode? node, bool isShowEffect) => m_Model.ParseToItem(node, isShowEffect);

    public bool ParseToUsedItem(JsonNode? node, bool isShowEffect = false) => m_Model.ParseToUsedItem(node);

    public bool ParseToStory(JsonNode? node) => m_Model.ParseToStory(node);

    public bool ParseToMail(JsonNode? node) => m_Model.ParseToMail(node);

    public bool ParseToPurchase(JsonNode? node) => m_Model.ParseToPurchase(node);

    public bool ParseToOwnIllust(JsonNode? node) => m_Model.ParseToOwnIllust(node);

    public bool ParseToPackage(JsonNode? node) => m_Model.ParseToPackage(node);

    public Queue<ItemQtyData>? ParseToObtainItem(JsonNode? node) => m_Model.ParseToObtainItem(node);
}
