using System.Text.Json.Nodes;
using Engine;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The settings screen (default and privacy pages), the language pop-up, the account link pop-up and the account
/// restore pop-up with a fresh recovery code, drawn in a real window over the demo content in English and in Korean
/// and read back through screenshots. Needs an X display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to a folder to
/// keep the pictures.
/// </summary>
public sealed class SettingWindowTests : IDisposable
{
    private const string kUser = """{ "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 12 } } }""";
    private const string kCODE = "ABCDEFGHJKLMNPQR";

    private readonly ShotFolder _shots = new("setting");

    public void Dispose()
    {
        SettingLinks.Reset();
        LocalizationSettings.Reset();
        if (NetworkManager.HasInstance) NetworkManager.Instance.DisposeObject();
        _shots.Dispose();
    }

    /// <summary>A back end that hands out one recovery code and answers everything else with nothing.</summary>
    private sealed class CodeFunctions : IBackendFunctions
    {
        public string Uid => "Mina7Guest42";
        public bool IsSignedIn => true;
        public bool IsAnonymous => true;
        public IReadOnlyList<string> Providers => [];

        public Task<BackendResult<string>> Call(string name, string data) =>
            Task.FromResult(BackendResult<string>.Ok(name == NetworkManager.kFUNCTION_RESTORE_ACCOUNT ? $$"""{ "RECOVERY_CODE": "{{kCODE}}" }""" : "{}"));
    }

    private void SetUpGame(string language, int height)
    {
        WindowScene.StartScene(height);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        WindowScene.LoadDemoContent(kUser);

        string column = WindowScene.UseLanguage(language);
        var local = TextManager.Instance.m_DicLocalText;
        foreach (var row in JsonNode.Parse(File.ReadAllText(Path.Combine(WindowScene.ContentDir(), "..", "src", "Game", "Resources", "Scripts", "STRING_LOCAL.json")))!.AsArray())
            local[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?[column]?.GetValue<string>() ?? "";

        NetworkManager.Instance.FunctionsInstance = new CodeFunctions();
        SettingLinks.PlayEffect = static _ => { };
        SettingLinks.Restart = static () => { };
        SettingLinks.IsStoryPlaying = static () => false;
        SettingLinks.CheckIdentityProvider = static callback => callback(true);
        WindowScene.LobbyBackdrop(height);
    }

    [SkippableTheory]
    [InlineData("English", 1280, "Settings", "English")]
    [InlineData("Korean", 1280, "설정", "한국어")]
    [InlineData("English", 1560, "Settings", "English")]
    public void The_settings_and_its_pop_ups_draw_in_each_language(string language, int height, string title, string languageName)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, height);
        using var host = new EngineHost(window);
        SetUpGame(language, height);
        var game = GameManager.Instance;
        string name = $"{language.ToLowerInvariant()}-{height}";

        var setting = game.Push<UISetting>(Constants.kPREFAB_UI_SETTING)!;
        var page = ImageCodec.Load(_shots.Shot(host, $"setting-{name}"))!;
        Assert.True(ScreenshotCheck.Check(page).Ok);
        var titleLabel = setting.CachedTransform.Find("Title")!.SceneObject.GetComponent<Engine.UI.UILabel>()!;
        Assert.Equal(title, titleLabel.Text);
        Assert.Equal(TextManager.Instance.GetLocalText(UISetting.kTEXT_INQUIRY_BUTTON), setting.m_LabelOfInquiry!.Text);
        Assert.NotEqual("", setting.m_LabelOfInquiry.Text);
        // The guest's link button is rose; the check marks of the switches that are on show rose too.
        var (lx, ly) = PixelOf(setting.m_SpriteOfAosAccountLink!, height);
        var link = Mean(page, lx - 200, ly - 6, 40, 12);
        Assert.True(link.R > 200 && link.G < 150, $"the link button is not rose: {link}");
        var (cx, cy) = PixelOf(setting.m_RootOfCheckBGM!.GetComponent<Engine.UI.UIWidget>()!, height);
        var check = Mean(page, cx - 6, cy - 6, 12, 12);
        Assert.True(check.R > 200 && check.G < 150, $"no check mark on music: {check}");

        setting.OnTouchPrivacy();
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"setting-privacy-{name}"))!).Ok);
        setting.OnTouchDefault();

        setting.OnTouchLanguage();
        var languages = game.GetObject<UILanguagePopup>()!;
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"language-{name}"))!).Ok);
        Assert.Equal(8, languages.m_ListOfLanguageSlot.Count);
        Assert.Equal(languageName, languages.m_ListOfLanguageSlot.Single(s => s.IsSelected).m_LabelOfSlot!.Text);
        Assert.All(languages.m_ListOfLanguageSlot, s => Assert.NotEqual("", s.m_LabelOfSlot!.Text));
        game.Pop<UILanguagePopup>();

        setting.OnTouchAccountLink();
        var accountLink = game.GetObject<UIAccountLink>()!;
        accountLink.m_InputOfEmail!.Value = "mina@example.com";
        accountLink.m_InputOfPassword!.Value = "hunter22secret";
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"account-link-{name}"))!).Ok);
        Assert.True(accountLink.IsGoogleShown);
        Assert.Equal("**************", accountLink.m_InputOfPassword.Label!.Text);
        game.Pop<UIAccountLink>();

        setting.OnTouchRestoreAccount();
        var restore = game.GetObject<UIRestoreAccount>()!;
        restore.OnTouchIssueCode();
        WindowScene.Run(host, 3);
        Assert.Equal("ABCD-EFGH-JKLM-NPQR", restore.m_LabelOfMyCode!.Text);
        Assert.Equal("Mina7Guest42", restore.m_LabelOfMyUUID!.Text);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"restore-{name}"))!).Ok);
        game.Pop<UIRestoreAccount>();
        game.Pop<UISetting>();
    }
}
