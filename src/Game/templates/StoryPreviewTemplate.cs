using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The preview's own layer over the story: it takes the back key (the story layers never do) and, once the
/// episode is over, fades in a centred card over a soft veil.
/// </summary>
public static partial class StoryTemplates
{
    public const string kPREVIEW_TEMPLATE = "Preview/UIStoryPreview";
    public const int kPREVIEW_DEPTH = 70;
    public const string kTEXT_THE_END = "The End";

    public static void RegisterPreview() => Templates.Register(kPREVIEW_TEMPLATE, BuildPreview);

    private static SceneObject BuildPreview(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIStoryPreview>(kPREVIEW_TEMPLATE, parent, kPREVIEW_DEPTH);
        var end = new SceneObject("End", root.Transform);
        var veil = new SceneObject("Veil", end.Transform).AddComponent<UIRectWidget>();
        veil.Size = UtilManager.ScreenMaxSize;
        veil.Color = UIArt.kNAVY.WithAlpha(0.45f);
        // Over the end card nothing below may be touched any more.
        veil.RaycastTarget = true;
        veil.Depth = 0;

        var card = UIArt.AddRoundedPanel(end.Transform, "Card", new Vector2(520, 300), 40, UIArt.kCREAM, 2, Vector2.Zero, shadowAlpha: 0.3f);
        UIArt.AddTexture(end.Transform, "Divider", UIArt.RoundedRect(96, 6, 3), new Vector2(96, 6), UIArt.kROSE, 4, new Vector2(0, -30));
        layer.m_LabelOfEnd = UIParts.AddLabel(end.Transform, "Title", kTEXT_THE_END, UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 40),
            width: 460, bold: true, depth: 5);
        layer.m_LabelOfDetail = UIParts.AddLabel(end.Transform, "Detail", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -82),
            width: 460, height: 72, depth: 5);
        layer.m_Card = card;
        layer.m_RootOfEnd = end;
        return root;
    }
}

/// <summary>The preview's top layer: the back key leaves the application, and the end of the episode shows the card.</summary>
public sealed class UIStoryPreview : SLayer
{
    public const float kFADE = 0.4f;

    public SceneObject? m_RootOfEnd;
    public UIWidget? m_Card;
    public UILabel? m_LabelOfEnd;
    public UILabel? m_LabelOfDetail;

    public bool IsEndShowing => m_RootOfEnd != null && m_RootOfEnd.ActiveSelf;

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfEnd?.SetActive(false);
    }

    /// <summary>Fades the card in with its title and an optional second line under it.</summary>
    public void ShowEnd(string title, string detail = "")
    {
        if (m_RootOfEnd == null) return;
        if (m_LabelOfEnd != null) m_LabelOfEnd.Text = title;
        if (m_LabelOfDetail != null) m_LabelOfDetail.Text = detail;
        m_RootOfEnd.SetActive(true);
        if (m_Panel != null)
        {
            m_Panel.Alpha = 0f;
            StartCoroutine(FadeIn(m_Panel));
        }
    }

    private static System.Collections.IEnumerator FadeIn(UIPanel panel)
    {
        float time = 0f;
        while (time < kFADE)
        {
            time += Time.DeltaTime;
            panel.Alpha = Math.Clamp(time / kFADE, 0f, 1f);
            yield return null;
        }
        panel.Alpha = 1f;
    }

    public override void OnEscapeEvent() => Application.Quit();
}
