/*
 * Drives the mailbox screen and its claim pop-up against recorded server calls. Each test builds a
 * MailScene, opens the mailbox, presses a button by calling its handler, reads the request that
 * went out and hands back a JSON answer. What is asserted before s.Answer is the state while the
 * request is still open; what is asserted after it is the effect of the answer, so the two halves
 * cannot be swapped. Answers are partial updates: only the mails they name change, and a null
 * under an id removes that mail.
 */
using Xunit;
using static Game.Tests.Mail.MailScene;

namespace Game.Tests.Mail;

public sealed class MailScreenTests
{
    [Fact]
    public void The_list_shows_every_mail_in_order_with_its_texts_and_a_dot_while_rewards_wait()
    {
        using var s = new MailScene();
        var mail = s.OpenMailbox();
        // Opening sends nothing for this box, so the root is active at once; with a run-out mail
        // it has to wait for an answer first.
        Assert.Empty(s.Calls);
        Assert.True(mail.m_Root!.ActiveSelf);
        Assert.Equal(new[] { kGIFT, kCLAIMED, kNOTICE, kPURCHASE, kRESTORED }, mail.m_List.Select(m => m.m_Data!.MAIL_ID));
        Assert.Equal(new[] { "Title 1001", "Title 1002", "Title 1003", "Your purchase", "Restored" }, mail.m_List.Select(m => m.m_LabelOfTitle!.Text));
        Assert.Equal(new[] { "Message 1001", "Message 1002", "Message 1003", "Thanks for Remove Ads!", "Purchases restored." },
            mail.m_List.Select(m => m.m_LabelOfMessange!.Text));
        // Only the second entry, the claimed mail, goes without a dot.
        Assert.Equal(new[] { true, false, true, true, true }, mail.m_List.Select(m => m.HasRedDot));
        Assert.False(mail.m_RootOfEmpty!.ActiveSelf);
    }

    [Fact]
    public void Run_out_mails_are_cleared_on_the_server_before_the_list_shows_and_an_empty_box_says_so()
    {
        // The end lies 10,000 below the server time, so mail 7 has run out although its 5 gems are
        // still unclaimed.
        long past = kSERVER_NOW - 10_000;
        using var s = new MailScene(Entry(7, rewards: Gems(5), extra: $""", "STDT": 1, "EDDT": {past} """));
        var mail = s.OpenMailbox();
        // The screen stays hidden while the clearing request is open, so the player never sees
        // mail 7 listed.
        Assert.False(mail.m_Root!.ActiveSelf);
        var request = s.LastRequest;
        Assert.Equal("onUpdateUserData", s.Calls[^1].Name);
        // ContainsKey is needed here: the indexer of a JsonObject gives null both for an absent
        // key and for a key holding a JSON null.
        Assert.True(request["MAIL"]!.AsObject().ContainsKey("7"));

        s.Answer("""{ "MAIL": { "7": null } }""");
        Assert.True(mail.m_Root.ActiveSelf);
        Assert.Empty(mail.m_List);
        Assert.True(mail.m_RootOfEmpty!.ActiveSelf);
    }

    [Theory]
    [InlineData("Korean", "제목", "내용")]
    [InlineData("German", "Title", "Message")]
    public void A_mail_shows_the_players_language_or_else_its_first_text(string language, string title, string message)
    {
        // Korean comes second, so finding it proves a match by language and not by position.
        // German has no entry and falls back to the first one, English.
        var texts = """
            { "LANGUAGE": "English", "TITLE": "Title", "MESSAGE": "Message", "OPEN_URL": "" },
            { "LANGUAGE": "Korean", "TITLE": "제목", "MESSAGE": "내용", "OPEN_URL": "" }
            """;
        using var s = new MailScene(Entry(9, texts: texts), language: language);
        var slot = s.OpenMailbox().m_List.Single();
        Assert.Equal((title, message), (slot.m_LabelOfTitle!.Text, slot.m_LabelOfMessange!.Text));
    }

    [Fact]
    public void A_mail_without_any_text_shows_an_empty_title_and_message()
    {
        // An empty LOCALIZATION leaves not even a first text to fall back to; the labels must then
        // be empty strings, not null or a leftover.
        using var s = new MailScene(""" "9": { "MAIL_ID": 9, "LOCALIZATION": [], "REWARD": [] } """);
        var slot = s.OpenMailbox().m_List.Single();
        Assert.Equal(("", ""), (slot.m_LabelOfTitle!.Text, slot.m_LabelOfMessange!.Text));
    }

    [Fact]
    public void Claim_all_reads_the_unread_mails_first_then_sums_the_waiting_rewards_and_claims_them_in_one_request()
    {
        // Mail 1 is unread with 100 gems, mail 2 is read with 100 gems and two of item 301, and
        // mail 3 is already claimed.
        var mailbox = string.Join(",", Entry(1, rewards: Gems(100)), Entry(2, open: 5, rewards: Gems(100) + """, { "ITEM_CODE": 301, "QTY": 2 }"""),
            Entry(3, open: 5, obtain: 6, rewards: Gems(40)));
        using var s = new MailScene(mailbox);
        var mail = s.OpenMailbox();
        mail.OnTouchObtainAll();
        var open = s.LastRequest;
        Assert.Equal(Constants.kAPI_TYPE_MAIL_OPEN, (int)open["API_TYPE"]!);
        // No MAIL_ID is sent because the request covers the whole box. The pop-up must not exist
        // yet, as it waits for this answer.
        Assert.False(open.ContainsKey("MAIL_ID"));
        Assert.False(s.Game.HasKey<UIMailPopup>());

        s.Answer("""{ "MAIL": { "1": { "OPEN_DT": 9 } } }""");
        var popup = s.Game.GetObject<UIMailPopup>()!;
        // Item 200 adds up to 100 + 100 = 200, and the 40 of mail 3 stay out. The sum has to be
        // kept apart from the mails' own reward records, which are read again below.
        Assert.Equal(new[] { (200, 200, false), (301, 2, false) }, Rewards(popup));
        Assert.Equal(("Claim all", "Every reward is yours.", "", "Claim"),
            (popup.m_LabelOfTitle!.Text, popup.m_LabelOfMessage!.Text, popup.m_LabelOfExpire!.Text, popup.m_LabelOfButton!.Text));
        Assert.True(popup.m_RootOfReward!.ActiveSelf);
        // Each mail alone still gives its own hundred.
        Assert.Equal(100, s.MailOf(1).REWARD[0].QTY);
        Assert.Equal(100, s.MailOf(2).REWARD[0].QTY);

        popup.OnTouch();
        var obtain = s.LastRequest;
        Assert.Equal(Constants.kAPI_TYPE_MAIL_OBTAIN, (int)obtain["API_TYPE"]!);
        Assert.False(obtain.ContainsKey("MAIL_ID"));
        // Both sounds are already recorded here, before the claim has been answered.
        Assert.Equal(new[] { SoundManager.kSFX.CONFIRM, SoundManager.kSFX.REWARD }, s.Effects);

        // The gains come as the new holdings: 3 gems before, 203 after.
        s.Answer("""
            { "OBTAIN_ITEM": { "200": { "QTY": 203 }, "301": { "QTY": 2 } }, "ITEM": { "200": { "QTY": 203 }, "301": { "QTY": 2 } },
              "MAIL": { "1": { "OBTAIN_DT": 10 }, "2": { "OBTAIN_DT": 10 } } }
            """);
        // The pop-up shows gains, not holdings: 203 - 3 = 200 gems. Assert.Single also fails if
        // the answer opened more than one item pop-up.
        Assert.Equal(new[] { (200, 200), (301, 2) }, Assert.Single(s.ItemPopups));
        Assert.False(s.Game.HasKey<UIMailPopup>());
        Assert.Equal(new[] { false, false, false }, mail.m_List.Select(m => m.HasRedDot));
    }

    [Fact]
    public void Claim_all_with_every_mail_read_opens_the_pop_up_at_once()
    {
        using var s = new MailScene(string.Join(",", Entry(1, open: 5, rewards: Gems(10)), Entry(2, open: 5, rewards: Gems(15))));
        s.OpenMailbox().OnTouchObtainAll();
        // With no unread mail the opening request is skipped, and 10 + 15 gems are summed straight
        // from the local mails.
        Assert.Empty(s.Calls);
        Assert.Equal(new[] { (200, 25, false) }, Rewards(s.Game.GetObject<UIMailPopup>()!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Claim_all_and_delete_all_with_nothing_to_do_say_so_and_send_nothing(bool claim)
    {
        // Only waiting rewards: nothing may be deleted. Only claimed and notice mails: nothing to claim.
        string mailbox = claim
            ? string.Join(",", Entry(1, open: 5, obtain: 6, rewards: Gems(10)), Entry(2, open: 5))
            : string.Join(",", Entry(1, rewards: Gems(10)), Entry(2, open: 5, rewards: Gems(10)));
        // In the delete case mail 1 is unread and mail 2 read, each with 10 gems waiting, so
        // having been read is not enough to make a mail deletable.
        using var s = new MailScene(mailbox);
        var mail = s.OpenMailbox();
        if (claim) mail.OnTouchObtainAll();
        else mail.OnTouchDeleteAll();
        Assert.Empty(s.Calls);
        Assert.Equal(new[] { claim ? "Nothing to claim." : "Nothing to delete." }, s.Toasts());
        Assert.False(s.Game.HasKey<UIMailPopup>());
    }

    [Fact]
    public void Delete_all_asks_the_server_and_shows_the_list_it_answers()
    {
        using var s = new MailScene();
        var mail = s.OpenMailbox();
        mail.OnTouchDeleteAll();
        var request = s.LastRequest;
        Assert.Equal(Constants.kAPI_TYPE_MAIL_DELETE, (int)request["API_TYPE"]!);
        Assert.False(request.ContainsKey("MAIL_ID"));
        // All five slots stay until the answer names the mails that are gone; nothing is removed
        // ahead of the server.
        Assert.Equal(5, mail.m_List.Count);
        s.Answer($$"""{ "MAIL": { "{{kCLAIMED}}": null, "{{kNOTICE}}": null } }""");
        Assert.Equal(new[] { kGIFT, kPURCHASE, kRESTORED }, mail.m_List.Select(m => m.m_Data!.MAIL_ID));
    }

    [Fact]
    public void The_back_key_leaves_the_mailbox_with_the_cancel_sound_and_gives_the_slots_back()
    {
        using var s = new MailScene();
        var mail = s.OpenMailbox();
        // The slot is held from before the close, since the checks at the end look at the object
        // itself and not at the list.
        var slot = mail.m_List[0];
        s.S.Popups.BackKey();
        s.S.Frames();
        Assert.False(s.Game.HasKey<UIMail>());
        Assert.Equal(new[] { SoundManager.kSFX.CANCEL }, s.Effects);
        // A slot given back has lost its data but is not destroyed, so it can be used again.
        Assert.Null(slot.m_Data);
        Assert.False(slot.IsDestroyed);
    }

    [Fact]
    public void The_lobbys_mail_button_opens_the_mailbox()
    {
        using var s = new MailScene();
        // LobbyLinks holds static state that outlives a test, so it is reset before its mail link
        // is tried.
        LobbyLinks.Reset();
        Assert.True(LobbyLinks.ShowMail());
        s.S.Frames();
        var mail = s.Game.GetObject<UIMail>();
        Assert.NotNull(mail);
        Assert.Equal(5, mail!.m_List.Count);
    }
}
