/*
 * Builds the surroundings a sound test needs on a headless scene and takes them down again on
 * disposal. The constructor points Application.DataPath at a fresh temporary folder and
 * ResourceManager.BundleSource at an in-memory source, creates the tagged audio sources and then
 * reaches for SoundManager. Tests supply files through AddResource and AddBundle and move time on
 * with Frames. The path, the bundle source and the manager are static, so one scene has to be
 * disposed before the next is built.
 */
using Engine;

namespace Game.Tests.Sound;

/// <summary>
/// A headless start scene with the four tagged audio sources (and an optional second voice source), a
/// throw-away resource folder for sound files and in-memory content packages, all put back afterwards.
/// </summary>
public sealed class SoundScene : IDisposable
{
    public const string kSECOND_VOICE_TAG = "AudioSourceForVoiceEffect2";

    public HeadlessScene Engine { get; } = new();
    public MemoryBundleObjectSource Bundles { get; } = new();
    public string ResourceFolder { get; }
    public AudioSource BGM { get; }
    public AudioSource Effect { get; }
    public AudioSource StoryEffect { get; }
    public AudioSource Voice { get; }
    public AudioSource? Voice2 { get; }
    public SoundManager Sound { get; }

    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the path from before the
    /// redirection.
    /// </summary>
    private readonly string m_OldDataPath = Application.DataPath;

    public SoundScene(bool twoVoices = false, bool initialise = true)
    {
        ResourceFolder = Directory.CreateTempSubdirectory("brindle-sound-").FullName;
        Application.DataPath = ResourceFolder;
        Resources.UnloadUnusedAssets();
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ResourceManager.BundleSource = Bundles;

        BGM = Tagged(kTAG.AudioSourceForBGM.ToString());
        Effect = Tagged(kTAG.AudioSourceForEffect.ToString());
        StoryEffect = Tagged(kTAG.AudioSourceForStoryEffect.ToString());
        Voice = Tagged(kTAG.AudioSourceForVoiceEffect.ToString());
        if (twoVoices) Voice2 = Tagged(kSECOND_VOICE_TAG);

        Sound = SoundManager.Instance;
        // Leaving here also skips the second voice tag, even if twoVoices has already created its
        // source.
        if (!initialise) return;
        Sound.Initialization();
        if (twoVoices) Sound.SetAudioSourceForVoiceTag(kSECOND_VOICE_TAG);
    }

    private static AudioSource Tagged(string tag) => new SceneObject(tag) { Tag = tag }.AddComponent<AudioSource>();

    /// <summary>A sound file of the application's resources ("Sounds/SFX/CONFIRM.wav").</summary>
    public void AddResource(string pathWithExtension, byte[] bytes)
    {
        var file = Path.Combine(ResourceFolder, pathWithExtension);
        // WriteAllBytes does not create folders, so "Sounds/SFX" has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A package asset under the package resource root ("Sounds/BGM/LOBBY.ogg" in "bgm").</summary>
    public void AddBundle(kBUNDLE bundle, string pathWithExtension, byte[] bytes) =>
        Bundles.Add(bundle.ToString().ToLowerInvariant(), AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH + pathWithExtension, bytes);

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.Frames(count, dt);

    public void Dispose()
    {
        // The manager goes before the scene that owns its audio sources; asking HasInstance first
        // avoids touching Instance when there is no manager.
        if (SoundManager.HasInstance) SoundManager.Instance.DisposeObject();
        Engine.Dispose();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        AssetBundleSetting.Reset();
        Application.DataPath = m_OldDataPath;
        Resources.UnloadUnusedAssets();
        // The folder is deleted last, once DataPath no longer points into it.
        Directory.Delete(ResourceFolder, recursive: true);
    }
}
