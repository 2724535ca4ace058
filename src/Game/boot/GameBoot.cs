using Engine.UI;
using Engine;

/// <summary>What the executable calls once the window and engine are up: builds the start scene.</summary>
public static class GameBoot
{
    public const int kGAME_WIDTH = 720;
    public const int kGAME_HEIGHT = 1280;

    /// <summary>
    /// The game's start: the start scene's seven tagged objects, the last of them the <see cref="Initialization"/>
    /// that brings the managers up and, once the game server answers, the title with the download screen over it.
    /// </summary>
    public static Initialization Boot()
    {
        RegisterSources();
        var root = CreateRoot();
        AddAudioSources(root.Transform);
        AddSplash(root.Transform);
        var init = new SceneObject(kTAG.Initialization.ToString()) { Tag = kTAG.Initialization.ToString() };
        return init.AddComponent<Initialization>();
    }

    public const string kSPLASH_PICTURE = "Textures/Title/Title";

    /// <summary>
    /// The title picture behind everything from the first frame: the boot waits for the server before the title
    /// screen comes up, and a black window meanwhile looks broken. The title screen covers it when it arrives.
    /// </summary>
    private static void AddSplash(Transform root)
    {
        var panel = new SceneObject("Splash", root).AddComponent<UIPanel>();
        panel.Depth = -1000;
        var picture = Engine.Resources.LoadTexture(kSPLASH_PICTURE)
            ?? UIArt.VerticalGradient(UIArt.kBLUSH, UIArt.kLAVENDER_LIGHT);
        UIArt.AddTexture(panel.Transform, "Picture", picture, UtilManager.ScreenMaxSize, Color.White, 0);
        panel.SceneObject.AddComponent<SplashRemover>();
    }

    /// <summary>
    /// Takes the splash away once the title screen is up: the title shows the same picture, and a splash left
    /// under every later screen would be drawn each frame and keep its full-screen picture loaded.
    /// </summary>
    private sealed class SplashRemover : Behaviour
    {
        protected override void Update()
        {
            if (GameManager.HasInstance && GameManager.Instance.HasKey<UITitle>()) SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>The tagged UI root with its main camera.</summary>
    private static SceneObject CreateRoot()
    {
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }
            .AddComponent<UICamera>().MakeMain();
        return root;
    }

    /// <summary>The tagged players the sound manager looks for.</summary>
    private static void AddAudioSources(Transform root)
    {
        foreach (var tag in new[] { kTAG.AudioSourceForBGM, kTAG.AudioSourceForEffect, kTAG.AudioSourceForStoryEffect, kTAG.AudioSourceForVoiceEffect })
            new SceneObject(tag.ToString(), root) { Tag = tag.ToString() }.AddComponent<AudioSource>();
    }

    /// <summary>Templates, the video source and where server texts and tables are read from.</summary>
    private static void RegisterSources()
    {
        GameTemplates.RegisterAll();
        Brindle.VNVideo.Source = new Brindle.VNVideoEngineSource();
        // Server texts and tables come from whatever content packages are loaded (downloaded, or a loose folder).
        TextManager.BundleTextSource = static (bundle, file) => ResourceManager.Instance.LoadBundle<string>(bundle, file, string.Empty);
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);
    }

    /// <summary>Builds the start scene. Safe to call again after <see cref="Scene.Reset"/>.</summary>
    public static void Start()
    {
        var root = BuildStartScene();
        StartSound(root.Transform);

        var game = GameManager.Instance;
        game.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS);

        game.Push<UITitleCard>(TitleTemplates.kPREFAB_UI_TITLE_CARD);
        Log.Info($"game boot: start scene up ({Screen.Width} × {Screen.Height}, ratio {GameManager.Ratio})");
    }

    /// <summary>
    /// The part every start shares: templates, the tagged UI root with its camera, the managers, the touch
    /// effect pool, local texts and popups. Returns the root.
    /// </summary>
    internal static SceneObject BuildStartScene()
    {
        RegisterSources();
        var root = CreateRoot();

        var game = GameManager.Instance;
        game.Initialization(kTAG.UIRoot, kGAME_WIDTH, kGAME_HEIGHT, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        game.SetTouchEffectType(typeof(UITouchEffect));
        PoolManager.Instance.Create<UITouchEffect>(Constants.kPREFAB_UI_COMMON_TOUCH_EFFECT, 1);
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        PopupManager.Instance.Initialization();
        return root;
    }

    // The sound manager finds its players by tag, so the tagged sources must exist before it is set up;
    // the volumes are the player's stored ones (defaults on a first start).
    private static void StartSound(Transform root)
    {
        AddAudioSources(root);
        var sound = SoundManager.Instance;
        sound.Initialization();
        sound.ApplySettingVolume(PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None));
    }
}

/// <summary>
/// The start scene's boot object. On creation it brings the frame up in a fixed order, checks that the game
/// server answers, and then shows the first screens; <see cref="ReStart"/> does it again in place after a
/// language change, a sign-out or an account change.
/// </summary>
public sealed class Initialization : SObject
{
    /// <summary>Local text of the pop-up that stops the boot when the game server cannot be reached.</summary>
    public const int kTEXT_SERVER_UNREACHABLE = 10000;

    public enum kSTATE { Created, WaitingForServer, Stopped, Started }

    private kSTATE m_State = kSTATE.Created;
    private bool m_IsRestarting;

    public kSTATE State => m_State;

    protected override void Awake()
    {
        base.Awake();
        GameManager.Instance.Initialization(kTAG.UIRoot, GameBoot.kGAME_WIDTH, GameBoot.kGAME_HEIGHT, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        InitGameServices.Instance.Initialization();
        GameServices.InstallEarly();
        DefaultInit();
        var privacy = PrivacyManager.Instance;
        privacy.Initialization();
        privacy.CheckPrivacyConsent(InitFirebase);
    }

    /// <summary>Local texts, settings, the touch effect and the shared pools; safe to run again.</summary>
    public void DefaultInit()
    {
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        DataManager.Instance.LoadSettingData();
        var game = GameManager.Instance;
        game.SetTouchEffectType(typeof(UITouchEffect));
        PoolManager.Instance.Create<UITouchEffect>(Constants.kPREFAB_UI_COMMON_TOUCH_EFFECT, 1);
        PopupManager.Instance.Initialization();
    }

    public void InitFirebase()
    {
        m_State = kSTATE.WaitingForServer;
        FirebaseManager.Instance.CheckAndFixDependenciesAsync(isOk =>
        {
            if (IsDestroyed) return;
            if (!isOk)
            {
                m_State = kSTATE.Stopped;
                SDebug.LogError("Initialization: the game server cannot be reached; the game stops here");
                PopupManager.Instance.ShowLocalPopup(kTEXT_SERVER_UNREACHABLE, true, null);
                return;
            }
            FirebaseManager.Instance.Initialization();
            StartGame();
        });
    }

    /// <summary>Sound, the network overlay, and the title with the download screen on top of it.</summary>
    public void StartGame()
    {
        var sound = SoundManager.Instance;
        sound.Initialization();
        sound.ApplySettingVolume(DataManager.Instance.SettingData);
        var game = GameManager.Instance;
        game.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS);
        game.Push<UITitle>(_ => UIBundle.Open(), Constants.kPREFAB_UI_TITLE);
        StoryManagerLinks.Install();
        GameServices.InstallScreens();
        GameFlow.Install();
        LobbyInstall.Install();
        SettingInstall.Install();
        MissionLinks.Install();
        ShopInstall.Install();
        WidgetsInstall.Install();
        m_State = kSTATE.Started;
    }

    /// <summary>Clears every layer, makes the game's managers afresh and shows the first screens again.</summary>
    public void ReStart()
    {
        if (m_IsRestarting) return;
        m_IsRestarting = true;
        GameManager.Instance.Clear(() =>
        {
            m_IsRestarting = false;
            if (SoundManager.HasInstance) SoundManager.Instance.DisposeObject();
            if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
            GameServices.DisposeForRestart();
            if (PoolManager.HasInstance) PoolManager.Instance.Clear();
            if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject();
            if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
            DefaultInit();
            StartGame();
        });
    }

    public override void DisposeObject() => SceneObject.Destroy(CachedSceneObject);
}

/// <summary>Starts the platform services the store needs, once; a failure is only logged.</summary>
public sealed class InitGameServices : SingletonGameObject<InitGameServices>
{
    public string m_Environment = "production";

    public static event Action? OnInitCompleted;
    public static event Action? OnInitCanceled;
    public static event Action? OnInitFaulted;

    /// <summary>The platform's service start for an environment name; none on this platform.</summary>
    public static Func<string, Task>? ServiceStarter { get; set; }

    private bool m_IsInitialized;

    public bool IsInitialized => m_IsInitialized;

    public void Initialization()
    {
        if (m_IsInitialized) return;
        m_IsInitialized = true;
        try
        {
            var task = ServiceStarter?.Invoke(m_Environment) ?? Task.CompletedTask;
            task.ContinueWith(OnResult, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            SDebug.LogError($"InitGameServices: {e.Message}");
        }
    }

    // Nothing listens on the main thread here, so raising the lists from the completion is harmless.
    private static void OnResult(Task task)
    {
        if (task.IsCompletedSuccessfully) OnInitCompleted?.Invoke();
        else if (task.IsCanceled) OnInitCanceled?.Invoke();
        else
        {
            SDebug.LogError($"InitGameServices: the services did not start: {task.Exception?.GetBaseException().Message}");
            OnInitFaulted?.Invoke();
        }
    }
}
