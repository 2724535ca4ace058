using Engine;
using Engine.UI;

/// <summary>
/// The first screen until the real title screen is built: the game's name, a gently pulsing prompt and a
/// start button. On start it fetches the server's start-up record and signs in (a new guest, or the stored
/// sign-in), and says on a status line whether that worked. Starting fades the screen out and plays the demo
/// episode over the hidden card (the episode is local: it plays whether the sign-in worked or not, but only once
/// it has answered); leaving the story brings the card back. The back key asks whether to quit.
/// </summary>
public sealed class UITitleCard : SLayer
{
    /// <summary>How long the screen takes to go dark before the story.</summary>
    public const float kFADE_DURATION = 0.6f;
    /// <summary>Local text of the quit question.</summary>
    public const int kTEXT_EXIT_QUESTION = 1035;
    public const string kTEXT_CONNECTING = "Connecting to the game server…";
    public const string kTEXT_UNREACHABLE = "Could not reach the game server";
    /// <summary>How many characters of the player's id the status line shows.</summary>
    public const int kUID_SHOWN = 4;

    public enum kSTATE { Idle, Connecting, SignedIn, Failed }

    public UIButton? m_ButtonOfStart;
    public UITouchArea? m_TouchArea;
    public UILabel? m_LabelOfPrompt;
    public UILabel? m_LabelOfStatus;

    private kSTATE m_State = kSTATE.Idle;
    private bool m_IsStartPending;
    private bool m_IsStoryStarting;

    public kSTATE State => m_State;

    /// <summary>A start asked for while the sign-in is still out; it goes ahead once that answers.</summary>
    public bool IsStartPending => m_IsStartPending;

    /// <summary>From the start until the story has been left again.</summary>
    public bool IsStoryStarting => m_IsStoryStarting;

    public override void Initialization()
    {
        base.Initialization();
        m_ButtonOfStart?.onClick.Add(OnTouchStart);
        m_TouchArea?.onClick.Add(OnTouchStart);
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
        if (state != kSTATE.Connecting && m_IsStartPending)
        {
            m_IsStartPending = false;
            BeginStory();
        }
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
        if (GameManager.Instance.IsActivePopup() || m_IsStoryStarting) return;
        if (m_State == kSTATE.Connecting)
        {
            m_IsStartPending = true;
            return;
        }
        BeginStory();
    }

    /// <summary>Darkens the screen; once dark the card hides and the story comes up in its place.</summary>
    private void BeginStory()
    {
        if (m_IsStoryStarting || IsDestroyed) return;
        m_IsStoryStarting = true;
        var game = GameManager.Instance;
        var fade = game.Push<UIFade>(Constants.kPREFAB_UI_COMMON_FADE, PlayStory);
        if (fade == null)
        {
            // A fade already running belongs to someone else; the story starts straight away rather than never.
            SDebug.LogWarning("title: no fade to start the story with; it starts at once");
            PlayStory();
            return;
        }
        fade.SetFadeDuration(kFADE_DURATION);
    }

    private void PlayStory()
    {
        if (IsDestroyed) return;
        Hide();
        StoryPreview.Play(StoryPreview.kDEMO_SCRIPT, null, null, BackFromStory, UIStoryPreview.kTEXT_BACK_TO_TITLE, askBeforeLeaving: true);
    }

    /// <summary>Takes the story away and shows the card again, ready to start once more.</summary>
    public void BackFromStory()
    {
        StoryPreview.Stop();
        if (IsDestroyed) return;
        m_IsStoryStarting = false;
        Show();
        GameManager.Instance.CheckTopLayer();
    }

    /// <summary>Asks whether to quit: yes closes the application, no (or the back key again) stays.</summary>
    public override void OnEscapeEvent() =>
        PopupManager.Instance.ShowLocalYesNoPopup(kTEXT_EXIT_QUESTION, false, UtilManager.Instance.KillApp, null);

    public override void DisposeObject()
    {
        m_IsStartPending = false;
        m_ButtonOfStart?.onClick.Remove(OnTouchStart);
        m_TouchArea?.onClick.Remove(OnTouchStart);
        base.DisposeObject();
    }
}
