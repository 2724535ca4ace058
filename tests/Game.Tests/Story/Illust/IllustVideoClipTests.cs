using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Illust;

public class IllustVideoClipTests
{
    // Package assets from memory, named as stored.
    private sealed class MemoryPackages : BundleObjectSource
    {
        public readonly Dictionary<string, byte[]> Assets = new();

        protected override byte[]? ReadAsset(string bundleName, string fileName) => Assets.GetValueOrDefault($"{bundleName}/{fileName}");

        public override bool IsContainObject(string bundleName, string fileName) => Assets.ContainsKey($"{bundleName}/{fileName}");
    }

    private static byte[] Frame(byte red) =>
        ImageCodec.EncodePng(Enumerable.Repeat(new Color32(red, 0, 0, 255), 6 * 10).ToArray(), 6, 10);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_line_plays_its_frames_and_ends_the_direction_when_the_clip_ends(bool fromPackage)
    {
        using var app = new AppScene();
        var oldPath = VNTools.ResourcePath;
        var oldDataPath = Application.DataPath;
        var folder = Path.Combine(Path.GetTempPath(), "brindle-video-" + Guid.NewGuid().ToString("N"));
        var files = new Dictionary<string, byte[]>
        {
            ["clip.json"] = "{\"fps\": 8, \"width\": 720, \"height\": 1280}"u8.ToArray(),
            ["0001.png"] = Frame(40),
            ["0002.png"] = Frame(80),
            ["0003.png"] = Frame(120),
            ["0004.png"] = Frame(160),
        };
        var packages = new MemoryPackages();
        try
        {
            if (fromPackage)
            {
                VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
                AssetBundleSetting.Instance = new AssetBundleSetting();
                var prefix = $"illust/{AssetBundleSetting.Instance.m_BundleResourcePath}Textures/Illust/intro/";
                foreach (var (name, bytes) in files) packages.Assets[prefix + name] = bytes;
                ResourceManager.BundleSource = packages;
            }
            else
            {
                VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
                Application.DataPath = folder;
                var clipFolder = Path.Combine(folder, "Textures", "Illust", "intro");
                Directory.CreateDirectory(clipFolder);
                foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(clipFolder, name), bytes);
            }
            VNVideo.Source = new VNVideoEngineSource();
            PoolManager.Instance.Clear<UIBaseIllustSlot>();

            VNVideoEnginePlayer? surface = null;
            var slotTemplate = new Template("Tests/IllustVideoSlot", parent =>
            {
                var obj = new SceneObject("UIIllustSlot", parent);
                var slot = obj.AddComponent<UIBaseIllustSlot>();
                slot.m_Panel = obj.AddComponent<UIPanel>();
                slot.m_Texture = new SceneObject("Texture", obj.Transform).AddComponent<UITexture>();
                slot.m_RootOfVideo = new SceneObject("Video", obj.Transform);
                slot.m_RootOfVideo.SetActive(false);
                surface = VNVideoEnginePlayer.Attach(slot.m_RootOfVideo);
                slot.m_VideoPlayer = surface;
                slot.m_IsUseVideo = true;
                return obj;
            });
            var root = new SceneObject("UIIllust", app.UIRoot);
            root.AddComponent<UIPanel>();
            var layer = root.AddComponent<UIBaseIllust>();
            layer.m_TemplateOfSlot = slotTemplate;
            layer.Initialization();
            app.Frames(1);

            int completions = 0;
            var line = new VNIllustData { IMAGE_NAME = "intro", TYPE = VNIllustData.kTYPE.Video };
            layer.UpdateUI([line], () => completions++);
            app.Frames(20); // a third of a second: the third frame of a half-second clip

            var player = surface!.Player;
            Assert.True(player.IsPlaying);
            Assert.Equal(2, player.Frame);
            Assert.Equal(120, player.Texture!.GetPixel(0, 0).R);
            var widget = player.GetComponent<UITexture>()!;
            Assert.Same(player.Texture, widget.MainTexture);
            Assert.Equal((720, 1280), (widget.Width, widget.Height));
            Assert.True(layer.IsEnableDirection());
            layer.FinishDirection(); // a clip cannot be cut short
            Assert.Equal(0, completions);

            app.Frames(20);
            Assert.Equal(1, completions);
            Assert.False(player.IsPlaying);
            Assert.False(layer.IsEnableDirection());
            Assert.Empty(layer.m_List);
            app.Frames(10);
            Assert.Equal(1, completions);
            Assert.False(app.HasError("clip"));
        }
        finally
        {
            VNTools.ResourcePath = oldPath;
            Application.DataPath = oldDataPath;
            VNVideo.Source = null!;
            ResourceManager.BundleSource = null!;
            AssetBundleSetting.Reset();
            if (PoolManager.HasInstance) PoolManager.Instance.Clear<UIBaseIllustSlot>();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
