/// <summary>Character codes; the player is a character of its own and never appears in character lists.</summary>
public enum kCHARACTER
{
    Player = 1,
    Char2 = 2,
    Char3 = 3,
    Char4 = 4,
    Char5 = 5,
    Char6 = 6,
}
