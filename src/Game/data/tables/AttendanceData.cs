using System.Text.Json.Serialization;

/// <summary>One day of the attendance calendar.</summary>
public sealed class AttendanceData : IJsonOnDeserialized
{
    /// <summary>Day number.</summary>
    public int INDEX;
    public int CHARACTER_CODE;
    /// <summary>Text index of the day's line.</summary>
    public int STRING_INDEX;
    public List<ItemQtyData> REWARD = new();

    void IJsonOnDeserialized.OnDeserialized() => REWARD = TableRecord.Items(REWARD);
}
