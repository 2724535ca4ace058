using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;

/// <summary>
/// The lobby at rest, headless, on the demo content, with every page of its strip populated: a player halfway
/// through the story (rooms and diary open, five pictures collected, favor with four characters), a mission
/// counting down, mails waiting and the top bar's counters. Each invocation steps 600 frames (ten seconds in the
/// lobby) from a settled start on the page named, so the time divided by 600 is one frame's update and draw-list
/// cost with the whole strip alive under it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LobbyFrameBenchmarks
{
    public const int kFRAMES = 600;
    private const long kSERVER_NOW = 1_700_000_000_000;

    private EngineHost m_Host = null!;

    [Params(UILobbyNav.kSTATE.Lobby, UILobbyNav.kSTATE.Mission, UILobbyNav.kSTATE.Room, UILobbyNav.kSTATE.Gallery)]
    public UILobbyNav.kSTATE Page { get; set; }

    // From this file's own place in the checkout: benchmark builds live elsewhere.
    private static string ContentDir([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Scripts"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the benchmark sources");
    }

    /// <summary>A player on the eighth step of the story, with everything the lobby's pages show.</summary>
    public static string PlayerRecord() => $$"""
        {
          "DT": 1, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 1,
          "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 120 }, "201": { "ITEM_CODE": 201, "QTY": 8 },
                    "401": { "ITEM_CODE": 401, "QTY": 1 }, "410": { "ITEM_CODE": 410, "QTY": 1 } },
          "ILLUST": { "401": "0", "410": "0" },
          "MISSION": { "INDEX": 32002, "EDDT": {{kSERVER_NOW + 900_000}}, "AD_EDDT": 0 },
          "ATTENDANCE": { "INDEX": 1, "COUNT": 3, "DT": {{kSERVER_NOW}} }
        }
        """;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend(720, 1280));
        string content = ContentDir();
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);
        TextManager.BundleTextSource = static (bundle, file) => ResourceManager.Instance.LoadBundle<string>(bundle, file, string.Empty);
        if (!FolderBundleObjectSource.Configure(content)) throw new InvalidOperationException("the demo content did not load");
        PreferenceStore.Default = PreferenceStore.InMemory();
        LocalizationSettings.Instance.SetLanguage("English");

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        TableManager.Instance.LoadDefaultBundles();

        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse($$"""{ "DT": {{kSERVER_NOW}} }"""));
        data.ServerDT = kSERVER_NOW;
        if (!data.SetUserData(JsonNode.Parse(PlayerRecord()), SettingData.kLOGIN_TYPE.Guest))
            throw new InvalidOperationException("the player record was refused");
        var story = data.UserStoryData!;
        story.SCENE_NUMBER = 7;
        story.ROUND = 1;
        foreach (int step in new[] { 100, 101, 102, 103, 104, 105, 106 })
            story.CLEAR.Add(new UserClearData { INDEX = step, ROUND = 1 });
        foreach (int character in new[] { 2, 3, 4, 5 })
            story.FAVOR.Add(new IndexQtyData { INDEX = character, QTY = 10 * character });
        for (int m = 1; m <= 6; m++)
            data.UserData!.MAIL.Add(new MailData { MAIL_ID = m, REWARD = { new ItemQtyData { ITEM_CODE = 200, QTY = 10 } } });

        var lobby = GameManager.Instance.Push<UILobby>(Constants.kPREFAB_UI_LOBBY)
            ?? throw new InvalidOperationException("the lobby did not open");
        Run(60);
        if (Page != UILobbyNav.kSTATE.Lobby) GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.GetShowValue(Page));
        Run(60);
        if (lobby.m_DicOfPage.Count != UILobby.kPAGES.Length)
            throw new InvalidOperationException($"only these pages of the strip were built: {string.Join(", ", lobby.m_DicOfPage.Keys)}");
        Console.WriteLine($"// pages on the strip: {string.Join(", ", lobby.m_DicOfPage.Keys)}; showing {Page}");
    }

    private void Run(int frames)
    {
        for (int f = 0; f < frames; f++) m_Host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        EngineHost.ResetAll();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        PreferenceStore.UseDataFolder();
    }

    [Benchmark]
    public void TenSecondsInTheLobby() => Run(kFRAMES);
}
