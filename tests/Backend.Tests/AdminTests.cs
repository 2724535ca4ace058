/*
 * Checks the backend's admin commands and the key that guards them, over HTTP and through the
 * command-line client run in process. In AdminTests a server is started for each test case;
 * AdminAsync posts to the admin routes and DeveloperCallAsync calls the equivalent functions, both
 * with the right key unless a test passes another. Effects are then read back through
 * ServerDataAsync, which asks what a starting game would be told, or directly from the server's
 * IGameStore. AdminOffTests and AdminMailTests start their own servers, since they need a
 * different key setting or game content.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Admin;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

public sealed class AdminTests : IAsyncLifetime
{
    /// <summary>
    /// Has to be long enough for the server to start, as a short key stops it. WrongKeys holds a
    /// copy that differs in the last character only, so change the two together.
    /// </summary>
    private const string kKEY = "admin-key-for-tests-0123456789abcdef";
    /// <summary>
    /// Filled by InitializeAsync, which xunit awaits before the test method, so a test does not see
    /// the null.
    /// </summary>
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() =>
        m_Server = await ServerHarness.StartAsync(o => o.Settings["Admin:Key"] = kKEY);

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private Task<(HttpResponseMessage Response, JsonNode? Body)> AdminAsync(string command, JsonObject body,
        string? key = kKEY) =>
        m_Server.PostAsync("/admin/" + command, body.ToJsonString(), key);

    /// <summary>
    /// Successful answers of these functions carry their value as JSON text inside the string
    /// "result", so callers compare that text or parse it a second time.
    /// </summary>
    private Task<(HttpResponseMessage Response, JsonNode? Body)> DeveloperCallAsync(string function, JsonObject request,
        string? key = kKEY) =>
        m_Server.CallAsync(function, request, key);

    /// <summary>
    /// Reads the start-up answer as a game does before sign-in, without a request body or a token.
    /// The value is JSON text inside "result", hence the second parse. The status is asserted here
    /// so that a failed read is not mistaken for a missing record.
    /// </summary>
    private async Task<JsonObject> ServerDataAsync()
    {
        var (response, body) = await m_Server.CallAsync("onGetServerData", null, null);
        Assert.Equal(200, (int)response.StatusCode);
        return JsonNode.Parse(body!["result"]!.GetValue<string>())!.AsObject();
    }

    /// <summary>
    /// The default ESSENTIAL_VERSION of 3 differs from the 1 the server is configured with, so a
    /// test can tell a stored record from the configured one. A new object is built per call
    /// because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Platform(int essential = 3, int review = 4, string state = "Review") => new()
    {
        ["ESSENTIAL_VERSION"] = essential,
        ["REVIEW_VERSION"] = review,
        ["URL"] = "https://store.example.test/brindle",
        ["VERSION"] = new JsonObject
        {
            ["1.2.0"] = new JsonObject { ["BUNDLE_VERSION"] = 7, ["SERVER_VERSION"] = 2, ["STATE"] = state, ["VERSION_CODE"] = 4 },
        },
    };

    [Fact]
    public async Task The_platform_record_set_by_the_admin_is_what_every_start_up_reads_even_after_a_restart()
    {
        // The platform is sent in lower case and read back below as "AOS", so the name's case must
        // not matter. DATA goes as JSON text here, while other tests send it as an object; both
        // forms have to be accepted.
        var (response, _) = await DeveloperCallAsync("uploadServerPlatformData",
            new JsonObject { ["PLATFORM"] = "aos", ["DATA"] = Platform().ToJsonString() });
        Assert.Equal(200, (int)response.StatusCode);

        // The restart drops what the server holds in memory, so the record can only come back from
        // storage. The key is passed again with the settings of the new start.
        await m_Server.RestartAsync(o => o.Settings["Admin:Key"] = kKEY);
        var aos = (await ServerDataAsync())["AOS"]!.AsObject();
        // Compared by position, so an added, missing or reordered field fails.
        Assert.Equal(["ESSENTIAL_VERSION", "REVIEW_VERSION", "URL", "VERSION"], aos.Select(p => p.Key));
        Assert.Equal(3, aos["ESSENTIAL_VERSION"]!.GetValue<int>());
        Assert.Equal(4, aos["REVIEW_VERSION"]!.GetValue<int>());
        Assert.Equal("Review", aos["VERSION"]!["1.2.0"]!["STATE"]!.GetValue<string>());
        Assert.Equal(7, aos["VERSION"]!["1.2.0"]!["BUNDLE_VERSION"]!.GetValue<int>());
        // The other platform keeps its configured record.
        Assert.Equal(1, (await ServerDataAsync())["IOS"]!["ESSENTIAL_VERSION"]!.GetValue<int>());
    }

    /// <summary>
    /// In order, the rows have a missing, a negative and a textual ESSENTIAL_VERSION, an empty
    /// version list, an unknown STATE, a fractional BUNDLE_VERSION, a URL that is not a web
    /// address, JSON of the wrong kind, text that is not JSON, and an unknown platform.
    /// </summary>
    public static TheoryData<string, string> BadPlatformRecords() => new()
    {
        { "AOS", """{"REVIEW_VERSION":0,"URL":"","VERSION":{"1":{"BUNDLE_VERSION":1,"SERVER_VERSION":1,"STATE":"Release","VERSION_CODE":1}}}""" },
        { "AOS", """{"ESSENTIAL_VERSION":-1,"REVIEW_VERSION":0,"VERSION":{"1":{"BUNDLE_VERSION":1,"SERVER_VERSION":1,"STATE":"Release","VERSION_CODE":1}}}""" },
        { "AOS", """{"ESSENTIAL_VERSION":"1","REVIEW_VERSION":0,"VERSION":{"1":{"BUNDLE_VERSION":1,"SERVER_VERSION":1,"STATE":"Release","VERSION_CODE":1}}}""" },
        { "AOS", """{"ESSENTIAL_VERSION":1,"REVIEW_VERSION":0,"VERSION":{}}""" },
        { "AOS", """{"ESSENTIAL_VERSION":1,"REVIEW_VERSION":0,"VERSION":{"1":{"BUNDLE_VERSION":1,"SERVER_VERSION":1,"STATE":"Gold","VERSION_CODE":1}}}""" },
        { "AOS", """{"ESSENTIAL_VERSION":1,"REVIEW_VERSION":0,"VERSION":{"1":{"BUNDLE_VERSION":1.5,"SERVER_VERSION":1,"STATE":"Test","VERSION_CODE":1}}}""" },
        { "AOS", """{"ESSENTIAL_VERSION":1,"REVIEW_VERSION":0,"URL":"javascript:alert(1)","VERSION":{"1":{"BUNDLE_VERSION":1,"SERVER_VERSION":1,"STATE":"Test","VERSION_CODE":1}}}""" },
        { "AOS", "[1,2]" },
        { "AOS", "not json" },
        { "WEB", """{"ESSENTIAL_VERSION":1,"REVIEW_VERSION":0,"VERSION":{"1":{"BUNDLE_VERSION":1,"SERVER_VERSION":1,"STATE":"Test","VERSION_CODE":1}}}""" },
    };

    [Theory]
    [MemberData(nameof(BadPlatformRecords))]
    public async Task A_broken_platform_record_is_refused_and_the_old_one_stays(string platform, string data)
    {
        // A good record goes in first, so the 3 read at the end proves that this record survived.
        // Without it the configured 1 would come back and show only that nothing was written.
        Assert.Equal(200, (int)(await AdminAsync("platform", new JsonObject { ["PLATFORM"] = "AOS", ["DATA"] = Platform() })).Response.StatusCode);

        var (response, body) = await AdminAsync("platform", new JsonObject { ["PLATFORM"] = platform, ["DATA"] = data });

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal("BAD_REQUEST", ServerHarness.ErrorCode(body));
        Assert.Equal(3, (await ServerDataAsync())["AOS"]!["ESSENTIAL_VERSION"]!.GetValue<int>());
    }

    [Fact]
    public async Task Notices_set_by_the_admin_reach_the_start_up_answer_as_lists_per_language()
    {
        var notice = new JsonObject
        {
            ["IMAGE_PATH"] = "https://cdn.example.test/notice/spring.png", ["AOS_URL"] = "", ["PLATFORM"] = "",
            ["STDT"] = 1_700_000_000_000, ["EDDT"] = 1_900_000_000_000, ["ORDER_BY_ASC"] = 1,
        };
        // English is sent as an array and Korean as an object with a named entry; both must come
        // out as arrays. The notice is cloned because adding one JsonNode to two parents throws.
        var (response, _) = await AdminAsync("notice", new JsonObject
        {
            ["NOTICE"] = new JsonObject { ["English"] = new JsonArray(notice.DeepClone()), ["Korean"] = new JsonObject { ["a"] = notice.DeepClone() } },
        });
        Assert.Equal(200, (int)response.StatusCode);

        var notices = (await ServerDataAsync())["NOTICE"]!;
        Assert.Equal("https://cdn.example.test/notice/spring.png", notices["English"]![0]!["IMAGE_PATH"]!.GetValue<string>());
        // AsArray throws on an object, so this line also proves that the Korean entry was
        // converted to a list.
        Assert.Single(notices["Korean"]!.AsArray());

        (response, _) = await AdminAsync("notice", new JsonObject
        {
            ["NOTICE"] = new JsonObject { ["English"] = new JsonArray(new JsonObject { ["STDT"] = "soon" }) },
        });
        Assert.Equal(400, (int)response.StatusCode);
        // The refused upload had a text where STDT needs a number, and the list stored before it
        // is still the one served.
        Assert.Single((await ServerDataAsync())["NOTICE"]!["English"]!.AsArray());
    }

    [Fact]
    public async Task Uploaded_tables_are_kept_per_server_version_and_the_check_shows_their_hashes()
    {
        // Kept as a constant because the hash and the stored text are both compared with exactly
        // these characters; reformatting the JSON on the way in would fail the test.
        const string shop = """[{"INDEX":1,"PRICE":100}]""";
        var (response, body) = await DeveloperCallAsync("uploadServerData", new JsonObject
        {
            ["SERVER_VERSION"] = 2,
            ["TABLE"] = new JsonObject { ["SHOP"] = shop, ["Story/SELECT"] = "[]" },
        });
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("""{"SERVER_VERSION":2,"TABLE":["SHOP","Story/SELECT"]}""", body!["result"]!.GetValue<string>());

        (response, body) = await DeveloperCallAsync("checkServerData", new JsonObject { ["SERVER_VERSION"] = 2 });
        var check = JsonNode.Parse(body!["result"]!.GetValue<string>())!;
        // The check reports the SHA-256 of the table's UTF-8 text in lower-case hex, so a
        // developer can compare a local file without downloading the table.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(shop))),
            check["TABLE"]!["SHOP"]!.GetValue<string>());
        (_, body) = await DeveloperCallAsync("checkServerData", new JsonObject { ["SERVER_VERSION"] = 3 });
        // A version without uploads is answered with an empty list of tables, not with an error.
        Assert.Equal("""{"SERVER_VERSION":3,"TABLE":{}}""", body!["result"]!.GetValue<string>());

        var store = m_Server.Server.Services.GetRequiredService<IGameStore>();
        var tables = await ServerDataStore.GetTablesAsync(store, 2);
        Assert.Equal(shop, tables["SHOP"]);
        Assert.Empty(await ServerDataStore.GetTablesAsync(store, 20));
    }

    /// <summary>
    /// The names try to climb out of a folder, start at the root, contain a space or are empty; the
    /// remaining row has a good name with text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("../SHOP", "[]")]
    [InlineData("/etc/passwd", "[]")]
    [InlineData("SH OP", "[]")]
    [InlineData("SHOP", "{not json")]
    [InlineData("", "[]")]
    public async Task A_table_upload_with_one_bad_entry_stores_none_of_it(string name, string text)
    {
        // VALUE is a valid entry and comes first. It may not be stored either, so the entries have
        // to be checked before one is kept, or the write undone as a whole.
        var (response, _) = await DeveloperCallAsync("uploadServerData", new JsonObject
        {
            ["SERVER_VERSION"] = 1, ["TABLE"] = new JsonObject { ["VALUE"] = "[]", [name] = text },
        });
        Assert.Equal(400, (int)response.StatusCode);
        // Looks in the store itself, so a table left behind by the refused upload would show up.
        Assert.Empty(await ServerDataStore.GetTablesAsync(m_Server.Server.Services.GetRequiredService<IGameStore>(), 1));
    }

    /// <summary>
    /// No key, an empty one, one of the right length with only its last character wrong, and one
    /// that is too short.
    /// </summary>
    public static TheoryData<string?> WrongKeys() => [null, "", "admin-key-for-tests-0123456789abcdeX", "short"];

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task Without_the_admin_key_nothing_changes(string? key)
    {
        // Platform(9) makes an accepted write visible, since the configured value asserted at the
        // end is 1. The same record is then tried through the developer function, so both ways in
        // are held to the key.
        var (response, body) = await AdminAsync("platform", new JsonObject { ["PLATFORM"] = "AOS", ["DATA"] = Platform(9) }, key);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("UNAUTHENTICATED", ServerHarness.ErrorCode(body));
        (response, _) = await DeveloperCallAsync("uploadServerPlatformData",
            new JsonObject { ["PLATFORM"] = "AOS", ["DATA"] = Platform(9).ToJsonString() }, key);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal(1, (await ServerDataAsync())["AOS"]!["ESSENTIAL_VERSION"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_players_token_is_no_admin_key_and_the_key_never_reaches_the_log()
    {
        // The guest's token is valid for player calls, so the 401 below shows that being signed in
        // is not enough.
        var player = await m_Server.GuestAsync();
        var (response, _) = await DeveloperCallAsync("uploadServerData",
            new JsonObject { ["SERVER_VERSION"] = 1, ["TABLE"] = new JsonObject { ["SHOP"] = "[]" } }, player.IdToken);
        Assert.Equal(401, (int)response.StatusCode);
        // Sends the real key in a request before the log is searched, so that a server which logs
        // its request headers would be caught.
        await AdminAsync("check", new JsonObject { ["SERVER_VERSION"] = 1 });
        Assert.DoesNotContain(kKEY, m_Server.Logs.All);
    }

    [Fact]
    public async Task An_unknown_command_lists_the_known_ones()
    {
        // The answer has to help someone who mistyped a command: 404, with a message that names
        // the commands. "notice" stands for that list.
        var (response, body) = await AdminAsync("drop-everything", new JsonObject());
        Assert.Equal(404, (int)response.StatusCode);
        Assert.Contains("notice", body!["error"]!["message"]!.GetValue<string>());
    }

    // ---- the command line -----------------------------------------------------------------------------------

    private async Task<(int Code, string Out, string Err)> CliAsync(string[] args, Func<string, string?>? environment = null)
    {
        // Runs AdminCli inside the test process with its own writers and adds the server's address
        // to the arguments. Without an environment argument every variable reads as unset, so a
        // key set on the developer's machine cannot change the outcome.
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await AdminCli.RunAsync([.. args, "--server", m_Server.Server.Url.ToString()], output, errors,
            environment: environment ?? (_ => null));
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public async Task The_command_line_sets_a_platform_record_with_the_key_from_a_file()
    {
        string folder = ServerHarness.NewFolder();
        Directory.CreateDirectory(folder);
        string keyFile = Path.Combine(folder, "admin.key");
        // The file ends in a line break, as editors leave it, so the client must strip it before
        // sending the key.
        await File.WriteAllTextAsync(keyFile, kKEY + "\n");
        // SetUnixFileMode throws on Windows, hence the check. Elsewhere the key file is readable
        // and writable by its owner only.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string record = Path.Combine(folder, "aos.json");
        await File.WriteAllTextAsync(record, Platform(5).ToJsonString());

        var (code, output, errors) = await CliAsync(["platform", "AOS", record, "--admin-key-file", keyFile]);

        // The client's error text is the assertion message, so a failed run says why.
        Assert.True(code == 0, errors);
        Assert.Contains("\"ESSENTIAL_VERSION\":5", output);
        Assert.Equal(5, (await ServerDataAsync())["AOS"]!["ESSENTIAL_VERSION"]!.GetValue<int>());
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task The_command_line_uploads_a_folder_of_tables_with_the_key_from_the_environment()
    {
        string folder = ServerHarness.NewFolder();
        // The subfolder shows how names are formed: the path below the folder without ".json", so
        // Story/SELECT.json becomes "Story/SELECT", with a forward slash on Windows too.
        Directory.CreateDirectory(Path.Combine(folder, "Story"));
        await File.WriteAllTextAsync(Path.Combine(folder, "SHOP.json"), "[]");
        await File.WriteAllTextAsync(Path.Combine(folder, "Story", "SELECT.json"), "{}");

        // The key is offered only under the variable name AdminCli defines; reading a different
        // one yields null and the run fails.
        var (code, _, errors) = await CliAsync(["tables", "4", folder],
            name => name == AdminCli.kKEY_VARIABLE ? kKEY : null);

        Assert.True(code == 0, errors);
        var tables = await ServerDataStore.GetTablesAsync(m_Server.Server.Services.GetRequiredService<IGameStore>(), 4);
        // Sorted before comparing, because the order of the keys is not part of what is tested.
        Assert.Equal(["SHOP", "Story/SELECT"], tables.Keys.Order(StringComparer.Ordinal));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Both spellings of --admin-key are refused, even with the right key. "explode" is no command,
    /// yet it gets the missing-key message, so the key is looked for before the command name is
    /// judged. Exit code 2 stands for these refusals by the client itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "check", "1", "--admin-key", kKEY }, 2, "never given on the command line")]
    [InlineData(new[] { "check", "1", "--admin-key=" + kKEY }, 2, "never given on the command line")]
    [InlineData(new[] { "check", "1" }, 2, "no admin key")]
    [InlineData(new[] { "explode" }, 2, "no admin key")]
    [InlineData(new[] { "check", "1", "--admin-key-file", "/nonexistent/key" }, 2, "no such admin key file")]
    public async Task The_command_line_refuses_a_key_in_clear_or_none(string[] args, int expected, string message)
    {
        var (code, _, errors) = await CliAsync(args);
        Assert.Equal(expected, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public async Task The_command_line_reports_the_servers_refusal()
    {
        var (code, _, errors) = await CliAsync(["check", "1"], _ => "admin-key-that-is-wrong-0123456789");
        // Code 1 tells a refusal by the server from the client's own code 2: this key is long
        // enough to be sent and only the server finds it wrong.
        Assert.Equal(1, code);
        Assert.Contains("401", errors);
    }
}

/// <summary>
/// These tests start the server themselves because the key setting is judged when it starts: left
/// out, admin is off; too short, there is no start.
/// </summary>
public sealed class AdminOffTests
{
    [Fact]
    public async Task Without_a_configured_key_admin_is_off_and_says_so()
    {
        await using var server = await ServerHarness.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/check")
        {
            Content = new StringContent("""{"SERVER_VERSION":1}""", Encoding.UTF8, "application/json"),
        };
        // A key is sent on purpose: the answer must be 503 rather than 401, telling the operator
        // that the feature is off and not that the key is wrong.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "anything-at-all-0123456789");
        var response = await server.Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        Assert.Equal(503, (int)response.StatusCode);
        // The answer names the setting that would turn admin on.
        Assert.Contains("Admin:Key", text);
        Assert.Equal(503, (int)(await server.CallAsync("checkServerData", new JsonObject { ["SERVER_VERSION"] = 1 }, "x")).Response.StatusCode);
        Assert.Contains("Admin commands are off", server.Logs.All);
    }

    [Fact]
    public async Task A_short_admin_key_stops_the_start()
    {
        // The failure has to come out of the start itself, so a server with a guessable key never
        // begins to answer.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerHarness.StartAsync(o => o.Settings["Admin:Key"] = "letmein"));
    }
}

/// <summary>
/// Uses the "Content" fixture because rewards are checked against the game's items: code 200 is
/// accepted there and 999999 is refused.
/// </summary>
public sealed class AdminMailTests
{
    private const string kKEY = "admin-key-for-mail-tests-0123456789";

    private static JsonObject Mail(int itemCode = 200, int qty = 30) => new()
    {
        ["LOCALIZATION"] = new JsonArray(new JsonObject
        {
            ["LANGUAGE"] = "English", ["TITLE"] = "A gift", ["MESSAGE"] = "For your patience", ["OPEN_URL"] = "",
        }),
        ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = itemCode, ["QTY"] = qty }),
        ["VALID_HOURS"] = 72,
    };

    [Fact]
    public async Task A_mail_sent_to_one_player_lands_in_that_players_record_only()
    {
        await using var server = await Fixtures.ServerAsync("Content", ("Admin:Key", kKEY));
        var alice = await TestPlayer.JoinAsync(server);
        // A second player who receives nothing is needed to show that TO limits the mail to one
        // record.
        var bob = await TestPlayer.JoinAsync(server);

        var (response, body) = await server.PostAsync("/admin/mail",
            new JsonObject { ["TO"] = alice.Uid, ["MAIL"] = Mail() }.ToJsonString(), kKEY);

        Assert.Equal(200, (int)response.StatusCode);
        long id = body!["MAIL_ID"]!.GetValue<long>();
        var aliceMail = (await alice.RecordAsync())["MAIL"]!.AsObject();
        // MAIL is an object with one property per mail, so Single yields a name and value pair and
        // the mail is its Value.
        var mail = Assert.Single(aliceMail).Value!;
        Assert.Equal(id, mail["MAIL_ID"]!.GetValue<long>());
        Assert.Equal(30, mail["REWARD"]![0]!["QTY"]!.GetValue<int>());
        // The end is worked out from VALID_HOURS: 72 hours are 259,200,000 ms after the start
        // time.
        Assert.Equal(72L * 3600 * 1000, mail["EDDT"]!.GetValue<long>() - mail["STDT"]!.GetValue<long>());
        // A player without mail may have no MAIL field or an empty one; both count as empty.
        Assert.Empty((await bob.RecordAsync())["MAIL"]?.AsObject() ?? []);
    }

    /// <summary>
    /// The rows have no recipient, two kinds of recipient at once, a player who does not exist, an
    /// unknown item, a negative quantity and a LOCALIZATION that is not a list. Only the unknown
    /// player gives 404, since that request is well formed.
    /// </summary>
    [Theory]
    [InlineData("""{"MAIL":{}}""", 400)]
    [InlineData("""{"TO":"x","ALL":true,"MAIL":{}}""", 400)]
    [InlineData("""{"TO":"nobody-at-all","MAIL":{"LOCALIZATION":[{"LANGUAGE":"English","TITLE":"t","MESSAGE":"m"}]}}""", 404)]
    [InlineData("""{"ALL":true,"MAIL":{"LOCALIZATION":[{"LANGUAGE":"English","TITLE":"t","MESSAGE":"m"}],"REWARD":[{"ITEM_CODE":999999,"QTY":1}]}}""", 400)]
    [InlineData("""{"ALL":true,"MAIL":{"LOCALIZATION":[{"LANGUAGE":"English","TITLE":"t","MESSAGE":"m"}],"REWARD":[{"ITEM_CODE":200,"QTY":-5}]}}""", 400)]
    [InlineData("""{"ALL":true,"MAIL":{"LOCALIZATION":"English"}}""", 400)]
    public async Task A_mail_that_cannot_be_sent_is_refused_with_its_reason(string body, int status)
    {
        await using var server = await Fixtures.ServerAsync("Content", ("Admin:Key", kKEY));
        var (response, answer) = await server.PostAsync("/admin/mail", body, kKEY);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty(answer!["error"]!["message"]!.GetValue<string>()));
    }
}
