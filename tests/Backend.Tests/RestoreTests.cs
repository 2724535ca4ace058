/*
 * Runs the recovery-code flow against a test server with two joined players: the owner issues a
 * code, and the second device presents it to take over the owner's account. IssueAsync and
 * RestoreAsync wrap the two calls, and the tests combine them to pin success, single use,
 * replacement, refusal and secrecy. xUnit builds a new instance for each test case, so
 * InitializeAsync joins both players again and no issued code carries over in the fields.
 */
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>Moving a device to an account the player owns, proven by that account's secret recovery code.</summary>
public sealed class RestoreTests : IAsyncLifetime
{
    /// <summary>
    /// Both operations go through the one name onRestoreAccountData; this number selects which of
    /// them runs.
    /// </summary>
    private const int kRESTORE = 1, kISSUE = 2;

    private ServerHarness m_Server = null!;
    private TestPlayer m_Owner = null!;
    private TestPlayer m_NewDevice = null!;

    public async Task InitializeAsync()
    {
        m_Server = await Fixtures.ServerAsync("Content-meta");
        m_Owner = await TestPlayer.JoinAsync(m_Server);
        m_NewDevice = await TestPlayer.JoinAsync(m_Server);
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// Checks the answer's exact key list, so an extra field next to the code fails every test that
    /// issues one.
    /// </summary>
    private async Task<string> IssueAsync()
    {
        var answer = await m_Owner.OkAsync("onRestoreAccountData", kISSUE);
        Assert.Equal(["RECOVERY_CODE"], answer.Select(p => p.Key));
        string code = answer["RECOVERY_CODE"]!.GetValue<string>();
        Assert.Equal(16, code.Length);
        return code;
    }

    /// <summary>
    /// Sent by the new device, not the owner: the owner is named only by target. Returns the raw
    /// answer so that callers can assert the RESULT number themselves.
    /// </summary>
    private Task<JsonObject> RestoreAsync(string target, string code) =>
        m_NewDevice.CallAsync("onRestoreAccountData", kRESTORE,
            new JsonObject { ["TARGET_UUID"] = target, ["RECOVERY_CODE"] = code });

    [Fact]
    public async Task The_right_code_moves_the_device_onto_the_account_once()
    {
        string code = await IssueAsync();
        // The code goes in lower case here and as issued in the second attempt below, so letter
        // case must not matter for the first to succeed.
        var answer = await RestoreAsync(m_Owner.Uid, code.ToLowerInvariant());
        Assert.Equal(1, answer["RESULT"]!.GetValue<int>());
        Assert.Equal(m_Owner.Uid, answer["SIGN_IN"]!["uid"]!.GetValue<string>());

        // The grant is a sign-in of the restored account: its refresh token works at /auth/refresh.
        string refresh = answer["SIGN_IN"]!["refreshToken"]!.GetValue<string>();
        var (response, body) = await m_Server.PostAsync("/auth/refresh", new JsonObject { ["refreshToken"] = refresh }.ToJsonString());
        Assert.Equal(200, (int)response.StatusCode);
        // Checked after the token has been both granted and spent, so a leak in either request
        // would show.
        Assert.DoesNotContain(refresh, m_Server.Logs.All);
        string idToken = body!["idToken"]!.GetValue<string>();
        var load = await m_Server.ResultAsync("user", new JsonObject { ["API_TYPE"] = 1, ["UUID"] = m_Owner.Uid }, idToken);
        Assert.Equal(m_Owner.Uid, body["uid"]!.GetValue<string>());
        Assert.False(load.ContainsKey("ERROR"));

        // The old device's session stamp is no longer the current one.
        await m_Owner.RefusedAsync(9000, "onRestoreAccountData", kISSUE);
        // The code is spent.
        Assert.Equal(101, (await RestoreAsync(m_Owner.Uid, code))["RESULT"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_new_code_replaces_the_old_one()
    {
        // Neither code is used before the second is issued, so issuing alone must invalidate the
        // first.
        string first = await IssueAsync();
        string second = await IssueAsync();
        Assert.NotEqual(first, second);
        Assert.Equal(101, (await RestoreAsync(m_Owner.Uid, first))["RESULT"]!.GetValue<int>());
        Assert.Equal(1, (await RestoreAsync(m_Owner.Uid, second))["RESULT"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("owner", "WRONGCODE0000000", 101)]
    [InlineData("owner", "", 101)]
    [InlineData("nobody00000000000000000000000", "CODE", 101)]
    [InlineData("with-hyphen", "CODE", 101)]
    [InlineData("self", "CODE", 102)]
    public async Task A_restore_without_the_account_code_is_refused(string target, string code, int result)
    {
        // Issued in every row, so the wrong-code rows fail on a mismatch and not because the
        // account has no code.
        string real = await IssueAsync();
        string uid = target switch { "owner" => m_Owner.Uid, "self" => m_NewDevice.Uid, _ => target };
        // Rows marked CODE carry the genuine code and can fail only on their target. The self row,
        // for example, sends the owner's code with the new device's own uid and gets 102, not 101.
        if (code == "CODE") code = real;
        Assert.Equal(result, (await RestoreAsync(uid, code))["RESULT"]!.GetValue<int>());
        // The real code still works afterwards: a refusal spends nothing.
        Assert.Equal(1, (await RestoreAsync(m_Owner.Uid, real))["RESULT"]!.GetValue<int>());
    }

    [Fact]
    public async Task An_account_without_a_code_cannot_be_restored_at_all()
    {
        // No code has been issued here; the guess has the 16 characters of a real one, so length
        // alone does not explain the refusal.
        Assert.Equal(101, (await RestoreAsync(m_Owner.Uid, "ABCDEFGHJKLMNPQR"))["RESULT"]!.GetValue<int>());
    }

    /// <summary>
    /// Wrong types and missing keys are refused with 9001, whereas a well-formed request with a bad
    /// code is answered with RESULT 101.
    /// </summary>
    [Theory]
    [InlineData("{\"TARGET_UUID\": 5, \"RECOVERY_CODE\": \"A\"}")]
    [InlineData("{\"TARGET_UUID\": \"abc\"}")]
    [InlineData("{\"RECOVERY_CODE\": \"A\"}")]
    [InlineData("{\"TARGET_UUID\": \"abc\", \"RECOVERY_CODE\": [1]}")]
    public async Task A_malformed_restore_is_refused(string keys)
    {
        await m_NewDevice.RefusedAsync(9001, "onRestoreAccountData", kRESTORE, JsonNode.Parse(keys)!.AsObject());
    }

    [Fact]
    public async Task The_code_is_shown_once_and_kept_out_of_records_and_logs()
    {
        string code = await IssueAsync();
        var record = await m_Owner.RecordAsync();
        Assert.DoesNotContain(code, record.ToJsonString());
        Assert.False(record.ContainsKey("SERVER"));
        // Redeems the code so that the log check below covers both requests that carry it, issuing
        // and restoring.
        await RestoreAsync(m_Owner.Uid, code);
        Assert.DoesNotContain(code, m_Server.Logs.All);
    }
}
