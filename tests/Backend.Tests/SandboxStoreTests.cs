/*
 * Drives the sandbox store over HTTP on a test server whose settings hold a generated signing key
 * and a 30-second pending time. PostAsync checks the status and returns the JSON body, and
 * BuyAsync builds purchases on top of it. Most tests sign in a guest, buy, and then read
 * /transactions, /complete or /consume to follow the purchase from pending to purchased to
 * finished. Two tests restart the server with other settings, and the last one calls the price
 * list parser directly with no request.
 */
using System.Text.Json.Nodes;
using Backend.Hosting;
using Backend.Sandbox;
using Backend.Store;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests;

/// <summary>The sandbox store's routes: its price list per language, purchases and their forced outcomes, pending
/// payments, finishing, and receipts the game server's verifier accepts.</summary>
public sealed class SandboxStoreTests : IAsyncLifetime
{
    private const string kGEM = "com.brindle.gem_60";
    /// <summary>
    /// Static, so all cases share one pair: the server signs with the private half and the receipt
    /// test verifies with the public half. A pair made per instance would also work, but would be
    /// generated again for each case.
    /// </summary>
    private static readonly (string PrivatePem, string PublicPem) s_Keys = ReceiptSigner.CreateKeyPair();
    private ServerHarness m_Server = null!;
    /// <summary>
    /// Stays null except in the test that writes its own price list; DisposeAsync uses it to know
    /// whether there is a file to delete.
    /// </summary>
    private string? m_PriceFile;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync(Configure);

    public async Task DisposeAsync()
    {
        // The server goes down first, so the price file is not removed while a server configured
        // with it is still running.
        await m_Server.DisposeAsync();
        if (m_PriceFile != null) File.Delete(m_PriceFile);
    }

    /// <summary>
    /// Also called from the restart in the custom price list test, so that run has the same signing
    /// key and pending time as the first start.
    /// </summary>
    private static void Configure(GameServerOptions options)
    {
        options.Settings[SandboxKeys.kCONFIG_STORE_KEY] = s_Keys.PrivatePem;
        // The pending test advances the clock by this same number of seconds; change both
        // together.
        options.Settings[SandboxStore.kCONFIG_PENDING_SECONDS] = "30";
    }

    /// <summary>
    /// Asserts the status before touching the body, so an unexpected refusal shows up as a status
    /// mismatch. The body must be a JSON object, even for the 404 that one test expects.
    /// </summary>
    private async Task<JsonObject> PostAsync(string route, JsonObject body, string? token, int status = 200)
    {
        var (response, answer) = await m_Server.PostAsync(SandboxStore.kROUTE + route, body.ToJsonString(), token);
        Assert.Equal(status, (int)response.StatusCode);
        return answer!.AsObject();
    }

    /// <summary>
    /// The default outcome lets the purchase go through; "pending", "decline" and "fail" force the
    /// other results. The fixed payload is there to be compared with the one in the answer.
    /// </summary>
    private Task<JsonObject> BuyAsync(string token, string product = kGEM, string outcome = "", string language = "ENGLISH") =>
        PostAsync("/purchase", new JsonObject
        {
            ["productId"] = product, ["payload"] = "p4yload", ["language"] = language, ["outcome"] = outcome,
        }, token);

    [Fact]
    public async Task Without_its_key_the_store_is_not_there()
    {
        await m_Server.RestartAsync(options => options.Settings[SandboxKeys.kCONFIG_STORE_KEY] = "");
        var (response, _) = await m_Server.PostAsync(SandboxStore.kROUTE + "/products", "{}");
        Assert.Equal(404, (int)response.StatusCode);
        Assert.Contains("sandbox store is off", m_Server.Logs.All);
        // PEM text names its type in the header line, so this phrase would appear if the key were
        // logged whole.
        Assert.DoesNotContain("PRIVATE KEY", m_Server.Logs.All);
    }

    /// <summary>
    /// KLINGON is not a known language and gets the English price, so an unknown name falls back
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData("ENGLISH", "$0.99")]
    [InlineData("KOREAN", "₩1,200")]
    [InlineData("GERMAN", "0,99 €")]
    [InlineData("TURKISH", "₺34,99")]
    [InlineData("KLINGON", "$0.99")]
    public async Task Prices_are_in_the_languages_currency_and_format(string language, string expected)
    {
        // Sent without a token: prices can be read before sign-in, while /purchase and
        // /transactions answer 401 without one.
        var answer = await PostAsync("/products", new JsonObject { ["language"] = language }, token: null);
        // Single also fails if the product is listed twice, not only when it is missing.
        var gem = answer["products"]!.AsArray().Single(p => p!["productId"]!.GetValue<string>() == kGEM)!;
        Assert.Equal(expected, gem["priceText"]!.GetValue<string>());
        Assert.Equal("60 Gems", gem["title"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_purchase_yields_a_receipt_the_server_verifies_for_the_token_s_player()
    {
        var guest = await m_Server.GuestAsync();
        var answer = await BuyAsync(guest.IdToken);
        Assert.Equal("purchased", answer["state"]!.GetValue<string>());
        Assert.Equal("p4yload", answer["payload"]!.GetValue<string>());

        var verifier = new PurchaseVerifier(VerifyingKey.FromPem(s_Keys.PublicPem), VerifyingKey.FromPem(null));
        var receipt = verifier.VerifyReceipt(answer["receipt"]!.GetValue<string>(), out string problem);
        // Passes the verifier's own explanation as the failure message, so a rejected receipt says
        // why.
        Assert.True(receipt != null, problem);
        Assert.Equal(guest.Uid, receipt.Uid);
        Assert.Equal(kGEM, receipt.ProductId);
        Assert.Equal(answer["transactionId"]!.GetValue<string>(), receipt.TransactionId);
        // Exact equality is possible because the time comes from the harness clock, which this
        // test does not advance after the purchase.
        Assert.Equal(m_Server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), receipt.PurchaseTime);
    }

    /// <summary>
    /// The first two rows force a failure on a product that is sold; the third uses the default
    /// outcome, so only the unknown product id can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(kGEM, "fail", "PurchasingUnavailable")]
    [InlineData(kGEM, "decline", "PaymentDeclined")]
    [InlineData("com.brindle.not_sold", "", "ProductUnavailable")]
    public async Task Refused_purchases_say_why_and_leave_nothing_open(string product, string outcome, string reason)
    {
        var guest = await m_Server.GuestAsync();
        var answer = await BuyAsync(guest.IdToken, product, outcome);
        Assert.Equal("failed", answer["state"]!.GetValue<string>());
        Assert.Equal(reason, answer["reason"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(answer["message"]!.GetValue<string>()));
        Assert.Null(answer["receipt"]);
        // A refused purchase must not linger as an open transaction, or it would come back to the
        // player later.
        var open = await PostAsync("/transactions", new JsonObject(), guest.IdToken);
        Assert.Empty(open["transactions"]!.AsArray());
    }

    [Fact]
    public async Task A_product_missing_a_price_in_the_players_currency_is_not_sold_there()
    {
        // The random name keeps concurrent runs from writing over each other's file. The field is
        // set before the write, so cleanup knows the path even if a later step fails.
        m_PriceFile = Path.Combine(Path.GetTempPath(), $"sandbox-prices-{Guid.NewGuid():N}.json");
        // The gem has a USD price only, while KOREAN maps to KRW. The second product's price is
        // text instead of a number, which must cost just that product and not the whole list.
        await File.WriteAllTextAsync(m_PriceFile, """
            {
              "defaultLanguage": "ENGLISH",
              "languages": { "ENGLISH": { "culture": "en-US", "currency": "USD" }, "KOREAN": { "culture": "ko-KR", "currency": "KRW" } },
              "products": {
                "com.brindle.gem_60": { "title": "60 Gems", "prices": { "USD": 0.99 } },
                "broken": { "prices": { "USD": "free" } }
              }
            }
            """);
        await m_Server.RestartAsync(options =>
        {
            Configure(options);
            options.Settings[SandboxPriceList.kCONFIG_FILE] = m_PriceFile;
        });
        var guest = await m_Server.GuestAsync();
        var korean = await BuyAsync(guest.IdToken, kGEM, language: "KOREAN");
        Assert.Equal("ProductUnavailable", korean["reason"]!.GetValue<string>());
        Assert.Contains("no KRW price", korean["message"]!.GetValue<string>());
        Assert.Equal("purchased", (await BuyAsync(guest.IdToken, kGEM, language: "ENGLISH"))["state"]!.GetValue<string>());
        Assert.Contains("product broken", m_Server.Logs.All);
        // Empty for two reasons: the gem has no KRW price and the broken product was dropped on
        // load.
        var products = await PostAsync("/products", new JsonObject { ["language"] = "KOREAN" }, token: null);
        Assert.Empty(products["products"]!.AsArray());
    }

    [Fact]
    public async Task A_pending_purchase_blocks_a_second_and_completes_when_its_payment_clears()
    {
        var guest = await m_Server.GuestAsync();
        var pending = await BuyAsync(guest.IdToken, outcome: "pending");
        Assert.Equal("pending", pending["state"]!.GetValue<string>());
        Assert.Null(pending["receipt"]);
        // This second purchase asks for the default outcome, so the open pending payment is what
        // blocks it.
        Assert.Equal("ExistingPurchasePending", (await BuyAsync(guest.IdToken))["reason"]!.GetValue<string>());

        var still = await PostAsync("/transactions", new JsonObject(), guest.IdToken);
        Assert.Equal("pending", still["transactions"]![0]!["state"]!.GetValue<string>());

        // Exactly the configured 30 seconds, so the payment must clear at the limit itself, not
        // only after it. No /complete call is made; reading the list is enough to see the change.
        m_Server.Clock.Advance(TimeSpan.FromSeconds(30));
        var cleared = (await PostAsync("/transactions", new JsonObject(), guest.IdToken))["transactions"]![0]!;
        Assert.Equal("purchased", cleared["state"]!.GetValue<string>());
        // The same id shows that the pending transaction itself was completed and not replaced by
        // a new one.
        Assert.Equal(pending["transactionId"]!.GetValue<string>(), cleared["transactionId"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(cleared["receipt"]!.GetValue<string>()));
    }

    [Fact]
    public async Task The_complete_route_clears_a_pending_payment_at_once()
    {
        var guest = await m_Server.GuestAsync();
        var pending = await BuyAsync(guest.IdToken, outcome: "pending");
        // The clock has not moved, so the route and not the elapsed time clears the payment.
        var done = await PostAsync("/complete", new JsonObject { ["transactionId"] = pending["transactionId"]!.GetValue<string>() }, guest.IdToken);
        Assert.Equal("purchased", done["state"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_unfinished_purchase_comes_back_until_it_is_finished_and_only_for_its_player()
    {
        var guest = await m_Server.GuestAsync();
        var other = await m_Server.GuestAsync();
        var first = await BuyAsync(guest.IdToken);
        // Buying again before finishing hands back the open transaction under its old id instead
        // of starting a second one.
        var again = await BuyAsync(guest.IdToken);
        Assert.Equal(first["transactionId"]!.GetValue<string>(), again["transactionId"]!.GetValue<string>());

        var id = new JsonObject { ["transactionId"] = first["transactionId"]!.GetValue<string>() };
        // Another player's valid token gets 404 for this id, the same status as for something that
        // does not exist.
        await PostAsync("/complete", id, other.IdToken, status: 404);
        Assert.Empty((await PostAsync("/transactions", new JsonObject(), other.IdToken))["transactions"]!.AsArray());

        await PostAsync("/consume", id.DeepClone().AsObject(), guest.IdToken);
        await PostAsync("/consume", id.DeepClone().AsObject(), guest.IdToken); // finishing twice is harmless
        Assert.Empty((await PostAsync("/transactions", new JsonObject(), guest.IdToken))["transactions"]!.AsArray());
        // Once consumed, the product can be bought again, and the new id proves that the finished
        // transaction was not revived.
        var fresh = await BuyAsync(guest.IdToken);
        Assert.NotEqual(first["transactionId"]!.GetValue<string>(), fresh["transactionId"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("/purchase", """{"productId":"com.brindle.gem_60"}""", null, 401)]
    [InlineData("/transactions", "{}", null, 401)]
    [InlineData("/purchase", """{"payload":"x"}""", "token", 400)]
    [InlineData("/purchase", """{"productId":"com.brindle.gem_60","outcome":"free"}""", "token", 400)]
    [InlineData("/consume", "{}", "token", 400)]
    public async Task Bad_calls_are_refused_clearly(string route, string body, string? token, int status)
    {
        // The word "token" in a row is only a marker, exchanged here for a real guest's token.
        // Those rows therefore pass sign-in and get 400 for their body, while the null rows stop
        // at 401.
        string? bearer = token == null ? null : (await m_Server.GuestAsync()).IdToken;
        var (response, answer) = await m_Server.PostAsync(SandboxStore.kROUTE + route, body, bearer);
        Assert.Equal(status, (int)response.StatusCode);
        // A missing level in the error object gives null, which fails this assert, so every
        // refusal must carry a readable message.
        Assert.False(string.IsNullOrEmpty(answer?["error"]?["message"]?.GetValue<string>()));
    }

    [Fact]
    public void A_price_list_without_its_default_language_is_refused()
    {
        // The default language ENGLISH is absent from the languages map. That makes the whole list
        // unusable and throws, unlike a single bad product, which is logged and skipped.
        var json = """{"defaultLanguage":"ENGLISH","languages":{"KOREAN":{"culture":"ko-KR","currency":"KRW"}},"products":{}}"""u8.ToArray();
        Assert.Throws<InvalidDataException>(() => SandboxPriceList.Parse(json, NullLogger.Instance));
    }
}
