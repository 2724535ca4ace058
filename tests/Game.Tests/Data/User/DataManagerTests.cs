/*
 * Drives the process-wide DataManager through stored settings, sign-in, answer texts, the server
 * clock, item checks, plugged-in services and mail language. The managers, the default store and
 * the hooks are static, so they outlive a single test. xUnit builds a new instance of this class
 * for each case, which lets the constructor install an in-memory store and Dispose put the shared
 * state back. A test takes the manager from DataManager.Instance, feeds it JSON, then checks its
 * answers, the store or a recording hook.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Data.User;

public sealed class DataManagerTests : IDisposable
{
    private readonly HeadlessScene m_Scene = new();
    private readonly PreferenceStore m_Store = PreferenceStore.InMemory();
    private readonly LanguageScope m_Language = new(device: "English");

    public DataManagerTests() { PreferenceStore.Default = m_Store; }

    public void Dispose()
    {
        // The hooks go back first, so that nothing a test plugged in is still attached while the
        // managers are disposed.
        DataManager.CurrentTimeSource = null;
        DataManager.ShowShopForMissingItem = null;
        DataManager.Services = new UserDataServices();
        // Reading Instance creates a manager when there is none, so HasInstance is asked first to
        // avoid building one just to dispose it.
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        if (GameManager.HasInstance) GameManager.Instance.DisposeObject();
        PreferenceStore.UseDataFolder();
        m_Language.Dispose();
        m_Scene.Dispose();
    }

    [Fact]
    public void Settings_start_from_the_defaults_and_survive_a_restart()
    {
        var data = DataManager.Instance;
        data.LoadSettingData();
        Assert.True(data.SettingData.VIB);
        data.SettingData.VIB = false;
        data.SaveSettingData();

        // Disposing the manager plays the restart: the next Instance is a new object, so a VIB of
        // false can only have come from the store.
        data.DisposeObject();
        DataManager.Instance.LoadSettingData();
        Assert.False(DataManager.Instance.SettingData.VIB);
        Assert.StartsWith("{", m_Store.GetString("SettingData", ""));
    }

    [Fact]
    public void Sign_in_remembers_the_login_type_only_when_the_answer_fits()
    {
        var data = DataManager.Instance;
        data.LoadSettingData();
        // ITEM has to be an object keyed by item code. The array makes the whole sign-in fail, so
        // neither the user record nor the login type may be kept.
        Assert.False(data.SetUserData(JsonNode.Parse("""{ "ITEM": [] }"""), SettingData.kLOGIN_TYPE.Google));
        Assert.Null(data.UserData);
        Assert.False(m_Store.HasKey("SettingData"));

        Assert.True(data.SetUserData(JsonNode.Parse("""{ "NAME": "Mina", "ITEM": { "200": { "QTY": 3 } } }"""), SettingData.kLOGIN_TYPE.Guest));
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, data.SettingData.LOGIN_TYPE);
        // The login type is stored as its enum number, 5 for Guest, so renumbering the enum would
        // change the meaning of settings already saved.
        Assert.Contains("\"LOGIN_TYPE\":5", m_Store.GetString("SettingData", ""));
        Assert.Equal(3, data.GetItemQty(200));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"NAME\": ")]
    [InlineData("not json")]
    public void An_answer_text_that_is_not_JSON_changes_nothing(string text)
    {
        var data = DataManager.Instance;
        Assert.True(data.SetUserData(JsonNode.Parse("""{ "NAME": "Mina" }"""), SettingData.kLOGIN_TYPE.Guest));
        // Capturing starts after the good sign-in, so the log holds only what the bad text causes.
        using var log = new LogCapture();
        Assert.False(data.ApplyAnswer(text));
        Assert.Equal("Mina", data.UserData!.NAME);
        log.SingleProblem("left as it was");
        Assert.True(data.ApplyAnswer("""{ "NAME": "Yuna" }"""));
        Assert.Equal("Yuna", data.UserData.NAME);
    }

    [Fact]
    public void Server_time_runs_on_from_the_record_and_restarts_when_set()
    {
        var data = DataManager.Instance;
        Assert.True(data.SetServerData(JsonNode.Parse("""{ "DT": 1000000 }""")));
        // The tick counts seconds and the server time milliseconds: 1000000 + 1.5 * 1000 =
        // 1001500.
        GameManager.Instance.m_Tick = 1.5f;
        Assert.Equal(1001500, data.GetCurrentTime());

        // Setting the server time must zero the tick, or the 1.5 seconds already counted would be
        // added again and give 2001500.
        data.ServerDT = 2000000;
        Assert.Equal(0f, GameManager.Instance.GetTick());
        Assert.Equal(2000000, data.GetCurrentTime());

        DataManager.CurrentTimeSource = () => 42;
        Assert.Equal(42, data.GetCurrentTime());
    }

    // 62.5 ms counted since the server time was set: the call layer rounds half away from zero.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clock_is_the_call_layers_with_or_without_it(bool withNetwork)
    {
        var data = DataManager.Instance;
        data.ServerDT = 5_000;
        // Reading Instance is enough to bring the network manager to life; its value is not needed
        // here.
        if (withNetwork) _ = NetworkManager.Instance;
        // 0.0625 is exact in binary, so the product is exactly 62.5 ms and the rounding rule
        // decides: 63 here, where rounding half to even would give 62.
        GameManager.Instance.m_Tick = 0.0625f;
        Assert.Equal(5_063, data.GetCurrentTime());
        if (withNetwork) Assert.Equal(NetworkManager.Instance.GetCurrentTime(), data.GetCurrentTime());
        // Dispose does not cover the network manager, so it is removed here before it can reach
        // another test.
        if (NetworkManager.HasInstance) NetworkManager.Instance.DisposeObject();
    }

    [Fact]
    public void Queries_use_the_server_clock_not_the_device_clock()
    {
        var data = DataManager.Instance;
        Assert.True(data.SetUserData(JsonNode.Parse("""{ "MISSION": { "INDEX": 1, "EDDT": 61000 } }"""), SettingData.kLOGIN_TYPE.Guest));
        // The mission ends at 61000, so at 1000 there are 60000 ms or 60 seconds left, and at
        // 62000 it is one second past its end.
        DataManager.CurrentTimeSource = () => 1000;
        Assert.Equal(60, data.GetRemainMissionSeconds());
        DataManager.CurrentTimeSource = () => 62000;
        Assert.True(data.IsCompleteMission());
    }

    [Theory]
    [InlineData(200, 50, false, false)]
    [InlineData(200, 50, true, true)]
    [InlineData(200, 10, true, false)]
    public void A_missing_item_opens_the_shop_only_when_asked(int code, int qty, bool popup, bool shopOpened)
    {
        var data = DataManager.Instance;
        Assert.True(data.SetUserData(JsonNode.Parse("""{ "ITEM": { "200": { "QTY": 10 } } }"""), SettingData.kLOGIN_TYPE.Guest));
        var asked = new List<int>();
        DataManager.ShowShopForMissingItem = asked.Add;
        // The player holds 10, so asking for 10 succeeds and must not open the shop even with the
        // popup allowed; asking for 50 fails and opens it only with the popup.
        Assert.Equal(qty <= 10, data.HasItemQty(code, qty, popup));
        Assert.Equal(shopOpened ? new[] { code } : Array.Empty<int>(), asked);
    }

    [Fact]
    public void Services_plugged_in_later_are_used_by_the_live_manager()
    {
        var data = DataManager.Instance;
        Assert.True(data.SetUserData(JsonNode.Parse("{}"), SettingData.kLOGIN_TYPE.Guest));
        // The services are swapped after sign-in, so the call is recorded only if the manager
        // looks them up when it needs them instead of keeping those it started with.
        var services = new RecordingServices();
        DataManager.Services = services;
        Assert.True(data.ApplyAnswer("""{ "MAIL": { "1": { "OPEN_DT": 0 } } }"""));
        Assert.Equal(new[] { "UpdateNewMail" }, services.Calls);
        Assert.True(data.HasNewMail());
    }

    [Theory]
    [InlineData("English", "Hello")]
    [InlineData("Korean", "안녕")]
    public void Mail_texts_follow_the_current_language(string language, string title)
    {
        // GetTitle is called without a language below, so it has to take the one saved here.
        LocalizationSettings.Instance.SaveData(language);
        var mail = new MailData
        {
            LOCALIZATION =
            {
                new MailLocalizationData { LANGUAGE = "English", TITLE = "Hello" },
                new MailLocalizationData { LANGUAGE = "Korean", TITLE = "안녕" },
            },
        };
        Assert.Equal(title, mail.GetTitle());
    }
}
