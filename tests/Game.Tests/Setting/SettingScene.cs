/*
 * Builds a ServerScene with records, fills in the texts the settings screens read and points the
 * static SettingLinks hooks at this object's lists, counter and flags. A test opens a screen with
 * Open or Game.Push, touches it and reads what was recorded; Press taps a pop-up's button and
 * Answer completes the latest server call. The hooks and the language are shared statics, so a
 * scene must be disposed before the next is built.
 */
using Game.Tests.Server;

namespace Game.Tests.Setting;

/// <summary>
/// The start scene over the fake back end, signed in as a guest, with the settings screens' hooks recording what
/// they asked for: sounds, restarts, opened URLs, consent changes. A story can be made to play.
/// </summary>
internal sealed class SettingScene : IDisposable
{
    public ServerScene S { get; }
    public List<SoundManager.kSFX> Effects { get; } = new();
    public List<string> Urls { get; } = new();
    public List<bool> Consents { get; } = new();
    public int Restarts;
    /// <summary>
    /// The hook reads this flag when it is called, so a test can start a story while a screen is
    /// already open.
    /// </summary>
    public bool IsStoryPlaying;
    public bool HasProvider;

    public SettingScene(SettingData.kLOGIN_TYPE login = SettingData.kLOGIN_TYPE.Guest)
    {
        S = new ServerScene().WithRecords();
        S.Data.SettingData.LOGIN_TYPE = login;
        var text = TextManager.Instance.m_DicBundleText;
        text[999] = "Cancel";
        text[1000] = "OK";
        text[UISetting.kTEXT_MAIL_ADDRESS] = "help@brindle.example";
        // The "&" here and the "a=b&c" below would break a mailto link that did not escape them.
        text[UISetting.kTEXT_MAIL_SUBJECT] = "Help & support";
        text[7503] = "Hi, ";
        text[7504] = "a=b&c ";
        text[7505] = "thanks";
        text[UISetting.kTEXT_PERSONAL_AD_ON] = "Ads: On";
        text[UISetting.kTEXT_PERSONAL_AD_OFF] = "Ads: Off";
        text[10072] = "English";
        text[10071] = "한국어";
        // Has to come before the assignments, which it would otherwise undo.
        SettingLinks.Reset();
        SettingLinks.PlayEffect = Effects.Add;
        SettingLinks.Restart = () => Restarts++;
        SettingLinks.OpenURL = Urls.Add;
        SettingLinks.SetAdConsent = Consents.Add;
        SettingLinks.HideBanner = static () => { };
        SettingLinks.IsStoryPlaying = () => IsStoryPlaying;
        SettingLinks.CheckIdentityProvider = callback => callback(HasProvider);
        LocalizationSettings.Reset();
        // Fixes the current language, so that no test depends on the machine's own or on one saved
        // earlier.
        LocalizationSettings.Instance.SaveData("English");
    }

    public GameManager Game => S.Game;
    public SettingData Setting => S.Data.SettingData;
    public IReadOnlyList<FakeCall> Calls => S.Functions.Calls;

    public UISetting Open() => Game.Push<UISetting>(Constants.kPREFAB_UI_SETTING)!;

    public UIPopUp? Popup => S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIPopUp>().FirstOrDefault(p => p.IsShowing);

    /// <summary>Touches the pop-up's button with this caption.</summary>
    public void Press(string caption)
    {
        var popup = Popup ?? throw new InvalidOperationException("no pop-up is open");
        // The pop-up takes touches once it has come up.
        S.Frames(2);
        S.Popups.Tap(S.Popups.Button(popup, caption));
        S.Frames(30);
    }

    public List<string> Toasts() =>
        S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIToast>().Where(t => t.IsShowing).Select(t => t.m_LabelText!.Text).ToList();

    public void Answer(string text = "{}") => S.AnswerLast(text, frames: 2);

    public void Dispose()
    {
        // Screens close while the hooks still point at this scene, the pop-ups before the settings
        // screen. The loop pops all four types whether or not they are open.
        foreach (var type in new[] { typeof(UILanguagePopup), typeof(UIAccountLink), typeof(UIRestoreAccount), typeof(UISetting) })
            Game.Pop(type);
        SettingLinks.Reset();
        LocalizationSettings.Reset();
        S.Dispose();
    }
}
