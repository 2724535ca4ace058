/*
 * Exercises the mailbox from both ends: mails are sent by calling Mailbox directly on the server's
 * own services, then read, claimed, deleted or cleaned up through the player's calls. The tests
 * share one fresh server and one joined player, and they move the server's clock by hand to make
 * mails expire. Quantities are checked against the joined player's starting stock of 100 of item
 * 200. Refusals are checked together with the box or stock afterwards, so a call that fails but
 * still changes something is caught.
 */
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Mail;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests;

public sealed class MailTests : IAsyncLifetime
{
    private const int kOPEN = 1, kOBTAIN = 2, kDELETE = 3;
    private const int kBAD_REQUEST = 9001, kUNKNOWN = 9003, kNOT_ALLOWED = 9005, kALREADY_DONE = 9006;

    private ServerHarness m_Server = null!;
    private TestPlayer m_Player = null!;

    public async Task InitializeAsync()
    {
        m_Server = await Fixtures.ServerAsync("Content-meta");
        m_Player = await TestPlayer.JoinAsync(m_Server);
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// Resolved from the running server's container, so a mail sent here lands in the same store
    /// that the player's calls read.
    /// </summary>
    private IGameStore Store => m_Server.Server.Services.GetRequiredService<IGameStore>();
    private ServerContent Content => m_Server.Server.Services.GetRequiredService<ServerContent>();
    /// <summary>
    /// Read anew on each use, so a mail sent after the clock was advanced carries the later time.
    /// </summary>
    private long Now => m_Server.Server.Services.GetRequiredService<ServerClock>().NowMs;

    /// <summary>
    /// A null validFor gives a mail without an end, and no rewards gives a plain note.
    /// TimeSpan.Zero is not the same as null: it makes a draft that is refused, as BrokenDrafts
    /// shows.
    /// </summary>
    private static MailDraft Draft(TimeSpan? validFor = null, params (int Item, int Qty)[] rewards) => new()
    {
        Texts = [new MailText("English", "A gift", "For you"), new MailText("Korean", "선물", "드립니다")],
        Rewards = rewards.Select(r => new MailReward(r.Item, r.Qty)).ToList(),
        ValidFor = validFor,
    };

    /// <summary>
    /// Fails the test at once if the mail was not sent, then returns the id as text, because the
    /// box and the answers use mail ids as JSON object keys.
    /// </summary>
    private async Task<string> SendAsync(MailDraft draft, string? uid = null)
    {
        var sent = await Mailbox.SendToPlayerAsync(Store, Content, uid ?? m_Player.Uid, draft, Now, NullLogger.Instance);
        Assert.Equal(MailSendOutcome.Sent, sent.Outcome);
        return sent.MailId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Leaving this body out altogether turns the same call into its "all mails" form, which the
    /// claim-all and open-all tests use.
    /// </summary>
    private static JsonObject Id(string id) => new() { ["MAIL_ID"] = id };

    private async Task<JsonObject> BoxAsync() => (await m_Player.RecordAsync())["MAIL"]!.AsObject();

    [Fact]
    public async Task A_mail_is_read_then_claimed_once_then_deleted()
    {
        string id = await SendAsync(Draft(null, (200, 50), (400, 1)));
        var box = await BoxAsync();
        var mail = box[id]!.AsObject();
        Assert.Equal(0, mail["OPEN_DT"]!.GetValue<long>());
        Assert.Equal("A gift", mail["LOCALIZATION"]![0]!["TITLE"]!.GetValue<string>());

        // The mail is still unread and unclaimed here, so the delete is refused.
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mail", kDELETE, Id(id));
        var opened = await m_Player.OkAsync("mail", kOPEN, Id(id));
        // An exact match to the millisecond relies on the server clock standing still unless a
        // test advances it.
        Assert.Equal(m_Player.Now, opened["MAIL"]![id]!["OPEN_DT"]!.GetValue<long>());
        // Read but not claimed: it still holds rewards, so it stays.
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mail", kDELETE, Id(id));

        var claimed = await m_Player.OkAsync("mail", kOBTAIN, Id(id));
        // OBTAIN_ITEM carries the new total, not the gain: 100 at the start plus 50 from the mail
        // is 150.
        Assert.Equal(150, claimed["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Equal("0", claimed["ILLUST"]!["400"]!.GetValue<string>());
        Assert.Equal(m_Player.Now, claimed["MAIL"]![id]!["OBTAIN_DT"]!.GetValue<long>());
        await m_Player.RefusedAsync(kALREADY_DONE, "mail", kOBTAIN, Id(id));

        // A later picture comes with every mark, so the client keeps 400 as new beside 401.
        string second = await SendAsync(Draft(null, (401, 1)));
        await m_Player.RecordAsync();
        var marks = (await m_Player.OkAsync("mail", kOBTAIN, Id(second)))["ILLUST"]!.AsObject();
        Assert.Equal(["400", "401"], marks.Select(p => p.Key).Order());
        // This mail was claimed before it was read, and opening it afterwards is still accepted.
        await m_Player.OkAsync("mail", kOPEN, Id(second));
        await m_Player.OkAsync("mail", kDELETE, Id(second));

        var deleted = await m_Player.OkAsync("mail", kDELETE, Id(id));
        // A removed mail is reported as its id with a null value. The key has to be checked
        // separately, because indexing a JsonObject gives null for a missing key as well.
        Assert.True(deleted["MAIL"]!.AsObject().ContainsKey(id));
        Assert.Null(deleted["MAIL"]![id]);
        Assert.False((await BoxAsync()).ContainsKey(id));
        // Still 150, so neither the refused second claim nor the deletion touched the stock.
        Assert.Equal(150, TestPlayer.Qty(await m_Player.RecordAsync(), 200));
    }

    [Fact]
    public async Task Claim_all_takes_every_valid_unclaimed_mail_and_delete_all_only_what_may_go()
    {
        string a = await SendAsync(Draft(null, (200, 100)));
        string b = await SendAsync(Draft(TimeSpan.FromHours(1), (200, 100)));
        string note = await SendAsync(Draft());
        string late = await SendAsync(Draft(TimeSpan.FromMinutes(5), (201, 3)));
        // Ten minutes pass the five-minute mail but not the one-hour mail, so late has run out
        // while b is still valid.
        m_Server.Clock.Advance(TimeSpan.FromMinutes(10));

        var claimed = await m_Player.OkAsync("mail", kOBTAIN);
        // Both valid mails are paid in one call: 100 + 100 + 100 = 300.
        Assert.Equal(300, claimed["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // The answer's keys are sorted as text and a was sent first, so this expects ids to sort
        // in sending order. The note is absent because it has nothing to claim.
        Assert.Equal([a, b], claimed["MAIL"]!.AsObject().Select(p => p.Key).Order());
        // Two is the untouched starting stock of item 201; had the expired mail paid its 3, this
        // would be 5.
        Assert.Equal(2, TestPlayer.Qty(await m_Player.RecordAsync(), 201));
        // With nothing left to claim, the call for all mails answers the same code as a repeated
        // claim of one mail.
        await m_Player.RefusedAsync(kALREADY_DONE, "mail", kOBTAIN);

        // The note is unread; the expired mail still holds its rewards: only the two claimed mails go.
        var deleted = await m_Player.OkAsync("mail", kDELETE);
        Assert.Equal([a, b], deleted["MAIL"]!.AsObject().Select(p => p.Key).Order());
        var box = await BoxAsync();
        Assert.Equal(new[] { late, note }.Order(), box.Select(p => p.Key).Order());
    }

    [Fact]
    public async Task Open_all_reads_the_valid_mails_and_an_expired_mail_can_no_longer_be_opened_or_claimed()
    {
        string kept = await SendAsync(Draft());
        string expiring = await SendAsync(Draft(TimeSpan.FromMinutes(1), (200, 5)));
        m_Server.Clock.Advance(TimeSpan.FromMinutes(2));
        var opened = await m_Player.OkAsync("mail", kOPEN);
        Assert.Equal([kept], opened["MAIL"]!.AsObject().Select(p => p.Key));
        // Opening all skips an expired mail silently, but naming it is refused.
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mail", kOPEN, Id(expiring));
        await m_Player.RefusedAsync(kNOT_ALLOWED, "mail", kOBTAIN, Id(expiring));
        Assert.Equal(100, TestPlayer.Qty(await m_Player.RecordAsync(), 200));
    }

    /// <summary>
    /// "abc", "-1" and an object are not mail ids, and the 21-digit number does not fit a long.
    /// "42" and the bare number 7 are well formed but name no mail in the box, so they are unknown
    /// instead. Operation 9 is refused whatever the id.
    /// </summary>
    [Theory]
    [InlineData(kOPEN, "\"abc\"", kBAD_REQUEST)]
    [InlineData(kOBTAIN, "\"-1\"", kBAD_REQUEST)]
    [InlineData(kDELETE, "{}", kBAD_REQUEST)]
    [InlineData(kOBTAIN, "\"123456789012345678901\"", kBAD_REQUEST)]
    [InlineData(kOPEN, "\"42\"", kUNKNOWN)]
    [InlineData(kOBTAIN, "7", kUNKNOWN)]
    [InlineData(9, "\"1\"", kBAD_REQUEST)]
    public async Task Bad_mail_requests_are_refused_and_change_nothing(int apiType, string mailId, int code)
    {
        // A real mail lies in the box, so the comparison afterwards is not one of two empty boxes.
        string id = await SendAsync(Draft(null, (200, 10)));
        var before = await BoxAsync();
        await m_Player.RefusedAsync(code, "mail", apiType, new JsonObject { ["MAIL_ID"] = JsonNode.Parse(mailId) });
        Assert.Equal(before.ToJsonString(), (await BoxAsync()).ToJsonString());
        Assert.True(before.ContainsKey(id));
    }

    [Fact]
    public async Task A_mail_to_everyone_reaches_each_existing_player_once_and_not_later_accounts()
    {
        var other = await TestPlayer.JoinAsync(m_Server);
        // The steps of one second before and after sending keep the accounts' creation times
        // clearly apart from the sending time, so the test does not depend on how a tie is
        // decided.
        m_Server.Clock.Advance(TimeSpan.FromSeconds(1));
        var sent = await Mailbox.SendToAllAsync(Store, Content, Draft(TimeSpan.FromDays(7), (200, 25)), Now, NullLogger.Instance);
        Assert.Equal(MailSendOutcome.Sent, sent.Outcome);
        m_Server.Clock.Advance(TimeSpan.FromSeconds(1));
        var newcomer = await TestPlayer.JoinAsync(m_Server);

        // No record is read between the broadcast and this claim, so the mail must reach the
        // player without one. The total is 100 + 25 = 125.
        var first = await m_Player.OkAsync("mail", kOBTAIN);
        Assert.Equal(125, first["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        Assert.Single(first["MAIL"]!.AsObject());
        await m_Player.RefusedAsync(kALREADY_DONE, "mail", kOBTAIN);
        // Still one mail after two further calls, so the broadcast is not handed out again once
        // its copy is in the box.
        Assert.Single(await BoxAsync());

        Assert.Equal(125, TestPlayer.Qty(await other.OkAsync("mail", kOBTAIN), 200));
        await newcomer.RefusedAsync(kALREADY_DONE, "mail", kOBTAIN);
        Assert.Empty((await newcomer.RecordAsync())["MAIL"]!.AsObject());
    }

    /// <summary>
    /// Each draft breaks one rule and is otherwise sendable, so a refusal points at that rule. The
    /// text beside it is only the message shown when the case fails.
    /// </summary>
    public static TheoryData<string, MailDraft> BrokenDrafts => new()
    {
        { "unknown item", Draft(null, (999, 1)) },
        { "no quantity", Draft(null, (200, 0)) },
        { "huge quantity", Draft(null, (200, int.MaxValue)) },
        { "no texts", Draft() with { Texts = [] } },
        { "script link", Draft() with { Texts = [new MailText("English", "t", "m", "javascript:alert(1)")] } },
        { "no validity", Draft(TimeSpan.Zero) },
        { "too many rewards", Draft(null, Enumerable.Repeat((200, 1), 33).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(BrokenDrafts))]
    public async Task A_broken_mail_is_not_sent(string why, MailDraft draft)
    {
        // The same draft goes down both sending routes, since each must refuse it without help
        // from the other.
        var toOne = await Mailbox.SendToPlayerAsync(Store, Content, m_Player.Uid, draft, Now, NullLogger.Instance);
        var toAll = await Mailbox.SendToAllAsync(Store, Content, draft, Now, NullLogger.Instance);
        Assert.True(toOne.Outcome == MailSendOutcome.Invalid, why);
        Assert.Equal(MailSendOutcome.Invalid, toAll.Outcome);
        Assert.Empty(await BoxAsync());
        // A broadcast is kept as server data under this prefix, so an empty list shows that
        // nothing was stored for later delivery either.
        Assert.Empty(await Store.ListServerDataAsync(Mailbox.kBROADCAST_PREFIX));
    }

    [Fact]
    public async Task A_mail_to_an_unknown_player_or_one_who_never_signed_in_is_not_sent()
    {
        var unknown = await Mailbox.SendToPlayerAsync(Store, Content, "nobody", Draft(), Now, NullLogger.Instance);
        Assert.Equal(MailSendOutcome.NoSuchPlayer, unknown.Outcome);
        // This guest has an account but has not joined the game, and gets the same outcome as an
        // id that does not exist.
        var guest = await m_Server.GuestAsync();
        var fresh = await Mailbox.SendToPlayerAsync(Store, Content, guest.Uid, Draft(), Now, NullLogger.Instance);
        Assert.Equal(MailSendOutcome.NoSuchPlayer, fresh.Outcome);
    }

    /// <summary>
    /// Both ends zero means no limit, and the end itself still counts: 1000 is valid for an end of
    /// 1000, 1001 is not. A start of 600 at time 500 is not valid yet, so the mail must stay. An
    /// end of 0 beside a start of 100 is no open end but one already passed. With 900 to 800 the
    /// window is empty, so the mail is removable even before its start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 500, true, false)]
    [InlineData(100, 1000, 500, true, false)]
    [InlineData(100, 1000, 1000, true, false)]
    [InlineData(100, 1000, 1001, false, true)]
    [InlineData(600, 1000, 500, false, false)]
    [InlineData(100, 0, 500, false, true)]
    [InlineData(0, 1000, 500, true, false)]
    [InlineData(0, 1000, 1500, false, true)]
    [InlineData(900, 800, 500, false, true)]
    public void Validity_follows_the_mailbox_rule_and_only_mails_that_can_never_be_valid_again_are_removable(
        long start, long end, long now, bool valid, bool removable)
    {
        var mail = new JsonObject { ["STDT"] = start, ["EDDT"] = end };
        Assert.Equal(valid, Mailbox.IsValid(mail, now));
        Assert.Equal(removable, Mailbox.IsRemovable(mail, now));
    }

    // ---- the cleanup call ------------------------------------------------------------------------------------

    private static JsonObject Invalid(params string[] ids)
    {
        var mail = new JsonObject();
        foreach (string id in ids) mail[id] = null;
        return new JsonObject { ["MAIL"] = mail };
    }

    [Fact]
    public async Task The_cleanup_removes_only_mails_that_really_ran_out_by_the_server_clock()
    {
        string lasting = await SendAsync(Draft());
        string soon = await SendAsync(Draft(TimeSpan.FromMinutes(30), (200, 5)));
        string gone = await SendAsync(Draft(TimeSpan.FromMinutes(1), (200, 5)));
        // After five minutes gone is four minutes past its end, while soon has 25 minutes left and
        // lasting has no end.
        m_Server.Clock.Advance(TimeSpan.FromMinutes(5));

        // A device clock ahead of the server's judges both dated mails expired; the server removes one.
        var answer = await m_Player.OkAsync("onUpdateUserData", 0, Invalid(lasting, soon, gone, "987654321"));
        // The id 987654321 belongs to no mail; it is left out of the answer and does not make the
        // call fail.
        Assert.Equal([gone], answer["MAIL"]!.AsObject().Select(p => p.Key));
        Assert.Null(answer["MAIL"]![gone]);
        Assert.Equal([lasting, soon], (await BoxAsync()).Select(p => p.Key).Order());
    }

    /// <summary>
    /// The value of MAIL must be an object whose keys are mail ids: a string, an array, a key with
    /// letters, a negative key and a missing MAIL are refused.
    /// </summary>
    [Theory]
    [InlineData("{\"MAIL\": \"1\"}")]
    [InlineData("{\"MAIL\": [1]}")]
    [InlineData("{\"MAIL\": {\"x1\": null}}")]
    [InlineData("{\"MAIL\": {\"-5\": null}}")]
    [InlineData("{}")]
    public async Task A_broken_cleanup_is_refused_and_removes_nothing(string keys)
    {
        // The mail has run out by the time of the call, so a refused request that still swept
        // expired mails would show up as an empty box.
        await SendAsync(Draft(TimeSpan.FromMinutes(1)));
        m_Server.Clock.Advance(TimeSpan.FromMinutes(2));
        await m_Player.RefusedAsync(kBAD_REQUEST, "onUpdateUserData", 0, JsonNode.Parse(keys)!.AsObject());
        Assert.Single(await BoxAsync());
    }
}
