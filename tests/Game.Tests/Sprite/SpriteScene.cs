/*
 * Provides the scene the sprite tests run in: a headless engine, an English language setting, a
 * temporary resource folder and content packages kept in memory. SpriteScene installs a
 * CountingBundleSource as ResourceManager.BundleSource, so each package load passes through it, is
 * noted in Loads and is then answered by the inner memory source. Atlases are generated as a JSON
 * sprite list plus a PNG, and widgets come from Sprite and Texture. The replaced settings are
 * static, so a scene must be disposed before another one is created.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Sprite;

/// <summary>Package assets served from memory, counting how often each one is loaded.</summary>
internal sealed class CountingBundleSource : IBundleObjectSource
{
    public readonly MemoryBundleObjectSource Inner = new();
    /// <summary>
    /// Requests in call order, written as bundle and path without the resource root, such as
    /// "atlas/Atlas/Item.asset".
    /// </summary>
    public readonly List<string> Loads = new();

    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class
    {
        // Noted before the lookup, so a request for a missing asset counts as well. The root is
        // cut off by length without comparing it, so a name shorter than the root would throw.
        Loads.Add($"{bundleName}/{fileName[AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH.Length..]}");
        return Inner.LoadBundleObject<T>(bundleName, fileName);
    }

    /// <summary>
    /// Existence checks are passed on without being noted; Loads holds load requests alone.
    /// </summary>
    public bool IsContainObject(string bundleName, string fileName) => Inner.IsContainObject(bundleName, fileName);
}

/// <summary>
/// A headless scene whose content packages hold the named atlases (each with every sprite of <see cref="Names"/>,
/// 8 × 4 pixels) and any textures a test adds; language English. Everything shared is put back afterwards.
/// </summary>
internal sealed class SpriteScene : IDisposable
{
    public const int kSPRITE_WIDTH = 8;
    public const int kSPRITE_HEIGHT = 4;

    public HeadlessScene Engine { get; } = new();
    public CountingBundleSource Bundles { get; } = new();
    public LanguageScope Language { get; } = new(device: "English");
    public string ResourceFolder { get; } = Directory.CreateTempSubdirectory("brindle-sprite-").FullName;
    /// <summary>
    /// Read before the constructor body replaces the path, so Dispose can put it back.
    /// </summary>
    private readonly string m_OldDataPath = Application.DataPath;

    public SpriteScene(IEnumerable<string> atlases, IEnumerable<string> names)
    {
        Application.DataPath = ResourceFolder;
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ResourceManager.BundleSource = Bundles;
        // One JSON text serves all the atlases, so they differ only in their file names.
        var json = AtlasJson(names);
        foreach (var atlas in atlases)
        {
            Add(kBUNDLE.Atlas, $"Atlas/{atlas}.asset", System.Text.Encoding.UTF8.GetBytes(json));
            Add(kBUNDLE.Atlas, $"Atlas/{atlas}.png", Png(64, 64));
        }
    }

    /// <summary>
    /// Each sprite is the same 8 × 4 rectangle at the origin, which lies inside the 64 × 64
    /// picture. Names go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    public static string AtlasJson(IEnumerable<string> names) =>
        "{ \"sprites\": [" + string.Join(",", names.Select(n => $$"""{ "name": "{{n}}", "x": 0, "y": 0, "w": {{kSPRITE_WIDTH}}, "h": {{kSPRITE_HEIGHT}} }""")) + "] }";

    public static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Color32[width * height], width, height);

    public void Add(kBUNDLE bundle, string pathWithExtension, byte[] bytes) =>
        Bundles.Inner.Add(bundle.ToString().ToLowerInvariant(), AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH + pathWithExtension, bytes);

    /// <summary>
    /// The default of 50 × 50 differs from the 8 × 4 of an atlas sprite, so a test can see whether
    /// a lookup resized the widget.
    /// </summary>
    public UISprite Sprite(int width = 50, int height = 50)
    {
        var sprite = new SceneObject("sprite").AddComponent<UISprite>();
        sprite.Width = width;
        sprite.Height = height;
        return sprite;
    }

    public UITexture Texture(int width = 50, int height = 50)
    {
        var texture = new SceneObject("texture").AddComponent<UITexture>();
        texture.Width = width;
        texture.Height = height;
        return texture;
    }

    public void Dispose()
    {
        // The package source is replaced before the resource manager is disposed, and the folder
        // is deleted last, when DataPath has left it.
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        AssetBundleSetting.Reset();
        if (ResourceManager.HasInstance) ResourceManager.Instance.DisposeObject();
        Application.DataPath = m_OldDataPath;
        Resources.UnloadUnusedAssets();
        Language.Dispose();
        Engine.Dispose();
        Directory.Delete(ResourceFolder, recursive: true);
    }
}
