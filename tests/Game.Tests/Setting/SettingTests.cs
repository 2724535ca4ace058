/*
 * Tests the settings screen by calling its OnTouch handlers on a SettingScene, then compares the
 * live SettingData, the copy PreferenceManager loads back and what the hooks recorded. Actions
 * that ask first go on through Press, and those that need the server wait until the test answers
 * the recorded call. The second class checks that SettingInstall links the title's button to the
 * same screen. Tests that replace a static the scene does not manage, such as UISetting.Setting,
 * restore it in a finally block.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Setting;

public sealed class SettingTests
{
    // Music and effects flip first and then confirm; notifications and vibration confirm when now on, cancel when off.
    // An effect switched off silences its own confirmation.
    [Theory]
    [InlineData("BGM", true, new[] { SoundManager.kSFX.CONFIRM })]
    [InlineData("BGM", false, new[] { SoundManager.kSFX.CONFIRM })]
    [InlineData("SFX", true, new SoundManager.kSFX[0])]
    [InlineData("SFX", false, new[] { SoundManager.kSFX.CONFIRM })]
    [InlineData("Push", true, new[] { SoundManager.kSFX.CANCEL })]
    [InlineData("Push", false, new[] { SoundManager.kSFX.CONFIRM })]
    [InlineData("VIB", true, new[] { SoundManager.kSFX.CANCEL })]
    [InlineData("VIB", false, new[] { SoundManager.kSFX.CONFIRM })]
    public void A_switch_flips_saves_at_once_and_sounds_by_its_new_state(string which, bool wasOn, SoundManager.kSFX[] sounds)
    {
        using var s = new SettingScene();
        var setting = s.Setting;
        // Only the switch under test starts in the wasOn state; the others start on. For "Push"
        // with wasOn false, PUSH becomes false || false, so off, while VIB becomes true || false,
        // so on. Keeping effects on in the other rows matters, because a silent SFX switch would
        // swallow the sound they expect.
        setting.BGM_VOLUMN = which == "BGM" && !wasOn ? 0f : 1f;
        setting.SFX_VOLUMN = which == "SFX" && !wasOn ? 0f : 1f;
        setting.PUSH = which != "Push" || wasOn;
        setting.VIB = which != "VIB" || wasOn;
        // Opened only after the record is set, so that the check marks start from these values.
        var screen = s.Open();
        switch (which)
        {
            case "BGM": screen.OnTouchBGM(); break;
            case "SFX": screen.OnTouchSFX(); break;
            case "Push": screen.OnTouchPush(); break;
            default: screen.OnTouchVIB(); break;
        }
        Assert.Equal(sounds, s.Effects);
        // What the device keeps is the new state, read back from the store as the next start would.
        var stored = PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None);
        bool now = which switch
        {
            "BGM" => stored.BGM_VOLUMN != 0f,
            "SFX" => stored.SFX_VOLUMN != 0f,
            "Push" => stored.PUSH,
            _ => stored.VIB,
        };
        Assert.Equal(!wasOn, now);
        // The check mark is tested apart from the stored value because closing the screen writes
        // the marks back; a mark left behind would undo the switch.
        var check = which switch
        {
            "BGM" => screen.m_RootOfCheckBGM,
            "SFX" => screen.m_RootOfCheckSFX,
            "Push" => screen.m_RootOfCheckPush,
            _ => screen.m_RootOfCheckVibrate,
        };
        Assert.Equal(!wasOn, check!.ActiveSelf);
    }

    /// <summary>
    /// Three states, not two: without a sign-in the restore and delete buttons are hidden, a guest
    /// gets them and may link, and a Google account keeps them but finds linking locked, since it
    /// is linked already.
    /// </summary>
    [Theory]
    [InlineData(SettingData.kLOGIN_TYPE.None, false, SoundManager.kSFX.LOCKED)]
    [InlineData(SettingData.kLOGIN_TYPE.Guest, true, SoundManager.kSFX.CONFIRM)]
    [InlineData(SettingData.kLOGIN_TYPE.Google, true, SoundManager.kSFX.LOCKED)]
    public void Account_buttons_follow_the_sign_in(SettingData.kLOGIN_TYPE login, bool hasAccountButtons, SoundManager.kSFX linkSound)
    {
        using var s = new SettingScene(login);
        var screen = s.Open();
        Assert.Equal(hasAccountButtons, screen.m_RootOfRestore!.ActiveSelf);
        Assert.Equal(hasAccountButtons, screen.m_RootOfAccountDrop!.ActiveSelf);
        bool isGuest = login == SettingData.kLOGIN_TYPE.Guest;
        Assert.Equal(isGuest ? screen.m_SpriteColorOfEnableButton : screen.m_SpriteColorOfDisableButton, screen.m_SpriteOfAosAccountLink!.Color);
        screen.OnTouchAccountLink();
        Assert.Equal(linkSound, s.Effects.Last());
        Assert.Equal(isGuest, s.Game.HasKey<UIAccountLink>());
    }

    [Fact]
    public void During_a_story_the_reset_looks_disabled_and_only_answers_locked()
    {
        using var s = new SettingScene { IsStoryPlaying = true };
        var screen = s.Open();
        Assert.Equal(screen.m_SpriteColorOfDisableButton, screen.m_SpriteOfResetButtonAOS!.Color);
        screen.OnTouchReset();
        Assert.Equal(new[] { SoundManager.kSFX.LOCKED }, s.Effects);
        // Being locked means that neither the question nor a request appears, not just that the
        // colour differs.
        Assert.Null(s.Popup);
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void A_confirmed_story_reset_asks_the_server_and_closes_the_settings_once_it_answered()
    {
        using var s = new SettingScene();
        var screen = s.Open();
        Assert.Equal(screen.m_SpriteColorOfEnableButton, screen.m_SpriteOfResetButtonAOS!.Color);
        // The touch only raises the question; the request goes out after OK.
        screen.OnTouchReset();
        s.Press("OK");
        Assert.Equal("story", s.Calls.Single().Name);
        Assert.Equal(Constants.kAPI_TYPE_STORY_RESET, (int)JsonNode.Parse(s.Calls[0].Data)!["API_TYPE"]!);
        // The screen stays open while the request is under way, so closing is tied to the reply
        // and not to the press.
        Assert.True(s.Game.HasKey<UISetting>());
        s.Answer();
        Assert.False(s.Game.HasKey<UISetting>());
    }

    [Theory]
    [InlineData(false, true, SettingData.kLOGIN_TYPE.None)]
    [InlineData(true, false, SettingData.kLOGIN_TYPE.Guest)]
    public void An_account_deletion_signs_out_and_restarts_only_when_the_server_deleted_it(bool fails, bool restarts, SettingData.kLOGIN_TYPE after)
    {
        using var s = new SettingScene();
        s.Open().OnTouchAccountDrop();
        s.Press("OK");
        Assert.Equal("user", s.Calls.Single().Name);
        // Both outcomes arrive from a worker, so frames are run below before their effect is
        // checked. After a failure the player must still be a guest with no restart, or an account
        // that still exists would be lost from the device.
        if (fails) s.Calls[0].FailFromWorker();
        else s.Calls[0].AnswerFromWorker("""{ "RESULT": 1 }""");
        s.S.Frames(2);
        Assert.Equal(restarts ? 1 : 0, s.Restarts);
        Assert.Equal(after, s.Setting.LOGIN_TYPE);
    }

    [Fact]
    public void The_support_mail_is_a_mailto_address_with_the_subject_and_body_escaped()
    {
        using var s = new SettingScene();
        s.Open().OnTouchInquiry();
        var url = Assert.Single(s.Urls);
        // "Help & support" becomes Help%20%26%20support; a bare "&" would end the subject there.
        Assert.StartsWith("mailto:help@brindle.example?subject=Help%20%26%20support&body=", url);
        // The 6 is the length of "&body=", so the slice starts at the body's first character.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        // The three texts 7503 to 7505 are joined in order, and unescaping must give back their
        // "=" and "&" unchanged.
        Assert.Contains("Hi, a=b&c thanks", body);
        Assert.Contains("ID : uid-test-0001", body);
        Assert.Contains("LOGIN : Guest", body);
        // Only one "&": the body's own "&" travels escaped.
        Assert.Single(url.Split('&').Skip(1));
    }

    /// <summary>
    /// The first row holds a valid address followed by a query, which would add its own cc to the
    /// mail; the others are no address at all. No link is opened for any of them, not even a
    /// shortened one.
    /// </summary>
    [Theory]
    [InlineData("help@brindle.example?cc=all@x.example")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_support_address_that_is_not_a_plain_address_composes_nothing(string address)
    {
        using var s = new SettingScene();
        TextManager.Instance.m_DicBundleText[UISetting.kTEXT_MAIL_ADDRESS] = address;
        s.Open().OnTouchInquiry();
        Assert.Empty(s.Urls);
    }

    [Fact]
    public void Personalised_adverts_go_off_at_once_and_on_only_after_the_question()
    {
        using var s = new SettingScene();
        s.Setting.IS_PERSONAL_AD = true;
        var screen = s.Open();
        Assert.Equal("Ads: On", screen.m_LabelOfPersonalAd!.Text);
        screen.OnTouchPersonalAd();
        // Turning adverts off needs no question: consent, label and stored record have changed by
        // the time the touch returns.
        Assert.Equal(new[] { false }, s.Consents);
        Assert.Equal("Ads: Off", screen.m_LabelOfPersonalAd.Text);
        Assert.False(PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None).IS_PERSONAL_AD);

        screen.OnTouchPersonalAd();
        // The second touch has only asked, so the list still holds the single false; the true
        // arrives with OK.
        Assert.Equal(new[] { false }, s.Consents);
        s.Press("OK");
        Assert.Equal(new[] { false, true }, s.Consents);
        Assert.True(screen.m_RootOfActivePersonalAd!.ActiveSelf);
        Assert.True(PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None).IS_PERSONAL_AD);
    }

    [Fact]
    public void The_pages_open_only_as_web_addresses_in_the_players_language()
    {
        using var s = new SettingScene();
        // The English privacy link is a file address, so touching it must open nothing, which is
        // why only the terms address is expected below. The scene starts in English, so the
        // English terms are chosen although Korean ones are set too.
        UISetting.Setting = new UISetting.Links { kTERMS_URL = "https://x.example/ko/terms", kTERMS_EN_URL = "https://x.example/en/terms", kPRIVACY_EN_URL = "file:///etc/passwd" };
        try
        {
            var screen = s.Open();
            screen.OnTouchPrivacy();
            Assert.True(screen.IsPrivacyPage);
            screen.OnTouchToS();
            screen.OnTouchPrivacyPolicy();
            Assert.Equal(new[] { "https://x.example/en/terms" }, s.Urls);
            // The language is read at each touch: the screen that is already open switches to the
            // Korean address without being reopened.
            LocalizationSettings.Instance.SaveData("Korean");
            screen.OnTouchToS();
            Assert.Equal("https://x.example/ko/terms", s.Urls[^1]);
            screen.OnTouchDefault();
            Assert.False(screen.IsPrivacyPage);
        }
        finally { UISetting.Setting = null!; }
    }

    [Fact]
    public void Closing_writes_the_switches_back_from_the_check_marks()
    {
        using var s = new SettingScene();
        var screen = s.Open();
        // Music is on when the screen opens, so this touch turns it off and clears its check mark,
        // which the 0 expected at the end relies on.
        screen.OnTouchBGM();
        // Something else changed the record behind the screen's back; the screen's check marks win.
        s.Setting.BGM_VOLUMN = 1f;
        screen.OnTouchClose();
        Assert.False(s.Game.HasKey<UISetting>());
        // Loaded from the store rather than read from the live record, so it proves that closing
        // also saved.
        Assert.Equal(0f, PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None).BGM_VOLUMN);
    }
}

public sealed class SettingInstallTests
{
    [Fact]
    public void After_the_install_the_titles_setting_button_opens_the_settings()
    {
        using var s = new SettingScene();
        // The hook is static and outlives the scene, so the earlier value is kept and put back
        // even when an assertion fails.
        var before = UITitle.OpenSetting;
        try
        {
            SettingInstall.Install();
            // Calls the hook directly, as the title's button would, so no title screen has to be
            // open.
            UITitle.OpenSetting!();
            Assert.True(s.Game.HasKey<UISetting>());
        }
        finally { UITitle.OpenSetting = before; }
    }
}
