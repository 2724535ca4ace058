/// <summary>
/// The game's side of the table manager: one instance for the whole run, tables from the content package
/// "Scripts", faults to the game log, and a fresh look at the shop whenever the game comes back to the front.
/// </summary>
public sealed partial class TableManager : SingletonObject<TableManager>
{
    public const string kBUNDLE_NAME = "Scripts";

    private List<LobbyScriptData> m_ListOfLobbyScriptData = new();

    public TableManager()
    {
        m_TableSource = static path => UtilManager.BundleJsonLoader(kBUNDLE_NAME, path);
        m_Log = static line => SDebug.LogWarning(line);
        m_TextSource = static code => TextManager.Instance.GetBundleText(code);
        m_ServerTime = static () => GetServerTime();
        m_LocalServerTime = static () => NetworkManager.ToLocal(GetServerTime());
        m_IsReviewVersion = static () => DataManager.HasInstance && DataManager.Instance.IsReviewVersion();
        m_IsValidProduct = static (pid, max, daily, now) => DataManager.Services.IsValidProduct(pid, max, daily, now);
    }

    // Asking must not make the managers: the tables may load before the server layer is up.
    private static long GetServerTime()
    {
        if (NetworkManager.HasInstance) return NetworkManager.Instance.GetCurrentTime();
        return DataManager.HasInstance ? DataManager.Instance.GetCurrentTime() : 0;
    }

    /// <summary>Called once the content packages are ready: every table, the sale rules, then the focus hook.</summary>
    public void LoadDefaultBundles()
    {
        LoadTables();
        // A restart empties the focus event list and loads the tables again, so subscribe every time, once.
        GameManager.OnApplicationFocusEvent -= OnApplicationFocus;
        GameManager.OnApplicationFocusEvent += OnApplicationFocus;
    }

    /// <summary>Lines the lobby character says, for one character code, in file order.</summary>
    public List<LobbyScriptData> GetLobbyScriptDatas(int characterIndex) =>
        m_ListOfLobbyScriptData.FindAll(l => l.CHARACTER.CODE == characterIndex);

    partial void LoadLobbyScriptTable() =>
        m_ListOfLobbyScriptData = LobbyScriptReader.Read(kPATH_LOBBY_SCRIPT, ReadTableText(kPATH_LOBBY_SCRIPT), m_Log);

    private void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) RefreshShopData();
    }
}
