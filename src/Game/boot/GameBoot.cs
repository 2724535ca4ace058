using Engine;

/// <summary>What the executable calls once the window and engine are up: builds the start scene.</summary>
public static class GameBoot
{
    public const int kGAME_WIDTH = 720;
    public const int kGAME_HEIGHT = 1280;

    /// <summary>Builds the start scene. Safe to call again after <see cref="Scene.Reset"/>.</summary>
    public static void Start()
    {
        var root = BuildStartScene();
        StartSound(root.Transform);

        var game = GameManager.Instance;
        game.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS);

        game.Push<UITitleCard>(Constants.kPREFAB_UI_TITLE);
        Log.Info($"game boot: start scene up ({Screen.Width} × {Screen.Height}, ratio {GameManager.Ratio})");
    }

    /// <summary>
    /// The part every start shares: templates, the tagged UI root with its camera, the managers, the touch
    /// effect pool, local texts and popups. Returns the root.
    /// </summary>
    internal static SceneObject BuildStartScene()
    {
        GameTemplates.RegisterAll();
        Brindle.VNVideo.Source = new Brindle.VNVideoEngineSource();
        // Server texts and tables come from whatever content packages are loaded (downloaded, or a loose folder).
        TextManager.BundleTextSource = static (bundle, file) => ResourceManager.Instance.LoadBundle<string>(bundle, file, string.Empty);
        UtilManager.BundleJsonLoader = static (bundle, path) => ResourceManager.Instance.LoadBundleJson(bundle, path);

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        var camera = new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() };
        camera.AddComponent<UICamera>().MakeMain();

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
        foreach (var tag in new[] { kTAG.AudioSourceForBGM, kTAG.AudioSourceForEffect, kTAG.AudioSourceForStoryEffect, kTAG.AudioSourceForVoiceEffect })
            new SceneObject(tag.ToString(), root) { Tag = tag.ToString() }.AddComponent<AudioSource>();
        var sound = SoundManager.Instance;
        sound.Initialization();
        sound.ApplySettingVolume(PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None));
    }
}
