/// <summary>
/// What the mission page, the swap pop-up and the attendance pop-up ask of the rest of the game: the rewarded
/// advert with its full result, sounds, music and app events. Tests point these at recorders; the start-up points
/// the advert at the advertisement manager through <see cref="Install"/>.
/// </summary>
public static class MissionLinks
{
    static MissionLinks() => Reset();

    /// <summary>A rewarded advert that answers with its result; null falls back to the rooms' advert source.</summary>
    public static Action<Action<AppLovinManager.kSTATE>>? ShowRewardedVideo;

    /// <summary>An interface sound; the flag says whether it comes from the SFX package.</summary>
    public static Action<SoundManager.kSFX, bool> PlayEffect = null!;
    public static Action PauseMusic = null!;
    public static Action ResumeMusic = null!;
    public static Action<EventManager.kEVENT_NAME> SendAppEvent = null!;

    public static void Reset()
    {
        ShowRewardedVideo = null;
        PlayEffect = static (sfx, fromPackage) =>
        {
            if (!SoundManager.HasInstance) return;
            if (fromPackage) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
            else SoundManager.Instance.PlayEffect(sfx);
        };
        PauseMusic = static () =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PauseBGM();
        };
        ResumeMusic = static () =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.ResumeBGM();
        };
        SendAppEvent = static name => EventManager.Instance.AppEvent(name);
    }

    /// <summary>Start-up: the adverts of these screens come from the advertisement manager, failures and all.</summary>
    public static void Install() =>
        ShowRewardedVideo = static callback => AppLovinManager.Instance.ShowRewardedVideo(callback);

    /// <summary>
    /// The advert these screens can show, or null when none can be shown (the advert buttons are then hidden). A
    /// source that only says "earned or not" cannot tell a failure from a cancel, so its "not" reads as a cancel.
    /// </summary>
    public static Action<Action<AppLovinManager.kSTATE>>? Advert
    {
        get
        {
            if (ShowRewardedVideo != null) return ShowRewardedVideo;
            var source = RoomLinks.Advert;
            if (source == null) return null;
            return callback => source.ShowRewarded(earned => callback(earned ? AppLovinManager.kSTATE.Rewarded : AppLovinManager.kSTATE.Cancel));
        }
    }

    public static bool IsRewarded(AppLovinManager.kSTATE state) => state is AppLovinManager.kSTATE.Rewarded or AppLovinManager.kSTATE.FreeRewarded;

    public static string BundleText(int code) => RoomLinks.BundleText(code);

    /// <summary>A format text with one "{0}"; a broken format shows the bare value rather than throwing.</summary>
    public static string Format(string format, object value) => RoomLinks.Format(format, value);

    public static int Value(int index) => RoomLinks.Value(index);

    public static long Now() => NetworkManager.Instance.GetCurrentTime();

    /// <summary>"mm:ss" below an hour, "hh:mm:ss" from an hour on, every part at least two digits; null when negative.</summary>
    public static string? FormatTime(long totalSecond) =>
        totalSecond < 0 ? null : totalSecond > 3599 ? ShopRules.FormatTimer(totalSecond) : FormatMinutes(totalSecond);

    /// <summary>Whole minutes (not wrapped at an hour) and seconds: the swap pop-up's cool-down.</summary>
    public static string FormatMinutes(long totalSecond) => UIRewardedAd.FormatRemain(totalSecond);
}
