using Engine;
using Engine.UI;

/// <summary>
/// The first screen until the real title screen is built: the game's name, a gently pulsing prompt and a
/// start button. Starting answers with a short notice (the lobby does not exist yet); the back key asks
/// whether to quit.
/// </summary>
public sealed class UITitleCard : SLayer
{
    public const string kTEXT_NOT_BUILT = "Loading the lobby is not built yet";
    public const float kTOAST_DURATION = 2.2f;
    public const float kTOAST_FADE = 0.25f;
    /// <summary>Local text of the quit question.</summary>
    public const int kTEXT_EXIT_QUESTION = 1035;

    public UIButton? m_ButtonOfStart;
    public UITouchArea? m_TouchArea;
    public UIWidget? m_Toast;
    public UILabel? m_LabelOfToast;
    public UILabel? m_LabelOfPrompt;

    private float m_ToastTime = -1f;

    public bool IsToastShowing => m_ToastTime >= 0f;

    public override void Initialization()
    {
        base.Initialization();
        m_ButtonOfStart?.onClick.Add(OnTouchStart);
        m_TouchArea?.onClick.Add(OnTouchStart);
        if (m_Toast != null)
        {
            m_Toast.Alpha = 0f;
            m_Toast.SceneObject.SetActive(false);
        }
    }

    public void OnTouchStart()
    {
        if (GameManager.Instance.IsActivePopup()) return;
        ShowToast(kTEXT_NOT_BUILT);
    }

    public void ShowToast(string text)
    {
        if (m_Toast == null) return;
        if (m_LabelOfToast != null) m_LabelOfToast.Text = text;
        m_Toast.SceneObject.SetActive(true);
        // Shown again while showing: the time starts over and the notice stays up without blinking.
        if (m_ToastTime < 0f || m_ToastTime > kTOAST_DURATION - kTOAST_FADE) TweenAlpha.Begin(m_Toast.SceneObject, kTOAST_FADE, 1f);
        m_ToastTime = 0f;
    }

    protected override void Update()
    {
        if (m_ToastTime < 0f || m_Toast == null) return;
        float before = m_ToastTime;
        m_ToastTime += Time.DeltaTime;
        float fadeAt = kTOAST_DURATION - kTOAST_FADE;
        if (before < fadeAt && m_ToastTime >= fadeAt) TweenAlpha.Begin(m_Toast.SceneObject, kTOAST_FADE, 0f);
        if (m_ToastTime >= kTOAST_DURATION)
        {
            m_ToastTime = -1f;
            m_Toast.Alpha = 0f;
            m_Toast.SceneObject.SetActive(false);
        }
    }

    /// <summary>Asks whether to quit: yes closes the application, no (or the back key again) stays.</summary>
    public override void OnEscapeEvent() =>
        PopupManager.Instance.ShowLocalYesNoPopup(kTEXT_EXIT_QUESTION, false, UtilManager.Instance.KillApp, null);

    public override void DisposeObject()
    {
        m_ButtonOfStart?.onClick.Remove(OnTouchStart);
        m_TouchArea?.onClick.Remove(OnTouchStart);
        base.DisposeObject();
    }
}
