namespace Brindle;

/// <summary>One button of a choice, from the choice table.</summary>
public sealed class VNSelectData
{
    /// <summary>Values of <see cref="VNRewardData.TYPE"/> in a button's rewards.</summary>
    public enum REWARD_TYPE { FAVOR = 1, ILLUST = 2 }

    public int GROUP_CODE;
    public int SELECT_INDEX;
    /// <summary>INDEX of the line whose text labels the button; the branch starts at the line after it.</summary>
    public int BUTTON_INDEX;
    public bool AD;
    /// <summary>Read and kept; no rule uses it.</summary>
    public bool OR;
    /// <summary>Read and kept; no rule uses it.</summary>
    public List<VNIfData> IF = new();
    public VNSelectPayData PAY = new();
    public List<VNRewardData> REWARD = new();
}
