/*
 * Drives the settings screens through their own touch handlers while the requests behind them go
 * to a running server. StartScreens builds the scene and managers the screens need, so it comes
 * before a screen is pushed; the tests then run frames until a pop-up closes or a counter moves.
 * The restart is replaced by a counter, and the test itself does what would follow it: sign in
 * again or load the texts again. GameManager, SettingLinks, TextManager and LocalizationSettings
 * hold static state, so the finally blocks pop the screens and reset the hooks they set.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The settings screens driven as a player would, against the real game server: an account linked from the
/// settings, signed out, signed in to from a second data folder, and the language switched through every language.
/// </summary>
public sealed class AccountScreenTests
{
    private const string kEMAIL = "mina@example.com";
    private const string kPASSWORD = "correct horse battery";

    /// <summary>
    /// CallerFilePath makes the compiler pass this source file's path, so the search starts at the
    /// source and not at the test's output folder. It climbs one parent at a time until a folder
    /// holds Brindle.sln; Parent is null above the root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no checkout above " + source);
    }

    /// <summary>The screens' frame: the tagged root, the layer registry, the templates, the pools and pop-ups.</summary>
    private static void StartScreens()
    {
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        var content = RepoContent();
        // The source ignores its first argument and reads the file from the checkout's content
        // folder. It is set before LoadBundleTextFile, which is the call that needs it.
        TextManager.BundleTextSource = (_, file) => File.ReadAllText(Path.Combine(content, file));
        TextManager.Instance.LoadBundleTextFile("Scripts", "Scripts/STRING_SERVER", ".json", true);
    }

    private static T Await<T>(GameUnderTest game, Action<Action<T>> start, string what) where T : struct
    {
        T? result = null;
        start(r => result = r);
        game.FramesUntil(() => result.HasValue, what);
        return result!.Value;
    }

    /// <summary>Presses the pop-up's right (confirming) button, as a tap would.</summary>
    private static void Confirm(GameUnderTest game)
    {
        // Takes the first pop-up under the root that is showing, so one must be open already;
        // First throws if there is none. The confirming button is the last in m_ButtonList.
        var popup = GameManager.Instance.GetUIRoot()!.SceneObject.GetComponentsInChildren<UIPopUp>().First(p => p.IsShowing);
        popup.m_ButtonList.Last().OnTouchButton();
        game.Frames(2);
    }

    /// <summary>
    /// Opens the settings, goes from there to the link pop-up and fills in the credential, but
    /// submits nothing: the caller chooses between OnTouchLink and OnTouchSignIn. The settings are
    /// pushed anew on each call, so a caller pops an earlier one first.
    /// </summary>
    private static UIAccountLink OpenAccountLink(GameUnderTest game)
    {
        var setting = GameManager.Instance.Push<UISetting>(Constants.kPREFAB_UI_SETTING)!;
        game.Frames(2);
        setting.OnTouchAccountLink();
        var link = GameManager.Instance.GetObject<UIAccountLink>()!;
        game.Frames(2);
        link.m_InputOfEmail!.Value = kEMAIL;
        link.m_InputOfPassword!.Value = kPASSWORD;
        return link;
    }

    [Fact]
    public async Task A_credential_linked_in_the_settings_brings_the_progress_to_a_second_data_folder()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var first = server.NewClient();
        using var game = new GameUnderTest(first);
        var accounts = FirebaseManager.Instance;
        accounts.SetAuthInstance(first);
        int restarts = 0;
        SettingLinks.Reset();
        // Counts restarts instead of doing them, so the process lives on and the test can tell one
        // restart from two.
        SettingLinks.Restart = () => restarts++;
        SettingLinks.PlayEffect = static _ => { };
        var secondFolder = ServerUnderTest.NewFolder();
        try
        {
            StartScreens();
            Assert.True(Await<bool>(game, accounts.CheckAndFixDependenciesAsync, "the start-up check"));
            Assert.False(Await<bool>(game, cb => game.Network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest, cb), "the guest sign-in"));
            var uid = accounts.GetUUID();
            int named = 0;
            game.Network.ReqInputName("Mina", () => named++);
            game.FramesUntil(() => named == 1, "the name");

            // Linked from the settings: the account keeps its id and is no longer a guest.
            OpenAccountLink(game).OnTouchLink();
            game.FramesUntil(() => !GameManager.Instance.HasKey<UIAccountLink>(), "the link");
            Assert.Equal(SettingData.kLOGIN_TYPE.Google, game.Data.SettingData.LOGIN_TYPE);
            Assert.Equal(uid, first.Uid);
            Assert.Contains("password", first.Providers);

            // Signed out from the settings: nobody is signed in here any more, and the game restarts.
            var setting = GameManager.Instance.GetObject<UISetting>()!;
            setting.OnTouchSignOut();
            Confirm(game);
            Assert.Equal(1, restarts);
            Assert.False(first.IsSignedIn);
            Assert.Equal(SettingData.kLOGIN_TYPE.None, game.Data.SettingData.LOGIN_TYPE);
            GameManager.Instance.Pop<UISetting>();

            // A second data folder: a new guest first, then the account's credential from the link pop-up.
            using var second = new BackendClient(server.Url, new BackendSessionFile(Path.Combine(secondFolder, BackendSessionFile.kFILE_NAME)));
            accounts.SetAuthInstance(second);
            game.Network.FunctionsInstance = second;
            Assert.False(Await<bool>(game, cb => game.Network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest, cb), "the second folder's guest sign-in"));
            Assert.NotEqual(uid, second.Uid);
            OpenAccountLink(game).OnTouchSignIn();
            // The sign-out above brought the count to one, so two means that the credential
            // sign-in has asked for a restart of its own.
            game.FramesUntil(() => restarts == 2, "the credential sign-in");
            Assert.Equal(uid, second.Uid);
            Assert.Equal(SettingData.kLOGIN_TYPE.Google, game.Data.SettingData.LOGIN_TYPE);

            // What the restart's sign-in loads: the first folder's progress.
            Assert.False(Await<bool>(game, cb => game.Network.ReqSignIn(game.Data.SettingData.LOGIN_TYPE, cb), "the sign-in after the restart"));
            Assert.Equal("Mina", game.Data.UserData!.NAME);
            Assert.Equal(0, game.Errors());
        }
        finally
        {
            foreach (var type in new[] { typeof(UIAccountLink), typeof(UISetting) }) GameManager.Instance.Pop(type);
            SettingLinks.Reset();
            TextManager.BundleTextSource = null;
            accounts.DisposeObject();
            // An IOException, as from a file still in use, is swallowed so that clean-up cannot
            // turn a passed test into a failed one.
            try { Directory.Delete(secondFolder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_language_switches_to_each_of_the_eight_and_the_texts_follow_with_nothing_lost()
    {
        await using var server = await ServerUnderTest.StartAsync();
        var client = server.NewClient();
        using var game = new GameUnderTest(client);
        int restarts = 0;
        SettingLinks.Reset();
        SettingLinks.Restart = () => restarts++;
        SettingLinks.PlayEffect = static _ => { };
        // The one store is created outside the lambda, so each read through Preferences sees what
        // an earlier switch saved; a store made inside it would start empty each time.
        var store = PreferenceStore.InMemory();
        LocalizationSettings.Instance = LocalizationSettings.CreateDefault();
        LocalizationSettings.Preferences = () => store;
        try
        {
            StartScreens();
            Assert.True(game.GetServerData());
            Assert.True(game.SignIn());
            int named = 0;
            game.Network.ReqInputName("Mina", () => named++);
            game.FramesUntil(() => named == 1, "the name");
            // Zero volume is the marker for lost settings: it is saved before the first switch and
            // read again after the last.
            game.Data.SettingData.BGM_VOLUMN = 0f;
            game.Data.SaveSettingData();

            var titles = new HashSet<string>();
            foreach (var language in LocalizationSettings.Instance.GetLanguageDataList().Select(d => d.m_Language))
            {
                var setting = GameManager.Instance.Push<UISetting>(Constants.kPREFAB_UI_SETTING)!;
                setting.OnTouchLanguage();
                var popup = GameManager.Instance.GetObject<UILanguagePopup>()!;
                popup.m_ListOfLanguageSlot.Single(s => s.m_Data!.m_Language == language).OnTouchSlot();
                // This and the restart count are read before the confirming touch, which may
                // change both. For the current language the count must stay, say at 2; for another
                // it goes from 2 to 3.
                bool isCurrent = LocalizationSettings.Instance.GetCurrentLanguage() == language.ToString();
                int before = restarts;
                popup.OnTouchConfirm();
                // The current language only closes; any other one restarts the game in it.
                Assert.Equal(isCurrent ? 0 : 1, restarts - before);
                // Confirming the current language closes the pop-up, while after a change it is
                // still open and is popped below. Expected and actual are both true in the first
                // case and both false in the second.
                Assert.Equal(isCurrent, !GameManager.Instance.HasKey<UILanguagePopup>());
                Assert.Equal(language.ToString(), LocalizationSettings.Instance.GetCurrentLanguage());
                GameManager.Instance.Pop<UILanguagePopup>();
                GameManager.Instance.Pop<UISetting>();

                // What the restart does with the texts: the server table again, in the new language.
                Assert.True(TextManager.Instance.LoadBundleTextFile("Scripts", "Scripts/STRING_SERVER", ".json", true));
                var title = TextManager.Instance.GetBundleText(SettingTemplates.kTEXT_TITLE);
                Assert.NotEqual("", title);
                titles.Add(title);
            }
            // The set drops duplicates, so eight is reached only with eight different titles; one
            // language showing another's text would leave seven.
            Assert.Equal(8, titles.Count);

            // Nothing lost: the switches kept, and the server still holds the player.
            Assert.Equal(0f, PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None).BGM_VOLUMN);
            Assert.True(game.SignIn());
            Assert.Equal("Mina", game.Data.UserData!.NAME);
            Assert.Equal(0, game.Errors());
        }
        finally
        {
            foreach (var type in new[] { typeof(UILanguagePopup), typeof(UISetting) }) GameManager.Instance.Pop(type);
            SettingLinks.Reset();
            TextManager.BundleTextSource = null;
            LocalizationSettings.Reset();
        }
    }
}
