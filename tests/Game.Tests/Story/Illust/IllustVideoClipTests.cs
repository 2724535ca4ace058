/*
 * Plays clips made of numbered PNG frames and a clip.json through the engine's video source and
 * player, with an illustration layer on top. VideoScene puts the same set of entries either in a
 * temporary resource folder or in an in-memory package, so both loading routes can be tested
 * alike. Tests build a clip, whole or damaged, start it with PlayIntro and step frames until the
 * layer's callback raises Completions. The scene replaces static settings and sources, so it must
 * be disposed to put them back or clear them.
 */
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
        /// <summary>
        /// Keys are the bundle name and file name joined by a slash. A test must store entries in
        /// exactly that form, or the lookup gives null as for an asset that does not exist.
        /// </summary>
        public readonly Dictionary<string, byte[]> Assets = new();

        protected override byte[]? ReadAsset(string bundleName, string fileName) => Assets.GetValueOrDefault($"{bundleName}/{fileName}");

        public override bool IsContainObject(string bundleName, string fileName) => Assets.ContainsKey($"{bundleName}/{fileName}");
    }

    /// <summary>
    /// A headless scene with one illustration layer whose slots play clips through the engine's frame-sequence
    /// player, reading the clip "intro" from the resource folder or from the loaded illustration package.
    /// </summary>
    private sealed class VideoScene : IDisposable
    {
        public readonly AppScene App = new();
        public readonly UIBaseIllust Layer;
        /// <summary>
        /// Stays null until the template builds its first slot, and then refers to the player of
        /// the latest slot built.
        /// </summary>
        public VNVideoEnginePlayer? Surface;
        public int Completions;

        private readonly VNTools.kRESOURCE_PATH m_OldPath = VNTools.ResourcePath;
        private readonly string m_OldDataPath = Application.DataPath;
        /// <summary>
        /// A fresh name for each scene keeps clip files of one test out of another. In package mode
        /// the folder is not created.
        /// </summary>
        private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brindle-video-" + Guid.NewGuid().ToString("N"));

        /// <param name="files">The clip's files by entry name; null puts no clip there at all (not even a folder).</param>
        public VideoScene(bool fromPackage, Dictionary<string, byte[]>? files)
        {
            if (fromPackage)
            {
                VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
                AssetBundleSetting.Instance = new AssetBundleSetting();
                var packages = new MemoryPackages();
                // The part before the first slash is the bundle name; the rest is the file name,
                // which begins with the resource path from the settings. The settings instance
                // must therefore be created first.
                var prefix = $"illust/{AssetBundleSetting.Instance.m_BundleResourcePath}Textures/Illust/intro/";
                foreach (var (name, bytes) in files ?? []) packages.Assets[prefix + name] = bytes;
                ResourceManager.BundleSource = packages;
            }
            else
            {
                VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
                Application.DataPath = m_Folder;
                Directory.CreateDirectory(m_Folder);
                if (files != null)
                {
                    var clipFolder = Path.Combine(m_Folder, "Textures", "Illust", "intro");
                    Directory.CreateDirectory(clipFolder);
                    foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(clipFolder, name), bytes);
                }
            }
            VNVideo.Source = new VNVideoEngineSource();
            PoolManager.Instance.Clear<UIBaseIllustSlot>();

            var slotTemplate = new Template("Tests/IllustVideoSlot", parent =>
            {
                var obj = new SceneObject("UIIllustSlot", parent);
                var slot = obj.AddComponent<UIBaseIllustSlot>();
                slot.m_Panel = obj.AddComponent<UIPanel>();
                slot.m_Texture = new SceneObject("Texture", obj.Transform).AddComponent<UITexture>();
                slot.m_RootOfVideo = new SceneObject("Video", obj.Transform);
                slot.m_RootOfVideo.SetActive(false);
                // Attached to the inactive video object, and kept in Surface so that tests can
                // look at the player's frame, texture and widget.
                Surface = VNVideoEnginePlayer.Attach(slot.m_RootOfVideo);
                slot.m_VideoPlayer = Surface;
                slot.m_IsUseVideo = true;
                return obj;
            });
            var root = new SceneObject("UIIllust", App.UIRoot);
            root.AddComponent<UIPanel>();
            Layer = root.AddComponent<UIBaseIllust>();
            Layer.m_TemplateOfSlot = slotTemplate;
            Layer.Initialization();
            App.Frames(1);
        }

        public void PlayIntro() =>
            Layer.UpdateUI([new VNIllustData { IMAGE_NAME = "intro", TYPE = VNIllustData.kTYPE.Video }], () => Completions++);

        public void Dispose()
        {
            VNTools.ResourcePath = m_OldPath;
            Application.DataPath = m_OldDataPath;
            VNVideo.Source = null!;
            ResourceManager.BundleSource = null!;
            AssetBundleSetting.Reset();
            if (PoolManager.HasInstance) PoolManager.Instance.Clear<UIBaseIllustSlot>();
            App.Dispose();
            // A package scene has no folder to delete, which throws DirectoryNotFoundException.
            // That is an IOException, so it is swallowed here, as is a file still in use.
            try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A real 6 by 10 PNG in one colour, so reading a single pixel is enough to tell which frame is
    /// on screen.
    /// </summary>
    private static byte[] Frame(byte red) =>
        ImageCodec.EncodePng(Enumerable.Repeat(new Color32(red, 0, 0, 255), 6 * 10).ToArray(), 6, 10);

    private static byte[] Info(string json) => System.Text.Encoding.UTF8.GetBytes(json);

    /// <summary>A half-second clip at 8 fps: four frames, each a shade redder than the one before.</summary>
    private static Dictionary<string, byte[]> FourFrameClip(string clipJson) => new()
    {
        ["clip.json"] = Info(clipJson),
        ["0001.png"] = Frame(40),
        ["0002.png"] = Frame(80),
        ["0003.png"] = Frame(120),
        ["0004.png"] = Frame(160),
    };

    /// <summary>
    /// At 8 fps each picture lasts 0.125 s. After 20 steps of 1/60 s, 0.333 s have passed, and
    /// 0.333 / 0.125 = 2.67 gives index 2, the frame with red 120. Another 20 steps reach 0.667 s,
    /// past the clip's 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_line_plays_its_frames_and_ends_the_direction_when_the_clip_ends(bool fromPackage)
    {
        var files = FourFrameClip("{\"fps\": 8, \"width\": 720, \"height\": 1280}");
        using var s = new VideoScene(fromPackage, files);
        s.PlayIntro();
        s.App.Frames(20); // a third of a second: the third frame of a half-second clip

        var player = s.Surface!.Player;
        Assert.True(player.IsPlaying);
        Assert.Equal(2, player.Frame);
        Assert.Equal(120, player.Texture!.GetPixel(0, 0).R);
        var widget = player.GetComponent<UITexture>()!;
        Assert.Same(player.Texture, widget.MainTexture);
        // The size comes from clip.json; the stored frames are just 6 by 10, so taking the
        // picture's own size would fail here.
        Assert.Equal((720, 1280), (widget.Width, widget.Height));
        Assert.True(s.Layer.IsEnableDirection());
        s.Layer.FinishDirection(); // a clip cannot be cut short
        Assert.Equal(0, s.Completions);

        s.App.Frames(20);
        Assert.Equal(1, s.Completions);
        Assert.False(player.IsPlaying);
        Assert.False(s.Layer.IsEnableDirection());
        Assert.Empty(s.Layer.m_List);
        // More time after the end must not report the same clip again.
        s.App.Frames(10);
        Assert.Equal(1, s.Completions);
        Assert.False(s.App.HasError("clip"));
    }

    public enum Fault { Gap, TruncatedFrame, CorruptFrame, EveryFrameCorrupt, CountedFramesNeverCame, EmptyFolder, NoClipJson, NoFolder }

    /// <summary>
    /// Starts from a sound clip and damages one thing at a time, so a failing case points to one
    /// cause. Null means that not even the clip's folder exists.
    /// </summary>
    private static Dictionary<string, byte[]>? BrokenClip(Fault fault)
    {
        var good = FourFrameClip("{\"fps\": 8}");
        switch (fault)
        {
            case Fault.Gap:
                // Leaves 0001 and 0004. The clip must still run its half second, so its length
                // cannot come from counting the two files that remain.
                good.Remove("0002.png");
                good.Remove("0003.png");
                break;
            case Fault.TruncatedFrame:
                // Keeps the first half of the bytes: the data begins as a proper PNG and then
                // breaks off.
                good["0002.png"] = good["0002.png"][..(good["0002.png"].Length / 2)];
                break;
            case Fault.CorruptFrame:
                // Fails from the very start: in UTF-8 the first character becomes the two bytes C2
                // 89, so the PNG signature does not match.
                good["0003.png"] = "\u0089PNG but not really"u8.ToArray();
                break;
            case Fault.EveryFrameCorrupt:
                // The keys are copied first because the loop writes to the dictionary it took them
                // from.
                foreach (var key in good.Keys.Where(k => k.EndsWith(".png")).ToArray()) good[key] = [1, 2, 3];
                break;
            case Fault.CountedFramesNeverCame:
                // Four of the 4800 frames it counts: ten minutes of a still picture if the count were believed.
                good["clip.json"] = Info("{\"fps\": 8, \"frames\": 4800}");
                break;
            case Fault.EmptyFolder:
                good.Clear();
                break;
            case Fault.NoClipJson:
                good.Remove("clip.json");
                break;
            case Fault.NoFolder:
                return null;
        }
        return good;
    }

    /// <summary>
    /// Bad or absent pictures still leave a clip that runs its time; without clip.json there is no
    /// clip to play, and the line completes within the first two frames.
    /// </summary>
    [Theory]
    // fault, from the package, whether the clip still plays for its half second
    [InlineData(Fault.Gap, false, true)]
    [InlineData(Fault.Gap, true, true)]
    [InlineData(Fault.TruncatedFrame, false, true)]
    [InlineData(Fault.CorruptFrame, true, true)]
    [InlineData(Fault.EveryFrameCorrupt, false, true)]
    [InlineData(Fault.CountedFramesNeverCame, false, true)]
    [InlineData(Fault.CountedFramesNeverCame, true, true)]
    [InlineData(Fault.EmptyFolder, false, false)]
    [InlineData(Fault.NoClipJson, false, false)]
    [InlineData(Fault.NoClipJson, true, false)]
    [InlineData(Fault.NoFolder, false, false)]
    [InlineData(Fault.NoFolder, true, false)]
    public void A_broken_clip_ends_the_direction_and_clears_the_layer(Fault fault, bool fromPackage, bool plays)
    {
        using var s = new VideoScene(fromPackage, BrokenClip(fault));
        s.PlayIntro();
        s.App.Frames(2);

        if (plays)
        {
            // The frames that are there still show for the clip's length before the line goes on.
            Assert.Equal(0, s.Completions);
            Assert.True(s.Layer.IsEnableDirection());
            // Brings the total to 22 steps, or 0.367 s, still inside the half second. The next 20
            // make 42 steps, or 0.7 s, by which time the clip must be over.
            s.App.Frames(20);
            Assert.Equal(0, s.Completions);
            s.App.Frames(20);
        }

        Assert.Equal(1, s.Completions);
        Assert.False(s.Layer.EnableDirection);
        Assert.Empty(s.Layer.m_List);
        Assert.False(s.Layer.CachedSceneObject.ActiveSelf);
        // The fault is named in the log.
        lock (s.App.Logs) Assert.Contains(s.App.Logs, l => l.Level >= LogLevel.Warning && l.Text.Contains("intro"));
        s.App.Frames(30);
        Assert.Equal(1, s.Completions);
    }
}
