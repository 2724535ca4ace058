/// <summary>One tuning number; the row ids the game reads are the kVALUE_ constants.</summary>
public sealed class ValueData
{
    public int INDEX;
    public int VALUE;
}
