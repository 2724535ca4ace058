using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The first screen: the title picture, the logo and the title music. The download screen runs over it; once the
/// content is in, the title loads the tables and the server texts and signs in (the stored way, a first start
/// through Google, any failure as a guest), and only then shows start and settings.
/// </summary>
public sealed class UITitle : SLayer
{
    public const string kTEXTURE_TITLE = "Textures/Title/Title";
    public const string kTEXTURE_LOGO_ROOT = "Textures/Logo/";
    public const string kSERVER_TEXT_PATH = "Scripts/STRING_SERVER";
    public const string kSERVER_TEXT_EXTENSION = ".json";
    /// <summary>Local text of the quit question on the back key.</summary>
    public const int kTEXT_EXIT_QUESTION = 1035;
    /// <summary>A guest sign-in that failed is tried again after this long rather than in a tight loop.</summary>
    public const float kGUEST_RETRY_DELAY = 2f;

    public enum kNOTIFY
    {
        SignInSuccess = 0,
        SignInFailure = 1,
        CompleteBundle = 2,
        ClearEnding = 3,
    }

    public enum kSTATE { WaitingForContent, SigningIn, SignedIn }

    public SceneObject? m_RootOfButtons;
    public SceneObject? m_RootOfBtnTouchToStart;
    public UITexture? m_TextureOfTitle;
    public UITexture? m_TextureOfLogo;
    public UIButton? m_ButtonOfStart;
    public UIButton? m_ButtonOfSetting;

    /// <summary>What start leads to (the lobby); the title is popped first.</summary>
    public static Action? EnterLobby { get; set; }
    /// <summary>Whether a lobby is already up (the title was made again after the last ending).</summary>
    public static Func<bool>? IsLobbyOpen { get; set; }
    /// <summary>Shows the lobby that is already up.</summary>
    public static Action? ShowLobby { get; set; }
    /// <summary>Opens the settings screen.</summary>
    public static Action? OpenSetting { get; set; }
    /// <summary>Whether the system lets the game post notifications.</summary>
    public static Func<bool> IsNotificationEnabled { get; set; } = static () => MobileNotificationManager.Instance.IsEnabledNotification();

    private kSTATE m_State = kSTATE.WaitingForContent;
    private SettingData.kLOGIN_TYPE m_LastSignIn = SettingData.kLOGIN_TYPE.None;

    public kSTATE State => m_State;
    /// <summary>The way the latest sign-in was asked for.</summary>
    public SettingData.kLOGIN_TYPE LastSignIn => m_LastSignIn;
    public bool IsButtonsShown => m_RootOfButtons?.ActiveSelf ?? false;

    public override void Initialization()
    {
        base.Initialization();
        SetButtons(false);
        m_ButtonOfStart?.onClick.Add(OnTouchStart);
        m_ButtonOfSetting?.onClick.Add(OnTouchSetting);
        UIBundle.OnCompleteBundle += OnCompleteBundle;

        if (m_TextureOfTitle != null)
        {
            SetTexture(m_TextureOfTitle, kTEXTURE_TITLE);
            SpriteManager.Instance.UpdateVerticalMaxSize(m_TextureOfTitle);
        }
        if (m_TextureOfLogo != null) SetTexture(m_TextureOfLogo, GetLogoPath(LocalizationSettings.Instance.GetCurrentLanguage()));
        SoundManager.Instance.PlayBGM(SoundManager.kBGM.TITLE);
    }

    /// <summary>The logo in Korean for Korean, in English for every other language.</summary>
    public static string GetLogoPath(string language) => kTEXTURE_LOGO_ROOT + (language == "Korean" ? "Korean" : "English");

    // A missing picture leaves the widget empty.
    private static void SetTexture(UITexture widget, string path)
    {
        var texture = ResourceManager.Instance.LoadResource<Texture2D>(path);
        if (texture == null)
        {
            SDebug.LogWarning($"UITitle: no picture at '{path}'");
            return;
        }
        widget.MainTexture = texture;
        widget.MakePixelPerfect();
    }

    private void OnCompleteBundle()
    {
        if (!IsDestroyed) Notify(kNOTIFY.CompleteBundle);
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.CompleteBundle: OnContentReady(); break;
            case kNOTIFY.SignInFailure: ReqGuestSignIn(); break;
            case kNOTIFY.SignInSuccess: OnSignedIn(); break;
            case kNOTIFY.ClearEnding:
                m_State = kSTATE.SignedIn;
                SetButtons(true);
                break;
        }
    }

    private void OnContentReady()
    {
        if (m_State != kSTATE.WaitingForContent) return;
        TableManager.Instance.LoadTables();
        TextManager.Instance.LoadBundleTextFile(kBUNDLE.Scripts.ToString(), kSERVER_TEXT_PATH, kSERVER_TEXT_EXTENSION, true);
        PushManager.Instance.Initialization();
        ReqSignIn(GetAutoSignInType(DataManager.Instance.SettingData));
    }

    /// <summary>A first start, or one with no stored way, goes through Google; otherwise the stored way.</summary>
    public static SettingData.kLOGIN_TYPE GetAutoSignInType(SettingData setting) =>
        setting.IS_FIRST_CONNECTION || setting.LOGIN_TYPE == SettingData.kLOGIN_TYPE.None
            ? SettingData.kLOGIN_TYPE.Google
            : setting.LOGIN_TYPE;

    private void ReqSignIn(SettingData.kLOGIN_TYPE type)
    {
        m_State = kSTATE.SigningIn;
        m_LastSignIn = type;
        NetworkManager.Instance.ReqSignIn(type, isError =>
        {
            if (IsDestroyed) return;
            Notify(isError ? kNOTIFY.SignInFailure : kNOTIFY.SignInSuccess);
        });
    }

    private void ReqGuestSignIn()
    {
        if (m_State == kSTATE.SignedIn) return;
        if (m_LastSignIn != SettingData.kLOGIN_TYPE.Guest)
        {
            ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            return;
        }
        StartCoroutine(RetryGuestSignIn());
    }

    private IEnumerator RetryGuestSignIn()
    {
        yield return new WaitForSeconds(kGUEST_RETRY_DELAY);
        if (!IsDestroyed && m_State != kSTATE.SignedIn) ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
    }

    private void OnSignedIn()
    {
        m_State = kSTATE.SignedIn;
        SetButtons(true);
        var data = DataManager.Instance;
        var setting = data.SettingData;
        setting.IS_FIRST_CONNECTION = false;
        setting.PUSH = IsNotificationEnabled();
        PrivacyManager.Instance.SetPrivacyConsent();
        GameServices.OnSignedIn();
        FirebaseManager.Instance.SetPushable(setting.PUSH);
        data.SaveSettingData();
    }

    private void SetButtons(bool isShow)
    {
        m_RootOfButtons?.SetActive(isShow);
        m_RootOfBtnTouchToStart?.SetActive(isShow);
    }

    public void OnTouchStart()
    {
        if (m_State != kSTATE.SignedIn || GameManager.Instance.IsActivePopup()) return;
        SoundManager.Instance.PlayEffect(kBUNDLE.SFX, SoundManager.kSFX.JOIN);
        var game = GameManager.Instance;
        if (IsLobbyOpen?.Invoke() == true)
        {
            game.Pop(this);
            ShowLobby?.Invoke();
            return;
        }
        ActiveUserTracker.Instance.CheckActiveTime();
        var story = StoryManager.Instance;
        story.LoadDefaultResources();
        story.UpdateVibrate();
        StoreServices.Start();
        game.Pop(this);
        if (EnterLobby == null) SDebug.LogWarning("UITitle: nothing to start into yet");
        EnterLobby?.Invoke();
    }

    public void OnTouchSetting()
    {
        if (GameManager.Instance.IsActivePopup()) return;
        SoundManager.Instance.PlayEffect(SoundManager.kSFX.CONFIRM);
        OpenSetting?.Invoke();
    }

    public override void OnEscapeEvent() =>
        PopupManager.Instance.ShowLocalYesNoPopup(kTEXT_EXIT_QUESTION, false, UtilManager.Instance.KillApp, null);

    // A title torn down with its scene, not closed, must not stay on the download's event list (with its
    // whole screen) for the rest of the process.
    protected override void OnDestroy()
    {
        UIBundle.OnCompleteBundle -= OnCompleteBundle;
        base.OnDestroy();
    }

    public override void DisposeObject()
    {
        UIBundle.OnCompleteBundle -= OnCompleteBundle;
        m_ButtonOfStart?.onClick.Remove(OnTouchStart);
        m_ButtonOfSetting?.onClick.Remove(OnTouchSetting);
        base.DisposeObject();
    }
}
