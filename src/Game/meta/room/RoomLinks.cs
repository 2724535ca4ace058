using System.Globalization;

/// <summary>
/// What the rooms, the favor pop-up, the hint pop-up and the special selector ask of screens that come up later
/// (the lobby, the shop, the date package pop-up) and of the advertisements. Those screens point these at
/// themselves when they are made; until then each answers safely: nothing happens and a log line says why.
/// </summary>
public static class RoomLinks
{
    static RoomLinks() => Reset();

    /// <summary>Rewarded advertisements; with none the buttons that pay out after one are not offered.</summary>
    public static IAdvertSource? Advert;

    /// <summary>The lobby steps aside for a story that starts from a room or the special selector.</summary>
    public static Action HideLobby = null!;

    /// <summary>After a skipped special episode: the lobby's story button and package icon.</summary>
    public static Action UpdateLobbyAfterSkip = null!;

    /// <summary>The package pop-up with these products (the date packages).</summary>
    public static Action<IReadOnlyList<ShopData>> ShowPackagePopup = null!;

    /// <summary>The shop on its packages, told that a hint is what the player came for.</summary>
    public static Action ShowShopForHint = null!;

    public static Action<SoundManager.kSFX> PlayEffect = null!;
    public static Action PauseMusic = null!;
    public static Action ResumeMusic = null!;

    public static void Reset()
    {
        Advert = null;
        HideLobby = static () => SDebug.Log("room: no lobby to hide yet");
        UpdateLobbyAfterSkip = static () => SDebug.Log("room: no lobby to refresh yet");
        ShowPackagePopup = static list => SDebug.LogWarning($"room: the package pop-up is not open yet ({list.Count} products to offer)");
        ShowShopForHint = static () => SDebug.LogWarning("room: the shop is not open yet");
        PlayEffect = static sfx =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
        };
        PauseMusic = static () =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PauseBGM();
        };
        ResumeMusic = static () =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.ResumeBGM();
        };
    }

    // ---- small helpers the room screens share ----

    public static string LocalText(int code) => TextManager.HasInstance ? TextManager.Instance.GetLocalText(code) : string.Empty;

    public static string BundleText(int code) => TextManager.HasInstance ? TextManager.Instance.GetBundleText(code) : string.Empty;

    /// <summary>A format text with one "{0}"; a broken format shows the bare value rather than throwing.</summary>
    public static string Format(string format, object value)
    {
        if (string.IsNullOrEmpty(format)) return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        try { return string.Format(CultureInfo.InvariantCulture, format, value); }
        catch (FormatException)
        {
            SDebug.LogWarning($"room: text '{format}' is not a format with one value");
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    public static int Value(int index) => TableManager.Instance.GetValue(index);

    public static void Toast(int textCode, bool local) => UIToast.TryShow(textCode, local, $"room: no toast pool for text {textCode}");

    public static void Toast(string text) => UIToast.TryShow(text);
}
