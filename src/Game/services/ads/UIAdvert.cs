using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The house provider's full-screen advert: a clip from the game's own content over a dark backdrop, a
/// countdown with its progress bar, and a close button that works from the first frame. A rewarded advert pays
/// out when the countdown ends; closing it earlier pays nothing. The back key closes it like the button.
/// </summary>
public sealed class UIAdvert : SLayer
{
    public UITexture? m_Clip;
    public UIRectWidget? m_ProgressFill;
    public UILabel? m_LabelOfCountdown;
    public SceneObject? m_RootOfCountdown;
    public UIButton? m_ButtonOfClose;
    public UITexture? m_CloseFace;
    public SceneObject? m_RootOfTop;
    public float m_ProgressWidth = 560f;

    private Action<IAdProvider.kEVENT>? m_OnEvent;
    private VideoPlayer? m_Player;
    private float m_Duration;
    private float m_Time;
    private bool m_IsRewarded;
    private bool m_IsFinished;
    private bool m_IsClosed;
    private int m_ShownSecond = -1;

    public bool IsRewarded => m_IsRewarded;
    public bool IsFinished => m_IsFinished;
    public float TimeLeft => Math.Max(0f, m_Duration - m_Time);

    public override void Initialization()
    {
        base.Initialization();
        m_ButtonOfClose?.onClick.Add(OnTouchClose);
        PlaceTop();
    }

    /// <summary>Starts the advert. <paramref name="onEvent"/> hears Displayed, then ReceivedReward (rewarded adverts that ran to the end) and Hidden.</summary>
    public void Play(bool isRewarded, float seconds, VideoClip? clip, Action<IAdProvider.kEVENT> onEvent)
    {
        m_IsRewarded = isRewarded;
        m_Duration = Math.Max(0.5f, seconds);
        m_Time = 0f;
        m_IsFinished = false;
        m_OnEvent = onEvent;
        m_Player = HouseAdClip.PlayLooping(m_Clip, clip) ?? m_Player;
        UpdateCountdown();
        m_OnEvent(IAdProvider.kEVENT.Displayed);
    }

    protected override void Update()
    {
        // While a rewarded advert plays the busy overlay is up and the layer registry hands the back key to nobody;
        // the advert still answers it, as the network's own window would.
        if (Input.BackKeyDown && !m_IsClosed && GameManager.HasInstance && GameManager.Instance.IsActive<UINetworkProgress>())
        {
            Close();
            return;
        }
        if (m_IsClosed || m_OnEvent == null || m_IsFinished) return;
        m_Time += Time.DeltaTime;
        if (m_Time >= m_Duration)
        {
            m_Time = m_Duration;
            m_IsFinished = true;
            if (m_IsRewarded) m_OnEvent(IAdProvider.kEVENT.ReceivedReward);
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        float share = m_Duration <= 0f ? 1f : Math.Clamp(m_Time / m_Duration, 0f, 1f);
        if (m_ProgressFill != null)
        {
            int width = (int)MathF.Round(m_ProgressWidth * share);
            m_ProgressFill.Width = width;
            m_ProgressFill.SceneObject.SetActive(width > 0);
        }
        int second = (int)MathF.Ceiling(TimeLeft);
        if (m_LabelOfCountdown != null && second != m_ShownSecond)
        {
            m_ShownSecond = second;
            m_LabelOfCountdown.Text = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        m_RootOfCountdown?.SetActive(!m_IsFinished);
        // Once the advert has run, the close button is the way on and says so with the accent colour.
        if (m_CloseFace != null) m_CloseFace.Color = m_IsFinished ? UIArt.kROSE : UIArt.kWHITE.WithAlpha(0.22f);
    }

    public void OnTouchClose() => Close();

    public override void OnEscapeEvent() => Close();

    /// <summary>Closes the advert (once); the provider hears Hidden and takes the layer down.</summary>
    public void Close()
    {
        if (m_IsClosed) return;
        m_IsClosed = true;
        m_Player?.Stop();
        var onEvent = m_OnEvent;
        m_OnEvent = null;
        onEvent?.Invoke(IAdProvider.kEVENT.Hidden);
    }

    /// <summary>The top row sits at the top edge of whichever canvas height the window has.</summary>
    private void PlaceTop()
    {
        if (m_RootOfTop == null) return;
        m_RootOfTop.Transform.LocalPosition = new Vector3(0f, Engine.Screen.Height * 0.5f - 90f, 0f);
    }

    public override void DisposeObject()
    {
        m_Player?.Stop();
        m_OnEvent = null;
        base.DisposeObject();
    }
}
