using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// The attribution settings that ship with the application, read once from the resource "AdjustSetting". Tokens are
/// the attribution service's identifiers of this application, its revenue event and its milestones (six letters or
/// digits each); they are deployment settings, never written in code. Without the asset, or without an application
/// token, attribution is off and says so once.
/// </summary>
public sealed partial class AdjustSetting
{
    public const string kRESOURCE_NAME = "AdjustSetting";

    public enum kLOG_LEVEL
    {
        Verbose = 0,
        Debug = 1,
        Info = 2,
        Warn = 3,
        Error = 4,
        Assert = 5,
        Suppress = 6,
    }

    public string m_AppToken = "";
    public bool m_IsSandboxMode;
    public kLOG_LEVEL m_LogLevel = kLOG_LEVEL.Suppress;
    public string m_RevenueToken = "";
    public string m_EnterGameToken = "";
    public string m_PrologueStartToken = "";
    public string m_PrologueClearToken = "";

    [GeneratedRegex("^[A-Za-z0-9]{6}$")]
    private static partial Regex EventToken();

    private static AdjustSetting? s_Instance;

    public static AdjustSetting Instance
    {
        get => s_Instance ??= Load();
        set => s_Instance = value;
    }

    public static void Reset() => s_Instance = null;

    /// <summary>The milestone tokens by milestone; one that is missing or malformed is left out.</summary>
    public Dictionary<EventManager.kADJUST_EVENT_NAME, string> GetEventTokens()
    {
        var tokens = new Dictionary<EventManager.kADJUST_EVENT_NAME, string>();
        if (IsEventToken(m_EnterGameToken)) tokens[EventManager.kADJUST_EVENT_NAME.EnterGame] = m_EnterGameToken;
        if (IsEventToken(m_PrologueStartToken)) tokens[EventManager.kADJUST_EVENT_NAME.PrologueStart] = m_PrologueStartToken;
        if (IsEventToken(m_PrologueClearToken)) tokens[EventManager.kADJUST_EVENT_NAME.PrologueClear] = m_PrologueClearToken;
        return tokens;
    }

    public static bool IsEventToken(string? token) => token != null && EventToken().IsMatch(token);

    /// <summary>Reads the asset's JSON; a broken asset or a malformed token gives a log line and is left empty.</summary>
    public static AdjustSetting Parse(string? json, string source)
    {
        var setting = SettingAsset.Parse<AdjustSetting>(json, source, "attribution settings", "attribution is off", isEmptyLogged: true);
        setting.m_AppToken ??= "";
        setting.m_RevenueToken = Checked(setting.m_RevenueToken, "m_RevenueToken", source);
        setting.m_EnterGameToken = Checked(setting.m_EnterGameToken, "m_EnterGameToken", source);
        setting.m_PrologueStartToken = Checked(setting.m_PrologueStartToken, "m_PrologueStartToken", source);
        setting.m_PrologueClearToken = Checked(setting.m_PrologueClearToken, "m_PrologueClearToken", source);
        if (!Enum.IsDefined(setting.m_LogLevel)) setting.m_LogLevel = kLOG_LEVEL.Suppress;
        return setting;
    }

    private static string Checked(string? token, string name, string source)
    {
        if (string.IsNullOrEmpty(token)) return "";
        if (IsEventToken(token)) return token;
        // The value itself stays out of the log: it identifies this application to an outside service.
        Log.Warning($"attribution settings '{source}': {name} is not six letters or digits; that event is not sent");
        return "";
    }

    private static AdjustSetting Load()
    {
        if (Resources.Resolve(kRESOURCE_NAME, [".json"]) == null)
        {
            Log.Info($"no attribution settings '{kRESOURCE_NAME}'; attribution is off");
            return new AdjustSetting();
        }
        return Parse(Resources.LoadText(kRESOURCE_NAME), kRESOURCE_NAME);
    }
}
