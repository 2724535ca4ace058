/// <summary>What the server says at start-up: its time, the versions it serves, the review switch and the notices.</summary>
public sealed class ServerData
{
    /// <summary>Server time at the answer.</summary>
    public long DT;
    public int ESSENTIAL_VERSION;
    /// <summary>1 while this build is under store review.</summary>
    public int REVIEW_VERSION;
    /// <summary>Store page for updating.</summary>
    public string URL = string.Empty;
    /// <summary>The version record of this application's version code; zeros when the server has none for it.</summary>
    public VersionData VERSION = new();
    public List<NoticeData> NOTICE = new();

    public bool IsReviewVersion() => REVIEW_VERSION == 1;
}

public sealed class VersionData
{
    public int SERVER_VERSION;
    public int BUNDLE_VERSION;
    public int VERSION_CODE;
}

/// <summary>One notice banner.</summary>
public sealed class NoticeData
{
    public string APP_EVENT = string.Empty;
    /// <summary>Link opened when the banner is touched; empty = none.</summary>
    public string AOS_URL = string.Empty;
    public string IOS_URL = string.Empty;
    public long STDT;
    /// <summary>End of the showing period, included.</summary>
    public long EDDT;
    public int ORDER_BY_ASC;
    /// <summary>Empty = every platform.</summary>
    public string PLATFORM = string.Empty;
    /// <summary>Address of the banner picture (PNG).</summary>
    public string IMAGE_PATH = string.Empty;
}
