using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;

namespace Game.Tests.Story.Background;

/// <summary>
/// A headless scene with the main camera and one background layer built like its screen template (a panel
/// and the picture widget), showing pictures registered in code under the layer's picture path.
/// </summary>
internal sealed class BackgroundFixture : IDisposable
{
    public const float kFrame = 1f / 60f;

    public AppScene App { get; }
    public UIBaseBackground Layer { get; }
    public UITexture Picture => Layer.m_Texture!;
    public UICamera Camera => UICamera.Main!;
    public int Completions { get; private set; }

    private readonly VNTools.kRESOURCE_PATH m_OldPath = VNTools.ResourcePath;

    public BackgroundFixture()
    {
        App = new AppScene();
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        AddPicture("a", 100, 200);
        AddPicture("b", 300, 400);

        var root = new SceneObject("UIBackground", App.UIRoot);
        root.AddComponent<UIPanel>();
        Layer = root.AddComponent<UIBaseBackground>();
        Layer.m_Texture = new SceneObject("Texture", root.Transform).AddComponent<UITexture>();
        Layer.Initialization();
    }

    public static void AddPicture(string name, int width, int height) =>
        Engine.Resources.AddTexture($"Textures/BG/{name}", new Texture2D(width, height, name), pinned: false);

    public static VNBackgroundData Line(string image, VNBackgroundData.kEFFECT effect, float duration = 0f, float value = 0f) =>
        new() { IMAGE_NAME = image, EFFECT = effect, DURATION = duration, VALUE = value };

    public void Show(VNBackgroundData data) => Layer.UpdateUI(data, () => Completions++);

    /// <summary>Shows a line without an effect and resets the count, so a test starts from a picture on screen.</summary>
    public void ShowStill(string image)
    {
        Show(Line(image, VNBackgroundData.kEFFECT.None));
        Completions = 0;
    }

    public void Seconds(float seconds) => App.Frames((int)MathF.Ceiling(seconds / kFrame - 1e-3f), kFrame);

    public void Frames(int count) => App.Frames(count, kFrame);

    public void Dispose()
    {
        VNTools.ResourcePath = m_OldPath;
        if (VNParticleManager.HasInstance) VNParticleManager.Instance.DisposeObject();
        App.Dispose();
    }
}
