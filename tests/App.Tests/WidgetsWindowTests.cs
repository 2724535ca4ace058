/*
 * Plays the lobby's pop-ups in a real window and judges them by widget state and by the mean pixel
 * difference between screenshots, then checks over HTTP the banners the embedded server offers.
 * The window tests open a window and a host, call SetUpGame to fill the game's singletons, push
 * the lobby, and then alternate between touching a control, running frames and taking a picture.
 * Nearly all they set up is static state shared by the whole process, so
 * WidgetsWindowTests.Dispose puts hooks and managers back after each case. The server test needs
 * no display and works on a data folder of its own.
 */
using System.Text.Json.Nodes;
using Engine;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The first-run tutorial over the real lobby (a control lifted above the dim), the notice pop-up with two banners,
/// the item pop-up and an asset-change marker on the top bar, drawn in a real window over the demo content in English
/// and in Korean and read back through screenshots. Needs an X display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to a
/// folder to keep the pictures.
/// </summary>
public sealed class WidgetsWindowTests : IDisposable
{
    private const string kUSER = """{ "DT": 1, "NAME": "Mina", "LOBBY_CHARACTER": 2, "TUTORIAL": 0, "ITEM": { "200": { "QTY": 120 }, "201": { "QTY": 8 } } }""";

    /// <summary>
    /// Its constructor resets the engine and remembers the bundle and table sources, so this field
    /// has to be made before a test body changes either.
    /// </summary>
    private readonly ShotFolder _shots = new("widgets");
    /// <summary>
    /// Only a path at first: nothing here creates the folder, so a test that was skipped leaves
    /// none behind and Dispose has to look before deleting.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "brindle-notice-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after skipped cases too, which is why the managers are asked for HasInstance first:
    /// reading Instance just to dispose it could create one.
    /// </summary>
    public void Dispose()
    {
        LobbyLinks.Reset();
        StoryManager.OnShowRewards = null;
        UITopBar.OnAssetChanged = null;
        UITutorial.RequestClear = static done => NetworkManager.Instance.ReqTutorialClear(done);
        UIBaseNoticeSlot.AddPacket = static packet => PacketManager.Instance.AddPacket(packet);
        NoticeCache.Folder = static () => Path.Combine(Application.PersistentDataPath, NoticeCache.kFOLDER);
        if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        LocalizationSettings.Reset();
        PreferenceStore.UseDataFolder();
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
        // Comes last because it resets the engine and then restores the bundle source remembered
        // at construction, replacing the one assigned above.
        _shots.Dispose();
    }

    private static string NoticeFolder() => Path.Combine(WindowScene.ContentDir(), "app", "Notice");

    /// <summary>
    /// Order matters: the scene and pools come first, then the demo content, then the language and
    /// the notices, which write into the text tables and server data that LoadDemoContent has just
    /// filled.
    /// </summary>
    private static void SetUpGame(string language)
    {
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);
        PreferenceStore.Default = PreferenceStore.InMemory();
        WindowScene.StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        WindowScene.LoadDemoContent(kUSER);
        Assert.True(FolderBundleObjectSource.Configure(WindowScene.ContentDir()));

        // Made once, outside the lambda, so that each call to Preferences gets the same store and
        // the language saved below can be read back.
        var store = PreferenceStore.InMemory();
        LocalizationSettings.Instance = LocalizationSettings.CreateDefault();
        LocalizationSettings.Preferences = () => store;
        LocalizationSettings.Instance.SaveData(language);
        string column = language.ToUpperInvariant();
        // Refills a text table from a JSON array of rows. A row without the language's column
        // gives an empty string, a repeated INDEX keeps the last row, and a row without INDEX
        // throws.
        void Load(string file, Dictionary<int, string> into)
        {
            into.Clear();
            foreach (var row in JsonNode.Parse(File.ReadAllText(file))!.AsArray())
                into[row!["INDEX"]!.GetValue<int>()] = row["SCRIPT"]?[column]?.GetValue<string>() ?? "";
        }
        // LoadDemoContent has already put the English texts here, so this must follow it or the
        // Korean run would show English.
        Load(Path.Combine(WindowScene.ContentDir(), "Scripts", "STRING_SERVER.json"), TextManager.Instance.m_DicBundleText);
        Load(Path.Combine(WindowScene.ContentDir(), "..", "src", "Game", "Resources", "Scripts", "STRING_LOCAL.json"), TextManager.Instance.m_DicLocalText);

        var data = DataManager.Instance;
        data.ServerDT = 1_700_000_000_000;
        var story = data.UserStoryData!;
        story.SCENE_NUMBER = 3;
        story.ROUND = 1;
        data.ServerData!.NOTICE.Add(new NoticeData { IMAGE_PATH = "https://notice.example/banner/banner_welcome.png", ORDER_BY_ASC = 1 });
        data.ServerData.NOTICE.Add(new NoticeData { IMAGE_PATH = "https://notice.example/banner/banner_event.png", ORDER_BY_ASC = 2 });

        WidgetsInstall.Install();
        // Assigned after Install, so these replace anything it may have put in the same links.
        // With them, no attendance, sale or reward page opens over the lobby and spoils the
        // pictures.
        LobbyLinks.PlayEffect = static (_, _) => { };
        LobbyLinks.ShowAttendance = static _ => false;
        LobbyLinks.ShowCurrencySale = static _ => false;
        LobbyLinks.ShowEpisodeReward = static _ => false;
    }

    [SkippableTheory]
    [InlineData("English", "Gems ×30")]
    [InlineData("Korean", "보석 30개")]
    public void The_tutorial_notices_item_pop_up_and_marker_show_over_the_lobby(string language, string itemCaption)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(360, 640);
        using var host = new EngineHost(window);
        SetUpGame(language);
        Application.TargetFrameRate = 0;
        // An empty folder for each case means no banner is stored yet, so both have to be
        // requested.
        NoticeCache.Folder = () => _cache;
        // The banner server is the content folder's notice pictures; answers come a few frames late, as from a network.
        var pending = new List<BytesPacket>();
        // Packets are kept instead of answered, which lets the test photograph the notice while
        // its banners are still missing.
        UIBaseNoticeSlot.AddPacket = packet => pending.Add((BytesPacket)packet);
        var requests = new List<Action>();
        // The record is marked before done runs, so whatever done starts already finds the
        // tutorial cleared.
        UITutorial.RequestClear = done => requests.Add(() =>
        {
            DataManager.Instance.UserData!.TUTORIAL = 1;
            done();
        });

        var shots = new Dictionary<string, Texture2D>();
        // Saves the canvas, loads it back from the file and checks it. The file name carries the
        // language so the two cases don't overwrite each other in a kept folder; the dictionary
        // key doesn't, so comparisons read the same for both.
        void Shot(string name)
        {
            var image = ImageCodec.Load(_shots.Save(window, $"{language}-{name}"))!;
            var check = ScreenshotCheck.Check(image, name);
            Assert.True(check.Ok, check.Message);
            shots[name] = image;
        }

        var game = GameManager.Instance;
        Assert.NotNull(game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY));
        WindowScene.Run(host, 40);
        var tutorial = game.GetObject<UITutorial>();
        Assert.NotNull(tutorial);
        Shot("tutorial-welcome");

        // The story button comes up through the dim; the top bar's gems come up on the next step.
        tutorial!.OnTouchTutorial();
        WindowScene.Run(host, 30);
        Assert.Equal("EpisodeButton", tutorial.m_ParentTransform?.SceneObject.Name);
        Shot("tutorial-story-button");
        // Story button face: 440 × 120 at (0, -400) on the 720 × 1280 reference, i.e. canvas rows 980-1100.
        Assert.True(Difference(shots["tutorial-welcome"], shots["tutorial-story-button"], 170, 1000, 380, 80) > 25,
            "the story button was not lifted above the dim");
        tutorial.OnTouchTutorial();
        WindowScene.Run(host, 30);
        Assert.Equal("Cash", tutorial.m_ObjectTarget?.Name);
        Shot("tutorial-top-bar");

        // Skipping only sends the request. The tutorial is expected to be gone, and the notice
        // open, once the answer is given below.
        tutorial.OnTouchSkip();
        Assert.Single(requests);
        requests[0]();
        WindowScene.Run(host, 10);
        Assert.False(game.HasKey<UITutorial>());
        var notice = game.GetObject<UINotice>();
        Assert.NotNull(notice);
        WindowScene.Run(host, 10);
        Shot("notice-loading");
        Assert.Equal(2, pending.Count);
        // Answers each packet with the content file named by the last part of its path, such as
        // banner_welcome.png. Answering must not queue another packet, since adding to the list
        // during this loop would throw.
        foreach (var packet in pending)
            packet.m_Result!(null, File.ReadAllBytes(Path.Combine(NoticeFolder(), packet.GetPath()[(packet.GetPath().LastIndexOf('/') + 1)..])));
        WindowScene.Run(host, 20);
        Shot("notice");
        Assert.Equal([0f, -260f], notice!.m_ListSlot.Select(s => s.CachedTransform.LocalPosition.Y));
        // Both banners stand where the empty window was: rows 260-520 and 520-720 of the canvas.
        Assert.True(Difference(shots["notice-loading"], shots["notice"], 80, 280, 560, 200) > 20, "the first banner is not shown");
        Assert.True(Difference(shots["notice-loading"], shots["notice"], 80, 540, 560, 140) > 20, "the second banner is not shown");
        // The stored name drops the extension and adds a suffix: banner_welcome.png becomes
        // banner_welcome_IMAGE.
        Assert.True(File.Exists(Path.Combine(_cache, "banner_welcome_IMAGE")));

        notice.OnTouchClose();
        WindowScene.Run(host, 20);
        Assert.False(game.HasKey<UINotice>());
        // Baseline for the item pop-up and marker comparisons, so every pop-up must be closed by
        // now.
        Shot("lobby");

        Assert.True(UIItemPopup.Show(new Queue<ItemQtyData>([new ItemQtyData(200, 30), new ItemQtyData(201, 5)])));
        WindowScene.Run(host, 40);
        var popup = game.GetObject<UIItemPopup>()!;
        Assert.Equal(itemCaption, popup.m_LabelOfItem!.Text);
        Shot("item-popup");
        Assert.True(Difference(shots["lobby"], shots["item-popup"], 160, 440, 400, 400) > 20, "the item pop-up did not show");
        game.GetObject<UIItemPopup>()!.OnEscapeEvent();
        // Two items were queued, so a second escape may be needed; the pop-up may also be gone
        // already, hence the null check.
        game.GetObject<UIItemPopup>()?.OnEscapeEvent();
        WindowScene.Run(host, 10);
        Assert.False(game.HasKey<UIItemPopup>());

        var bar = game.GetObject<UITopBar>()!;
        // The quantity changes before the call because OnItemChanged receives only the item's id,
        // not the new amount.
        DataManager.Instance.UserData!.GetItem(Constants.kITEM_CASH)!.QTY = 90;
        LobbyInstall.OnItemChanged(Constants.kITEM_CASH);
        WindowScene.Run(host, 20);
        Shot("asset-marker");
        // Under the gems counter (x -236 on the reference, the marker 84 below the bar's middle, rising a little).
        Assert.True(Difference(shots["lobby"], shots["asset-marker"], 56, 100, 140, 44) > 15, "no marker under the gems");
        Assert.Equal("90", bar.m_LabelOfCash!.Text);
    }

    [SkippableFact]
    public void On_the_tallest_screen_the_tutorial_still_lifts_the_controls_it_talks_about()
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(360, 780);
        using var host = new EngineHost(window);
        SetUpGame("English");
        Application.TargetFrameRate = 0;
        // The canvas stays 720 wide, twice the window's 360, so a height of 780 becomes 1560.
        Assert.Equal(1560, window.CanvasHeight);
        // The answer never comes, so finishing the tutorial can't lead on to the notice here.
        UITutorial.RequestClear = static _ => { };

        var game = GameManager.Instance;
        Assert.NotNull(game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY));
        WindowScene.Run(host, 40);
        var tutorial = game.GetObject<UITutorial>()!;
        var lifted = new List<string?>();
        // Starts at 1 because the tutorial opens on its first entry; each touch moves one further,
        // and the first picture is therefore number 2.
        for (int step = 1; step < tutorial.m_ListOfTutorialData.Count; step++)
        {
            tutorial.OnTouchTutorial();
            WindowScene.Run(host, 20);
            lifted.Add(tutorial.m_ObjectTarget == null ? null : tutorial.m_ParentTransform?.SceneObject.Name + "/" + tutorial.m_ObjectTarget.Name);
            var image = ImageCodec.Load(_shots.Save(window, $"tall-tutorial-{step + 1}"))!;
            var check = ScreenshotCheck.Check(image, $"step {step + 1}");
            Assert.True(check.Ok, check.Message);
        }

        // Also fixes the number of steps: eight touches for nine entries, the last of which lifts
        // nothing. A step added to the tutorial needs its entry here.
        Assert.Equal(["EpisodeButton/Face", "Bar/Cash", "Bar/NavMission", "Bar/NavRoom", "Bar/NavGallery", "MenuButton/Face", "Bar/Cash", null], lifted);
    }
}

/// <summary>The embedded server of a normal start greets with the demo banners, which it serves itself.</summary>
public sealed class DemoNoticeServerTests : IDisposable
{
    /// <summary>
    /// A new folder for each case, so notices stored by the demo case can't turn up in the one that
    /// expects none.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "brindle-demo-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after the server stops, and
        // Windows won't delete an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Fetches the server data through the game's own client, so the notices are read as a player
    /// would receive them; a failed call reports its error code.
    /// </summary>
    private static async Task<JsonNode> ServerData(string url)
    {
        var result = await new BackendClient(new Uri(url), null).Call(NetworkManager.kFUNCTION_GET_SERVER_DATA, string.Empty);
        Assert.True(result.IsSuccess, result.Error?.Code);
        return JsonNode.Parse(result.Value!)!;
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public async Task Only_a_normal_start_sets_the_demo_notices_and_each_banner_is_served(bool demo, int count)
    {
        var server = EmbeddedServer.Start(m_Dir, WindowScene.ContentDir(), demoNotices: demo);
        try
        {
            var url = await server.Url;
            Assert.NotNull(url);
            // A missing NOTICE or English entry becomes null and counts as 0, the same as an empty
            // list, and the loop below then has nothing to fetch.
            var english = (await ServerData(url!))["NOTICE"]?["English"] as JsonArray;
            Assert.Equal(count, english?.Count ?? 0);
            using var http = new HttpClient();
            foreach (var notice in english ?? [])
            {
                var address = notice!["IMAGE_PATH"]!.GetValue<string>();
                var name = address[(address.LastIndexOf('/') + 1)..];
                Assert.Equal(File.ReadAllBytes(Path.Combine(WindowScene.ContentDir(), "app", "Notice", name)), await http.GetByteArrayAsync(address));
                Assert.NotNull(NoticeCache.BaseName(address));
            }
        }
        finally
        {
            // Must happen even when an assertion fails, and before Dispose deletes the folder the
            // server works in.
            server.Stop();
        }
    }
}
