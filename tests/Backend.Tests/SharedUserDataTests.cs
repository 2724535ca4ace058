/*
 * Checks that user data written by the server can be read by the game's own UserDataModel. One
 * test takes the path over HTTP, from guest sign-in to the "user" answer; the other fills a
 * PlayerRecord by hand and feeds its JSON straight to the model. Both expect SetUserData to return
 * true and the model's log to stay empty, then compare single values.
 */
using System.Text.Json.Nodes;
using Backend.Functions;

namespace Backend.Tests;

/// <summary>
/// The server compiles the game's own user-data reader: what it stores and answers must read back on the client
/// exactly, with no part of the answer turned away.
/// </summary>
public sealed class SharedUserDataTests : IAsyncLifetime
{
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private static (UserDataModel Model, List<string> Log) NewModel()
    {
        // The model reports through m_Log, so collecting its messages lets a test notice a part
        // that was dropped even though SetUserData returned true.
        var log = new List<string>();
        return (new UserDataModel { m_Log = log.Add }, log);
    }

    [Fact]
    public async Task The_sign_in_answer_reads_through_the_clients_reader()
    {
        var guest = await m_Server.GuestAsync();
        var request = new JsonObject { ["UUID"] = guest.Uid, ["LOCAL_DT"] = "0", ["API_TYPE"] = UserFunction.kAPI_TYPE_USER_GET_ALL, ["SERVER_VERSION"] = 1 };
        var answer = await m_Server.ResultAsync("user", request, guest.IdToken);

        var node = UserJson.Parse(answer.ToJsonString(), out var error);
        Assert.Null(error);
        var (model, log) = NewModel();
        Assert.True(model.SetUserData(node));
        Assert.Empty(log);

        var user = model.m_UserData!;
        // The clock has not moved since the harness started, so creation time and data time must
        // both equal this reading exactly.
        long created = m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal((created, created), (user.CRDT, user.DT));
        Assert.Equal((0, 0), (user.STORY.ROUND, user.STORY.SCENE_NUMBER));
        // The starting gems and hints of the default settings.
        Assert.Equal([(200, 30), (201, 3)], user.ITEM.Select(i => (i.ITEM_CODE, i.QTY)));
        Assert.Empty(user.MAIL);
    }

    [Fact]
    public void A_stored_record_with_progress_reads_back_part_by_part()
    {
        var record = PlayerRecord.New(1_800_000_000_000);
        // In the second play-through, where the clear and the date package below were made.
        record["STORY"]!["ROUND"] = 1;
        record["ITEM"] = JsonNode.Parse("""{ "200": { "ITEM_CODE": 200, "QTY": 150, "ITEM_DESC": 0, "DT": 5 } }""");
        // SELECT is an object keyed by choice, and the model turns it into a list of numbers: the
        // keys "11" and "12" come back as 11 and 12.
        record["STORY"]!["CLEAR"] = JsonNode.Parse("""{ "1001": { "INDEX": 1001, "ROUND": 1, "DT": 7, "SELECT": { "11": 1, "12": 1 } } }""");
        record["STORY"]!["FAVOR"] = JsonNode.Parse("""{ "2": { "INDEX": 2, "QTY": 40 } }""");
        record["MAIL"] = JsonNode.Parse("""{ "77": { "MAIL_ID": 77, "TYPE": 11, "SHOP_INDEX": "5", "REWARD": { "200": { "ITEM_CODE": 200, "QTY": 30 } } } }""");
        record["PACKAGE"]!["DATE_PURCHASE"] = JsonNode.Parse("""{ "700": { "4": { "1": 1 } } }""");

        var (model, log) = NewModel();
        // Going through text makes the model parse what would travel over the wire, not the nodes
        // built above with their .NET value types.
        Assert.True(model.SetUserData(JsonNode.Parse(record.ToJsonString())));
        Assert.Empty(log);
        Assert.Equal(150, model.GetItemQty(200));
        Assert.True(model.IsClearStory(1001));
        Assert.Equal(new[] { 11, 12 }, model.m_UserData!.STORY.CLEAR[0].SELECT);
        Assert.Equal(40, model.GetFavor(2));
        var mail = Assert.Single(model.m_UserData.MAIL);
        Assert.Equal((77L, MailData.kTYPE.InApp, 30), (mail.MAIL_ID, mail.TYPE, mail.REWARD[0].QTY));
        // The nesting is package 700, then scene 4, then play-through 1. The model keeps packages
        // as a list, so 700 is entry 0, while STORY is looked up by the scene number.
        Assert.Equal(new[] { 1 }, model.m_UserData.PACKAGE.DATE_PURCHASE[0].STORY[4]);
    }
}
