/*
 * Runs the settings screen by mirroring stored settings into switch flags, applying each change to
 * the running managers, and handing account, mail, reset and web-page requests to other systems.
 * Initialization loads the flags and paints the page; touch handlers then flip a flag through its
 * setter, which updates the shared SettingData, saves it and informs the manager concerned. Steps
 * that need consent go through a yes/no pop-up, and the change itself sits in the callback.
 * DisposeObject writes the two volume flags back, so Initialization has to run before it.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// The settings screen. Every switch applies and is saved the moment it is touched; the screen itself keeps only
/// the switch states. A language change, sign-out and account deletion end the run with a restart.
/// </summary>
public sealed partial class UISetting : SLayer
{
    /// <summary>
    /// Sent through Notify by other code to have the open screen repaint its account-link button.
    /// </summary>
    public enum kNOTIFY { UpdateAccountLink = 0 }

    public const int kTEXT_RESTORE_BUTTON = 1088;
    public const int kTEXT_RESTORE_CANNOT_TOAST = 5010;
    public const int kTEXT_RESTORE_SUCCESS_TOAST = 5011;
    public const int kTEXT_INQUIRY_BUTTON = 10018;
    public const int kTEXT_ACCOUNT_DROP_BUTTON = 1092;
    public const int kTEXT_ACCOUNT_DROP_MESSAGE = 1093;
    public const int kTEXT_STORY_RESET_POPUP = 1089;
    public const int kTEXT_BUTTON_CANCEL = 999;
    public const int kTEXT_BUTTON_CONFIRM = 1000;
    public const int kTEXT_GUEST_SIGN_OUT = 10027;
    public const int kTEXT_PLATFORM_SIGN_OUT = 10039;
    public const int kTEXT_PERSONAL_AD_ON = 10054;
    public const int kTEXT_PERSONAL_AD_OFF = 10053;
    public const int kTEXT_PERSONAL_AD_QUESTION = 10062;
    public const int kTEXT_DO_NOT_SELL_QUESTION = 10059;
    public const int kTEXT_MAIL_ADDRESS = 7501;
    public const int kTEXT_MAIL_SUBJECT = 7502;
    /// <summary>
    /// BuildInquiryURL joins these texts in array order, so reordering the codes reorders the mail
    /// body.
    /// </summary>
    public static readonly int[] kTEXT_MAIL_BODY = [7503, 7504, 7505];

    /// <summary>
    /// Widget references may be null; each use below checks first, so a missing widget only loses
    /// its own display and the setting behind it still changes.
    /// </summary>
    public SceneObject? m_RootOfDefault;
    public SceneObject? m_RootOfPrivacy;
    public UIWidget? m_SpriteOfAosAccountLink;
    public UILabel? m_LabelOfAosAccountLink;
    public SceneObject? m_RootOfRestore;
    public SceneObject? m_RootOfAccountDrop;
    public UILabel? m_LabelOfPersonalAd;
    public SceneObject? m_RootOfActivePersonalAd;
    public SceneObject? m_RootOfDeactivePersonalAd;
    public SceneObject? m_RootOfPersonalAdInfo;
    public UIWidget? m_SpriteOfResetButtonAOS;
    public UILabel? m_LabelOfResetButtonAOS;
    public UILabel? m_LabelOfRestoreButton;
    public UILabel? m_LabelOfInquiry;
    public SceneObject? m_RootOfCheckBGM;
    public SceneObject? m_RootOfCheckSFX;
    public SceneObject? m_RootOfCheckPush;
    public SceneObject? m_RootOfCheckVibrate;

    /// <summary>How an active button and a disabled one look (template values).</summary>
    public Color m_SpriteColorOfEnableButton = UIArt.kROSE;
    public Color m_SpriteColorOfDisableButton = UIArt.kLAVENDER_LIGHT;
    public Color m_LabelStyleOfEnableButton = UIArt.kWHITE;
    public Color m_LabelStyleOfDisableButton = UIArt.kNAVY_SOFT;

    public bool m_IsPersonalAd;
    public bool m_IsActivePush;
    public bool m_IsActiveVib;
    /// <summary>
    /// The two sound flags are written back to the settings in DisposeObject, so a volume changed
    /// elsewhere while this screen is open is overwritten when it closes.
    /// </summary>
    public bool m_IsActiveBGM;
    public bool m_IsActiveSFX;

    /// <summary>The maker's pages, from the settings asset "PrivacySetting": Korean pages for Korean, else English.</summary>
    public sealed class Links
    {
        public string kTERMS_URL = "";
        public string kTERMS_EN_URL = "";
        public string kPRIVACY_URL = "";
        public string kPRIVACY_EN_URL = "";
        public string kCCPA_URL = "";
        public string kCCPA_EN_URL = "";
    }

    /// <summary>
    /// Filled on the first read of Setting and then kept for the whole process, not per screen.
    /// </summary>
    private static Links? s_Links;
    public static Links Setting
    {
        get => s_Links ??= SettingAsset.Load<Links>(UIPrivacyPopup.kSETTING_NAME);
        // Assigning replaces the cached pages; assigning null makes the next read load the asset
        // again.
        set => s_Links = value;
    }

    /// <summary>
    /// Reads DataManager without checking that it exists, so code that may run during teardown has
    /// to test HasInstance first, as DisposeObject does.
    /// </summary>
    private static SettingData Settings => DataManager.Instance.SettingData;

    public override void Initialization()
    {
        base.Initialization();
        var setting = Settings;
        m_IsPersonalAd = setting.IS_PERSONAL_AD;
        // Only displays the stored choice. ApplyPersonalAd would also save it and send the consent
        // again.
        ShowPersonalAd();
        // Opening shows and applies the stored switches; there is nothing new to write.
        SetBGM(setting.BGM_VOLUMN != 0f, save: false);
        // A stored volume counts as on when it is anything but 0, and the setter then writes
        // exactly 1 or 0: a stored 0.4 becomes 1 in memory.
        SetSFX(setting.SFX_VOLUMN != 0f, save: false);
        SetPush(setting.PUSH, save: false);
        SetVibrate(setting.VIB, save: false);
        UpdateAccountLink();
        // A guest counts as having an account here; only the signed-out type None hides both
        // entries.
        bool hasAccount = setting.LOGIN_TYPE != SettingData.kLOGIN_TYPE.None;
        m_RootOfRestore?.SetActive(hasAccount);
        m_RootOfAccountDrop?.SetActive(hasAccount);
        // Colours the button only. OnTouchReset tests the story state again, because it can change
        // after the screen opens.
        Paint(m_SpriteOfResetButtonAOS, m_LabelOfResetButtonAOS, !SettingLinks.IsStoryPlaying());
        ShowPage(privacy: false);
        if (m_LabelOfRestoreButton != null) m_LabelOfRestoreButton.Text = SettingLinks.BundleText(kTEXT_RESTORE_BUTTON);
        if (m_LabelOfInquiry != null) m_LabelOfInquiry.Text = SettingLinks.LocalText(kTEXT_INQUIRY_BUTTON);
    }

    public override void Notify(Enum value)
    {
        // Values of another enum type fail the parse and are ignored, so unrelated notifications
        // are harmless here.
        if (EnumExtension.TryParse<kNOTIFY>(value, out var notify) && notify == kNOTIFY.UpdateAccountLink) UpdateAccountLink();
    }

    // ---- switches ----

    public void OnTouchBGM()
    {
        // The new state is the opposite of the flag, not of the stored volume; the setter updates
        // both.
        SetBGM(!m_IsActiveBGM);
        Play(SoundManager.kSFX.CONFIRM);
    }

    public void OnTouchSFX()
    {
        // The setter runs before the sound on purpose: switching effects on makes its own
        // confirmation audible, because Play reads the volume just stored.
        SetSFX(!m_IsActiveSFX);
        Play(SoundManager.kSFX.CONFIRM);
    }

    public void OnTouchPush()
    {
        bool on = !m_IsActivePush;
        Play(on ? SoundManager.kSFX.CONFIRM : SoundManager.kSFX.CANCEL);
        SetPush(on);
    }

    public void OnTouchVIB()
    {
        bool on = !m_IsActiveVib;
        Play(on ? SoundManager.kSFX.CONFIRM : SoundManager.kSFX.CANCEL);
        SetVibrate(on);
    }

    /// <summary>
    /// The save argument controls only the write to storage; the flag, the shared settings, the
    /// check mark and the sound manager are updated either way.
    /// </summary>
    private void SetBGM(bool on, bool save = true)
    {
        m_IsActiveBGM = on;
        Settings.BGM_VOLUMN = on ? 1f : 0f;
        if (save) Save();
        m_RootOfCheckBGM?.SetActive(on);
        if (SoundManager.HasInstance) SoundManager.Instance.SetBGMVolume(Settings.BGM_VOLUMN);
    }

    private void SetSFX(bool on, bool save = true)
    {
        m_IsActiveSFX = on;
        Settings.SFX_VOLUMN = on ? 1f : 0f;
        if (save) Save();
        m_RootOfCheckSFX?.SetActive(on);
        // Hands over the whole settings object, so SFX_VOLUMN has to be assigned before this call.
        if (SoundManager.HasInstance) SoundManager.Instance.ApplySettingVolume(Settings);
    }

    private void SetPush(bool on, bool save = true)
    {
        m_IsActivePush = on;
        Settings.PUSH = on;
        if (save) Save();
        m_RootOfCheckPush?.SetActive(on);
        if (FirebaseManager.HasInstance) FirebaseManager.Instance.SetPushable(on);
    }

    private void SetVibrate(bool on, bool save = true)
    {
        m_IsActiveVib = on;
        Settings.VIB = on;
        if (save) Save();
        m_RootOfCheckVibrate?.SetActive(on);
        // The call carries no value, which is why VIB is stored first.
        if (StoryManager.HasInstance) StoryManager.Instance.UpdateVibrate();
    }

    private static void Save() => DataManager.Instance.SaveSettingData();

    // With effects switched off the confirmation that follows is silent too: it comes after the volume change.
    private static void Play(SoundManager.kSFX sfx)
    {
        if (DataManager.Instance.SettingData.SFX_VOLUMN != 0f) SettingLinks.PlayEffect(sfx);
    }

    // ---- account ----

    private static bool IsGuest => Settings.LOGIN_TYPE == SettingData.kLOGIN_TYPE.Guest;

    /// <summary>
    /// Enabled for guests only: a platform account and the signed-out state both get the disabled
    /// colours, matching the test in OnTouchAccountLink.
    /// </summary>
    public void UpdateAccountLink() => Paint(m_SpriteOfAosAccountLink, m_LabelOfAosAccountLink, IsGuest);

    /// <summary>
    /// Changes colours and nothing else; a button painted as disabled still receives touches, so
    /// its handler has to refuse them itself.
    /// </summary>
    private void Paint(UIWidget? face, UILabel? label, bool isEnabled)
    {
        if (face != null) face.Color = isEnabled ? m_SpriteColorOfEnableButton : m_SpriteColorOfDisableButton;
        if (label != null) label.Color = isEnabled ? m_LabelStyleOfEnableButton : m_LabelStyleOfDisableButton;
    }

    public void OnTouchAccountLink()
    {
        if (!IsGuest)
        {
            Play(SoundManager.kSFX.LOCKED);
            return;
        }
        Play(SoundManager.kSFX.CONFIRM);
        GameManager.Instance.Push<UIAccountLink>(Constants.kPREFAB_UI_SETTING_ACCOUNT_LINK);
    }

    /// <summary>Moving this player to another device: the restore pop-up with this account's id and recovery code.</summary>
    public void OnTouchRestoreAccount()
    {
        Play(SoundManager.kSFX.CONFIRM);
        GameManager.Instance.Push<UIRestoreAccount>(Constants.kPREFAB_UI_RESTORE_ACCOUNT);
    }

    public void OnTouchSignOut()
    {
        var type = Settings.LOGIN_TYPE;
        if (type == SettingData.kLOGIN_TYPE.None)
        {
            Play(SoundManager.kSFX.LOCKED);
            return;
        }
        Play(SoundManager.kSFX.CONFIRM);
        // Guests get their own warning text; any other signed-in type shares the platform one.
        int text = type == SettingData.kLOGIN_TYPE.Guest ? kTEXT_GUEST_SIGN_OUT : kTEXT_PLATFORM_SIGN_OUT;
        PopupManager.Instance.ShowLocalYesNoPopup(text, false, SignOutAndRestart, null);
    }

    /// <summary>
    /// The sign-out is passed as the success callback of the deletion request, so it runs only
    /// after confirmation and a successful reply.
    /// </summary>
    public void OnTouchAccountDrop()
    {
        Play(SoundManager.kSFX.CONFIRM);
        // A failed deletion changes nothing: signing out then would strand a guest's progress without deleting it.
        PopupManager.Instance.ShowYesNoPopup(kTEXT_ACCOUNT_DROP_MESSAGE,
            () => NetworkManager.Instance.ReqAccountDrop(SignOutAndRestart, () => SDebug.LogWarning("UISetting: the account was not deleted")), null);
    }

    /// <summary>
    /// Static, so it still works as a late network callback when the screen has gone. LOGIN_TYPE
    /// has to be cleared and saved before the restart, or the next run would read the old login
    /// type.
    /// </summary>
    public static void SignOutAndRestart()
    {
        if (FirebaseManager.HasInstance) FirebaseManager.Instance.SignOut();
        Settings.LOGIN_TYPE = SettingData.kLOGIN_TYPE.None;
        Save();
        SettingLinks.Restart();
    }

    // ---- language, support, reset, purchase restore ----

    public void OnTouchLanguage()
    {
        Play(SoundManager.kSFX.CONFIRM);
        GameManager.Instance.Push<UILanguagePopup>(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP);
    }

    public void OnTouchInquiry()
    {
        Play(SoundManager.kSFX.CONFIRM);
        var url = BuildInquiryURL();
        if (url != null) SettingLinks.OpenURL(url);
    }

    /// <summary>
    /// The pattern is anchored at both ends and needs a dot followed by at least two letters at the
    /// end. An appended "?cc=" part fails, because "?" is in none of the character classes.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9._%+-]+@[A-Za-z0-9.-]+\.[A-Za-z]{2,}$")]
    private static partial Regex MailAddress();

    /// <summary>
    /// The support mail as a "mailto:" address with its subject and body escaped; null when the address text is not
    /// a plain mail address (it comes from a text table, and nothing else may ride along in the URL).
    /// </summary>
    public static string? BuildInquiryURL()
    {
        // Trimming matters beyond tidiness: "$" also matches before a final line feed, which is
        // removed here.
        var address = SettingLinks.BundleText(kTEXT_MAIL_ADDRESS).Trim();
        if (!MailAddress().IsMatch(address))
        {
            SDebug.LogWarning($"UISetting: the support address '{address}' is not a mail address; no mail composed");
            return null;
        }
        // Joined without a separator, so any spacing or line break has to be in the texts
        // themselves.
        var body = string.Concat(kTEXT_MAIL_BODY.Select(SettingLinks.BundleText));
        var uuid = NetworkManager.Instance.GetUUID();
        // 0 is reported when no bundle manager exists, so the mail can still be composed.
        int bundleVersion = BundleManager.HasInstance ? BundleManager.Instance.m_BundleVersion : 0;
        return UtilManager.Instance.BuildMailURL(address, SettingLinks.BundleText(kTEXT_MAIL_SUBJECT), body, uuid,
            Settings.LOGIN_TYPE.ToString(), bundleVersion);
    }

    public void OnTouchReset()
    {
        if (SettingLinks.IsStoryPlaying())
        {
            Play(SoundManager.kSFX.LOCKED);
            return;
        }
        Play(SoundManager.kSFX.CONFIRM);
        PopupManager.Instance.ShowYesNoPopup(kTEXT_STORY_RESET_POPUP, () => NetworkManager.Instance.ReqResetStory(OnResetStory), null);
    }

    /// <summary>
    /// Runs when the reset request completes. It refreshes the lobby and room displays that depend
    /// on story progress, then closes the selector, the package pop-up and this screen.
    /// </summary>
    private void OnResetStory()
    {
        var game = GameManager.Instance;
        game.Notify<UILobby>(UILobby.kNOTIFY.UpdatePackageIcon);
        game.Notify<UILobby>(UILobby.kNOTIFY.UpdateStoryButton);
        game.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateThumbnail);
        game.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
        game.Pop<UISpecialSelector>();
        game.Pop(LobbyScreens.GetLayerType(Constants.kPREFAB_UI_LOBBY_PACKAGE_POPUP));
        // The player may have closed the screen while the request was under way, so it is popped
        // only if it still exists.
        if (!IsDestroyed) game.Pop(this);
    }

    /// <summary>Purchases are restored by the store at start; this button only answers the touch.</summary>
    public void OnTouchRestore() => Play(SoundManager.kSFX.CONFIRM);

    // ---- privacy page ----

    public void OnTouchPrivacy()
    {
        Play(SoundManager.kSFX.CONFIRM);
        ShowPage(privacy: true);
    }

    public void OnTouchDefault()
    {
        Play(SoundManager.kSFX.CONFIRM);
        ShowPage(privacy: false);
    }

    /// <summary>
    /// Exactly one page is active after this, and the ad information panel starts closed on each
    /// page change.
    /// </summary>
    private void ShowPage(bool privacy)
    {
        m_RootOfDefault?.SetActive(!privacy);
        m_RootOfPrivacy?.SetActive(privacy);
        m_RootOfPersonalAdInfo?.SetActive(false);
    }

    public bool IsPrivacyPage => m_RootOfPrivacy != null && m_RootOfPrivacy.ActiveSelf;

    public void OnTouchPersonalAdInfo()
    {
        Play(SoundManager.kSFX.CONFIRM);
        // When the panel is null, "?." skips the argument too, so the inner ActiveSelf read cannot
        // throw.
        m_RootOfPersonalAdInfo?.SetActive(!m_RootOfPersonalAdInfo.ActiveSelf);
    }

    public void OnTouchPersonalAd()
    {
        Play(SoundManager.kSFX.CONFIRM);
        // Switching off takes effect at once, while switching on asks first. Declining needs no
        // undo, since nothing changes before ApplyPersonalAd.
        if (m_IsPersonalAd) ApplyPersonalAd(false);
        else PopupManager.Instance.ShowYesNoPopup(kTEXT_PERSONAL_AD_QUESTION, () => ApplyPersonalAd(true), null);
    }

    private void ApplyPersonalAd(bool isOn)
    {
        // Set before ShowPersonalAd, which draws from this flag and not from the stored setting.
        m_IsPersonalAd = isOn;
        ShowPersonalAd();
        Settings.IS_PERSONAL_AD = isOn;
        Save();
        // The consent goes out after the choice is saved, so both carry the same value.
        SettingLinks.SetAdConsent(isOn);
    }

    private void ShowPersonalAd()
    {
        m_RootOfActivePersonalAd?.SetActive(m_IsPersonalAd);
        m_RootOfDeactivePersonalAd?.SetActive(!m_IsPersonalAd);
        if (m_LabelOfPersonalAd != null)
            m_LabelOfPersonalAd.Text = SettingLinks.BundleText(m_IsPersonalAd ? kTEXT_PERSONAL_AD_ON : kTEXT_PERSONAL_AD_OFF);
    }

    public void OnTouchDoNotSell()
    {
        Play(SoundManager.kSFX.CONFIRM);
        // The page opens only on a yes, and the language is read at that moment, not when the
        // question appears.
        PopupManager.Instance.ShowYesNoPopup(kTEXT_DO_NOT_SELL_QUESTION, () => OpenPage(IsKorean ? Setting.kCCPA_URL : Setting.kCCPA_EN_URL), null);
    }

    public void OnTouchToS()
    {
        Play(SoundManager.kSFX.CONFIRM);
        OpenPage(IsKorean ? Setting.kTERMS_URL : Setting.kTERMS_EN_URL);
    }

    public void OnTouchPrivacyPolicy()
    {
        Play(SoundManager.kSFX.CONFIRM);
        OpenPage(IsKorean ? Setting.kPRIVACY_URL : Setting.kPRIVACY_EN_URL);
    }

    /// <summary>
    /// The current language is compared by name, so it has to be spelled like the enum member,
    /// "Korean"; any other value selects the English pages.
    /// </summary>
    private static bool IsKorean => LocalizationSettings.Instance.GetCurrentLanguage() == nameof(SystemLanguage.Korean);

    // Only web pages: the address comes from a settings file, and nothing else may be started from it.
    private static void OpenPage(string url)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            SDebug.LogWarning($"UISetting: '{url}' is not a web page; nothing opened");
            return;
        }
        // Opens the address as parsed, not the raw text, so what was checked is what gets opened.
        SettingLinks.OpenURL(uri.AbsoluteUri);
    }

    // ---- closing ----

    public void OnTouchClose()
    {
        Play(SoundManager.kSFX.CANCEL);
        GameManager.Instance.Pop(this);
    }

    public override void OnEscapeEvent() => OnTouchClose();

    public override void DisposeObject()
    {
        // The switches once more as the check marks show them, so nothing touched on this screen is lost.
        if (DataManager.HasInstance)
        {
            var setting = Settings;
            // Both volumes come from the flags, which are false until Initialization has run;
            // disposing earlier would store 0 for each.
            setting.BGM_VOLUMN = m_IsActiveBGM ? 1f : 0f;
            setting.SFX_VOLUMN = m_IsActiveSFX ? 1f : 0f;
            Save();
            if (StoryManager.HasInstance) StoryManager.Instance.UpdateVibrate();
            if (SoundManager.HasInstance) SoundManager.Instance.ApplySettingVolume(setting);
        }
        // Comes last, after the settings are saved and the managers updated, so that work happens
        // while the layer is still intact.
        base.DisposeObject();
    }
}
