/*
 * Lets illustration tests run without a screen, a decoder or picture files. The fixture builds a
 * scene, points the resource settings at in-memory doubles and gives the layer a template whose
 * slots share one fake player. A test calls Show, steps time with Seconds or Frames, then reads
 * Completions, which the layer's callback raises, or inspects a slot by picture name. Resource
 * path, video source and slot pool are shared static state, so each fixture must be disposed
 * before another test relies on them.
 */
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;

namespace Game.Tests.Story.Illust;

/// <summary>A stand-in clip player: it says whether a clip started and reports the end when the test says so.</summary>
internal sealed class FakeVideoPlayer : IVNVideoPlayer
{
    public readonly List<string> Played = new();
    public int Stops;
    public bool Refuse;

    public event Action? LoopPointReached;

    public bool Play(IVNVideoClip clip)
    {
        if (Refuse) return false;
        Played.Add(clip.Name);
        return true;
    }

    public void Stop() => Stops++;

    /// <summary>
    /// Raises the end event on demand, whether or not a clip was started, so a test can also send a
    /// late report.
    /// </summary>
    public void ReachEnd() => LoopPointReached?.Invoke();
}

internal sealed record FakeClip(string Name) : IVNVideoClip;

/// <summary>Clips by path, from memory.</summary>
internal sealed class FakeVideoSource : IVNVideoSource
{
    public readonly HashSet<string> Paths = new();

    /// <summary>
    /// An unregistered path gives null, which is how a test makes a clip that cannot be loaded.
    /// </summary>
    public IVNVideoClip? LoadResource(string path) => Paths.Contains(path) ? new FakeClip(path) : null;

    public IVNVideoClip? LoadBundle(string bundleName, string path, string extension) => null;
}

/// <summary>
/// A headless scene with the main camera and one illustration layer built like its screen template: a panel and
/// the slot template (its own panel, the picture widget and a video surface with its player), showing pictures
/// registered in code under the slot's picture path.
/// </summary>
internal sealed class IllustFixture : IDisposable
{
    public const float kFrame = 1f / 60f;

    public AppScene App { get; }
    public UIBaseIllust Layer { get; }
    public FakeVideoPlayer Video { get; } = new();
    public FakeVideoSource Clips { get; } = new();
    public Template SlotTemplate { get; }
    public int Completions { get; private set; }

    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the path from before the
    /// constructor changes it.
    /// </summary>
    private readonly VNTools.kRESOURCE_PATH m_OldPath = VNTools.ResourcePath;

    public IllustFixture(bool useVideo = true)
    {
        App = new AppScene();
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        VNVideo.Source = Clips;
        // Slots pooled by an earlier scene would carry that scene's objects and player, so the
        // pool is emptied before this template is used.
        PoolManager.Instance.Clear<UIBaseIllustSlot>();
        AddPicture("a", 100, 200);
        AddPicture("b", 300, 400);

        SlotTemplate = new Template("Tests/IllustSlot", parent => BuildSlot(parent, useVideo ? Video : null));
        var root = new SceneObject("UIIllust", App.UIRoot);
        root.AddComponent<UIPanel>();
        Layer = root.AddComponent<UIBaseIllust>();
        Layer.m_TemplateOfSlot = SlotTemplate;
        Layer.Initialization();
        Frames(1);
    }

    private static SceneObject BuildSlot(Transform? parent, IVNVideoPlayer? video)
    {
        var obj = new SceneObject("UIIllustSlot", parent);
        var panel = obj.AddComponent<UIPanel>();
        var slot = obj.AddComponent<UIBaseIllustSlot>();
        slot.m_Panel = panel;
        slot.m_Texture = new SceneObject("Texture", obj.Transform).AddComponent<UITexture>();
        slot.m_RootOfVideo = new SceneObject("Video", obj.Transform);
        slot.m_RootOfVideo.SetActive(false);
        slot.m_VideoPlayer = video;
        // Follows from the player: without one the slot is told not to use video and treats a
        // video line as a picture.
        slot.m_IsUseVideo = video != null;
        return obj;
    }

    public static void AddPicture(string name, int width, int height) =>
        Engine.Resources.AddTexture($"Textures/Illust/{name}", new Texture2D(width, height, name), pinned: false);

    public static VNIllustData Pic(string image, VNIllustData.kEFFECT effect = VNIllustData.kEFFECT.None,
        float duration = 0f, float value = 0f, int x = 0, int y = 0, VNIllustData.kTYPE type = VNIllustData.kTYPE.Illust) =>
        new() { IMAGE_NAME = image, EFFECT = effect, DURATION = duration, VALUE = value, POS_X = x, POS_Y = y, TYPE = type };

    public void Show(params VNIllustData[] line) => Layer.UpdateUI(line.ToList(), () => Completions++);

    /// <summary>
    /// Single throws when no slot, or more than one, holds the picture, so a lookup also proves
    /// there is exactly one.
    /// </summary>
    public UIBaseIllustSlot Slot(string image) => Layer.m_List.Single(s => s.IsSame(image));

    public UITexture Picture(string image) => Slot(image).m_Texture!;

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: 1.1 s is 66 frames,
    /// and a quotient of 66.00001 would otherwise become 67.
    /// </summary>
    public void Seconds(float seconds) => App.Frames((int)MathF.Ceiling(seconds / kFrame - 1e-3f), kFrame);

    public void Frames(int count) => App.Frames(count, kFrame);

    public void Dispose()
    {
        VNTools.ResourcePath = m_OldPath;
        VNVideo.Source = null!;
        if (PoolManager.HasInstance) PoolManager.Instance.Clear<UIBaseIllustSlot>();
        App.Dispose();
    }
}
