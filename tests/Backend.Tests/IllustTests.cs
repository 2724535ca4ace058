/*
 * Exercises the server's picture-mark call: a player looks at a new illustration and its mark must
 * stop being "0". Setup mails two illustrations to a fresh player and claims them, so a test
 * starts with 400 and 401 marked new. The tests compare the call's answer with the player's
 * record, which is read through a separate call, so both what the client is told and what is
 * stored are covered.
 */
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Mail;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests;

public sealed class IllustTests : IAsyncLifetime
{
    private const int kCHECK = 2;
    private const int kBAD_REQUEST = 9001, kUNKNOWN = 9003, kNOT_ALLOWED = 9005;

    private ServerHarness m_Server = null!;
    private TestPlayer m_Player = null!;

    public async Task InitializeAsync()
    {
        m_Server = await Fixtures.ServerAsync("Content-meta");
        m_Player = await TestPlayer.JoinAsync(m_Server);
        // Two illustrations arrive new ("0") through a claimed mail; 402 stays unowned.
        var services = m_Server.Server.Services;
        var draft = new MailDraft
        {
            Texts = [new MailText("English", "Pictures", "Two of them")],
            Rewards = [new MailReward(400, 1), new MailReward(401, 1)],
        };
        var sent = await Mailbox.SendToPlayerAsync(services.GetRequiredService<IGameStore>(),
            services.GetRequiredService<ServerContent>(), m_Player.Uid, draft,
            services.GetRequiredService<ServerClock>().NowMs, NullLogger.Instance);
        Assert.Equal(MailSendOutcome.Sent, sent.Outcome);
        await m_Player.RecordAsync();
        await m_Player.OkAsync("mail", 2);
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// Parses the code as JSON instead of storing text, so a test case picks the JSON type it
    /// sends: 400 is a number, "400" in quotes is a string.
    /// </summary>
    private static JsonObject Item(string code) => new() { ["ITEM_CODE"] = JsonNode.Parse(code) };

    [Fact]
    public async Task Looking_at_a_new_illustration_clears_its_mark_and_answers_every_mark()
    {
        var answer = await m_Player.OkAsync("illust", kCHECK, Item("400"));
        var marks = answer["ILLUST"]!.AsObject();
        Assert.NotEqual("0", marks["400"]!.GetValue<string>());
        // The client rebuilds its new list from the whole object: the other new one must still be there.
        Assert.Equal("0", marks["401"]!.GetValue<string>());
        Assert.Equal(["ILLUST"], answer.Select(p => p.Key));

        // A second look is accepted but answers an empty object, since there is no mark left to
        // change.
        var again = await m_Player.OkAsync("illust", kCHECK, Item("400"));
        Assert.Empty(again);
        var record = await m_Player.RecordAsync();
        Assert.Equal("0", record["ILLUST"]!["401"]!.GetValue<string>());
        Assert.NotEqual("0", record["ILLUST"]!["400"]!.GetValue<string>());
    }

    /// <summary>
    /// 402 exists but is not owned, and 200 is an item that is no illustration; both get the same
    /// refusal. 999 is well formed but unknown. A quoted number, a negative one and 4e12, which is
    /// beyond the int range, fail before any lookup matters.
    /// </summary>
    [Theory]
    [InlineData("402", kNOT_ALLOWED)]
    [InlineData("200", kNOT_ALLOWED)]
    [InlineData("999", kUNKNOWN)]
    [InlineData("\"400\"", kBAD_REQUEST)]
    [InlineData("-400", kBAD_REQUEST)]
    [InlineData("4e12", kBAD_REQUEST)]
    public async Task Only_an_owned_illustration_can_be_marked(string code, int error)
    {
        var before = (await m_Player.RecordAsync())["ILLUST"]!.ToJsonString();
        await m_Player.RefusedAsync(error, "illust", kCHECK, Item(code));
        Assert.Equal(before, (await m_Player.RecordAsync())["ILLUST"]!.ToJsonString());
    }

    [Fact]
    public async Task Another_operation_is_refused()
    {
        await m_Player.RefusedAsync(kBAD_REQUEST, "illust", 1, Item("400"));
    }
}
