/// <summary>
/// What the diary and the ending screens ask of screens that other parts of the game own (the lobby, its top bar,
/// the room page) and of the sound. Each answers safely until its owner points it somewhere: the lobby and the top
/// bar are simply not touched, and a log line says so.
/// </summary>
public static class DiaryLinks
{
    static DiaryLinks() => Reset();

    /// <summary>The lobby steps aside for a replay or an ending story.</summary>
    public static Action HideLobby = null!;

    /// <summary>The lobby comes back under the diary once a replay is over.</summary>
    public static Action ShowLobby = null!;

    /// <summary>The lobby's top bar goes away under the title that follows the staff roll.</summary>
    public static Action HideTopBar = null!;

    public static Action<SoundManager.kSFX> PlayEffect = null!;

    public static void Reset()
    {
        HideLobby = static () => SDebug.Log("diary: no lobby to hide yet");
        ShowLobby = static () => SDebug.Log("diary: no lobby to show yet");
        HideTopBar = static () => SDebug.Log("diary: no top bar to hide yet");
        PlayEffect = static sfx =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
        };
    }

    /// <summary>
    /// Points the story manager's ends of a replay and of an ending at these screens; safe to call again after a
    /// restart.
    /// </summary>
    public static void Install()
    {
        StoryManager.OnShowDiary = ShowAfterReplay;
        StoryManager.OnShowEnding = ShowEndingIllust;
    }

    /// <summary>Back where the replay started: the lobby, the diary over it and the picture that was open.</summary>
    public static void ShowAfterReplay()
    {
        if (!GameManager.HasInstance) return;
        var game = GameManager.Instance;
        ShowLobby();
        game.Show<UIDiary>();
        game.Show<UIDiaryIllust>();
    }

    /// <summary>After an ending story: the owner's ending picture, then the staff roll and the title.</summary>
    public static void ShowEndingIllust(int character)
    {
        var game = GameManager.Instance;
        // One left from an interrupted sequence would refuse the push and strand the player.
        if (game.GetObject<UIEndingIllust>() is { } old) game.Pop(old);
        var layer = game.Push<UIEndingIllust>(Constants.kPREFAB_UI_ENDING_ILLUST);
        if (layer == null)
        {
            SDebug.LogError("diary: the ending picture could not be shown; straight to the title");
            UIEndingIllust.ReturnToTitle();
            return;
        }
        layer.UpdateUI(character, string.Empty);
    }

    /// <summary>The diary and the ending screens change when the owned or the unseen illustrations do.</summary>
    public static void OnIllustChanged()
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.Notify<UIDiary>(UIDiary.kNOTIFY.UpdateIllust);
        GameManager.Instance.Notify<UIDiary>(UIDiary.kNOTIFY.UpdateNewIllust);
    }

    public static string BundleText(int code) => RoomLinks.BundleText(code);

    public static void Toast(int bundleTextCode) =>
        UIToast.TryShow(bundleTextCode, useLocalData: false, $"diary: no toast pool for text {bundleTextCode}");

    /// <summary>A screen fade of the given length; its end runs <paramref name="then"/> (at once when no fade can be made).</summary>
    public static void Fade(float seconds, Action then)
    {
        var game = GameManager.Instance;
        var fade = game.Push<UIFade>(Constants.kPREFAB_UI_COMMON_FADE, then);
        if (fade == null)
        {
            // A fade already running refuses a second; the step still has to happen.
            then();
            return;
        }
        fade.SetFadeDuration(seconds);
    }
}
