extern alias BackendServer;

using System.Text.Json.Nodes;
using BackendServer::Backend;
using Engine;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The day's attendance and the mission page against the real game server: the greeting claimed once a day, a swap
/// after an advert that starts the shared advert cool-down, the errand started, cut short with gems and collected,
/// with every call real HTTP.
/// </summary>
public sealed class MissionTests : IAsyncLifetime
{
    private readonly ServerSteps m_Run = new();
    private RunningGameServer m_Server => m_Run.Server;
    private BackendClient m_Client => m_Run.Client;
    private GameUnderTest m_Game => m_Run.Game;
    private IBundleObjectSource m_BundleSource = NoBundleObjectSource.Instance;
    private int m_Adverts;

    public async Task InitializeAsync()
    {
        await m_Run.StartAsync();
        ServerSteps.StartScreens();
        // The pictures straight from the content folder: the greeting draws its character.
        m_BundleSource = ResourceManager.BundleSource;
        Assert.True(FolderBundleObjectSource.Configure(ServerSteps.ContentFolder()));
        m_Run.LoadTables();
        m_Run.SignIn();

        MissionLinks.PlayEffect = static (_, _) => { };
        MissionLinks.SendAppEvent = static _ => { };
        MissionLinks.PauseMusic = static () => { };
        MissionLinks.ResumeMusic = static () => { };
        // Every advert is watched to its end.
        MissionLinks.ShowRewardedVideo = done =>
        {
            m_Adverts++;
            done(AppLovinManager.kSTATE.Rewarded);
        };
    }

    public async Task DisposeAsync()
    {
        MissionLinks.Reset();
        UIAttendance.s_Random = new Random();
        foreach (var type in new[] { typeof(UIItemPopup), typeof(UIMissionChange), typeof(UIMission), typeof(UIAttendance) })
            GameManager.Instance.Pop(type);
        ResourceManager.BundleSource = m_BundleSource;
        await m_Run.DisposeAsync();
    }

    private int Gems => m_Game.Data.GetItemQty(Constants.kITEM_CASH);

    private void Settle(string what, Func<bool> done) => m_Run.Settle(what, done, frames: 3);

    private async Task<JsonObject> RecordAsync() => await PlayerRun.RecordAsync(m_Server, m_Client.Uid!);

    [Fact]
    public async Task The_day_s_greeting_is_claimed_once_and_its_gems_pay_for_a_mission_cut_short_after_an_advert_swap()
    {
        var game = GameManager.Instance;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The greeting on its first row (gems); the plain reward.
        var rows = TableManager.Instance.LoadAttendanceDatas();
        UIAttendance.s_Random = new Random(Enumerable.Range(0, 100).First(seed => new Random(seed).Next(rows.Count) == 0));
        Assert.True(m_Game.Data.IsValidAttendance());
        int gems = Gems;
        var attendance = game.Push<UIAttendance>(Constants.kPREFAB_UI_ATTENDANCE)!;
        var row = attendance.m_Data!;
        Assert.Equal(Constants.kITEM_CASH, row.REWARD[0].ITEM_CODE);
        attendance.OnTouchConfirm();
        Settle("the attendance's gains", () => game.HasKey<UIItemPopup>());
        Assert.Equal(gems + row.REWARD[0].QTY, Gems);
        game.Pop<UIItemPopup>();
        Assert.False(game.HasKey<UIAttendance>());
        Assert.False(m_Game.Data.IsValidAttendance());
        var attended = await RecordAsync();
        Assert.Equal(row.INDEX, (int)attended["ATTENDANCE"]!["INDEX"]!);
        Assert.InRange((long)attended["ATTENDANCE"]!["DT"]!, now - 60_000, now + 60_000);

        // A second claim on the same day is the server's to refuse: nothing more is granted.
        int claims = 0;
        m_Game.Network.ReqAttendance(row.INDEX, false, _ => claims++);
        Settle("the second claim", () => true);
        Assert.Equal(0, claims);
        Assert.Equal(gems + row.REWARD[0].QTY, Gems);

        // The swap after an advert: the server picks the place and starts the advert cool-down.
        var page = game.Push<UIMission>(Constants.kPREFAB_UI_MISSION)!;
        Assert.Equal(UIMission.kSTATE.Prepare, page.m_State);
        page.OnTouchChange();
        var change = game.GetObject<UIMissionChange>()!;
        change.OnTouchAd();
        Settle("the swap", () => !game.HasKey<UIMissionChange>());
        Assert.Equal(1, m_Adverts);
        var swapped = await RecordAsync();
        int place = (int)swapped["MISSION"]!["INDEX"]!;
        long coolDownEnd = (long)swapped["MISSION"]!["AD_EDDT"]!;
        int coolDown = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_CHANGE_AD_COOLDOWN);
        Assert.Equal(TextManager.Instance.GetBundleText(place), page.m_LabelOfPlace!.Text);
        Assert.Equal(place, m_Game.Data.UserMissionData!.INDEX);
        // The client's clock is the moment the server started the cool-down.
        Assert.Equal(coolDownEnd - coolDown * 1000L, m_Game.Data.ServerDT);

        // Started; the shared cool-down keeps the reduction advert locked, so gems cut it short.
        page.OnTouchConfirm();
        Settle("the start", () => page.m_State == UIMission.kSTATE.InProgress);
        page.OnTouchReductionWithAd();
        Assert.Equal(1, m_Adverts);
        int price = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_REDUCTION_PRICE);
        int before = Gems;
        Assert.True(before >= price, $"{before} gems cannot pay {price}");
        page.OnTouchReductionWithCash();
        Settle("the reduction", () => page.m_State == UIMission.kSTATE.Finish);
        Assert.Equal(before - price, Gems);

        page.OnTouchConfirm();
        Settle("the mission's reward", () => game.HasKey<UIItemPopup>());
        Assert.Equal(UIMission.kSTATE.Prepare, page.m_State);
        var collected = await RecordAsync();
        Assert.Equal(0L, (long)collected["MISSION"]!["EDDT"]!);
        Assert.Equal(Gems, Item(collected, Constants.kITEM_CASH));
        Assert.True(m_Game.Errors() == 0, string.Join("\n", m_Game.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
    }

    private static int Item(JsonObject record, int code)
    {
        var items = record["ITEM"];
        if (items is JsonObject map) return map.TryGetPropertyValue(code.ToString(), out var v) && v?["QTY"] is { } q ? (int)q : 0;
        if (items is JsonArray list)
            foreach (var item in list)
                if (item != null && (int)item["ITEM_CODE"]! == code) return (int)item["QTY"]!;
        return 0;
    }
}
