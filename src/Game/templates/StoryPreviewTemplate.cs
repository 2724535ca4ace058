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

        var card = UIArt.AddRoundedPanel(end.Transform, "Card", new Vector2(520, 440), 40, UIArt.kCREAM, 2, new Vector2(0, -20), shadowAlpha: 0.3f);
        layer.m_LabelOfEnd = UIParts.AddLabel(end.Transform, "Title", kTEXT_THE_END, UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 110),
            width: 460, bold: true, depth: 5);
        UIParts.AddRoundedRect(end.Transform, "Divider", new Vector2(96, 6), 3, UIArt.kROSE, 4, new Vector2(0, 40));
        layer.m_LabelOfDetail = UIParts.AddLabel(end.Transform, "Detail", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -14),
            width: 460, height: 72, depth: 5);
        layer.m_ButtonOfLeave = UIParts.AddButton(end.Transform, "LeaveButton", UIStoryPreview.kTEXT_BACK_TO_TITLE, new Vector2(340, 88),
            UIArt.kROSE, UIArt.kWHITE, new Vector2(0, -150), depth: 8);
        layer.m_LabelOfLeave = layer.m_ButtonOfLeave.GetComponentInChildren<UILabel>();
        layer.m_Card = card;
        layer.m_RootOfEnd = end;
        return root;
    }
}

/// <summary>
/// The story's top layer: it takes the back key (the story layers never do) and, once the episode is over,
/// shows the card whose button leaves the story. Who started the play says what leaving does.
/// </summary>
public sealed class UIStoryPreview : SLayer
{
    public const float kFADE = 0.4f;
    public const string kTEXT_BACK_TO_TITLE = "Back to title";
    public const string kTEXT_CLOSE = "Close";
    /// <summary>Local text of the question the back key asks while the story plays.</summary>
    public const int kTEXT_LEAVE_QUESTION = 1036;

    public SceneObject? m_RootOfEnd;
    public UIWidget? m_Card;
    public UILabel? m_LabelOfEnd;
    public UILabel? m_LabelOfDetail;
    public UIButton? m_ButtonOfLeave;
    public UILabel? m_LabelOfLeave;

    private Action? m_OnLeave;
    private bool m_AskBeforeLeaving;
    private bool m_IsLeaving;

    public bool IsEndShowing => m_RootOfEnd != null && m_RootOfEnd.ActiveSelf;

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfEnd?.SetActive(false);
        m_ButtonOfLeave?.onClick.Add(Leave);
    }

    /// <summary>What leaving does, the button's caption, and whether the back key asks first while the story plays.</summary>
    public void SetLeave(Action onLeave, string caption, bool askBeforeLeaving)
    {
        m_OnLeave = onLeave;
        m_AskBeforeLeaving = askBeforeLeaving;
        if (m_LabelOfLeave != null) m_LabelOfLeave.Text = caption;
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

    /// <summary>Leaves the story once, however many taps or keys arrive before the layers are gone.</summary>
    public void Leave()
    {
        if (m_IsLeaving || IsDestroyed) return;
        m_IsLeaving = true;
        if (m_OnLeave == null)
        {
            SDebug.LogWarning("story preview: nothing is set to happen on leaving; the story is closed");
            StoryPreview.Stop();
            return;
        }
        m_OnLeave();
    }

    public override void OnEscapeEvent()
    {
        if (m_IsLeaving) return;
        if (!m_AskBeforeLeaving || IsEndShowing)
        {
            Leave();
            return;
        }
        PopupManager.Instance.ShowLocalYesNoPopup(kTEXT_LEAVE_QUESTION, false, Leave, null);
    }

    public override void DisposeObject()
    {
        m_ButtonOfLeave?.onClick.Remove(Leave);
        m_OnLeave = null;
        base.DisposeObject();
    }
}
