using Engine;
using Engine.UI;

/// <summary>
/// The first screen until the real title screen is built: the game's name, a gently pulsing prompt and a
/// start button. On start it fetches the server's start-up record and signs in (a new guest, or the stored
/// sign-in), and says on a status line whether that worked. Starting answers with a short notice (the lobby
/// does not exist yet); the back key asks whether to quit.
/// </summary>
public sealed class UITitleCard : SLayer
{
    public const string kTEXT_NOT_BUILT = "Loading the lobby is not built yet";
    public const float kTOAST_DURATION = 2.2f;
    public const float kTOAST_FADE = 0.25f;
    /// <summary>Local text of the quit question.</summary>
    public const int kTEXT_EXIT_QUESTION = 1035;
    public const string kTEXT_CONNECTING = "Connecting to the game server…";
    public const string kTEXT_UNREACHABLE = "Could not reach the game server";
    /// <summary>How many characters of the player's id the status line shows.</summary>
    public const int kUID_SHOWN = 4;

    public enum kSTATE { Idle, Connecting, SignedIn, Failed }

    public UIButton? m_ButtonOfStart;
    public UITouchArea? m_TouchArea;
    public UIWidget? m_Toast;
    public UILabel? m_LabelOfToast;
    public UILabel? m_LabelOfPrompt;
    public UILabel? m_LabelOfStatus;

    private float m_ToastTime = -1f;
    private kSTATE m_State = kSTATE.Idle;

    public kSTATE State => m_State;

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

    protected override void Start()
    {
        base.Start();
        ReqConnect();
    }

    /// <summary>The start-up record first (it needs no sign-in), then the sign-in and the user record.</summary>
    public void ReqConnect()
    {
        if (m_State == kSTATE.Connecting) return;
        SetState(kSTATE.Connecting);
        var network = NetworkManager.Instance;
        network.ReqGetServerData(isError =>
        {
            if (IsDestroyed) return;
            if (isError)
            {
                SetState(kSTATE.Failed);
                return;
            }
            network.ReqGuestSignIn(ResSignIn);
        });
    }

    private void ResSignIn(bool isError)
    {
        if (IsDestroyed) return;
        if (isError)
        {
            SetState(kSTATE.Failed);
            return;
        }
        SetState(kSTATE.SignedIn);
        // With no report yet the first one goes out at once rather than a second from now.
        ActiveUserTracker.Instance.CheckActiveTime();
    }

    private void SetState(kSTATE state)
    {
        m_State = state;
        UpdateStatus();
    }

    /// <summary>The status line from the state and who is signed in.</summary>
    public void UpdateStatus()
    {
        if (m_LabelOfStatus == null) return;
        m_LabelOfStatus.Text = m_State switch
        {
            kSTATE.Connecting => Dot("B09CDC") + kTEXT_CONNECTING,
            kSTATE.SignedIn => Dot("5FB585") + SignedInText(NetworkManager.Instance),
            kSTATE.Failed => Dot("E86A8A") + kTEXT_UNREACHABLE,
            _ => string.Empty,
        };
    }

    // The dot keeps its own colour rather than taking the line's.
    private static string Dot(string rgb) => $"[c][{rgb}]●[-][/c]  ";

    /// <summary>"Signed in · guest 3fK9…": the kind of account and the start of its id, never the whole id.</summary>
    public static string SignedInText(NetworkManager network)
    {
        var uid = network.GetUUID();
        var shown = uid.Length > kUID_SHOWN ? uid[..kUID_SHOWN] + "…" : uid;
        return network.FunctionsInstance.IsAnonymous ? $"Signed in · guest {shown}" : $"Signed in · {shown}";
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
