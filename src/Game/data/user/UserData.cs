/// <summary>
/// The player's data as the server hands it out: replaced whole at sign-in, then patched by every answer. Field
/// names are the JSON keys. Lists keep the order in which entries arrived.
/// </summary>
public sealed class UserData
{
    /// <summary>Last time the activity report was accepted.</summary>
    public long ACTIVE_DT;
    /// <summary>Account creation time; carried.</summary>
    public long CRDT;
    /// <summary>The server's version stamp of this record; sent back with every request.</summary>
    public long DT;
    public long REVIEW;
    public int LOBBY_CHARACTER;
    public string NAME = string.Empty;
    public string PREV_NAME = string.Empty;
    public AdData AD = new();
    public UserAttendanceData ATTENDANCE = new();
    /// <summary>Holdings.</summary>
    public List<ItemQtyData> ITEM = new();
    /// <summary>Consumption counters.</summary>
    public List<ItemQtyData> USED_ITEM = new();
    public List<IndexTimeData> SELECT = new();
    public List<MailData> MAIL = new();
    public UserMissionData MISSION = new();
    public StoryData STORY = new();
    /// <summary>0 until the tutorial is done.</summary>
    public long TUTORIAL;
    public bool IS_DO_NOT_SELL;
    public UserPackageData PACKAGE = new();

    /// <summary>The name to show: the current one, or the previous one while no current name is set.</summary>
    public string Name => string.IsNullOrEmpty(NAME) ? PREV_NAME : NAME;

    public ItemQtyData? GetItem(int itemCode) => ITEM.Find(i => i.ITEM_CODE == itemCode);
}

public sealed class AdData
{
    /// <summary>End of the wait before the shop's rewarded advertisement can be watched again.</summary>
    public long SHOP_AD_EDDT;
}

public sealed class UserAttendanceData
{
    /// <summary>Last day claimed.</summary>
    public int INDEX;
    public int COUNT;
    /// <summary>Time of the last claim; 0 = never.</summary>
    public long DT;
}

public sealed class UserMissionData
{
    /// <summary>Current mission; 0 = none chosen yet.</summary>
    public int INDEX;
    /// <summary>Mission end; 0 = not started.</summary>
    public long EDDT;
    /// <summary>End of the advertisement cooldown.</summary>
    public long AD_EDDT;
}
