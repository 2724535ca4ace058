/// <summary>Story progress: clears, favor, gifts given, paid choices and stories owned.</summary>
public sealed class StoryData
{
    /// <summary>One entry per direction index.</summary>
    public List<UserClearData> CLEAR = new();
    public List<IndexQtyData> CRITICAL = new();
    public List<IndexTimeData> PURCHASE_SELECT = new();
    public List<IndexTimeData> PURCHASE_STORY = new();
    /// <summary>INDEX = character code, QTY = favor.</summary>
    public List<IndexQtyData> FAVOR = new();
    public List<GiftData> GIFT = new();
    /// <summary>The scene the player is at; 0 = before the first episode.</summary>
    public int SCENE_NUMBER;
    /// <summary>Non-zero while an episode reward is waiting.</summary>
    public int REWARD_SCENE_NUMBER;
    /// <summary>Current play-through.</summary>
    public int ROUND;

    public UserClearData? GetClear(int directionIndex) => CLEAR.Find(c => c.INDEX == directionIndex);

    public GiftData? GetGift(int characterCode) => GIFT.Find(g => g.CHAR_CODE == characterCode);

    public int GetFavor(int characterCode) => FAVOR.Find(f => f.INDEX == characterCode)?.QTY ?? 0;
}

public sealed class UserClearData
{
    /// <summary>Direction index.</summary>
    public int INDEX;
    /// <summary>Play-through in which it was last cleared.</summary>
    public int ROUND;
    public long DT;
    /// <summary>Choice indices picked in that clear.</summary>
    public List<int> SELECT = new();
}

public sealed class IndexQtyData
{
    public int INDEX;
    public int QTY;
}

public sealed class IndexTimeData
{
    public int INDEX;
    public long DT;
}

/// <summary>The gifts one character has already been given.</summary>
public sealed class GiftData
{
    public int CHAR_CODE;
    /// <summary>Gift item codes.</summary>
    public List<int> ITEM = new();
}
