extern alias BackendServer;

using System.Diagnostics;
using System.Text.Json.Nodes;
using BackendServer::Backend.Content;
using BackendServer::Backend.Functions.Mail;
using BackendServer::Backend.Hosting;
using BackendServer::Backend.Sandbox;
using BackendServer::Backend.Storage;
using BackendServer::Backend.Store;
using Brindle;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;
using static EndToEnd.PlayerRecord;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// A player's first week, played on a server whose clock the test moves: the first evening reads the prologue,
/// and every later day the game is started afresh on the same data folder a day later, the lobby greets the
/// player, and the day's errands are run through the screens as a player touches them. The server's record is
/// read after every day. Each day prints the resident memory, so growth from day to day shows in the output.
/// </summary>
public sealed class WeekTests(ITestOutputHelper output) : IDisposable
{
    private const string kNAME = "Mira";
    private const int kDAYS = 7;
    private const int kGEMS = Constants.kITEM_CASH;
    private const int kMISSION_DAY = 2;
    private const int kADVERT_DAY = 3;
    private const int kMAIL_DAY = 3;
    private const int kSHOP_DAY = 4;
    private const int kLEVEL_PACKAGE_DAY = 5;
    private const int kGEM_ADVERT_DAY = 6;
    private const int kLAST_DAY = 7;
    /// <summary>The story steps read on days 2, 3 and 4; clearing the last opens the level packages.</summary>
    private static readonly int[] kEPISODES = [101, 102, 103];

    private readonly string m_Data = ServerUnderTest.NewFolder();
    /// <summary>The data folder of the player's second device.</summary>
    private readonly string m_Other = ServerUnderTest.NewFolder();
    private readonly ManualClock m_Clock = new();
    private readonly (string Private, string Public) m_StoreKeys = ReceiptSigner.CreateKeyPair();

    public void Dispose()
    {
        foreach (var folder in new[] { m_Data, m_Other })
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private Dictionary<string, string> StoreSettings() => new()
    {
        [PurchaseVerifier.kCONFIG_STORE_KEY] = m_StoreKeys.Public,
        [SandboxKeys.kCONFIG_STORE_KEY] = m_StoreKeys.Private,
        // A pending payment clears as soon as the store is asked again.
        [SandboxStore.kCONFIG_PENDING_SECONDS] = "0",
    };

    [Fact]
    public async Task A_week_of_days_each_greets_the_player_and_the_server_keeps_every_day()
    {
        // As the game's executable sets the C heap up at its start.
        Memory.KeepLargeBlocksApart();
        var server = await ContentServer.StartAsync(Checkout.Content(), m_Data, withRules: true, m_Clock, StoreSettings());
        var watch = Stopwatch.StartNew();
        var dialog = SandboxStoreProvider.Dialog;
        var resident = new List<long>();
        var errors = new List<string>();
        string? lastProgress = null;
        // The store's own dialog answers yes, as a player who means to buy does.
        SandboxStoreProvider.Dialog = static (_, answer) => answer(true);
        try
        {
            string uid;
            var day = new LobbyGreeting();
            JsonObject record;
            using (var run = Start(server))
            {
                var title = run.WaitForTitle("the first start");
                uid = FirebaseManager.Instance.GetUUID();
                Assert.False(string.IsNullOrEmpty(uid));
                run.Press(title.m_ButtonOfStart!);
                run.GiveName(kNAME);
                run.ReadToTheEnd(select => select.Slots.First());
                run.Greet("the lobby after the prologue", day);
                // The first visit shows the tutorial, to its last step, and the day's attendance.
                Assert.True(day.TutorialTouches > 0);
                record = await CheckDay(server, uid, 1);
                Assert.NotEqual(0L, (long)record["TUTORIAL"]!);
                CheckAttendance(record, day, count: 1);
                errors.AddRange(run.Lines(LogLevel.Error).Select(e => $"day 1: {e}"));
            }
            resident.Add(Resident(1));

            for (int d = 2; d <= kDAYS; d++)
            {
                m_Clock.Advance(TimeSpan.FromDays(1));
                if (d == kMAIL_DAY) await SendGift(server, uid);
                day = new LobbyGreeting { AttendanceWithAd = d == kADVERT_DAY };
                var before = record;
                using (var run = Start(server))
                {
                    var title = run.WaitForTitle($"day {d}'s start");
                    Assert.Equal(uid, FirebaseManager.Instance.GetUUID());
                    run.Press(title.m_ButtonOfStart!);
                    run.Greet($"day {d}'s lobby", day);
                    // The day the game knows is the server's (moved) day.
                    long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
                    Assert.InRange(NetworkManager.Instance.GetCurrentTime(), now - 60_000, now + 60_000);
                    var greeted = await CheckDay(server, uid, d);
                    // Nothing but the attendance gave anything in the day's greeting.
                    CheckAttendance(greeted, day, count: d, before);
                    var gift = day.Attendance!.REWARD[0];
                    Assert.Equal(Item(before, gift.ITEM_CODE) + gift.QTY * (day.AttendanceWithAd ? 2 : 1), Item(greeted, gift.ITEM_CODE));

                    if (d == kMISSION_DAY) await Mission(run, server, uid);
                    if (d == kMAIL_DAY) await Mail(run, server, uid);
                    if (d == kSHOP_DAY) await Shop(run, server, uid);
                    if (d == kLEVEL_PACKAGE_DAY)
                    {
                        // The greeting offered the packages whose window the day opened.
                        Assert.True(day.PackagesOffered);
                        await LevelPackage(run, server, uid);
                    }
                    if (d == kGEM_ADVERT_DAY) await GemAdvertAndCoolDown(run, server, uid);
                    if (d == kLAST_DAY)
                    {
                        await Languages(run, server, uid);
                        lastProgress = Progress(await PlayerRun.RecordAsync(server.Server, uid));
                        LinkAndSignOut(run, uid);
                    }
                    // An episode an evening, until the one that opens the level packages.
                    int? episode = d - 2 < kEPISODES.Length ? kEPISODES[d - 2] : null;
                    if (episode != null) ReadEpisode(run, day);
                    record = await CheckDay(server, uid, d);
                    if (episode != null) Assert.Contains(episode.Value, Clears(record));
                    errors.AddRange(run.Lines(LogLevel.Error).Select(e => $"day {d}: {e}"));
                }
                if (d == kGEM_ADVERT_DAY)
                {
                    await GemAdvertAfterCoolDown(server, uid, errors);
                    record = await PlayerRun.RecordAsync(server.Server, uid);
                }
                resident.Add(Resident(d));
            }
            await SignInElsewhere(server, uid, lastProgress!, errors);
            // No day logged an error (gathered over the week, so one day's fault does not hide the later days').
            Assert.True(errors.Count == 0, "errors logged during the week:\n" + string.Join("\n", errors.Distinct()));
            output.WriteLine($"the week took {watch.ElapsedMilliseconds} ms; resident memory by day (MB): " +
                             string.Join(", ", resident.Select(Mb)) + $"; growth from day 2 to day {kDAYS}: {Mb(resident[^1] - resident[1])} MB");
        }
        finally
        {
            LobbyLinks.Reset();
            RoomLinks.Reset();
            MissionLinks.Reset();
            UITitle.OpenSetting = null;
            SandboxStoreProvider.Dialog = dialog;
            await server.DisposeAsync();
        }
    }

    /// <summary>The record's attendance after the day's claim: counted once a day, on the server's day, the row taken.</summary>
    private void CheckAttendance(JsonObject record, LobbyGreeting day, int count, JsonObject? before = null)
    {
        Assert.NotNull(day.Attendance);
        var attendance = record["ATTENDANCE"]!;
        Assert.Equal(count, (int)attendance["COUNT"]!);
        Assert.Equal(day.Attendance!.INDEX, (int)attendance["INDEX"]!);
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.InRange((long)attendance["DT"]!, now - 60_000, now + 60_000);
        if (before != null) Assert.True((long)attendance["DT"]! - (long)before["ATTENDANCE"]!["DT"]! >= TimeSpan.FromHours(23).TotalMilliseconds);
    }

    /// <summary>
    /// Day 2: the mission page's errand started, cut short with gems (the one-second wait of a finished mission
    /// played out in frames) and collected; the server's record ends with no mission running and the price paid.
    /// </summary>
    private async Task Mission(PlayerRun run, ContentServer server, string uid)
    {
        var lobby = run.Game.GetObject<UILobby>()!;
        lobby.OnTouchMission();
        run.Until(() => lobby.m_DicOfPage.TryGetValue(UILobbyNav.kSTATE.Mission, out var page) && page is UIMission
                        && run.Game.GetObject<UILobbyNav>()?.STATE == UILobbyNav.kSTATE.Mission, "the mission page");
        var mission = (UIMission)lobby.m_DicOfPage[UILobbyNav.kSTATE.Mission];
        run.Until(() => mission.m_State == UIMission.kSTATE.Prepare && run.Game.GetObject<UILobby>()!.m_CheckFlow.Waiting == LobbyCheckFlow.kSTEP.End, "a mission to start");
        var before = await PlayerRun.RecordAsync(server.Server, uid);

        mission.OnTouchConfirm();
        run.Until(() => mission.m_State == UIMission.kSTATE.InProgress, "the mission's start");
        var started = await PlayerRun.RecordAsync(server.Server, uid);
        long end = (long)started["MISSION"]!["EDDT"]!;
        long need = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_NEED_TIME) * 1000L;
        Assert.InRange(end - m_Clock.GetUtcNow().ToUnixTimeMilliseconds(), need - 60_000, need + 60_000);

        mission.OnTouchReductionWithCash();
        run.Until(() => mission.m_State == UIMission.kSTATE.Finish, "the mission cut short");
        int price = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_REDUCTION_PRICE);
        mission.OnTouchConfirm();
        run.Until(() => run.Game.GetObject<UIItemPopup>() != null, "the mission's reward");
        var rewards = TapThroughItems(run);
        Assert.NotEmpty(rewards);
        run.Until(() => mission.m_State == UIMission.kSTATE.Prepare, "the next mission on offer");

        // The price went and every reward shown came, item by item.
        var after = await PlayerRun.RecordAsync(server.Server, uid);
        Assert.Equal(0L, (long)after["MISSION"]!["EDDT"]!);
        foreach (int code in rewards.Select(r => r.Code).Append(kGEMS).Distinct())
            Assert.Equal(Item(before, code) - (code == kGEMS ? price : 0) + rewards.Where(r => r.Code == code).Sum(r => r.Qty), Item(after, code));
        output.WriteLine($"mission: cut short for {price} gems, collected {string.Join(", ", rewards.Select(r => $"{r.Code} x{r.Qty}"))}");

        run.Game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        run.Until(() => run.Game.GetObject<UILobbyNav>()?.STATE == UILobbyNav.kSTATE.Lobby, "the lobby page again");
        run.Frames(30);
    }

    private const int kGIFT_GEMS = 50;
    private const int kGIFT_HINTS = 2;

    /// <summary>The operators' gift to the player, sent the way their mail tool sends it.</summary>
    private static async Task SendGift(ContentServer server, string uid)
    {
        var services = server.Server.Services;
        var draft = new MailDraft
        {
            Texts = [new MailText("English", "A week with us", "Thank you for playing: a little something for the days to come.")],
            Rewards = [new MailReward(kGEMS, kGIFT_GEMS), new MailReward(Constants.kITEM_HINT, kGIFT_HINTS)],
            ValidFor = TimeSpan.FromDays(7),
        };
        var result = await Mailbox.SendToPlayerAsync(services.GetRequiredService<IGameStore>(), services.GetRequiredService<ServerContent>(),
            uid, draft, services.GetRequiredService<ServerClock>().NowMs, NullLogger.Instance);
        Assert.Equal(MailSendOutcome.Sent, result.Outcome);
    }

    /// <summary>Day 3: the gift opened from the top bar's mailbox, its rewards claimed, and the mail deleted.</summary>
    private async Task Mail(PlayerRun run, ContentServer server, string uid)
    {
        var before = await PlayerRun.RecordAsync(server.Server, uid);
        Assert.Single(Entries(before["MAIL"]));
        run.Game.GetObject<UITopBar>()!.OnTouchMail();
        run.Until(() => run.Game.GetObject<UIMail>() is { IsReady: true, m_List.Count: > 0 }, "the mailbox");
        var box = run.Game.GetObject<UIMail>()!;
        var slot = box.m_List.Single();
        Assert.True(slot.HasRedDot);
        Assert.Equal("A week with us", slot.m_LabelOfTitle!.Text);
        slot.OnTouch();
        run.Until(() => run.Game.GetObject<UIMailPopup>() is { m_Data: not null }, "the mail");
        var popup = run.Game.GetObject<UIMailPopup>()!;
        Assert.True(popup.IsObtainButton);
        popup.OnTouch();
        run.Until(() => run.Game.GetObject<UIItemPopup>() != null, "the gift's rewards");
        Assert.Equal([(kGEMS, kGIFT_GEMS), (Constants.kITEM_HINT, kGIFT_HINTS)], TapThroughItems(run));
        run.Until(() => !popup.IsObtainButton, "the mail claimed");
        var claimed = await PlayerRun.RecordAsync(server.Server, uid);
        Assert.Equal(Item(before, kGEMS) + kGIFT_GEMS, Item(claimed, kGEMS));
        Assert.Equal(Item(before, Constants.kITEM_HINT) + kGIFT_HINTS, Item(claimed, Constants.kITEM_HINT));

        // The claimed mail's button now deletes it.
        popup.OnTouch();
        run.Until(() => run.Game.GetObject<UIMailPopup>() == null && box.m_List.Count == 0, "the mail deleted");
        Assert.Empty(Entries((await PlayerRun.RecordAsync(server.Server, uid))["MAIL"]));
        run.PressKey(Key.Escape);
        run.Until(() => run.Game.GetObject<UIMail>() == null, "the mailbox closing");
        output.WriteLine($"mail: {kGIFT_GEMS} gems and {kGIFT_HINTS} hints claimed, the mail deleted");
    }

    /// <summary>The gem and hint set of the package tab, bought through the store.</summary>
    private const int kSTORE_PRODUCT = 9;
    /// <summary>Five hints for 25 gems on the item tab.</summary>
    private const int kGEM_PRODUCT = 7;
    /// <summary>The first level package; its window opens when the episode that introduces it is cleared.</summary>
    private const int kLEVEL_PACKAGE = 11;

    private static ShopData ShopRow(int index) => TableManager.Instance.GetShopData(index)
        ?? throw new InvalidOperationException($"the demo shop has no product {index}");

    /// <summary>
    /// Day 4: the shop opened from the top bar's gem counter; a set bought through the store on the package tab
    /// and hints bought with gems on the item tab. The server's record shows both, item by item.
    /// </summary>
    private async Task Shop(PlayerRun run, ContentServer server, string uid)
    {
        run.Until(() => IAPManager.Instance.IsInitialized, "the store's start");
        var before = await PlayerRun.RecordAsync(server.Server, uid);
        run.Game.GetObject<UITopBar>()!.OnTouchCash();
        run.Until(() => run.Game.GetObject<UIShop>() is { m_ActiveTab: ShopData.kTAB.Package, m_UsingSlotList.Count: > 0 }, "the shop's packages");
        var shop = run.Game.GetObject<UIShop>()!;
        var set = shop.m_UsingSlotList.Single(slot => slot.m_Data?.INDEX == kSTORE_PRODUCT);
        set.OnTouchPurcase();
        run.Until(() => run.Game.GetObject<UIItemPopup>() != null, "the store purchase's items");
        Assert.Equal(ShopRow(kSTORE_PRODUCT).REWARD.Select(r => (r.ITEM_CODE, r.QTY)).Order(), TapThroughItems(run).Order());
        var bought = await PlayerRun.RecordAsync(server.Server, uid);
        foreach (var reward in ShopRow(kSTORE_PRODUCT).REWARD)
            Assert.Equal(Item(before, reward.ITEM_CODE) + reward.QTY, Item(bought, reward.ITEM_CODE));

        shop.OnTouchItemTab();
        run.Until(() => shop.m_ActiveTab == ShopData.kTAB.Item && shop.m_UsingSlotList.Count > 0, "the shop's items");
        var hints = shop.m_UsingSlotList.Single(slot => slot.m_Data?.INDEX == kGEM_PRODUCT);
        hints.OnTouchPurcase();
        // "Buy this for 25 gems?" — yes.
        run.Until(() => PlayerRun.ConfirmButton() is { } yes && PlayerRun.IsPressable(yes), "the price question");
        run.Press(PlayerRun.ConfirmButton()!);
        run.Until(() => run.Game.GetObject<UIItemPopup>() != null, "the hints bought");
        TapThroughItems(run);
        var paid = await PlayerRun.RecordAsync(server.Server, uid);
        var row = ShopRow(kGEM_PRODUCT);
        Assert.Equal(Item(bought, kGEMS) - row.PAYMENT.QTY, Item(paid, kGEMS));
        Assert.Equal(Item(bought, row.REWARD[0].ITEM_CODE) + row.REWARD[0].QTY, Item(paid, row.REWARD[0].ITEM_CODE));
        run.PressKey(Key.Escape);
        run.Until(() => run.Game.GetObject<UIShop>() == null, "the shop closing");
        output.WriteLine($"shop: product {kSTORE_PRODUCT} from the store, product {kGEM_PRODUCT} for {row.PAYMENT.QTY} gems");
    }

    /// <summary>
    /// Day 5: the level packages' window is open (a day from when the lobby opened it); the lobby's offer icon
    /// counts it down, and the first package is bought inside it through the store.
    /// </summary>
    private async Task LevelPackage(PlayerRun run, ContentServer server, string uid)
    {
        var before = await PlayerRun.RecordAsync(server.Server, uid);
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        long limit = (long)before["PACKAGE"]!["DAILY_LIMIT_DT"]!;
        Assert.True(limit > now, "the level packages' window is not open");
        run.Until(() => IAPManager.Instance.IsInitialized, "the store's start");
        UILobbyPackageIcon? Icon() => run.Game.GetObject<UILobby>()!.SceneObject.GetComponentsInChildren<UILobbyPackageIcon>()
            .FirstOrDefault(i => i.m_Type == ShopData.kTYPE.LevelPackage && i.m_RootOfIcon is { ActiveInHierarchy: true } && i.m_RemainTime > 0);
        run.Until(() => Icon() != null, "the level packages' icon");
        Icon()!.OnTouch();
        run.Until(() => run.Game.GetObject<UILobbyPackagePopup>() is { m_Type: ShopData.kTYPE.LevelPackage }, "the level packages");
        var popup = run.Game.GetObject<UILobbyPackagePopup>()!;
        var slot = popup.m_ListOfLevelSlot.Single(s => s.m_Data?.INDEX == kLEVEL_PACKAGE);
        Assert.True(slot.IsValidProduct());
        slot.OnTouchPurchase();
        run.Until(() => run.Game.GetObject<UIItemPopup>() != null, "the level package's items");
        TapThroughItems(run);
        var after = await PlayerRun.RecordAsync(server.Server, uid);
        foreach (var reward in ShopRow(kLEVEL_PACKAGE).REWARD)
            Assert.Equal(Item(before, reward.ITEM_CODE) + reward.QTY, Item(after, reward.ITEM_CODE));
        Assert.Contains(kLEVEL_PACKAGE.ToString(System.Globalization.CultureInfo.InvariantCulture), after["PACKAGE"]!["LEVEL_PURCHASE"]!.AsObject().Select(p => p.Key));
        if (run.Game.GetObject<UILobbyPackagePopup>() != null) run.PressKey(Key.Escape);
        run.Until(() => run.Game.GetObject<UILobbyPackagePopup>() == null, "the level packages closing");
        output.WriteLine($"level package {kLEVEL_PACKAGE} bought {(limit - now) / 3_600_000.0:0.0} h before its window closed");
    }

    private static UIRewardedAd GemAdvert(PlayerRun run)
    {
        run.Until(() => run.Game.GetObject<UILobbyNav>()?.SceneObject.GetComponentsInChildren<UIRewardedAd>().FirstOrDefault() is { m_RootOfButton.ActiveInHierarchy: true },
            "the rewarded-advert button");
        return run.Game.GetObject<UILobbyNav>()!.SceneObject.GetComponentsInChildren<UIRewardedAd>().First();
    }

    /// <summary>Watches the advert the player just asked for to its end and closes it.</summary>
    private static void WatchAdvert(PlayerRun run)
    {
        run.Until(() => run.Game.GetObject<UIAdvert>() != null, "the advert");
        var advert = run.Game.GetObject<UIAdvert>()!;
        run.Until(() => advert.IsFinished && advert.m_ButtonOfClose is { } close && PlayerRun.IsPressable(close), "the advert's end");
        run.Press(advert.m_ButtonOfClose!);
        run.Until(() => run.Game.GetObject<UIAdvert>() == null, "the advert closing");
    }

    /// <summary>
    /// Day 6: the navigation bar's advert watched for gems; the button then counts the cool-down down, and a
    /// touch during it asks nothing of the server.
    /// </summary>
    private async Task GemAdvertAndCoolDown(PlayerRun run, ContentServer server, string uid)
    {
        var before = await PlayerRun.RecordAsync(server.Server, uid);
        var button = GemAdvert(run);
        Assert.True(button.IsReady);
        button.OnTouch();
        WatchAdvert(run);
        run.Until(() => !button.IsReady, "the advert's cool-down");
        var after = await PlayerRun.RecordAsync(server.Server, uid);
        int gems = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD);
        long delay = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_DELAY) * 1000L;
        Assert.Equal(Item(before, kGEMS) + gems, Item(after, kGEMS));
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.InRange((long)after["AD"]!["SHOP_AD_EDDT"]!, now + delay - 60_000, now + delay + 60_000);
        // The button shows the wait, minutes and seconds, a little under the whole cool-down.
        Assert.InRange(button.m_RemainAdDT, delay / 1000 - 60, delay / 1000);
        Assert.Equal(UIRewardedAd.FormatRemain((long)button.m_RemainAdDT), button.m_LabelOfAds!.Text);

        // A touch during the cool-down plays no advert (the only way to the server's reward) and changes nothing.
        button.OnTouch();
        run.Frames(30);
        Assert.Null(run.Game.GetObject<UIAdvert>());
        var again = await PlayerRun.RecordAsync(server.Server, uid);
        Assert.Equal(Item(after, kGEMS), Item(again, kGEMS));
        Assert.Equal((long)after["AD"]!["SHOP_AD_EDDT"]!, (long)again["AD"]!["SHOP_AD_EDDT"]!);
        output.WriteLine($"gem advert: {gems} gems, then {button.m_LabelOfAds.Text} to wait");
    }

    /// <summary>Later the same day, past the cool-down: a new start offers the advert again, and it pays again.</summary>
    private async Task GemAdvertAfterCoolDown(ContentServer server, string uid, List<string> errors)
    {
        m_Clock.Advance(TimeSpan.FromSeconds(TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_DELAY) + 60));
        using var run = Start(server);
        run.Press(run.WaitForTitle("the start after the cool-down").m_ButtonOfStart!);
        var day = new LobbyGreeting();
        run.Greet("the lobby after the cool-down", day);
        // The same day: no second attendance.
        Assert.Null(day.Attendance);
        var before = await PlayerRun.RecordAsync(server.Server, uid);
        var button = GemAdvert(run);
        Assert.True(button.IsReady);
        button.OnTouch();
        WatchAdvert(run);
        run.Until(() => !button.IsReady, "the second cool-down");
        Assert.Equal(Item(before, kGEMS) + TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD),
            Item(await PlayerRun.RecordAsync(server.Server, uid), kGEMS));
        errors.AddRange(run.Lines(LogLevel.Error).Select(e => $"day {kGEM_ADVERT_DAY}, later: {e}"));
    }

    private const string kEMAIL = "mira@example.com";
    private const string kPASSWORD = "seven quiet evenings";

    /// <summary>The nav bar's diary caption in every language (a word no two languages share), from the content's server texts.</summary>
    private static Dictionary<string, string> DiaryCaptions()
    {
        var row = JsonNode.Parse(File.ReadAllText(Path.Combine(Checkout.Content(), "Scripts", "STRING_SERVER.json")))!.AsArray()
            .First(r => (int)r!["INDEX"]! == LobbyTemplates.kTEXT_NAV_DIARY)!;
        return row["SCRIPT"]!.AsObject().ToDictionary(p => p.Key, p => (string)p.Value!, StringComparer.OrdinalIgnoreCase);
    }

    private static UISetting OpenSettings(PlayerRun run)
    {
        run.Game.GetObject<UITopBar>()!.OnTouchSetting();
        run.Until(() => run.Game.GetObject<UISetting>() is { SceneObject.ActiveSelf: true }, "the settings");
        return run.Game.GetObject<UISetting>()!;
    }

    /// <summary>What must survive a language change or a move to another device: the player's progress and belongings.</summary>
    private static string Progress(JsonObject record) =>
        new JsonObject
        {
            ["NAME"] = record["NAME"]?.DeepClone(),
            ["ITEM"] = record["ITEM"]?.DeepClone(),
            ["CLEAR"] = new JsonArray(Clears(record).Order().Select(c => (JsonNode)c).ToArray()),
            ["SCENE_NUMBER"] = record["STORY"]?["SCENE_NUMBER"]?.DeepClone(),
            ["ILLUST"] = record["ILLUST"]?.DeepClone(),
        }.ToJsonString();

    /// <summary>
    /// Day 7: the game switched through every language from the settings (each switch restarts the game); the
    /// lobby's captions follow each time and the record stays as it was. Back in English at the end.
    /// </summary>
    private async Task Languages(PlayerRun run, ContentServer server, string uid)
    {
        var captions = DiaryCaptions();
        string progress = Progress(await PlayerRun.RecordAsync(server.Server, uid));
        var languages = LocalizationSettings.Instance.GetLanguageDataList().Select(l => l.m_Language).ToList();
        Assert.Equal(8, languages.Count);
        string start = LocalizationSettings.Instance.GetCurrentLanguage();
        // Every other language first, then back to the one the player started with.
        var order = languages.Where(l => l.ToString() != start).Append(languages.First(l => l.ToString() == start)).ToList();
        var seen = new List<string>();
        foreach (var language in order)
        {
            OpenSettings(run).OnTouchLanguage();
            run.Until(() => run.Game.GetObject<UILanguagePopup>() is { m_ListOfLanguageSlot.Count: 8 }, "the languages");
            var popup = run.Game.GetObject<UILanguagePopup>()!;
            popup.m_ListOfLanguageSlot.Single(slot => slot.m_Data?.m_Language == language).OnTouchSlot();
            Assert.Equal(language, popup.m_SelectLanguage);
            popup.OnTouchConfirm();
            // The game starts again in the new language.
            run.Press(run.WaitForTitle($"the restart in {language}").m_ButtonOfStart!);
            run.Greet($"the lobby in {language}", new LobbyGreeting());
            Assert.Equal(language.ToString(), LocalizationSettings.Instance.GetCurrentLanguage());
            string expected = captions[language.ToString()];
            var nav = run.Game.GetObject<UILobbyNav>()!;
            Assert.Contains(expected, nav.SceneObject.GetComponentsInChildren<UILabel>().Select(l => l.Text));
            seen.Add(expected);
            output.WriteLine($"after the restart in {language}: {Mb(ResidentBytes())} MB resident");
            Assert.Equal(progress, Progress(await PlayerRun.RecordAsync(server.Server, uid)));
        }
        // Eight languages, eight captions: the texts really changed each time.
        Assert.Equal(8, seen.Distinct().Count());
        output.WriteLine($"languages: {string.Join(", ", order)}; diary caption: {string.Join(" / ", seen)}");
    }

    /// <summary>Types into one of a screen's input boxes as a player does: a tap on it, then the keys.</summary>
    private static void TypeInto(PlayerRun run, UIInput input, string text)
    {
        // The form may still be sliding in; the tap waits until it lands on the box.
        run.Until(() => UIRaycaster.Raycast(PlayerRun.CanvasPointOf(input.Transform))?.GetComponentInParent<UIInput>() == input,
            $"the input box '{input.SceneObject.Name}' to take touches");
        run.TapAt(PlayerRun.CanvasPointOf(input.Transform));
        run.Type(text);
        Assert.Equal(text, input.Value);
    }

    /// <summary>Day 7, late: the guest account linked to an e-mail and password from the settings, then signed out.</summary>
    private static void LinkAndSignOut(PlayerRun run, string uid)
    {
        OpenSettings(run).OnTouchAccountLink();
        run.Until(() => run.Game.GetObject<UIAccountLink>() is { m_InputOfEmail.IsActiveAndEnabled: true }, "the account link");
        var link = run.Game.GetObject<UIAccountLink>()!;
        TypeInto(run, link.m_InputOfEmail!, kEMAIL);
        TypeInto(run, link.m_InputOfPassword!, kPASSWORD);
        link.OnTouchLink();
        run.Until(() => run.Game.GetObject<UIAccountLink>() == null, "the link");
        Assert.Equal(SettingData.kLOGIN_TYPE.Google, DataManager.Instance.SettingData.LOGIN_TYPE);
        Assert.Equal(uid, FirebaseManager.Instance.GetUUID());

        var setting = run.Game.GetObject<UISetting>() ?? OpenSettings(run);
        setting.OnTouchSignOut();
        run.Until(() => PlayerRun.ConfirmButton() is { } yes && PlayerRun.IsPressable(yes), "the sign-out question");
        run.Press(PlayerRun.ConfirmButton()!);
        // Signed out, the game starts again at its title.
        run.WaitForTitle("the title after signing out");
        Assert.NotEqual(SettingData.kLOGIN_TYPE.Google, DataManager.Instance.SettingData.LOGIN_TYPE);
    }

    /// <summary>
    /// Another device (a second data folder): its first start makes a guest of its own; the player signs in from
    /// the title's settings with the linked e-mail and password, and the game starts again into the week's account.
    /// </summary>
    private async Task SignInElsewhere(ContentServer server, string uid, string progress, List<string> errors)
    {
        var publisher = BundleTrust.PublicKey;
        Assert.NotNull(publisher);
        using var run = new PlayerRun(m_Other, server.Server.Url);
        // This device did not build the content: it trusts the publisher's key as an installed game is configured to.
        BundleTrust.PublicKey = publisher;
        var title = run.WaitForTitle("the other device's first start");
        Assert.NotEqual(uid, FirebaseManager.Instance.GetUUID());
        run.Press(title.m_ButtonOfSetting!);
        run.Until(() => run.Game.GetObject<UISetting>() is { SceneObject.ActiveSelf: true }, "the title's settings");
        run.Game.GetObject<UISetting>()!.OnTouchAccountLink();
        run.Until(() => run.Game.GetObject<UIAccountLink>() is { m_InputOfEmail.IsActiveAndEnabled: true }, "the sign-in form");
        var link = run.Game.GetObject<UIAccountLink>()!;
        TypeInto(run, link.m_InputOfEmail!, kEMAIL);
        TypeInto(run, link.m_InputOfPassword!, kPASSWORD);
        link.OnTouchSignIn();
        run.Until(() => run.Game.GetObject<UITitle>() is { State: UITitle.kSTATE.SignedIn } && FirebaseManager.Instance.GetUUID() == uid,
            "the restart into the linked account");
        run.Press(run.WaitForTitle("the title of the linked account").m_ButtonOfStart!);
        run.Greet("the lobby on the other device", new LobbyGreeting());
        // The week's progress is all there: the story where it was, the name, the gems.
        Assert.Equal(kNAME, DataManager.Instance.UserData!.NAME);
        Assert.Equal(progress, Progress(await PlayerRun.RecordAsync(server.Server, uid)));
        var record = await PlayerRun.RecordAsync(server.Server, uid);
        Assert.Equal(Item(record, kGEMS), DataManager.Instance.GetItemQty(kGEMS));
        Assert.Equal((int)record["STORY"]!["SCENE_NUMBER"]!, DataManager.Instance.UserStoryData!.SCENE_NUMBER);
        errors.AddRange(run.Lines(LogLevel.Error).Select(e => $"second device: {e}"));
        output.WriteLine($"signed in on a second device to {uid}: scene {DataManager.Instance.UserStoryData.SCENE_NUMBER}, {Item(record, kGEMS)} gems");
    }

    /// <summary>Taps the item pop-up on until it has shown every item and closed; returns the items it showed, in order.</summary>
    private static List<(int Code, int Qty)> TapThroughItems(PlayerRun run)
    {
        var shown = new List<(int, int)>();
        ItemQtyData? last = null;
        run.Until(() =>
        {
            if (run.Game.GetObject<UIItemPopup>() is not { } items) return true;
            if (items.Current is { } current && !ReferenceEquals(current, last))
            {
                last = current;
                shown.Add((current.ITEM_CODE, current.QTY));
            }
            if (items.SceneObject.ActiveSelf) run.PressKey(Key.Escape);
            run.Frames(5);
            return false;
        }, "the item pop-up closing");
        return shown;
    }

    /// <summary>Plays the next story step from the lobby to its end, never paying for a choice.</summary>
    private void ReadEpisode(PlayerRun run, LobbyGreeting day)
    {
        run.PressStoryButton(day);
        var (picked, taps) = run.ReadToTheEnd(select => select.Slots.First(s => s.m_SlotType != UISelectSlot.kSLOT_TYPE.NeedPurchase));
        output.WriteLine($"story read with {taps} taps, choices {string.Join(", ", picked)}");
        run.Greet("the lobby after the episode", day);
    }

    private PlayerRun Start(ContentServer server)
    {
        var run = new PlayerRun(m_Data, server.Server.Url);
        // The sandbox store's receipts are signed with this test's key.
        IAPManager.Instance.Validator = new StoreReceiptValidator(m_StoreKeys.Public);
        return run;
    }

    /// <summary>The server's record after a day: the day's sign-in was stamped with the server's (moved) time.</summary>
    private async Task<JsonObject> CheckDay(ContentServer server, string uid, int day)
    {
        var record = await PlayerRun.RecordAsync(server.Server, uid);
        long stamp = (long)record["DT"]!;
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.InRange(stamp, now - 60_000, now + 60_000);
        Assert.Equal(kNAME, (string?)record["NAME"]);
        output.WriteLine($"day {day}: gems {Item(record, kGEMS)}, attendance {record["ATTENDANCE"]?.ToJsonString()}");
        return record;
    }

    private long Resident(int day)
    {
        long resident = ResidentBytes();
        output.WriteLine($"day {day}: {Mb(resident)} MB resident, managed heap {Mb(GC.GetTotalMemory(false))} MB");
        return resident;
    }

    /// <summary>
    /// The process's resident set once memory has settled as the game lets it settle after a story (the test
    /// host's and the server's share included).
    /// </summary>
    private static long ResidentBytes()
    {
        GC.WaitForPendingFinalizers();
        Memory.Settle();
        Memory.TrimNativeHeap();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
