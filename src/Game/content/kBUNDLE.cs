/// <summary>
/// The content packages by kind. Packages on the content server and in the cache carry these names lower-cased
/// ("scripts", "bgm", …).
/// </summary>
public enum kBUNDLE
{
    Atlas = 0,
    Scripts = 1,
    BGM = 2,
    SFX = 3,
    VOICE = 4,
    BG = 5,
    Character = 6,
    Etc = 7,
    Illust = 8,
    Lobby = 9,
    ScreenEffect = 10,
}
