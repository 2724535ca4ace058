using System.Text.Json.Serialization;

/// <summary>One staff-roll row; rows with the same <c>TITLE</c> form one team.</summary>
public sealed class EndingCreditData : IJsonOnDeserialized
{
    public enum kTYPE
    {
        Normal = 1,
        SpecialThanks = 2,
    }

    public int INDEX;
    /// <summary>Text index of the team heading.</summary>
    public int TITLE;
    public kTYPE TYPE;
    /// <summary>Text index of the role, or of a thanked name.</summary>
    public int MAIN_VALUE;
    public List<EndingCreditMemberData> SUB_VALUE = new();

    void IJsonOnDeserialized.OnDeserialized() => SUB_VALUE = TableRecord.Items(SUB_VALUE);
}

public sealed class EndingCreditMemberData
{
    /// <summary>Text index of the member's name.</summary>
    public int INDEX;
}
