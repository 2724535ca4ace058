/// <summary>Purchases of the time-limited date and level packages.</summary>
public sealed class UserPackageData
{
    /// <summary>The level-package step the player is at.</summary>
    public int COUNT;
    /// <summary>Non-zero once level packages are offered.</summary>
    public long LEVEL_CHECK;
    /// <summary>Last daily check; 0 = never.</summary>
    public long DAILY_CHECK_DT;
    /// <summary>End of the current level-package offer.</summary>
    public long DAILY_LIMIT_DT;
    public List<DatePackagePurchaseData> DATE_PURCHASE = new();
    public List<LevelPackagePurchaseData> LEVEL_PURCHASE = new();
}

public sealed class DatePackagePurchaseData
{
    /// <summary>Product index.</summary>
    public int INDEX;
    /// <summary>Scene number → play-throughs in which the package was bought at that scene.</summary>
    public Dictionary<int, List<int>> STORY = new();
}

public sealed class LevelPackagePurchaseData
{
    /// <summary>Product index.</summary>
    public int INDEX;
    /// <summary>Steps at which it was bought.</summary>
    public List<int> COUNT = new();
}
