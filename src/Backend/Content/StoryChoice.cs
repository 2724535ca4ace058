namespace Backend.Content;

/// <summary>One button of a story choice, as the server needs it: which choice it belongs to, its price, whether
/// an advertisement unlocks it, and what picking it gives.</summary>
public sealed record StoryChoice(
    int GroupCode,
    int SelectIndex,
    bool Ad,
    int PayItem,
    int PayQty,
    IReadOnlyList<StoryChoiceReward> Rewards)
{
    /// <summary>A price of nothing (either field 0) makes the button free.</summary>
    public bool IsPaid => PayItem != 0 && PayQty > 0;
}

/// <summary>What a choice gives: favor of a character (type 1) or an illustration item (type 2).</summary>
public sealed record StoryChoiceReward(int Type, int ItemCode, int Qty)
{
    public const int kTYPE_FAVOR = 1;
    public const int kTYPE_ILLUST = 2;
}
