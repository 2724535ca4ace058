/// <summary>Whether an item can be given to a character, checked in the order of the values' meaning below.</summary>
public enum kGIFT_STATE
{
    Usable = 0,
    /// <summary>The item is not in the item table.</summary>
    InvalidItem = 1,
    /// <summary>The item belongs to another character.</summary>
    InvalidTarget = 2,
    /// <summary>The character already has it.</summary>
    Duplicate = 3,
}
