using System.Text.Json.Serialization;

/// <summary>How an illustration's scene is replayed from the diary.</summary>
public enum kREPLAY_TYPE
{
    None = 0,
    Hidden_Ending = 1,
    Ending = 2,
    Special = 3,
    Critical = 4,
    Common_Episode = 5,
    Pay_Episode = 6,
}

/// <summary>One illustration of a character's gallery.</summary>
public sealed class GalleryData : IJsonOnDeserialized
{
    public int ITEM_CODE;
    public int CHARACTER;
    public ReplayData REPLAY = new();
    /// <summary>0 = not listed in the diary; otherwise its ordering key there.</summary>
    public int DIARY_ORDER;

    void IJsonOnDeserialized.OnDeserialized() => REPLAY = TableRecord.Or(REPLAY);
}

public sealed class ReplayData : IJsonOnDeserialized
{
    public string IMAGE_NAME = string.Empty;
    /// <summary>The direction replayed from the gallery.</summary>
    public int DIRECTION_INDEX;
    public int TITLE_INDEX;
    public int EXPLANATION_INDEX;
    public kREPLAY_TYPE REPLAY_TYPE;

    void IJsonOnDeserialized.OnDeserialized() => IMAGE_NAME ??= string.Empty;
}
