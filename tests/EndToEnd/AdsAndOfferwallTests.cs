/*
 * Runs the offerwall from the page on the screen to the gems in the player's record, on a server
 * whose sandbox signs vouchers with a key pair made for the test. InitializeAsync starts the
 * server with both halves of the pair and signs the player in; xUnit calls it before each test and
 * DisposeAsync after it. The page test goes through the managers and the sandbox provider, while
 * the refusal tests sign vouchers themselves. Claim and Sandbox turn asynchronous calls into
 * return values by running game frames. TapjoyManager.Provider and TapjoyManager.Claim are static
 * hooks that have to be put back.
 */
extern alias BackendServer;

using System.Text.Json.Nodes;
using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using BackendServer::Backend.Store;
using Engine;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;
using kCLAIM = NetworkManager.kOFFERWALL_CLAIM;

namespace EndToEnd;

/// <summary>
/// The offerwall against the real server and its sandbox offerwall: the page lists the offers in the player's
/// language, completed offers come back as signed vouchers, and the shop credits each voucher once. Vouchers the
/// server cannot trust are refused with a reason and change nothing.
/// </summary>
public sealed class AdsAndOfferwallTests : IAsyncLifetime
{
    private const int kGEMS = Constants.kITEM_CASH;

    private readonly string m_Folder = ServerUnderTest.NewFolder();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own folder and keys.
    /// The private half is kept so that a test can sign vouchers the server accepts.
    /// </summary>
    private readonly (string Private, string Public) m_Keys = ReceiptSigner.CreateKeyPair();
    private RunningGameServer? m_Server;
    private BackendClient? m_Client;
    private GameUnderTest? m_Game;

    public async Task InitializeAsync()
    {
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(m_Folder, "server"),
            Port = 0,
            LoggerProvider = NullLoggerProvider.Instance,
        };
        options.Settings["Sandbox:OfferwallPrivateKey"] = m_Keys.Private;
        options.Settings["Offerwall:PublicKey"] = m_Keys.Public;
        m_Server = await GameServer.StartAsync(options);
        m_Client = new BackendClient(m_Server.Url, new BackendSessionFile(Path.Combine(m_Folder, BackendSessionFile.kFILE_NAME)));
        m_Game = new GameUnderTest(m_Client);
        Assert.True(m_Game.SignIn());
    }

    public async Task DisposeAsync()
    {
        if (TapjoyManager.HasInstance) TapjoyManager.Instance.DisposeObject();
        if (OfferwallManager.HasInstance) OfferwallManager.Instance.DisposeObject();
        TapjoyManager.Provider = null;
        m_Game?.Dispose();
        m_Client?.Dispose();
        if (m_Server != null) await m_Server.DisposeAsync();
        // Pooled SQLite connections keep the database files open after they are closed; emptying
        // the pools lets the delete below succeed on systems where open files cannot be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Folder, recursive: true); }
        catch (IOException) { }
    }

    private GameUnderTest Game => m_Game!;

    /// <summary>
    /// Sends one claim and runs frames until its verdict arrives. The verdict is nullable so that
    /// no answer yet differs from each real verdict, the type's default value included.
    /// </summary>
    private kCLAIM Claim(string voucher, int reward = 10)
    {
        kCLAIM? claim = null;
        Game.Network.ReqOfferwall(TapjoyManager.kNAME, reward, voucher, c => claim = c);
        Game.FramesUntil(() => claim != null, "the offerwall claim");
        return claim!.Value;
    }

    private JsonObject Sandbox(string route, JsonObject body)
    {
        BackendResult<string>? result = null;
        var task = m_Client!.CallSandbox(route, body);
        // Frames run while the task is under way, which a blocking wait would prevent. Result is
        // read only once the task has completed, so it returns at once.
        Game.FramesUntil(() => task.IsCompleted, route);
        result = task.Result;
        Assert.True(result.IsSuccess, result.Error?.ToString());
        return JsonNode.Parse(result.Value!)!.AsObject();
    }

    [Fact]
    public void A_visit_credits_its_offers_once_even_when_a_voucher_is_reported_twice()
    {
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();

        var sent = new List<string>();
        var realClaim = TapjoyManager.Claim;
        // The wrapper notes each voucher and passes the claim on to the real handler, so crediting
        // is unchanged and the test holds a voucher it can report again later.
        TapjoyManager.Claim = (name, reward, voucher, done) => { sent.Add(voucher); realClaim(name, reward, voucher, done); };
        // The second function supplies the language, which is why the page's texts are expected in
        // German below.
        TapjoyManager.Provider = new SandboxOfferwallProvider((route, body) => m_Client!.CallSandbox(route, body), () => "GERMAN");
        try
        {
            int before = Game.Data.GetItemQty(kGEMS);
            var rewards = new List<int>();
            OfferwallManager.Instance.Initialization();
            OfferwallManager.Instance.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, rewards.Add);
            Game.FramesUntil(() => GameManager.Instance.GetObject<UIOfferwall>() != null, "the offerwall page");
            var page = GameManager.Instance.GetObject<UIOfferwall>()!;
            Assert.Equal("Gratis-Edelsteine", page.m_LabelOfTitle!.Text);
            Assert.Equal(SandboxOfferwallCatalogCount, page.Rows.Count);

            page.Rows[0].m_Button!.OnClick();
            page.Rows[1].m_Button!.OnClick();
            Game.FramesUntil(() => page.Rows[0].IsDone && page.Rows[1].IsDone, "two completed offers");
            int earned = 10 + 20;
            Assert.Equal($"Verdient {earned}", page.m_LabelOfBalance!.Text);
            // Completing an offer only raises the balance shown on the page. The player's gems
            // stay as they were until the page is closed and its vouchers are claimed.
            Assert.Equal(before, Game.Data.GetItemQty(kGEMS));

            page.OnTouchClose();
            Game.FramesUntil(() => rewards.Count > 0, "the credit of the visit");
            // The visit gives one reward and not one for each offer: 10 + 20 arrives as a single
            // 30, though two vouchers were sent.
            Assert.Equal([earned], rewards);
            Assert.Equal(before + earned, Game.Data.GetItemQty(kGEMS));
            Assert.Equal(2, sent.Count);

            // The same voucher reported again: the server has spent it already.
            Assert.Equal(kCLAIM.Refused, Claim(sent[0]));
            Assert.Equal(before + earned, Game.Data.GetItemQty(kGEMS));

            // The offerwall pays an offer once per player, and the next page says so.
            var again = Sandbox(SandboxOfferwallProvider.kROUTE_OFFERS, new JsonObject { ["language"] = "ENGLISH" });
            Assert.True((bool)again["offers"]![0]!["done"]!);
        }
        finally { TapjoyManager.Claim = realClaim; }
    }

    private static int SandboxOfferwallCatalogCount => BackendServer::Backend.Sandbox.SandboxOfferwallCatalog.Offers.Count;

    public enum kBAD
    {
        OtherKey,
        Tampered,
        OtherPlayer,
        OtherOfferwall,
        NotAToken,
    }

    [Theory]
    [InlineData(kBAD.OtherKey, "refused")]
    [InlineData(kBAD.Tampered, "refused")]
    [InlineData(kBAD.OtherPlayer, "another account")]
    [InlineData(kBAD.OtherOfferwall, "not from")]
    [InlineData(kBAD.NotAToken, "refused")]
    public void A_voucher_that_does_not_verify_is_refused_with_its_reason_and_changes_nothing(kBAD bad, string reason)
    {
        int before = Game.Data.GetItemQty(kGEMS);
        string uid = m_Client!.Uid;
        using var ours = ReceiptSigner.FromPem(m_Keys.Private);
        using var theirs = ReceiptSigner.FromPem(ReceiptSigner.CreateKeyPair().PrivatePem);
        // The base voucher fits this player, so each spoiled case differs from it in one point:
        // the key, a character of the token, the player or the offerwall's name. The last case is
        // no voucher at all.
        var voucher = new OfferwallVoucher("OW.bad." + bad, uid, TapjoyManager.kNAME, 500, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1000, ReceiptSigner.NewNonce());
        string token = bad switch
        {
            kBAD.OtherKey => theirs.Sign(voucher),
            kBAD.Tampered => Tamper(ours.Sign(voucher)),
            kBAD.OtherPlayer => ours.Sign(voucher with { Uid = "someone-else" }),
            kBAD.OtherOfferwall => ours.Sign(voucher with { Name = "CARROT" }),
            _ => "not-a-voucher",
        };

        var node = Game.Network.GetDefaultNode(Constants.kAPI_TYPE_SHOP_OFFERWALL);
        node["NAME"] = TapjoyManager.kNAME;
        node["REWARD"] = 500;
        node["VOUCHER"] = token;
        // The refusal comes back as an ordinary answer with an ERROR node, so isError stays false.
        // The request is made directly because Claim gives only the verdict and not the reason.
        var (answer, isError) = Game.Request("shop", node);
        Assert.False(isError);
        var error = answer!["ERROR"]!;
        Assert.Equal(9005, (int)error["CODE"]!);
        Assert.Contains(reason, (string)error["MESSAGE"]!, StringComparison.Ordinal);

        Assert.Equal(kCLAIM.Refused, Claim(token, 500));
        Assert.Equal(before, Game.Data.GetItemQty(kGEMS));

        // Nothing lost: a good voucher for the same player still pays in full.
        var good = ours.Sign(voucher with { VoucherId = "OW.good." + bad });
        Assert.Equal(kCLAIM.Granted, Claim(good, 500));
        Assert.Equal(before + 500, Game.Data.GetItemQty(kGEMS));
    }

    [Fact]
    public async Task The_sandbox_offerwall_pays_only_a_signed_in_player_for_an_offer_it_has()
    {
        using var raw = new HttpClient { BaseAddress = m_Server!.Url };
        using var anonymous = await raw.PostAsync("sandbox/offerwall/complete",
            new StringContent("""{"offerId":"survey_short"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.StatusCode);

        var unknown = await m_Client!.CallSandbox(SandboxOfferwallProvider.kROUTE_COMPLETE, new JsonObject { ["offerId"] = "no_such_offer" });
        Assert.False(unknown.IsSuccess);
        Assert.Equal(404, unknown.Error!.Status);

        // A language the offerwall does not speak gets its English page.
        var page = Sandbox(SandboxOfferwallProvider.kROUTE_OFFERS, new JsonObject { ["language"] = "KLINGON" });
        Assert.Equal("Earn free gems", (string)page["page"]!["title"]!);
    }

    /// <summary>One character of the payload changed, the signature left as it was.</summary>
    private static string Tamper(string token)
    {
        var chars = token.ToCharArray();
        // The replacement must differ from what was there: abcdeAgh becomes abcdeBgh, and any
        // other sixth character becomes A. Writing A without the check would leave a token
        // unchanged if it already held one there. The token needs at least six characters.
        chars[5] = chars[5] == 'A' ? 'B' : 'A';
        return new string(chars);
    }
}
