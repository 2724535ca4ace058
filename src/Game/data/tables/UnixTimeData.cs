/// <summary>A period in epoch milliseconds (UTC), both ends included.</summary>
public sealed class UnixTimeData
{
    /// <summary>What an absent end means: the period never ends.</summary>
    public const long kOPEN_END = 99999999999999;

    public long STDT;
    public long EDDT = kOPEN_END;

    public bool Contains(long instant) => STDT <= instant && instant <= EDDT;
}
