using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// A full-screen background (720 × 1280 PNG) asked for from a loaded package: the first request decodes it,
/// every later one while it is shown is a look-up; a corrupt picture asked for again costs a look-up and no log.
/// </summary>
[MemoryDiagnoser]
public class PackagePictureBenchmarks
{
    private const int kWidth = 720, kHeight = 1280;
    private const string kROOT = AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH;

    private readonly MemoryBundleObjectSource m_Packages = new();
    private Texture2D? m_Held;

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new Color32[kWidth * kHeight];
        var random = new Random(3);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % kWidth * 255 / kWidth), (byte)(i / kWidth * 255 / kHeight), (byte)random.Next(120, 136), 255);
        m_Packages.Add("bg", kROOT + "Textures/BG/room.png", ImageCodec.EncodePng(pixels, kWidth, kHeight));
        m_Packages.Add("bg", kROOT + "Textures/BG/broken.png", "not a picture"u8.ToArray());
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ResourceManager.BundleSource = m_Packages;
        Log.WriteToConsole = false;
        m_Held = ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/broken", ".png");
        m_Held = ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/room", ".png");
    }

    [Benchmark(Baseline = true)]
    public int DecodeFromPackageBytes() =>
        ImageCodec.Decode(m_Packages.LoadBundleObject<byte[]>("bg", kROOT + "Textures/BG/room.png"), "room")!.Width;

    [Benchmark]
    public int LoadShownPicture() => ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/room", ".png")!.Width;

    [Benchmark]
    public bool LoadCorruptPictureAgain() => ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.BG, "Textures/BG/broken", ".png") == null;
}
