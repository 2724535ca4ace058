using System.Text.Json.Serialization;

/// <summary>One character: how much favor fills its gauge and what it says in its room.</summary>
public sealed class CharacterData : IJsonOnDeserialized
{
    /// <summary>The character code (<see cref="kCHARACTER"/>).</summary>
    public int INDEX;
    public int MAX_FAVOR;
    public List<MapScriptData> MAP_SCRIPT = new();
    public List<int> REPLAY = new();

    void IJsonOnDeserialized.OnDeserialized()
    {
        MAP_SCRIPT = TableRecord.Items(MAP_SCRIPT);
        REPLAY ??= new();
    }
}

/// <summary>A room line: text indices of an ordinary line and of the line said after a gift (0 = none).</summary>
public sealed class MapScriptData
{
    public int BASIC;
    public int GIFT;
}
