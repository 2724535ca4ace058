using System.Text.Json.Serialization;

public sealed class MissionData : IJsonOnDeserialized
{
    /// <summary>Mission id; never 0, so 0 can mean "no mission".</summary>
    public int INDEX;
    public string IMAGE_NAME = string.Empty;

    void IJsonOnDeserialized.OnDeserialized() => IMAGE_NAME ??= string.Empty;
}
