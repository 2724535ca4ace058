/*
 * Plays through the mail pop-up against a fake back end: opening, reading, claiming, deleting and
 * the question asked before a bought advert removal is claimed. A test opens a pop-up through
 * MailScene, touches its button, inspects the recorded request and then supplies the server's
 * answer. Nothing changes on screen until that answer arrives, so the checks before and after
 * Answer are separate on purpose. Sounds, item pop-ups and opened links are read from the scene's
 * lists.
 */
using Xunit;
using static Game.Tests.Mail.MailScene;

namespace Game.Tests.Mail;

public sealed class MailPopupTests
{
    /// <summary>
    /// Both item entries carry the total after the claim, not the gain: with 3 gems held and 100 in
    /// the mail, gemsAfter is 103, while the item pop-up must still say 100. The OBTAIN_DT marks
    /// the mail as claimed.
    /// </summary>
    private static string ClaimAnswer(long id, int gemsAfter) =>
        $$"""{ "OBTAIN_ITEM": { "200": { "QTY": {{gemsAfter}} } }, "ITEM": { "200": { "QTY": {{gemsAfter}} } }, "MAIL": { "{{id}}": { "OBTAIN_DT": 20, "OPEN_DT": 20 } } }""";

    [Fact]
    public void Touching_an_unread_mail_reads_it_on_the_server_then_opens_it()
    {
        using var s = new MailScene();
        var mail = s.OpenMailbox();
        s.Slot(mail, kGIFT).OnTouch();
        var request = s.LastRequest;
        Assert.Equal(Constants.kAPI_TYPE_MAIL_OPEN, (int)request["API_TYPE"]!);
        Assert.Equal(kGIFT.ToString(), (string)request["MAIL_ID"]!);
        // The pop-up waits for the server, so no unread mail is shown before its reading is
        // recorded.
        Assert.False(s.Game.HasKey<UIMailPopup>());

        s.Answer($$"""{ "MAIL": { "{{kGIFT}}": { "OPEN_DT": 9 } } }""");
        var popup = s.Game.GetObject<UIMailPopup>()!;
        // The pop-up must hold the very record in the user data, not a copy, so that later answers
        // for that mail reach it.
        Assert.Same(s.MailOf(kGIFT), popup.m_Data);
        Assert.Equal(("Title 1001", "Message 1001", "Claim"), (popup.m_LabelOfTitle!.Text, popup.m_LabelOfMessage!.Text, popup.m_LabelOfButton!.Text));
        Assert.Equal(new[] { (200, 100, false) }, Rewards(popup));
        Assert.Equal(new[] { SoundManager.kSFX.CONFIRM }, s.Effects);
    }

    [Fact]
    public void A_read_mail_opens_without_a_request()
    {
        using var s = new MailScene();
        s.Slot(s.OpenMailbox(), kNOTICE).OnTouch();
        Assert.Empty(s.Calls);
        var popup = s.Game.GetObject<UIMailPopup>()!;
        Assert.False(popup.m_RootOfReward!.ActiveSelf);
        Assert.Equal("Close", popup.m_LabelOfButton!.Text);
    }

    [Fact]
    public void Claiming_one_mail_shows_its_items_opens_its_page_greys_its_rewards_and_then_the_button_deletes_it()
    {
        var texts = """{ "LANGUAGE": "English", "TITLE": "Event", "MESSAGE": "See the page", "OPEN_URL": "https://brindle.example/event" }""";
        // The end time is sent in Unix milliseconds. The expected text is formatted with the
        // machine's own culture, so the test does not depend on regional settings.
        long end = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeMilliseconds();
        using var s = new MailScene(Entry(42, open: 5, rewards: Gems(100), texts: texts, extra: $""", "STDT": 1, "EDDT": {end} """));
        var mail = s.OpenMailbox();
        var popup = s.OpenPopup(42);
        string date = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc).ToString("G", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal($"Expires {date} (GMT)", popup.m_LabelOfExpire!.Text);

        popup.OnTouch();
        Assert.Equal(Constants.kAPI_TYPE_MAIL_OBTAIN, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal("42", (string)s.LastRequest["MAIL_ID"]!);
        // The reward sound comes with the touch itself, while the browser stays closed until the
        // claim is answered.
        Assert.Equal(new[] { SoundManager.kSFX.REWARD }, s.Effects);
        Assert.Empty(s.Browser);

        s.Answer(ClaimAnswer(42, 103));
        Assert.Equal(new[] { (200, 100) }, Assert.Single(s.ItemPopups));
        Assert.Equal(new[] { "https://brindle.example/event" }, s.Browser);
        // The pop-up stays open after a claim: the rewards turn grey and the button, now with
        // nothing left to claim, changes its role to deleting.
        Assert.Equal(new[] { (200, 100, true) }, Rewards(popup));
        Assert.Equal("Close", popup.m_LabelOfButton!.Text);
        Assert.False(mail.m_List.Single().HasRedDot);

        int calls = s.Calls.Count;
        // The same button is touched a second time. Exactly one new request must follow, and it
        // must be the delete.
        popup.OnTouch();
        Assert.Equal(calls + 1, s.Calls.Count);
        Assert.Equal(Constants.kAPI_TYPE_MAIL_DELETE, (int)s.LastRequest["API_TYPE"]!);
        Assert.Equal("42", (string)s.LastRequest["MAIL_ID"]!);
        Assert.True(s.Game.HasKey<UIMailPopup>());
        // A null entry in the answer removes the mail from the user data. Only then does the
        // pop-up close and the mailbox show its empty state.
        s.Answer("""{ "MAIL": { "42": null } }""");
        Assert.False(s.Game.HasKey<UIMailPopup>());
        Assert.Empty(mail.m_List);
        Assert.True(mail.m_RootOfEmpty!.ActiveSelf);
    }

    /// <summary>
    /// A rejected link must not spoil the claim: the item pop-up still appears, only the browser
    /// stays untouched.
    /// </summary>
    [Theory]
    [InlineData("file:///home/player/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void A_link_that_is_no_web_page_is_not_opened_after_a_claim(string url)
    {
        var texts = $$"""{ "LANGUAGE": "English", "TITLE": "T", "MESSAGE": "M", "OPEN_URL": "{{url}}" }""";
        using var s = new MailScene(Entry(42, open: 5, rewards: Gems(100), texts: texts));
        var popup = s.OpenPopup(42);
        popup.OnTouch();
        s.Answer(ClaimAnswer(42, 103));
        Assert.Single(s.ItemPopups);
        Assert.Empty(s.Browser);
    }

    [Fact]
    public void Claiming_a_bought_advert_removal_asks_first_and_claims_only_on_yes()
    {
        using var s = new MailScene();
        var popup = s.OpenPopup(kPURCHASE);
        Assert.True(popup.m_IsWithdrawPopup);
        popup.OnTouch();
        // The touch sends nothing by itself; the request depends on the answer to the question.
        Assert.Empty(s.Calls);
        var question = s.Question()!;
        Assert.Equal("No refund once claimed. Claim?", question.m_LabelText!.Text);

        // The frames before the tap let the question get on screen, and those after it let it
        // close and run its action.
        s.S.Frames(2);
        s.S.Popups.Tap(s.S.Popups.Button(question, "Cancel"));
        s.S.Frames(30);
        Assert.Empty(s.Calls);

        // Cancelling leaves the mail claimable, so the next touch asks again. The question is
        // looked up anew, as message pop-ups are pooled.
        popup.OnTouch();
        question = s.Question()!;
        s.S.Frames(2);
        s.S.Popups.Tap(s.S.Popups.Button(question, "OK"));
        s.S.Frames(30);
        Assert.Single(s.Calls);
        Assert.Equal(kPURCHASE.ToString(), (string)s.Request(0)["MAIL_ID"]!);
        Assert.Equal(Constants.kAPI_TYPE_MAIL_OBTAIN, (int)s.Request(0)["API_TYPE"]!);
    }

    /// <summary>
    /// This mail holds the same item as the bought one and differs in its transaction id, RESTORE,
    /// which is what lifts the question.
    /// </summary>
    [Fact]
    public void A_restored_purchase_is_claimed_without_the_question()
    {
        using var s = new MailScene();
        var popup = s.OpenPopup(kRESTORED);
        Assert.False(popup.m_IsWithdrawPopup);
        popup.OnTouch();
        Assert.Null(s.Question());
        Assert.Equal(kRESTORED.ToString(), (string)s.LastRequest["MAIL_ID"]!);
    }

    [Fact]
    public void Claim_all_asks_the_question_when_any_mail_is_a_bought_advert_removal()
    {
        using var s = new MailScene();
        s.OpenMailbox().OnTouchObtainAll();
        // The gift is unread: the mails are read first.
        s.Answer($$"""{ "MAIL": { "{{kGIFT}}": { "OPEN_DT": 9 } } }""");
        var popup = s.Game.GetObject<UIMailPopup>()!;
        Assert.True(popup.m_IsWithdrawPopup);
        // The sum covers what can still be claimed: 100 gems from the gift, and one advert removal
        // each from the bought and the restored mail, making 2. The 50 gems already claimed are
        // left out.
        Assert.Equal(new[] { (200, 100, false), (202, 2, false) }, Rewards(popup));
        int calls = s.Calls.Count;
        popup.OnTouch();
        Assert.Equal(calls, s.Calls.Count);
        Assert.NotNull(s.Question());
    }

    [Theory]
    [InlineData(false, new[] { 200, 202 })]
    [InlineData(true, new[] { 200 })]
    public void While_the_store_reviews_the_game_a_gifted_advert_removal_is_not_shown(bool review, int[] shown)
    {
        // Shop index 14 is not the advert removal's own 202, so under review item 202 is dropped
        // and only the gems remain.
        using var s = new MailScene(Entry(8, open: 5, rewards: Gems(5) + """, { "ITEM_CODE": 202, "QTY": 1 }""", extra: """, "SHOP_INDEX": "14" """), review);
        Assert.Equal(shown, Rewards(s.OpenPopup(8)).Select(r => r.Code));
    }

    [Fact]
    public void A_claimed_mail_opens_with_its_rewards_greyed_and_the_back_key_closes_it_silently()
    {
        using var s = new MailScene();
        var popup = s.OpenPopup(kCLAIMED);
        Assert.Equal(new[] { (200, 50, true) }, Rewards(popup));
        // The slot is taken while the pop-up is open, to check afterwards that closing has emptied
        // it.
        var slot = popup.m_List[0];
        s.S.Popups.BackKey();
        s.S.Frames();
        Assert.False(s.Game.HasKey<UIMailPopup>());
        Assert.Empty(s.Effects);
        Assert.Empty(s.Calls);
        Assert.Null(slot.GetData());
    }

    [Fact]
    public void A_claim_that_fails_changes_nothing()
    {
        using var s = new MailScene(Entry(42, open: 5, rewards: Gems(100)));
        var popup = s.OpenPopup(42);
        popup.OnTouch();
        // The failure is given a few frames to take effect, so that a late change to the screen
        // would still be noticed.
        s.Calls[^1].FailFromWorker();
        s.S.Frames(3);
        Assert.Empty(s.ItemPopups);
        Assert.True(s.Game.HasKey<UIMailPopup>());
        Assert.Equal(new[] { (200, 100, false) }, Rewards(popup));
        Assert.Equal("Claim", popup.m_LabelOfButton!.Text);
    }
}
