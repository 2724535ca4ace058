using System.Buffers.Text;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

/// <summary>
/// Hostile or broken requests against a player who is half-way through a story unit, each aimed at a call that
/// would otherwise spend gems (buying a paid choice). Every one must get a clear error answer, never a failure
/// with internals in it, and leave the stored record exactly as it was; the honest call still works afterwards.
/// The per-function tests hold the rest of the sweep (forged receipts and replayed store transactions in the shop
/// tests, malformed envelopes and the body limit in the function tests, choices of other units at a clear in the
/// story tests).
/// </summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private const int kBUY = 3, kREWARD = 4, kSTART = 5, kCLEAR = 1, kGIFT = 2, kSKIP = 9;
    // Unit 101's paid answer (5 gems) and a choice that belongs to another unit.
    private const int kPLAYING = 101, kPAID_CHOICE = 12, kOTHER_UNITS_CHOICE = 22;

    private ServerHarness m_Server = null!;
    private TestPlayer m_Player = null!;

    public async Task InitializeAsync()
    {
        m_Server = await Fixtures.ServerAsync();
        m_Player = await TestPlayer.JoinAsync(m_Server);
        await StoryRulesTests.PlayAsync(m_Player, 100);
        await m_Player.OkAsync("story", kSTART, new JsonObject { ["INDEX"] = kPLAYING });
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    public enum Case
    {
        MissingToken, ForgedSignature, TokenOfNoSession, ExpiredToken, BearerWithoutToken, StaleSessionStamp,
        NoSessionStamp, OtherPlayersUuid, NegativeIndex, HugeIndex, FractionalIndex, IndexAsText, IndexAsObject,
        IndexNull, UnknownChoice, ChoiceOfAnotherUnit, UnknownStoryUnit, NegativeSceneNumber, HugeItemCode,
        DeeplyNestedData, DeeplyNestedBody, OversizedBody, DataAsArray, ApiTypeAsText, UnknownApiType, NotUtf8,
    }

    /// <summary>What a row sends: the body text, the bearer token, and the status and error code expected
    /// (an HTTP error code, or the game's "ERROR"."CODE" in a 200 answer).</summary>
    private sealed record Attempt(string Body, string? Bearer, int Status, string Code, string Function = "story");

    private static JsonObject Buy(int choice) => new() { ["INDEX"] = choice };

    private static string Envelope(string request) => new JsonObject { ["data"] = request }.ToJsonString();

    /// <summary>The request object's text, as the game would send it, after an optional edit.</summary>
    private string Inner(int apiType, JsonObject? keys = null, Action<JsonObject>? edit = null)
    {
        var request = m_Player.Request(apiType, keys);
        edit?.Invoke(request);
        return request.ToJsonString();
    }

    private string Call(int apiType, JsonObject? keys = null, Action<JsonObject>? edit = null) =>
        Envelope(Inner(apiType, keys, edit));

    private static string Game(int code) => code.ToString(CultureInfo.InvariantCulture);

    private Attempt Build(Case row)
    {
        string token = m_Player.SignIn.IdToken;
        string buy = Call(kBUY, Buy(kPAID_CHOICE));
        string[] parts = token.Split('.');
        return row switch
        {
            Case.MissingToken => new(buy, null, 401, "UNAUTHENTICATED"),
            Case.ForgedSignature => new(buy, parts[0] + "." + parts[1] + "." + Base64Url.EncodeToString(
                HMACSHA256.HashData(RandomNumberGenerator.GetBytes(32), Encoding.UTF8.GetBytes(parts[0] + "." + parts[1]))),
                401, "UNAUTHENTICATED"),
            // Well signed, but the session it names is not one the server ever opened.
            Case.TokenOfNoSession => new(buy, ForgeWithOwnKey(token, "sid", "no-such-session"), 401, "UNAUTHENTICATED"),
            Case.ExpiredToken => new(buy, token, 401, "UNAUTHENTICATED"),
            Case.BearerWithoutToken => new(buy, "", 401, "UNAUTHENTICATED"),
            Case.StaleSessionStamp => new(Call(kBUY, Buy(kPAID_CHOICE), r => r["DT"] = (long.Parse(m_Player.Dt, CultureInfo.InvariantCulture) - 1).ToString(CultureInfo.InvariantCulture)),
                token, 200, Game(GameErrors.kDUPLICATE_ACCESS)),
            Case.NoSessionStamp => new(Call(kBUY, Buy(kPAID_CHOICE), r => r.Remove("DT")), token, 200, Game(GameErrors.kDUPLICATE_ACCESS)),
            Case.OtherPlayersUuid => new(Call(kBUY, Buy(kPAID_CHOICE), r => r["UUID"] = "someoneelse0000000000000000"),
                token, 200, Game(GameErrors.kWRONG_PLAYER)),
            Case.NegativeIndex => new(Call(kBUY, Buy(-kPAID_CHOICE)), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.HugeIndex => new(Call(kBUY, null, r => r["INDEX"] = JsonNode.Parse("1e300")), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.FractionalIndex => new(Call(kBUY, null, r => r["INDEX"] = 12.5), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.IndexAsText => new(Call(kBUY, null, r => r["INDEX"] = "12"), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.IndexAsObject => new(Call(kBUY, null, r => r["INDEX"] = new JsonObject { ["INDEX"] = 12 }), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.IndexNull => new(Call(kBUY, null, r => r["INDEX"] = null), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.UnknownChoice => new(Call(kBUY, Buy(999_999)), token, 200, Game(GameErrors.kNOT_ALLOWED)),
            Case.ChoiceOfAnotherUnit => new(Call(kREWARD, Buy(kOTHER_UNITS_CHOICE)), token, 200, Game(GameErrors.kNOT_ALLOWED)),
            Case.UnknownStoryUnit => new(Call(kSTART, new JsonObject { ["INDEX"] = 987_654 }), token, 200, Game(GameErrors.kUNKNOWN_INDEX)),
            Case.NegativeSceneNumber => new(Call(kSKIP, new JsonObject { ["NEXT_SCENE_NUMBER"] = -4 }), token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.HugeItemCode => new(Call(kGIFT, new JsonObject { ["ITEM_CODE"] = 4_000_000_000L, ["CHARACTER_INDEX"] = 2 }),
                token, 200, Game(GameErrors.kBAD_REQUEST)),
            Case.DeeplyNestedData => new(Envelope(Inner(kBUY, Buy(kPAID_CHOICE)).TrimEnd('}') + ",\"PAD\":" + Nested(2000) + "}"),
                token, 400, "BAD_REQUEST"),
            Case.DeeplyNestedBody => new("{\"data\":" + Nested(5000) + "}", token, 400, "BAD_REQUEST"),
            Case.OversizedBody => new(Oversized(), token, 413, "PAYLOAD_TOO_LARGE"),
            Case.DataAsArray => new("{\"data\":[" + buy + "]}", token, 400, "BAD_REQUEST"),
            Case.ApiTypeAsText => new(Call(kBUY, Buy(kPAID_CHOICE), r => r["API_TYPE"] = "3"), token, 400, "BAD_REQUEST"),
            Case.UnknownApiType => new(Call(kBUY, Buy(kPAID_CHOICE), r => r["API_TYPE"] = 77), token, 400, "BAD_REQUEST"),
            Case.NotUtf8 => new("\u00ff\u00fe{\"data\":\"\"}", token, 400, "BAD_REQUEST"),
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
    }

    /// <summary>The token re-signed with the server's own key after one claim was changed: only a thief of the
    /// key could make it, so the session check is all that stands.</summary>
    private string ForgeWithOwnKey(string token, string claim, string value)
    {
        var key = m_Server.Server.Services.GetRequiredService<Backend.Auth.SigningKey>();
        string[] parts = token.Split('.');
        var payload = JsonNode.Parse(Base64Url.DecodeFromChars(parts[1]))!.AsObject();
        payload[claim] = value;
        string signed = parts[0] + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return signed + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key.Bytes, Encoding.UTF8.GetBytes(signed)));
    }

    /// <summary>One byte over the body limit: the server may answer before reading it, and a body within what it
    /// drains afterwards keeps the connection (and so the answer) intact.</summary>
    private string Oversized()
    {
        const int kLIMIT = 64 * 1024;
        int overhead = Call(kBUY, Buy(kPAID_CHOICE), r => r["PAD"] = "").Length;
        string body = Call(kBUY, Buy(kPAID_CHOICE), r => r["PAD"] = new string('x', kLIMIT + 1 - overhead));
        Assert.Equal(kLIMIT + 1, Encoding.UTF8.GetByteCount(body));
        return body;
    }

    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    private async Task<(string? Document, long Version)> StoredAsync()
    {
        var store = m_Server.Server.Services.GetRequiredService<IGameStore>();
        return await store.WithPlayerAsync(m_Player.Uid, p =>
        {
            p.Abort();
            return Task.FromResult((p.Document, p.Version));
        });
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_bad_request_gets_a_clear_error_and_changes_nothing(Case row)
    {
        var before = await StoredAsync();
        if (row == Case.ExpiredToken) m_Server.Clock.Advance(TimeSpan.FromSeconds(3601));
        var attempt = Build(row);

        using var request = new HttpRequestMessage(HttpMethod.Post, "/functions/" + attempt.Function);
        request.Content = row == Case.NotUtf8
            ? new ByteArrayContent(Encoding.Latin1.GetBytes(attempt.Body)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } }
            : new StringContent(attempt.Body, Encoding.UTF8, "application/json");
        if (attempt.Bearer != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + attempt.Bearer);
        using var response = await m_Server.Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();

        Assert.Equal(attempt.Status, (int)response.StatusCode);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        Assert.DoesNotContain(".cs:line", text, StringComparison.Ordinal);
        var body = JsonNode.Parse(text)!.AsObject();
        if (attempt.Status == 200)
        {
            var answer = JsonNode.Parse(body["result"]!.GetValue<string>())!.AsObject();
            Assert.Equal(attempt.Code, answer["ERROR"]?["CODE"]?.ToJsonString());
            Assert.False(string.IsNullOrWhiteSpace(answer["ERROR"]!["MESSAGE"]?.GetValue<string>()));
            // A refusal answers the error alone: nothing of the record leaks out with it.
            Assert.Single(answer);
        }
        else
        {
            Assert.Equal(attempt.Code, ServerHarness.ErrorCode(body));
            Assert.False(string.IsNullOrWhiteSpace(body["error"]!["message"]?.GetValue<string>()));
        }

        var after = await StoredAsync();
        Assert.Equal(before.Version, after.Version);
        Assert.Equal(before.Document, after.Document);
        Assert.DoesNotContain(m_Server.Logs.Lines, l => l.StartsWith("Error Backend.Errors", StringComparison.Ordinal));

        // The fixture was sound: the honest purchase goes through and takes its price.
        var bought = await m_Player.OkAsync("story", kBUY, Buy(kPAID_CHOICE));
        Assert.Equal(100 + 5 - 5, TestPlayer.Qty(bought, Constants.kITEM_CASH));
    }

    public static TheoryData<Case> Rows()
    {
        var rows = new TheoryData<Case>();
        foreach (var row in Enum.GetValues<Case>()) rows.Add(row);
        return rows;
    }

    [Fact]
    public async Task A_replayed_clear_grants_its_rewards_once()
    {
        string clear = Call(kCLEAR, new JsonObject { ["INDEX"] = kPLAYING, ["SELECT"] = "" });
        var first = await m_Server.PostAsync("/functions/story", clear, m_Player.SignIn.IdToken);
        Assert.Equal(200, (int)first.Response.StatusCode);
        var record = await StoredAsync();

        var again = await m_Server.PostAsync("/functions/story", clear, m_Player.SignIn.IdToken);
        var answer = JsonNode.Parse(again.Body!["result"]!.GetValue<string>())!;
        Assert.Equal(GameErrors.kNOT_ALLOWED, answer["ERROR"]!["CODE"]!.GetValue<int>());
        Assert.Equal(record, await StoredAsync());
        Assert.Equal(1, TestPlayer.Qty((await m_Player.RecordAsync()), 400));
    }
}
