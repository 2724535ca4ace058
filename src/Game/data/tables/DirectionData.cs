using System.Text.Json.Serialization;

/// <summary>One playable story unit. The table's order is the story order.</summary>
public sealed class DirectionData : IJsonOnDeserialized
{
    public enum kTYPE
    {
        Prologue = 0,
        Main = 1,
        Critical = 2,
        Gift = 3,
        Ending = 4,
        Special = 5,
        Memory = 6,
        Hidden = 7,
    }

    public int INDEX;
    /// <summary>Script file name under "Scripts/Story/".</summary>
    public string DIRECTION_FILE = string.Empty;
    public SceneNumberData SCENE_NUMBER = new();
    public kTYPE TYPE;
    public PayData PAY = new();
    public List<IfData> IF = new();
    /// <summary>Items granted on clearing.</summary>
    public List<ItemQtyData> REWARD = new();

    void IJsonOnDeserialized.OnDeserialized()
    {
        DIRECTION_FILE ??= string.Empty;
        SCENE_NUMBER = TableRecord.Or(SCENE_NUMBER);
        PAY = TableRecord.Or(PAY);
        IF = TableRecord.Items(IF);
        REWARD = TableRecord.Items(REWARD);
    }
}

/// <summary>The scene number of a unit and the one that follows it.</summary>
public sealed class SceneNumberData
{
    public int CURRENT;
    public int NEXT;
}

/// <summary>What pays for a unit: an item code or a product index, and how many.</summary>
public sealed class PayData
{
    public int NEED_INDEX;
    public int NEED_QTY;
}

/// <summary>A condition for playing a unit.</summary>
public sealed class IfData
{
    public enum kTYPE
    {
        Favor = 1,
        Clothes = 2,
        Story = 3,
        Character = 4,
        AnyEnding = 5,
    }

    public kTYPE NEED_TYPE;
    public int NEED_INDEX;
    public int NEED_QTY;
}
