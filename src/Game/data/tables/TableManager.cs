/// <summary>
/// Owns the design tables for the whole run and answers lookups on them. It never writes a table; the only state it
/// changes after loading is each product's <c>ACTIVE</c> flag, which the sale rules recompute.
///
/// Everything it needs from outside comes through the m_ hooks below (table text by path, the server clock, review
/// mode, the store's purchase limits, bundle texts, the log), so the same class runs in the game and on the server.
/// Returned records are owned by the manager; product records are replaced when the shop table is reloaded.
/// </summary>
public sealed partial class TableManager
{
    public const string kPATH_CHARACTER = "Scripts/CHARACTER";
    public const string kPATH_MISSION = "Scripts/MISSION";
    public const string kPATH_VALUE = "Scripts/VALUE";
    public const string kPATH_ITEM = "Scripts/ITEM";
    public const string kPATH_SHOP = "Scripts/SHOP";
    public const string kPATH_TUTORIAL = "Scripts/TUTORIAL";
    public const string kPATH_CURRENCY_SALE = "Scripts/CURRENCYSALE";
    public const string kPATH_DIRECTION_SEQ = "Scripts/DIRECTION_SEQ";
    public const string kPATH_LOBBY_SCRIPT = "Scripts/LOBBY_SCRIPT";
    public const string kPATH_ENDING_CREDIT = "Scripts/ENDING_CREDIT";
    public const string kPATH_GALLERY = "Scripts/GALLERY";
    public const string kPATH_ATTENDANCE = "Scripts/ATTENDANCE";

    /// <summary>The text of a table file by path, or null when there is none.</summary>
    public Func<string, string?> m_TableSource = static _ => null;
    /// <summary>Where faults in the tables are reported.</summary>
    public Action<string> m_Log = static _ => { };
    /// <summary>Server time now, epoch ms. Never the device clock.</summary>
    public Func<long> m_ServerTime = static () => 0;
    /// <summary>Server time now shifted into the device's time zone, epoch ms.</summary>
    public Func<long> m_LocalServerTime = static () => 0;
    /// <summary>True while this build is under store review: sales then leave the shop as the file has it.</summary>
    public Func<bool> m_IsReviewVersion = static () => false;
    /// <summary>
    /// Whether a product may still be bought: (store id, total limit, daily limit, server time). Without a store to
    /// ask, nothing is known to be bought, so everything may be.
    /// </summary>
    public Func<string, int, int, long, bool> m_IsValidProduct = static (_, _, _, _) => true;
    /// <summary>A bundle text by text index; the empty string when unknown.</summary>
    public Func<int, string> m_TextSource = static _ => string.Empty;
    public Random m_Random = Random.Shared;

    private List<CharacterData> m_ListOfCharacterData = new();
    private List<MissionData> m_ListOfMissionData = new();
    private List<ValueData> m_ListOfValueData = new();
    private List<ItemData> m_ListOfItemData = new();
    private List<ShopData> m_ListOfShopData = new();
    private List<TutorialData> m_ListOfTutorialData = new();
    private List<CurrencySaleData> m_ListOfCurrencySaleData = new();
    private List<DirectionData> m_ListOfDirectionData = new();
    private List<EndingCreditData> m_ListOfEndingCreditData = new();
    private List<GalleryData> m_ListOfGalleryData = new();
    private Dictionary<int, List<GalleryData>> m_DicOfGalleryData = new();
    private Dictionary<int, List<GalleryData>> m_DicOfGalleryDataOrderable = new();

    /// <summary>Loads every table (again: each list is replaced), groups the gallery and applies the sale rules.</summary>
    public void LoadTables()
    {
        m_ListOfCharacterData = LoadTable<CharacterData>(kPATH_CHARACTER);
        m_ListOfMissionData = LoadTable<MissionData>(kPATH_MISSION);
        m_ListOfValueData = LoadTable<ValueData>(kPATH_VALUE);
        m_ListOfItemData = LoadTable<ItemData>(kPATH_ITEM);
        m_ListOfShopData = LoadTable<ShopData>(kPATH_SHOP);
        m_ListOfTutorialData = LoadTable<TutorialData>(kPATH_TUTORIAL);
        m_ListOfCurrencySaleData = LoadTable<CurrencySaleData>(kPATH_CURRENCY_SALE);
        m_ListOfDirectionData = LoadTable<DirectionData>(kPATH_DIRECTION_SEQ);
        LoadLobbyScriptTable();
        m_ListOfEndingCreditData = LoadTable<EndingCreditData>(kPATH_ENDING_CREDIT);
        m_ListOfGalleryData = LoadTable<GalleryData>(kPATH_GALLERY);
        GroupGalleryData();
        CheckSaleShopData();
    }

    /// <summary>
    /// Fresh product records from the shop table, then the sale rules: sales that started or ended while the game
    /// was away take effect.
    /// </summary>
    public void RefreshShopData()
    {
        m_ListOfShopData = LoadTable<ShopData>(kPATH_SHOP);
        CheckSaleShopData();
    }

    /// <summary>The attendance calendar, read when its screen opens; not kept here.</summary>
    public List<AttendanceData> LoadAttendanceDatas() => LoadTable<AttendanceData>(kPATH_ATTENDANCE);

    /// <summary>The lobby lines are story-script records, which only the game has.</summary>
    partial void LoadLobbyScriptTable();

    private List<T> LoadTable<T>(string path) where T : class =>
        TableReader.Read<T>(path, ReadTableText(path), m_Log);

    private string? ReadTableText(string path)
    {
        try { return m_TableSource(path); }
        catch (Exception e)
        {
            m_Log($"table '{path}' could not be read ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    private void GroupGalleryData()
    {
        m_DicOfGalleryData = new Dictionary<int, List<GalleryData>>();
        m_DicOfGalleryDataOrderable = new Dictionary<int, List<GalleryData>>();
        foreach (var gallery in m_ListOfGalleryData)
        {
            if (!m_DicOfGalleryData.TryGetValue(gallery.CHARACTER, out var all))
            {
                all = new List<GalleryData>();
                m_DicOfGalleryData.Add(gallery.CHARACTER, all);
                m_DicOfGalleryDataOrderable.Add(gallery.CHARACTER, new List<GalleryData>());
            }
            all.Add(gallery);
            if (gallery.DIARY_ORDER != 0) m_DicOfGalleryDataOrderable[gallery.CHARACTER].Add(gallery);
        }
    }
}
