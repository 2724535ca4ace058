using Engine;

/// <summary>
/// What the settings screens ask of the rest of the game: whether a story plays, the restart, the interface sounds,
/// the advertising consent and banner, whether the server offers an identity provider, and where a URL goes. Each
/// has a working default; tests point them at recorders.
/// </summary>
public static class SettingLinks
{
    static SettingLinks() => Reset();

    /// <summary>Whether a story (or a replay) is being played: language, reset and account restore wait for its end.</summary>
    public static Func<bool> IsStoryPlaying = null!;

    /// <summary>Ends this run and starts the game again in place (language, sign-out, deletion, restore).</summary>
    public static Action Restart = null!;

    public static Action<SoundManager.kSFX> PlayEffect = null!;

    /// <summary>The advertising network's consent to personalised adverts.</summary>
    public static Action<bool> SetAdConsent = null!;

    public static Action HideBanner = null!;

    /// <summary>Calls back (on the main thread) whether the server has an identity provider to sign in with.</summary>
    public static Action<Action<bool>> CheckIdentityProvider = null!;

    /// <summary>Opens a URL with the system browser or mail client.</summary>
    public static Action<string> OpenURL = null!;

    public static void Reset()
    {
        IsStoryPlaying = static () => StoryManager.HasInstance && StoryManager.Instance.m_CurrentDirection != null;
        Restart = static () =>
        {
            var boot = Scene.FindWithTag(kTAG.Initialization.ToString())?.GetComponent<Initialization>();
            if (boot == null) SDebug.LogWarning("setting: no start-up object to restart with");
            else boot.ReStart();
        };
        PlayEffect = static sfx =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
        };
        SetAdConsent = static isConsent =>
        {
            // The house adverts keep no profile; analytics follows the same choice.
            if (PrivacyManager.HasInstance) PrivacyManager.Instance.ApplyAnalyticsConsent();
            SDebug.Log($"setting: personalised adverts {(isConsent ? "on" : "off")}");
        };
        HideBanner = static () =>
        {
            if (AppLovinManager.HasInstance) AppLovinManager.Instance.HideBanner();
        };
        CheckIdentityProvider = CheckServerIdentityProvider;
        OpenURL = static url => UtilManager.Instance.OpenURL(url);
    }

    /// <summary>
    /// Asks the server for its identity provider; the answer comes back through a routine on the main thread. With
    /// no sign-in flow installed on this build there is nothing to offer either.
    /// </summary>
    private static void CheckServerIdentityProvider(Action<bool> callback)
    {
        if (FirebaseManager.GoogleCredentialSource == null || !FirebaseManager.HasInstance)
        {
            callback(false);
            return;
        }
        var task = FirebaseManager.Instance.GetAuthInstance().GetOidcDescription();
        FirebaseManager.Instance.StartCoroutine(WaitFor(task, callback));
    }

    private static System.Collections.IEnumerator WaitFor(Task<BackendResult<string>> task, Action<bool> callback)
    {
        while (!task.IsCompleted) yield return null;
        callback(task.IsCompletedSuccessfully && task.Result.IsSuccess);
    }

    public static string LocalText(int code) => TextManager.HasInstance ? TextManager.Instance.GetLocalText(code) : string.Empty;

    public static string BundleText(int code) => TextManager.HasInstance ? TextManager.Instance.GetBundleText(code) : string.Empty;

    public static void Toast(int textCode, bool local = false) =>
        UIToast.TryShow(textCode, local, $"setting: no toast pool for text {textCode}");
}
