/*
 * Tests the language, restore and account-link pop-ups on a SettingScene. A test pushes a pop-up
 * through the GameManager, calls its touch handlers directly and checks what the scene recorded:
 * restarts, sounds, toasts and calls to the fake back end. Toast texts go into TextManager before
 * the touch that shows them. Server replies are given by hand with Answer, so the state between
 * request and reply can be checked too.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Setting;

public sealed class AccountPopupTests
{
    [Fact]
    public void The_language_pop_up_lists_every_language_and_marks_the_current_one()
    {
        using var s = new SettingScene();
        var popup = s.Game.Push<UILanguagePopup>(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP)!;
        // The expected names come from the settings' own list, and the sequence comparison checks
        // their order as well.
        var names = LocalizationSettings.Instance.GetLanguageDataList().Select(d => d.m_Language.ToString());
        Assert.Equal(names, popup.m_ListOfLanguageSlot.Select(slot => slot.CachedSceneObject.Name));
        Assert.Equal(8, popup.m_ListOfLanguageSlot.Count);
        // Comparing the whole filtered list fails when no slot is marked and also when two are.
        Assert.Equal(new[] { "English" }, popup.m_ListOfLanguageSlot.Where(slot => slot.IsSelected).Select(slot => slot.m_LabelOfSlot!.Text));
        var korean = popup.m_ListOfLanguageSlot.Single(slot => slot.m_Data!.m_Language == SystemLanguage.Korean);
        Assert.Equal("한국어", korean.m_LabelOfSlot!.Text);

        // A touch only moves the mark; storing the choice waits for OnTouchConfirm, as the refused
        // Turkish case below shows.
        korean.OnTouchSlot();
        Assert.Equal(new[] { "Korean" }, popup.m_ListOfLanguageSlot.Where(slot => slot.IsSelected).Select(slot => slot.CachedSceneObject.Name));
        Assert.Equal(UIArt.kROSE, korean.m_SpriteOfSlot!.Color);
    }

    [Fact]
    public void Confirming_the_current_language_just_closes()
    {
        using var s = new SettingScene();
        var popup = s.Game.Push<UILanguagePopup>(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP)!;
        popup.OnTouchConfirm();
        Assert.False(s.Game.HasKey<UILanguagePopup>());
        Assert.Equal(0, s.Restarts);
        // English is what SettingScene saved when it was built, so confirming has left it
        // untouched.
        Assert.Equal("English", LocalizationSettings.Instance.GetSaveData());
    }

    [Theory]
    [InlineData(false, 1, "Turkish")]
    [InlineData(true, 0, "English")]
    public void Another_language_is_stored_and_restarts_the_game_but_not_during_a_story(bool playing, int restarts, string stored)
    {
        using var s = new SettingScene();
        TextManager.Instance.m_DicBundleText[UILanguagePopup.kTEXT_CANNOT_LANGUAGE_IN_EPISODE] = "Not during a story.";
        var popup = s.Game.Push<UILanguagePopup>(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP)!;
        popup.m_ListOfLanguageSlot.Single(slot => slot.m_Data!.m_Language == SystemLanguage.Turkish).OnTouchSlot();
        // The story starts after the pop-up is open and the slot is chosen, so the refusal has to
        // be decided when confirming, not when opening.
        s.IsStoryPlaying = playing;
        popup.OnTouchConfirm();
        Assert.Equal(restarts, s.Restarts);
        Assert.Equal(stored, LocalizationSettings.Instance.GetSaveData());
        Assert.Equal(playing ? new[] { "Not during a story." } : Array.Empty<string>(), s.Toasts());
    }

    /// <summary>
    /// Four rows pair a bad id with a good code, and "abc123" with an empty code shows that the
    /// code is checked as well. The Korean row must be refused although char.IsLetter accepts those
    /// characters. A dash is refused in the id but allowed in the code, as the next test sends
    /// "ABCD-EFGH".
    /// </summary>
    [Theory]
    [InlineData("abc-123", "ABCD")]
    [InlineData("   ", "ABCD")]
    [InlineData("abc123", "")]
    [InlineData("abc 123", "ABCD")]
    [InlineData("이름", "ABCD")]
    public void A_restore_with_an_id_or_code_that_is_not_letters_and_digits_is_refused_before_any_request(string uuid, string code)
    {
        using var s = new SettingScene();
        TextManager.Instance.m_DicBundleText[UIRestoreAccount.kTEXT_INVALID_UUID] = "Letters and numbers only.";
        var popup = s.Game.Push<UIRestoreAccount>(Constants.kPREFAB_UI_RESTORE_ACCOUNT)!;
        popup.OnTouchRestore(uuid, code);
        Assert.Empty(s.Calls);
        Assert.Equal(new[] { SoundManager.kSFX.CANCEL }, s.Effects);
        Assert.Equal(new[] { "Letters and numbers only." }, s.Toasts());
    }

    [Fact]
    public void A_restore_sends_the_id_and_code_and_restarts_once_the_player_read_the_answer()
    {
        using var s = new SettingScene();
        TextManager.Instance.m_DicBundleText[UIRestoreAccount.kTEXT_RESTORE_SUCCESS] = "Restored.";
        var popup = s.Game.Push<UIRestoreAccount>(Constants.kPREFAB_UI_RESTORE_ACCOUNT)!;
        Assert.Equal("uid-test-0001", popup.m_LabelOfMyUUID!.Text);
        // Spaces around the id are trimmed, so "  Other42 " is sent as "Other42", whereas a space
        // inside it, as in "abc 123" above, is refused.
        popup.OnTouchRestore("  Other42 ", "ABCD-EFGH");
        var request = JsonNode.Parse(s.Calls.Single().Data)!;
        Assert.Equal(("Other42", "ABCD-EFGH"), ((string)request["TARGET_UUID"]!, (string)request["RECOVERY_CODE"]!));
        s.Answer("""{ "RESULT": 1, "SIGN_IN": { "uid": "Other42", "idToken": "i", "refreshToken": "r", "expiresIn": 3600 } }""");
        // The reply alone must not restart the game, or the player would never see the message;
        // the restart hangs on the OK button.
        Assert.Equal(0, s.Restarts);
        Assert.Equal("Restored.", s.Popup!.MainText);
        s.Press("OK");
        Assert.Equal(1, s.Restarts);
    }

    [Fact]
    public void A_restore_during_a_story_is_refused_with_its_toast()
    {
        using var s = new SettingScene { IsStoryPlaying = true };
        TextManager.Instance.m_DicBundleText[UIRestoreAccount.kTEXT_CANNOT_RESTORE_IN_EPISODE] = "Not during a story.";
        // Both values are well formed, so only the running story can be the reason for the
        // refusal.
        s.Game.Push<UIRestoreAccount>(Constants.kPREFAB_UI_RESTORE_ACCOUNT)!.OnTouchRestore("Other42", "ABCD");
        Assert.Empty(s.Calls);
        Assert.Equal(new[] { "Not during a story." }, s.Toasts());
    }

    [Fact]
    public void The_recovery_code_shows_in_groups_and_leaves_with_the_pop_up()
    {
        using var s = new SettingScene();
        var popup = s.Game.Push<UIRestoreAccount>(Constants.kPREFAB_UI_RESTORE_ACCOUNT)!;
        popup.OnTouchIssueCode();
        // Single also proves that opening the pop-up sends nothing by itself; only the issue
        // button does.
        Assert.Equal(NetworkManager.kAPI_TYPE_ISSUE_RECOVERY_CODE, (int)JsonNode.Parse(s.Calls.Single().Data)!["API_TYPE"]!);
        s.Answer("""{ "RECOVERY_CODE": "ABCDEFGHJKLMNPQR" }""");
        // The server sends 16 characters in one run, and the pop-up splits them into four groups
        // of four.
        Assert.Equal("ABCD-EFGH-JKLM-NPQR", popup.m_LabelOfMyCode!.Text);
        // Kept in a local so that the same label can be read after the pop-up is gone; closing
        // must have emptied it, so the code doesn't linger.
        var label = popup.m_LabelOfMyCode;
        s.Game.Pop<UIRestoreAccount>();
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// Each refused row breaks one rule: a password of five characters, no "@", two of them,
    /// nothing after it, a space, or a colon. The rows show that five characters are too few and
    /// ten are enough, not where the limit lies.
    /// </summary>
    [Theory]
    [InlineData("mina@example.com", "longenough", true)]
    [InlineData("mina@example.com", "short", false)]
    [InlineData("mina.example.com", "longenough", false)]
    [InlineData("mi@na@example.com", "longenough", false)]
    [InlineData("mina@", "longenough", false)]
    [InlineData("mi na@example.com", "longenough", false)]
    [InlineData("mina:x@example.com", "longenough", false)]
    public void Credentials_are_checked_as_the_server_would(string email, string password, bool valid) =>
        Assert.Equal(valid, UIAccountLink.IsValidCredential(email, password));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_providers_button_shows_only_when_the_server_has_one(bool hasProvider, bool shown)
    {
        using var s = new SettingScene { HasProvider = hasProvider };
        // The scene's provider check calls back at once, so the button's state is settled when
        // Push returns and no frames are needed.
        var popup = s.Game.Push<UIAccountLink>(Constants.kPREFAB_UI_SETTING_ACCOUNT_LINK)!;
        Assert.Equal(shown, popup.IsGoogleShown);
    }

    [Fact]
    public void The_password_field_never_shows_the_password()
    {
        using var s = new SettingScene();
        var popup = s.Game.Push<UIAccountLink>(Constants.kPREFAB_UI_SETTING_ACCOUNT_LINK)!;
        popup.m_InputOfPassword!.Value = "secret-pass";
        // The field's Value takes the typed text while its label gets one star per character, 11
        // here.
        Assert.Equal(new string('*', "secret-pass".Length), popup.m_InputOfPassword.Label!.Text);
        Assert.DoesNotContain("secret", popup.m_InputOfPassword.Label.Text);
    }
}
