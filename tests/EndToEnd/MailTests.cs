/*
 * Drives the game's mail screens against a running game server and checks what the player ends up
 * with. A test first stores mails for the signed-in player through the server's own services, then
 * signs in again so that the client's record holds them, and only then opens the mailbox. From
 * there it touches slots, pop-ups and buttons, and runs frames until each result shows. The static
 * hooks in MailLinks are replaced by recorders, so opened pages and item pop-ups can be compared
 * as plain lists.
 */
extern alias BackendServer;

using BackendServer::Backend;
using BackendServer::Backend.Content;
using BackendServer::Backend.Functions.Mail;
using BackendServer::Backend.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The mailbox against the real game server: mails sent to the player by the operators' call, read, claimed one by
/// one and all at once through the mail screens, and deleted, with every call real HTTP.
/// </summary>
public sealed class MailTests : IAsyncLifetime
{
    private readonly ServerSteps m_Run = new();
    private RunningGameServer m_Server => m_Run.Server;
    private BackendClient m_Client => m_Run.Client;
    private GameUnderTest m_Game => m_Run.Game;
    private readonly List<string> m_Browser = new();
    /// <summary>
    /// One inner list per call of the item pop-up hook, so the outer count tells how many pop-ups a
    /// claim raised.
    /// </summary>
    private readonly List<List<(int Code, int Qty)>> m_ItemPopups = new();

    public async Task InitializeAsync()
    {
        await m_Run.StartAsync();
        ServerSteps.StartScreens();
        m_Run.LoadTables();
        m_Run.SignIn();

        MailLinks.PlayEffect = static _ => { };
        MailLinks.OpenBrowser = m_Browser.Add;
        MailLinks.ShowItems = queue =>
        {
            // ToList copies the codes and quantities during the call, so later changes to the
            // queue cannot alter the record.
            m_ItemPopups.Add(queue.Select(i => (i.ITEM_CODE, i.QTY)).ToList());
            return true;
        };
    }

    public async Task DisposeAsync()
    {
        // The hooks are static and would outlive this test, still writing to its lists. The pop-up
        // is removed before the mailbox, and both before the server run ends, since a failed test
        // can leave them open.
        MailLinks.Reset();
        foreach (var type in new[] { typeof(UIMailPopup), typeof(UIMail) }) GameManager.Instance.Pop(type);
        await m_Run.DisposeAsync();
    }

    /// <summary>
    /// Bypasses HTTP and calls the mailbox code with the server's own store and content. With no
    /// rewards given, the draft carries an empty list; a refused mail fails here, not later in the
    /// screens.
    /// </summary>
    private async Task<long> SendAsync(string title, string url, params (int Item, int Qty)[] rewards)
    {
        var services = m_Server.Services;
        var draft = new MailDraft
        {
            Texts = [new MailText("English", title, "For you", url)],
            Rewards = rewards.Select(r => new MailReward(r.Item, r.Qty)).ToList(),
        };
        var sent = await Mailbox.SendToPlayerAsync(services.GetRequiredService<IGameStore>(), services.GetRequiredService<ServerContent>(),
            m_Client.Uid, draft, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), NullLogger.Instance);
        Assert.Equal(MailSendOutcome.Sent, sent.Outcome);
        return sent.MailId;
    }

    /// <summary>
    /// The client's count, not the server's; tests read it before the claim and compare the
    /// difference.
    /// </summary>
    private int Gems => m_Game.Data.GetItemQty(Constants.kITEM_CASH);

    private void Settle(string what, Func<bool> done) => m_Run.Settle(what, done, frames: 3);

    private UIMail OpenMailbox()
    {
        // The mails arrived after the sign-in: the record is loaded again, as the next start would.
        Assert.True(m_Game.SignIn());
        var mail = GameManager.Instance.Push<UIMail>(Constants.kPREFAB_UI_MAIL)!;
        Settle("the mailbox", () => mail.IsReady);
        return mail;
    }

    [Fact]
    public async Task One_mail_is_read_claimed_with_its_page_opened_and_deleted()
    {
        long id = await SendAsync("Event", "https://brindle.example/event", (Constants.kITEM_CASH, 40), (Constants.kITEM_HINT, 2));
        int gems = Gems;
        var mail = OpenMailbox();
        var slot = mail.m_List.Single();
        Assert.Equal("Event", slot.m_LabelOfTitle!.Text);
        Assert.True(slot.HasRedDot);

        slot.OnTouch();
        Settle("the mail pop-up", () => GameManager.Instance.GetObject<UIMailPopup>() != null);
        var popup = GameManager.Instance.GetObject<UIMailPopup>()!;
        Assert.NotEqual(0, m_Game.Data.UserMailData!.Single().OPEN_DT);

        // The first touch claims and leaves the pop-up open with its rewards disabled; the second
        // one, below, deletes the mail and closes it.
        popup.OnTouch();
        Settle("the claim", () => m_ItemPopups.Count == 1);
        // Sorted by item code, so the order in which the rewards were queued does not matter.
        Assert.Equal(new[] { (Constants.kITEM_CASH, 40), (Constants.kITEM_HINT, 2) }, m_ItemPopups[0].OrderBy(i => i.Code));
        Assert.Equal(gems + 40, Gems);
        Assert.Equal(new[] { "https://brindle.example/event" }, m_Browser);
        Assert.All(popup.m_List, r => Assert.True(r.IsDisabled));
        Assert.False(mail.m_List.Single().HasRedDot);

        popup.OnTouch();
        Settle("the deletion", () => !GameManager.Instance.HasKey<UIMailPopup>());
        Assert.DoesNotContain(m_Game.Data.UserMailData!, m => m.MAIL_ID == id);
        Assert.Empty(mail.m_List);
    }

    [Fact]
    public async Task Claim_all_reads_every_mail_gives_the_summed_gems_once_and_delete_all_empties_the_box()
    {
        await SendAsync("First", "", (Constants.kITEM_CASH, 100));
        await SendAsync("Second", "", (Constants.kITEM_CASH, 100));
        await SendAsync("Notice", "");
        int gems = Gems;
        var mail = OpenMailbox();
        Assert.Equal(3, mail.m_List.Count);

        mail.OnTouchObtainAll();
        Settle("the claim-all pop-up", () => GameManager.Instance.GetObject<UIMailPopup>() != null);
        var popup = GameManager.Instance.GetObject<UIMailPopup>()!;
        // Two mails of 100 merge into one row of 200; the notice without rewards adds no row.
        Assert.Equal(new[] { (Constants.kITEM_CASH, 200) }, popup.m_List.Select(r => (r.GetData()!.ITEM_CODE, r.GetData()!.QTY)));
        Assert.All(m_Game.Data.UserMailData!, m => Assert.NotEqual(0, m.OPEN_DT));

        // Unlike with a single mail, one touch here both claims and closes the pop-up.
        popup.OnTouch();
        Settle("the claim of every mail", () => !GameManager.Instance.HasKey<UIMailPopup>());
        // Assert.Single also proves that the two claimed mails raised one item pop-up between
        // them.
        Assert.Equal(new[] { (Constants.kITEM_CASH, 200) }, Assert.Single(m_ItemPopups));
        Assert.Equal(gems + 200, Gems);
        Assert.Empty(m_Browser);

        mail.OnTouchDeleteAll();
        Settle("the deletion of every mail", () => mail.m_List.Count == 0);
        Assert.Empty(m_Game.Data.UserMailData!);
        Assert.True(mail.m_RootOfEmpty!.ActiveSelf);
    }
}
